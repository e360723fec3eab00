/*
 * Follows a level start from the call on Levels through the loading scene to the recorded level,
 * and checks which stored or downloaded replay becomes the opponent. Each test starts its own
 * headless host, and those that need a server set ServerSettings.Shared.BaseUrl to a local canned
 * endpoint before the start, while null means offline. The flow runs only as the host runs frames,
 * so StartAndWait and WaitForLevel drive it. Run, Bytes and StoreRun make the replays it can find.
 */
using Mumo.Game.Tests.Server;
using Sources.Game;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Game.Tests.GameState;

public sealed class LevelStartFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before each test body, so the tests never see the
    /// null.
    /// </summary>
    private CannedEndpoint _server = null!;

    public async Task InitializeAsync() => _server = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void OfflineStart_RacesThePlayersStoredRun()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        // The run has to be on disk before the start, because the opponent is chosen while the
        // level loads.
        StoreRun("Ann");

        StartAndWait(host, 0, null);

        Assert.Equal("Ann", GameSession.Shared.RemotePlayerName.Value);
        Assert.NotNull(GameSession.Shared.RemoteReplayData);
        TestGame.PressPlay(host);
        // The ghost stands still until Play is pressed, so these frames must come after it.
        host.RunFrames(5);
        Assert.True(ReplayPlayer.Shared.CurrentFrame > 0);
    }

    [Fact]
    public void UnknownLinkWithoutAStoredRun_StartsWithoutGhostOrOpponent()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        _server.Status = 404;

        StartAndWait(host, 0, "999");

        Assert.False(GameSession.Shared.HasCompetitor());
        Assert.Null(GameSession.Shared.RemoteReplayData);
        // The id asked for was "999", but an id that led to no replay must not stay in the
        // session.
        Assert.Null(GameSession.Shared.RemoteReplayId);
        // The link's id becomes the last part of the path; a start without an id asks for
        // /download/Level000 alone.
        Assert.Contains(_server.Requests, r => r.Target == "/download/Level000/999");
    }

    [Fact]
    public void FirstStartOfALevel_WithNoRunStoredYet_LogsNoWarningOrStackTrace()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        _server.Status = 404;

        StartAndWait(host, 0, null);

        // The server's 404 is worth a warning; a level never finished before is not.
        Assert.Equal(["request error: " + _server.BaseUrl + "/download/Level000, code: 404"], host.Log.Where(l => l.Level != LogLevel.Info).Select(l => l.Line));
        // A line break inside a log line would mean that a stack trace had been logged.
        Assert.DoesNotContain(host.Log, l => l.Line.Contains('\n', StringComparison.Ordinal));
    }

    [Fact]
    public void RestartAfterALink_AsksForTheSameReplay_AfterTheMenuLetsTheServerChoose()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        // The endpoint gives the same run whatever is asked, so only the request paths below can
        // tell the starts apart.
        _server.Answer = Bytes(Run("Bob"));

        StartAndWait(host, 0, "17");
        Assert.Equal("17", GameSession.Shared.RemoteReplayId);
        Levels.Restart();
        WaitForLevel(host);
        Assert.Equal("17", GameSession.Shared.RemoteReplayId);

        StartAndWait(host, 0, null);
        // This restart repeats a start without an id, so it must not go back to the earlier "17".
        Levels.Restart();
        WaitForLevel(host);

        var downloads = _server.Requests.Where(r => r.Target.StartsWith("/download/", StringComparison.Ordinal)).Select(r => r.Target);
        Assert.Equal(["/download/Level000/17", "/download/Level000/17", "/download/Level000", "/download/Level000"], downloads);
        Assert.Equal("Bob", GameSession.Shared.RemotePlayerName.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_OfASceneOutsideTheLevelList_StartsItAgain_WithTheChosenGhost(bool withGhost)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        const string Scene = "DevScene001";
        // The scene has no index in the level list, so it is started by its name or through its
        // ghost.
        Assert.False(Levels.IsValidLevel(Scene));
        var ghost = Run("Gus", Scene);
        if (withGhost)
        {
            Levels.StartWithGhost(ghost);
        }
        else
        {
            Levels.StartLevelScene(Scene, null);
        }
        WaitForLevel(host, Scene);
        // Kept to show that the restart makes a new recording and does not go on with this one.
        var firstRecording = ReplayRecorder.Shared.Data;

        Levels.Restart();
        WaitForLevel(host, Scene);

        Assert.NotSame(firstRecording, ReplayRecorder.Shared.Data);
        Assert.Empty(host.Runtime.Errors);
        // The ghost was handed over directly, with no server or stored file to fetch it from, so
        // the restart itself has to carry it over.
        Assert.Equal(withGhost ? ghost : null, GameSession.Shared.RemoteReplayData);
        Assert.Equal(withGhost ? "Gus" : "", GameSession.Shared.RemotePlayerName.Value);
    }

    [Fact]
    public void StartOfALevelNotInTheList_ReturnsToTheStartSceneAndSaysWhy()
    {
        using var host = TestGame.Start();
        // An empty scene is enough here: the flow only needs a registered name to return to.
        Scenes.Register("StartScene", () => { });

        // Indexes start at 0, so the number of levels is the first index past the end: with four
        // levels, 4.
        Levels.StartLevel(Levels.GetNumLevels(), null);
        host.RunFrame();

        Assert.Equal("StartScene", Scenes.ActiveName);
        Assert.NotNull(LevelStartProblem.Take());
    }

    [Fact]
    public void ReplayOfAnotherVersionOfTheLevel_IsNoOpponent()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        var old = Run("Old");
        // Run fills in the current hash, with which the replay would be accepted; any other value
        // marks a different version of the level.
        old.Hash = "an older version";
        _server.Answer = Bytes(old);

        StartAndWait(host, 0, null);

        Assert.False(GameSession.Shared.HasCompetitor());
        Assert.Null(GameSession.Shared.RemoteReplayData);
    }

    [Fact]
    public void PauseLeftByThePreviousScene_IsReleasedBeforeTheLevelLoads()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        // One lock is enough to set the time scale to 0. If it outlived the scene that took it,
        // the new level would stand still even after Play.
        Settings.Shared.Paused.AddLock("MessageBoxPauseLock");
        Assert.Equal(0f, Time.TimeScale);

        StartAndWait(host, 0, null);
        TestGame.PressPlay(host);

        Assert.False(Settings.Shared.Paused.IsLocked);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RecordingAndGhost_StartTogether_AtTheFirstPhysicsStepAfterTheLoad()
    {
        using var host = TestGame.Start();
        // With a frame as long as a physics step, each frame makes one step, so the counts below
        // can be exact.
        host.FrameTime = Time.DefaultFixedDeltaTime;
        ServerSettings.Shared.BaseUrl = null;
        StoreRun("Ann");
        Levels.StartLevel(0, null);

        // Neither the recorder nor the ghost may begin while the level is still loading.
        while (Scenes.ActiveName != "Level000")
        {
            Assert.Null(ReplayRecorder.Shared.Data);
            Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);
            host.RunFrame();
        }
        host.RunFrame();
        // Length counts recorded frames while CurrentFrame is a position, so the recording is one
        // ahead when both start together: 1 and 0 here, 2 and 1 after Play.
        Assert.Equal(1, ReplayRecorder.Shared.Data!.Length);
        Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);

        // The start-level popup holds both until the player presses Play.
        host.RunFrames(30);
        Assert.Equal(1, ReplayRecorder.Shared.Data.Length);
        Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);

        TestGame.PressPlay(host);
        host.RunFrame();
        Assert.Equal(2, ReplayRecorder.Shared.Data.Length);
        Assert.Equal(1, ReplayPlayer.Shared.CurrentFrame);
    }

    [Fact]
    public void LevelWithoutItsScene_ReturnsToTheStartSceneAndSaysWhy()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        ServerSettings.Shared.BaseUrl = null;
        Scenes.Register("StartScene", () => { });

        // Every level of the phone's list ships; a shared link can still name one of a newer version.
        Levels.StartLevelScene("Level011", null);
        // The missing scene shows up only along the way, so the test waits for the return to the
        // start scene.
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "StartScene", 600));

        var problem = LevelStartProblem.Take();
        Assert.NotNull(problem);
        Assert.Equal("Level011", problem.Level);
        Assert.Contains("Level011", problem.Message);
        // A level that never opened must not leave a recording behind.
        Assert.Null(ReplayRecorder.Shared.Data);
    }

    /// <summary>
    /// With 0 frames the link comes before the first start has run at all, with 1 frame while it is
    /// under way. It can lead to the start scene or to another level.
    /// </summary>
    [Theory]
    [InlineData(0, "StartScene")]
    [InlineData(1, "StartScene")]
    [InlineData(1, "Level001")]
    public void ALinkOpenedWhileALevelStarts_TakesTheGameWhereItGoes(int framesOnTheWay, string linkGoesTo)
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;

        Levels.StartLevelScene("Level000", null);
        host.RunFrames(framesOnTheWay);
        if (linkGoesTo == Levels.StartScene)
        {
            Scenes.Load(Levels.StartScene);
        }
        else
        {
            Levels.StartLevelScene(linkGoesTo, null);
        }
        // 120 frames give the abandoned start time to finish, so it would show if it still took
        // over the scene.
        host.RunFrames(120);

        Assert.Equal(linkGoesTo, Scenes.ActiveName);
        Assert.Null(LevelStartProblem.Peek());
        // Only the level the link leads to may be recorded; on the start scene there is no
        // recording, so the scene reads as null.
        Assert.Equal(linkGoesTo == Levels.StartScene ? null : linkGoesTo, ReplayRecorder.Shared.Data?.Scene);
    }

    private static void StartAndWait(HeadlessHost host, int index, string? replayId)
    {
        Levels.StartLevel(index, replayId);
        WaitForLevel(host);
    }

    /// <summary>Runs until the flow has gone through the loading scene and begun recording the level.</summary>
    private static void WaitForLevel(HeadlessHost host, string scene = "Level000")
    {
        // The loading scene has to be seen first. On a restart the old level is still active and
        // recorded, so the second wait alone would succeed at once, before anything had restarted.
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60));
        Assert.True(host.RunUntil(() => Scenes.ActiveName == scene && ReplayRecorder.Shared.Data is not null, 60 * 60));
    }

    private static ReplayData Run(string player, string scene = "Level000")
    {
        // The hash comes from the current list, so the replay passes as the present version of the
        // level unless a test changes it.
        var run = new ReplayData { Scene = scene, Hash = ScenesHashList.GetLevelHash(scene), PlayerName = player, PassingTime = 12f };
        for (var i = 0; i < 100; i++)
        {
            run.AddFrame();
        }
        return run;
    }

    private static void StoreRun(string player)
    {
        var path = SinglePlayerModePolicy.LocalReplayPath("Level000");
        // The folder may not exist yet in a fresh host; creating one that does exist changes
        // nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(Run(player)));
    }

    private static byte[] Bytes(ReplayData run)
    {
        using var memory = new MemoryStream();
        // The writer is closed before the bytes are read so that it has written everything out.
        // That closes the stream too, but ToArray still works on a closed MemoryStream.
        using (var writer = new BinaryWriter(memory))
        {
            run.Serialize(writer);
        }
        return memory.ToArray();
    }
}
