/*
 * Tests the records screen against records made directly, against a run uploaded to a real server,
 * and against tries kept in a preferences file. The display tests fill LevelRecords and
 * LevelMedals before opening the start scene, then read the table's cells by path. The rank test
 * plays recorded inputs first, because the screen asks for the rank of a run that was kept and
 * uploaded. The tries test starts the game twice on one file to show that the count goes on from
 * the stored number.
 */
using Mumo.Game.Tests.Server;
using Sources.Game.Levels;
using Sources.Server;
using Sources.Tools;
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

/// <summary>The records screen of the start menu: each level's records and tries, the totals, and the tries kept across runs of the game.</summary>
public sealed class RecordsScreenTests(RunningGameServer server) : IDisposable, IClassFixture<RunningGameServer>
{
    /// <summary>
    /// The test class is created anew for each test, so each gets its own folder, and Dispose
    /// removes it with whatever the game wrote there.
    /// </summary>
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("mumo-records-").FullName;

    public void Dispose() => Directory.Delete(_dataFolder, recursive: true);

    [Fact]
    public void Records_OpenByKeyboard_ShowEveryLevelAndTheTotals_AndEscGoesBackToTheMenu()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Levels.SetStar(0, true);
        LevelRecords.Add(0, 41.25f, allDiamonds: true, noDeaths: true);
        // The medal table holds milliseconds and Award takes seconds. Awarding exactly the gold
        // time checks that the limit itself still earns gold.
        var gold = LevelMedals.Times(0)!.Value.GoldMs / 1000f;
        LevelMedals.Award(0, gold);
        LevelRecords.Add(1, 50f, allDiamonds: false, noDeaths: true);
        foreach (var scene in new[] { "Level000", "Level000", "Level000", "Level001" })
        {
            LevelRecords.CountTry(scene);
        }
        f.OpenStartScene();
        f.CloseMessages();

        // From Play down the menu to Records, by arrows alone.
        for (var i = 0; i < 6 && f.Ui.SelectedName != "Records"; i++)
        {
            // Down alone does not lead from Credits to Records, so the walk turns left there. The
            // loop stops after six presses, and the assertion below then names where the selection
            // got stuck.
            f.Ui.Press(f.Ui.SelectedName == "Credits" ? Key.Left : Key.Down);
        }
        Assert.Equal("Records", f.Ui.SelectedName);
        f.Ui.Press(Key.Enter);
        f.Ui.RunFrame();

        Assert.True(f.Ui.IsShown("RecordsMenu/Window"));
        Assert.False(f.Ui.IsShown("StartMenu/Play"));
        // Rows count from 1 and levels from 0, so Row(1) is level 0 and Row(13) is level 12.
        string[] Row(int n) => [.. new[] { "Level", "Star", "Medal", "Best", "Rank", "Tries" }.Select(c => f.Ui.Text($"RecordsMenu/Window/Row{n}/{c}"))];
        Assert.Equal([LevelTitles.Of("Level000"), "\u2605", "Gold", "00:41.250", RecordsMenuBehaviour.None, "3"], Row(1));
        Assert.Equal([LevelTitles.Of("Level001"), "\u2606", RecordsMenuBehaviour.None, "00:50.000", RecordsMenuBehaviour.None, "1"], Row(2));
        // A level never touched still has a row: an empty star, the placeholder for medal, best
        // time and rank, and a plain 0 for tries.
        Assert.Equal([LevelTitles.Of(Levels.GetLevelName(12)), "\u2606", RecordsMenuBehaviour.None, RecordsMenuBehaviour.None, RecordsMenuBehaviour.None, "0"], Row(13));
        // One star among 13 levels, one gold medal, and 3 + 1 = 4 tries from the loop above.
        Assert.Equal("\u2605 1/13   Gold 1 \u00B7 Silver 0 \u00B7 Bronze 0   Tries 4", f.Ui.Text("RecordsMenu/Window/Totals"));
        Assert.Equal("Back", f.Ui.SelectedName);

