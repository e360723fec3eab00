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
    private CannedEndpoint _server = null!;

    public async Task InitializeAsync() => _server = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void OfflineStart_RacesThePlayersStoredRun()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        StoreRun("Ann");

        StartAndWait(host, 0, null);

        Assert.Equal("Ann", GameSession.Shared.RemotePlayerName.Value);
        Assert.NotNull(GameSession.Shared.RemoteReplayData);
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
        Assert.Null(GameSession.Shared.RemoteReplayId);
        Assert.Contains(_server.Requests, r => r.Target == "/download/Level000/999");
    }

    [Fact]
    public void RestartAfterALink_AsksForTheSameReplay_AfterTheMenuLetsTheServerChoose()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        _server.Answer = Bytes(Run("Bob"));

        StartAndWait(host, 0, "17");
        Assert.Equal("17", GameSession.Shared.RemoteReplayId);
        Levels.Restart();
        WaitForLevel(host);
        Assert.Equal("17", GameSession.Shared.RemoteReplayId);

        StartAndWait(host, 0, null);
        Levels.Restart();
        WaitForLevel(host);

        var downloads = _server.Requests.Where(r => r.Target.StartsWith("/download/", StringComparison.Ordinal)).Select(r => r.Target);
        Assert.Equal(["/download/Level000/17", "/download/Level000/17", "/download/Level000", "/download/Level000"], downloads);
        Assert.Equal("Bob", GameSession.Shared.RemotePlayerName.Value);
    }

    [Fact]
    public void ReplayOfAnotherVersionOfTheLevel_IsNoOpponent()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        var old = Run("Old");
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
        Settings.Shared.Paused.AddLock("GameUIPauseLock");
        Assert.Equal(0f, Time.TimeScale);

        StartAndWait(host, 0, null);

        Assert.False(Settings.Shared.Paused.IsLocked);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void RecordingAndGhost_StartTogether_AtTheFirstPhysicsStepAfterTheLoad()
    {
        using var host = TestGame.Start();
        host.FrameTime = Time.DefaultFixedDeltaTime;
        ServerSettings.Shared.BaseUrl = null;
        StoreRun("Ann");
        Levels.StartLevel(0, null);

        while (Scenes.ActiveName != "Level000")
        {
            Assert.Null(ReplayRecorder.Shared.Data);
            Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);
            host.RunFrame();
        }
        host.RunFrame();
        Assert.Equal(1, ReplayRecorder.Shared.Data!.Length);
        Assert.Equal(0, ReplayPlayer.Shared.CurrentFrame);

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
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "StartScene", 600));

        var problem = LevelStartProblem.Take();
        Assert.NotNull(problem);
        Assert.Equal("Level011", problem.Level);
        Assert.Contains("Level011", problem.Message);
        Assert.Null(ReplayRecorder.Shared.Data);
    }

    private static void StartAndWait(HeadlessHost host, int index, string? replayId)
    {
        Levels.StartLevel(index, replayId);
        WaitForLevel(host);
    }

    /// <summary>Runs until the flow has left the loading scene and begun recording the level.</summary>
    private static void WaitForLevel(HeadlessHost host)
    {
        host.RunUntil(() => Scenes.ActiveName == "LoadingScene", 60);
        Assert.True(host.RunUntil(() => Scenes.ActiveName == "Level000" && ReplayRecorder.Shared.Data is not null, 60 * 60));
    }

    private static ReplayData Run(string player)
    {
        var run = new ReplayData { Scene = "Level000", Hash = ScenesHashList.GetLevelHash("Level000"), PlayerName = player, PassingTime = 12f };
        for (var i = 0; i < 100; i++)
        {
            run.AddFrame();
        }
        return run;
    }

    private static void StoreRun(string player)
    {
        var path = SinglePlayerModePolicy.LocalReplayPath("Level000");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Bytes(Run(player)));
    }

    private static byte[] Bytes(ReplayData run)
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory))
        {
            run.Serialize(writer);
        }
        return memory.ToArray();
    }
}
