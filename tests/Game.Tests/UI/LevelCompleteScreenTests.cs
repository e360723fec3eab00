/*
 * Checks what a player sees and keeps after winning a level: the star, the next level's lock, the
 * upload with its Retry and Skip, sharing, and the race against a ghost. ResultScreens.Win opens a
 * level, writes the chosen results into GameSession.Shared and raises the completion event, so
 * nobody actually plays the run; Panel then gives the popup whose Shown screen the tests read. One
 * test class answers uploads from a local endpoint, while the other stays offline and presses Skip
 * before looking at the outcome. Session, locks and server address are shared state, so each test
 * builds its ScreenFixture before setting them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Mumo.Game.Tests.Server;
using Sources.Entities.Door;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;
using Sources.Server;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.UI;

/// <summary>Wins a level through the real screens with chosen results, and finds its result panel.</summary>
internal static class ResultScreens
{
    public static LevelCompletePopupBehaviour Panel(ScreenFixture f) => f.Ui.Get("LevelComplete").GetComponent<LevelCompletePopupBehaviour>()!;

    /// <summary>A ghost with the given results whose hero, unless <paramref name="reachesChest"/> is false, steps up to the loaded level's chest.</summary>
    public static ReplayData Ghost(int missingDiamonds, int deaths, float time, bool reachesChest = true)
    {
        // Needs the level to be loaded already, since the diamond total comes from the running
        // session and the chest from the live objects. The results are stored as collected
        // diamonds: in a level with 10, one missing gives 9.
        var ghost = new ReplayData
        {
            PlayerName = "Bo",
            CollectedDiamonds = GameSession.Shared.TotalDiamonds.Value - missingDiamonds,
            DeathsCount = deaths,
            PassingTime = time,
        };
        var chest = Runtime.Current.Objects.First(o => o.GetComponent<ChestGoalBehaviour>() is not null).Transform.Position;
        var hero = new ReplayCreateObject { PrefabName = HeroTrack.HeroView };
        // Two frames make the whole replay: the first creates the hero, the second places it. The
        // transform finds its hero through ObjectId, so the creation has to come first.
        ghost.AddFrame().AddCommand(hero);
        // Standing 20 units short of the chest along X gives a ghost that never arrives, however
        // good the diamonds, deaths and time written into it are.
        var stands = reachesChest ? chest : chest - new Vector3(20, 0, 0);
        ghost.AddFrame().AddCommand(new ReplayTransformCommand { ObjectId = hero.ObjectId, Origin = new ReplayTransform(stands, Quaternion.Identity, Vector3.One) });
        return ghost;
    }

    /// <summary>Plays <paramref name="level"/> and wins it with the given results, against <paramref name="ghost"/> when given.</summary>
    public static void Win(ScreenFixture f, int missingDiamonds = 0, int deaths = 0, float time = 20f, Func<ReplayData>? ghost = null, string level = "Level000", string? serverAtTheEnd = null)
    {
        // Opening the level comes before everything else here, because the diamond total is read
        // from it and the ghost is passed as a function, invoked below, that needs the loaded
        // chest.
        f.PlayLevel(level);
        if (serverAtTheEnd is not null)
        {
            // Switched only once the level is open, so the opening still runs with the address set
            // before and just the end of the run meets this server.
            ServerSettings.Shared.BaseUrl = serverAtTheEnd;
        }
        var s = GameSession.Shared;
        s.CollectedDiamonds.Value = s.TotalDiamonds.Value - missingDiamonds;
        s.DeathsCount = deaths;
        s.LevelTime = time;
        // Has to be in place before the completion event: with a ghost the panel shows the
        // two-column screen, without one the single screen.
        s.RemoteReplayData = ghost?.Invoke();
        s.Events.NotifyLevelComplete();
    }
}

public sealed class LevelCompleteScreenTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets its own endpoint,
    /// and its request count starts from nothing.
    /// </summary>
    private CannedEndpoint _server = null!;

    public async Task InitializeAsync() => _server = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private void Answer(string json)
    {
        _server.Status = 200;
        _server.Answer = Encoding.UTF8.GetBytes(json);
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
    }

    /// <summary>
    /// Counts by path, so a request for anything other than an upload does not disturb the expected
    /// numbers.
    /// </summary>
    private int Uploads => _server.Requests.Count(r => r.Target.StartsWith("/upload/", StringComparison.Ordinal));

    /// <summary>
    /// The listener lets the connection open but nothing ever reads or answers, so the upload stays
    /// pending for the whole test. Port 0 asks the system for a free port, read back from
    /// LocalEndpoint.
    /// </summary>
    [Fact]
    public void StarAndNextLevel_AreSettledBeforeTheUploadAnswers_AndNoWayOutShowsMeanwhile()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var f = new ScreenFixture();
        ResultScreens.Win(f, serverAtTheEnd: $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
        f.Host.RunFrames(30);

        Assert.True(Levels.HasStar(0));
        Assert.False(Levels.IsLocked(1));
        // Result stays null while the upload is undecided, which is how the tests tell a waiting
        // screen from a settled one.
        Assert.Null(ResultScreens.Panel(f).Shown!.Result);
        var total = GameSession.Shared.TotalDiamonds.Value;
        Assert.Equal($"{total}/{total}", f.Ui.Text("LevelComplete/Single/Diamonds"));
        // Keeps the names of the buttons that are hidden and expects all three; a button shown too
        // early would be missing from the list and be named by the failure.
        Assert.Equal(["Restart", "Next", "Share"], new[] { "Restart", "Next", "Share" }.Where(b => !f.Ui.IsShown("LevelComplete/Single/Buttons/" + b)));
        f.Ui.Press(Key.Escape);
        Assert.Equal("Level000", Scenes.ActiveName);
        Assert.True(f.Ui.IsShown("LevelComplete/Single"));
    }

    [Fact]
    public void FailedUpload_OffersRetryAndSkip_RetryUploadsAgain_SkipGoesOnWithoutShare_AndTheRunIsKept()
    {
        using var f = new ScreenFixture();
        _server.Status = 500;
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
        ResultScreens.Win(f, deaths: 1);

        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));
        Assert.Equal("Error", f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal("Could not upload replay!\nThe server is busy. Please try again in a moment.", f.Ui.Text("MessageBox/Window/Message"));
        Assert.Equal(1, Uploads);
        Assert.False(f.Ui.IsShown("LevelComplete/Single/Buttons/Next"));

        f.PressMessageButton("Retry");
        // Waiting for the box alone could be satisfied by the first one, so the second upload must
        // have been counted as well.
        Assert.True(f.Host.RunUntil(() => Uploads == 2 && f.Ui.IsShown("MessageBox"), 600));
        f.PressMessageButton("Skip");

        var result = ResultScreens.Panel(f).Shown!.Result!;
        // A skipped upload settles the result with the id -1, and that is why Share stays hidden
        // below while Next and Restart appear.
        Assert.Equal(-1, result.ReplayId);
        Assert.True(f.Ui.IsShown("LevelComplete/Single/Buttons/Next"));
        Assert.True(f.Ui.IsShown("LevelComplete/Single/Buttons/Restart"));
        Assert.False(f.Ui.IsShown("LevelComplete/Single/Buttons/Share"));
        Assert.True(File.Exists(Path.Combine(f.Host.App.DataFolder, "replays", "Level000.mumo")));
    }

    /// <summary>
    /// Zero is a real id, so the border lies between -1 and 0. The third answer carries no id and
    /// is a refusal, which ends as -1 after the player's OK.
    /// </summary>
    [Theory]
    [InlineData("""{"result":true,"replayId":7}""", 7)]
    [InlineData("""{"result":true,"replayId":0}""", 0)]
    [InlineData("""{"result":false}""", -1)]
    public void Share_ShowsOnlyForAnIdOfZeroOrMore_AndCopiesTheLinkToTheRun(string answer, int id)
    {
        using var f = new ScreenFixture();
        Answer(answer);
        ResultScreens.Win(f);
        if (id < 0)
        {
            // Refused by the server: a retry would get the same answer.
            f.PressMessageButton("OK");
        }
        Assert.True(f.Host.RunUntil(() => ResultScreens.Panel(f).Shown!.Result is not null, 600));

        Assert.Equal(id, ResultScreens.Panel(f).Shown!.Result!.ReplayId);
        Assert.Equal(id >= 0, f.Ui.IsShown("LevelComplete/Single/Buttons/Share"));
        if (id >= 0)
        {
            f.Ui.Click("LevelComplete/Single/Buttons/Share");
            Assert.EndsWith("?level=Level000&replay=" + id, f.Host.App.Clipboard);
        }
    }

    /// <summary>
    /// On a phone the link goes to a sheet over the result, not to the clipboard as in the test
    /// above. Going back must leave the result as it was, with Share still there.
    /// </summary>
    [Fact]
    public void PhoneShare_FromTheResult_ShowsTheShareSheetWithTheGhostLink_UntilThePlayerIsBack()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Answer("""{"result":true,"replayId":7}""");
        ResultScreens.Win(f);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete/Single/Buttons/Share"), 600));

        f.Ui.Click("LevelComplete/Single/Buttons/Share");
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("ShareSheet"), 60));

        Assert.EndsWith("?level=Level000&replay=7", f.Ui.Text("ShareSheet/Cover/Sheet/Link"), StringComparison.Ordinal);
        f.Ui.Click("ShareSheet/Cover/Sheet/Back");
        Assert.True(f.Host.RunUntil(() => !f.Ui.IsShown("ShareSheet"), 60));
        Assert.True(f.Ui.IsShown("LevelComplete/Single/Buttons/Share"));
    }

    [Fact]
    public void MultiSequence_MarksStarsAndWinner_AtTheirSecondsOfRealTime_WhileTheGameIsPaused()
    {
        using var f = new ScreenFixture();
        Answer("""{"result":true,"replayId":3}""");
        // Both sides collect everything without dying, so all four ticks and both stars appear; 30
        // seconds against 31 then makes the player the winner.
        ResultScreens.Win(f, time: 30f, ghost: () => ResultScreens.Ghost(0, 0, 31f));
        var screen = ResultScreens.Panel(f).Shown!;
        Assert.IsType<MultiLevelCompleteBehaviour>(screen);
        Assert.True(f.Host.RunUntil(() => screen.Result is not null, 600));

        (string Path, float At)[] steps =
        [
            ("CheckDiamonds/Tick", 0.5f), ("CheckDeaths/Tick", 1.0f), ("CheckOppDiamonds/Tick", 1.5f), ("CheckOppDeaths/Tick", 2.0f),
            ("Star", 3.0f), ("OppStar", 4.0f), ("Winner", 5.0f),
        ];
        // The clock starts at the frame where the result is first seen. Real time is used because
        // the time scale is 0 throughout, so scaled time would stand still.
        var start = Time.RealTimeSinceStart;
        var seen = new Dictionary<string, float>();
        while (!screen.SequenceFinished && Time.RealTimeSinceStart - start < 8f)
        {
            f.Host.RunFrame();
            Assert.Equal(0f, Time.TimeScale);
            foreach (var (path, _) in steps)
            {
                if (!seen.ContainsKey(path) && f.Ui.IsShown("LevelComplete/Multi/" + path))
                {
                    seen[path] = Time.RealTimeSinceStart - start;
                }
            }
        }
        // Each mark may come 0.01 seconds early or two and a half frames late. A mark that never
        // appeared has no entry in seen, and the lookup itself fails the test.
        Assert.All(steps, s => Assert.InRange(seen[s.Path], s.At - 0.01f, s.At + (2.5f * HeadlessHost.DefaultFrameTime)));
        Assert.Equal("player", screen.Result!.Winner);
    }
}

/// <summary>What the result screens decide, offline: the upload fails and the player skips it.</summary>
public sealed class ResultDecisionTests
{
    /// <summary>
    /// All diamonds is one goal and no deaths the other. In the second row the player is faster, 30
    /// against 50, but loses with one goal to two; in the sixth each has one goal, by different
    /// means, and equal times make a tie for the opponent. In the last two rows the ghost stops
    /// short of the chest, so the player wins even with no goals against two.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 41.2f, 0, 0, 41.2f, "opponent", true)]
    [InlineData(1, 0, 30f, 0, 0, 50f, "opponent", false)]
    [InlineData(0, 0, 60f, 1, 0, 30f, "player", false)]
    [InlineData(0, 1, 40f, 0, 1, 41f, "player", false)]
    [InlineData(0, 1, 40f, 0, 1, 39f, "opponent", false)]
    [InlineData(1, 0, 41.2f, 0, 1, 41.2f, "opponent", true)]
    [InlineData(0, 0, 41.2f, 0, 0, 41.201f, "player", false)]
    [InlineData(0, 0, 41.2f, 1, 0, 41.2f, "player", false)]
    [InlineData(1, 1, 90f, 0, 0, 1f, "player", false, false)]
    [InlineData(0, 0, 41.2f, 0, 0, 41.2f, "player", false, false)]
    public void Winner_HasMoreGoals_OrAsManyInLessTime_AndATieGoesToTheOpponent_WhoseGhostMustReachTheChest(int missing, int deaths, float time, int oppMissing, int oppDeaths, float oppTime, string winner, bool tie, bool oppReachesChest = true)
    {
        using var f = new ScreenFixture();
        ResultScreens.Win(f, missing, deaths, time, () => ResultScreens.Ghost(oppMissing, oppDeaths, oppTime, oppReachesChest));
        f.PressMessageButton("Skip");
        var screen = (MultiLevelCompleteBehaviour)ResultScreens.Panel(f).Shown!;
        // The marks appear one after another, so the checks below hold only when the sequence is
        // over.
        Assert.True(f.Host.RunUntil(() => screen.SequenceFinished, 600));

        Assert.Equal(winner, screen.Result!.Winner);
        var anchor = winner == "player" ? screen.playerWinnerAnchor : screen.oppWinnerAnchor;
        Assert.Equal(anchor.AnchoredPosition, screen.labelWinner.AnchoredPosition);
        Assert.Equal(oppMissing == 0, f.Ui.IsShown("LevelComplete/Multi/CheckOppDiamonds/Tick"));
        Assert.Equal(oppMissing != 0, f.Ui.IsShown("LevelComplete/Multi/CheckOppDiamonds/Cross"));
        // The player's star depends on the player's own two goals and not on who won the race.
        Assert.Equal(missing == 0 && deaths == 0, f.Ui.IsShown("LevelComplete/Multi/Star"));
        // Racing one's own run the two names are alike: the columns say who is who.
        Assert.Equal("You", f.Ui.Text("LevelComplete/Multi/PlayerName"));
        Assert.Equal("Ghost: Bo", f.Ui.Text("LevelComplete/Multi/OpponentName"));
        Assert.Equal(tie, f.Ui.IsShown("LevelComplete/Multi/Tie"));
    }

    /// <summary>
    /// In the first row Level001 is still locked when it is won, so Level002 stays locked, yet the
    /// Next button goes there all the same. The last row wraps round from SampleScene to Level000.
    /// </summary>
    [Theory]
    [InlineData("Level001", false, "Level002", false)]
    [InlineData("Level001", true, "Level002", true)]
    [InlineData("SampleScene", true, "Level000", true)]
    public void NextLevel_OpensOnlyAfterAnOpenLevel_AndAfterTheLastComesTheFirst(string level, bool open, string next, bool opensNext)
    {
        using var f = new ScreenFixture();
        if (open)
        {
            Levels.UnlockLevel(Levels.GetLevelIndex(level));
        }
        ResultScreens.Win(f, level: level);
        f.PressMessageButton("Skip");

        Assert.Equal(opensNext, !Levels.IsLocked(Levels.GetLevelIndex(next)));
        Assert.Equal(opensNext, ResultScreens.Panel(f).Shown!.Result!.UnlockedNext);
        f.Ui.Click("LevelComplete/Single/Buttons/Next");
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == next && f.Ui.IsShown("StartLevelPopup"), 600));
    }

    /// <summary>
    /// The star on the screen speaks for this run and the stored one for the best so far: a win
    /// with a death shows none but must not erase the other.
    /// </summary>
    [Fact]
    public void RunWithADeath_LeavesAnEarlierStar_AndShowsNone()
    {
        using var f = new ScreenFixture();
        Levels.SetStar(0, true);
        ResultScreens.Win(f, deaths: 1);
        f.PressMessageButton("Skip");
        Assert.True(f.Host.RunUntil(() => ResultScreens.Panel(f).Shown!.SequenceFinished, 600));

        Assert.True(Levels.HasStar(0));
        Assert.False(f.Ui.IsShown("LevelComplete/Single/Star"));
        Assert.True(f.Ui.IsShown("LevelComplete/Single/CheckDeaths/Cross"));
        Assert.Equal(["allDiamonds"], ResultScreens.Panel(f).Shown!.Result!.GoalsMet);
    }

    /// <summary>
    /// Skip has to come first: while the upload is undecided, Escape leaves the player on the
    /// result.
    /// </summary>
    [Fact]
    public void BackOnTheResult_GoesToTheStartMenu_OnceTheButtonsAreUp()
    {
        using var f = new ScreenFixture();
        ResultScreens.Win(f);
        f.PressMessageButton("Skip");
        f.Ui.Press(Key.Escape);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "StartScene", 600));
    }
}