        f.Ui.Press(Key.Escape);
        f.Ui.RunFrame();
        Assert.False(f.Ui.IsShown("RecordsMenu"));
        Assert.True(f.Ui.IsShown("StartMenu/Play"));
    }

    [Theory]
    [InlineData("keyboard")]
    [InlineData("pad")]
    [InlineData("mouse")]
    public void Records_GoBackToTheStartMenu_ByKeyboardPadAndMouse(string way)
    {
        using var f = new ScreenFixture();
        var pad = new GamepadDevice("pad");
        f.Host.Runtime.Devices.Gamepad = pad;
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Records");
        Assert.True(f.Ui.IsShown("RecordsMenu/Window/Row1"));

        switch (way)
        {
            case "keyboard":
                f.Ui.Press(Key.Escape);
                break;
            case "pad":
                // The button is held for one frame and let go before the shared RunFrame below,
                // which gives the screen a frame to close.
                pad.ButtonEast = true;
                f.Ui.RunFrame();
                pad.ButtonEast = false;
                break;
            default:
                f.Ui.Click("RecordsMenu/Window/Back");
                break;
        }
        f.Ui.RunFrame();

        Assert.False(f.Ui.IsShown("RecordsMenu"));
        Assert.True(f.Ui.IsShown("StartMenu/Play"));
    }

    [Fact]
    public void Rank_OfTheKeptRun_IsAskedOfTheServer_WhileTheListShows()
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = server.BaseUrl;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(Resources.LoadText("Levels/Level000.inputs")!), PlayerName = "Ivy" };
        Assert.True(runner.Start("Level000"));
        // 60 * 45 is 2,700 frames, or 45 seconds of play at 60 frames a second.
        runner.Run(60 * 45);
        // A replay id of zero or more means the server took the run; without one there would be no
        // rank to ask for.
        Assert.True(runner.Report().ReplayId >= 0, "the run was not uploaded");
        var ui = runner.Ui;
        Scenes.Load(Levels.StartScene);
        Assert.True(ui.RunUntil(() => Scenes.ActiveName == Levels.StartScene && ui.IsShown("StartMenu"), 600));
        runner.DismissMessages();

        ui.Click("StartMenu/Records");
        // The list is filled at once, whatever the server does; the rank follows when it answers.
        Assert.Equal("1", ui.Text("RecordsMenu/Window/Row1/Tries"));
        // Level 1 has no kept run here, so its rank stays at the placeholder while the first row's
        // is asked for.
        Assert.Equal(RecordsMenuBehaviour.None, ui.Text("RecordsMenu/Window/Row2/Rank"));
        // The wait ends on any text other than Asking, even the placeholder, so the pattern below
        // is what proves that a real rank came.
        Assert.True(ui.RunUntil(() => ui.Text("RecordsMenu/Window/Row1/Rank") != RecordsMenuBehaviour.Asking, 600), "the rank never came");
        Assert.Matches("^#[0-9,]+ of [0-9,]+$", ui.Text("RecordsMenu/Window/Row1/Rank"));
    }

    [Fact]
    public void Tries_CountEveryStartAndRestart_AndAreKeptForTheNextRunOfTheGame()
    {
        var prefsPath = Path.Combine(_dataFolder, "prefs.json");
        using (var f = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder }, prefs: new PrefsStore(prefsPath)))
        {
            f.OpenLevel("Level001");
            Levels.Restart();
            // The level and its popup are already up when Restart is called. Waiting for the
            // loading scene first keeps the next wait from being met by the old scene.
            Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == Levels.LoadingScene, 600));
            Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level001" && f.Ui.IsShown("StartLevelPopup"), 600));
            Assert.Equal(2, LevelRecords.Tries(1));
        }

        using var again = new ScreenFixture(new HeadlessAppHost { DataFolder = _dataFolder }, prefs: new PrefsStore(prefsPath));
        // Read before any level is opened in this game, so the 2 can only come from the file.
        // Opening the level then makes it 3.
        Assert.Equal(2, LevelRecords.Tries(1));
        Assert.Equal(0, LevelRecords.Tries(0));
        again.OpenLevel("Level001");
        Assert.Equal(3, LevelRecords.Tries(1));
    }
}
