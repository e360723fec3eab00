/*
 * Plays Level000 by its recorded inputs with and without assists and compares what each win leaves
 * behind. Play runs one whole level and returns its frame count, its report and the time scale
 * seen on the way. The tests then look at the star, the lock of the next level and the replay
 * files in the data folder, where an assisted run has its own path beside the best run. The server
 * address is null throughout, so nothing can be uploaded. The last test reaches the same settings
 * through the menus instead of setting the values.
 */
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;
using Sources.Tools;

namespace Mumo.Game.Tests.PlayMode;

/// <summary>Runs won with an assist: they open the next level, and stay apart from the star, the records and the server.</summary>
public sealed class AssistTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case finds replays or progress left by
    /// another.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-assist-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    /// <summary>Plays Level000 by its script; the frames it took and what it reported.</summary>
    private static (long Frames, PlayReport Report, float TimeScale) Play(HeadlessHost host)
    {
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!) };
        Assert.True(runner.Start("Level000"));
        var scale = 0f;
        var frames = 0L;
        // Runs single frames to count them exactly, and gives up after 7200 so that a run that
        // never finishes fails the test instead of hanging it.
        for (; !runner.Completed && frames < 60 * 120; frames++)
        {
            runner.Run(1);
            // Well into the run, the game runs at the chosen speed.
            scale = frames == 60 ? Time.TimeScale : scale;
        }
        return (frames, runner.Report(), scale);
    }

    /// <summary>
    /// Each row sets at least one assist, and one is enough: speed alone, invincibility alone, slow
    /// fall alone, then speed and invincibility with slow fall together.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 0)]
    [InlineData(100, 1, 0)]
    [InlineData(100, 0, 1)]
    [InlineData(80, 1, 1)]
    public void AnAssistedWin_OpensTheNextLevel_ButLeavesTheStarTheBestRunAndTheServerAlone(int speed, int invincible, int slowFall)
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        var plain = Play(host);
        Assert.True(plain.Report.Star);
        var best = File.ReadAllBytes(SinglePlayerModePolicy.LocalReplayPath("Level000"));
        // Takes back what the plain win gave, the star, the open next level and the mark of an
        // unsent run, so whatever is found afterwards comes from the assisted win. The best run
        // stays, to be compared byte for byte.
        Levels.SetStar(0, false);
        Levels.LockLevel(1);
        File.Delete(SinglePlayerModePolicy.UnsentMarkPath("Level000"));

        Assists.Shared.Speed.Value = speed;
        Assists.Shared.Invincible.Value = invincible;
        Assists.Shared.SlowFall.Value = slowFall;
        var assisted = Play(host);

        Assert.True(assisted.Report.Completed);
        // No star in the report, none saved for level 0, and level 1 no longer locked.
        Assert.Equal((false, false, false), (assisted.Report.Star, Levels.HasStar(0), Levels.IsLocked(1)));
        Assert.Equal(best, File.ReadAllBytes(SinglePlayerModePolicy.LocalReplayPath("Level000")));
        Assert.True(File.Exists(SinglePlayerModePolicy.AssistedReplayPath("Level000")));
        // Never waiting to be sent, so no later greeting uploads it.
        Assert.False(File.Exists(SinglePlayerModePolicy.UnsentMarkPath("Level000")));
        Assert.Equal(speed / 100f, assisted.TimeScale);
        if (slowFall == 0)
        {
            // The same run in game time, over as many more frames as the game is slower.
            Assert.Equal(plain.Report.LevelTime, assisted.Report.LevelTime, 2);
            // At 50 %, a plain run of 1000 frames takes about 2000, and 2000 * 50 / 100 gives 1000
            // again. Three frames either way allow for rounding at the start and the end.
            Assert.InRange(assisted.Frames * speed / 100.0, plain.Frames - 3, plain.Frames + 3);
        }
    }

    /// <summary>
    /// Nothing but an assisted run exists here, so a stored replay or a best time could only have
    /// come from it.
    /// </summary>
    [Fact]
    public async Task AnAssistedRun_IsNeverTheStoredRunAGhostIsRacedFrom()
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        Assists.Shared.Invincible.Value = 1;
        Play(host);

        Assert.False(File.Exists(SinglePlayerModePolicy.LocalReplayPath("Level000")));
        Assert.True(File.Exists(SinglePlayerModePolicy.AssistedReplayPath("Level000")));
        Assert.Null(await PlayModelPolicy.Shared.LoadStoredReplay("Level000"));
        Assert.Null(LevelRecords.BestTime(0));
    }

    [Fact]
    public void TheAssistsPage_ChangesTheSpeedInPlay_AndTheWonLevelSaysAssisted()
    {
        using var host = TestGame.Start(new HeadlessAppHost { DataFolder = _dataFolder });
        ServerSettings.Shared.BaseUrl = null;
        Sources.Game.Settings.Shared.PlayerName.Value = "Ann";
        var ui = new UiDriver(host);
        var runner = new LevelRunner(ui) { Inputs = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!) };
        runner.Open("Level000");
        runner.PressPlay();
        ui.Press(Key.Escape);
        ui.Click("InGameMenu/Window/Settings");
        ui.Click("Settings/Window/Assists");
        // Lowers the speed once with the key on the selected row and once with the button, so both
        // ways must work to arrive at 80 %.
        ui.Select("Settings/Assists/Window/Speed");
        ui.Press(Key.Left);
        ui.Click("Settings/Assists/Window/SpeedDown");
        Assert.Equal("Game speed 80 %", ui.Text("Settings/Assists/Window/Speed"));
        // Back from the page, and back from the settings into play.
        ui.Press(Key.Escape);
        ui.Press(Key.Escape);

        // Read after both pages are closed, because an open menu may hold the game still.
        Assert.Equal(0.8f, Time.TimeScale);
        runner.Run(60 * 120);
        Assert.True(runner.Completed);
        // The label must be active in the hierarchy; merely existing on a hidden page would not
        // do.
        Assert.Contains(host.Runtime.Objects, o => o.Name == "Assisted" && o.ActiveInHierarchy);
    }
}
