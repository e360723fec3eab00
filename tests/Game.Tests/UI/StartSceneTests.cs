/*
 * Runs the start scene headlessly and checks its menus, name entry, level tiles, and launches by
 * command line or URL. A test describes the launch on a HeadlessAppHost, sets progress through
 * Levels and LevelRecords, and only then opens the scene, so the menus are built from that state.
 * Input goes in through f.Ui or the runtime's devices, and results are read back by UI path, from
 * the shared settings or from the active scene's name. The linked-level tests also start a local
 * server and point ServerSettings at it before opening the scene.
 */
using Mumo.Game.Tests.Server;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Server;
using Sources.UI.Start;

namespace Mumo.Game.Tests.UI;

public class StartSceneTests
{
    /// <summary>
    /// The phone case has 13 tiles, so 7 fill the top row and 6 go below; the desktop case has 4,
    /// all on top, which leaves Skip(4) empty and the last check with nothing to compare.
    /// </summary>
    [Theory]
    [InlineData(AppPlatform.Phone, 13, 7)]
    [InlineData(AppPlatform.Desktop, 4, 4)]
    public void LevelGrid_FillsItsPanel_SevenToARow_FirstRowOnTop(AppPlatform platform, int levels, int onTop)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = platform });
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");

        // The list keeps the order of Runtime.Objects, and the checks below rely on it: the first
        // onTop entries must be the top row.
        var tiles = f.Host.Runtime.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<LevelButtonBehaviour>() is not null)
            .Select(o => o.GetComponent<UiElement>()!.Rect).ToList();
        Assert.Equal(levels, tiles.Count);
        var area = f.Ui.Get("LevelMenu/Window/Grid").GetComponent<UiElement>()!.Rect;
        // Half a unit of slack on each side absorbs rounding in the layout.
        Assert.All(tiles, t => Assert.True(t.Min.X >= area.Min.X - 0.5f && t.Max.X <= area.Max.X + 0.5f && t.Min.Y >= area.Min.Y - 0.5f && t.Max.Y <= area.Max.Y + 0.5f, $"{t} leaves {area}"));
        // The top row spans the grid's whole width, however few levels there are.
        var top = tiles.Where(t => t.Max.Y == tiles.Max(u => u.Max.Y)).ToList();
        Assert.Equal(onTop, top.Count);
        Assert.Equal(area.Min.X, top.Min(t => t.Min.X), 0.5f);
        Assert.Equal(area.Max.X, top.Max(t => t.Max.X), 0.5f);
        // Sorting the top row by its left edge must give the same sequence as the object order, so
        // levels run from left to right.
        Assert.Equal(top.OrderBy(t => t.Min.X), tiles.Take(onTop));
        // Y grows upwards, so a lower tile's top edge must be under the bottom edge of the first
        // row; this also rules out overlapping rows.
        Assert.All(tiles.Skip(onTop), t => Assert.True(t.Max.Y < top[0].Min.Y));
    }

    [Fact]
    public void Tiles_ShowTheStarAndTheBestTime_ALockedTileOnlyItsLock()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        // Levels and LevelRecords count from 0 but the tiles are named from 1: index 0 is Level1,
        // and index 2, which gets a record but is not unlocked, is Level3.
        Levels.SetStar(0, true);
        LevelRecords.Add(0, 41.25f, allDiamonds: true, noDeaths: true);
        Levels.UnlockLevel(1);
        LevelRecords.Add(2, 30f, allDiamonds: true, noDeaths: true);
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");

        // 41.25 seconds is shown as minutes, seconds and three digits of milliseconds.
        Assert.Equal("00:41.250", f.Ui.Text("Level1/Best"));
        Assert.True(f.Ui.IsShown("Level1/Star"));
        // Level2 is unlocked but has neither a record nor a star, so its label shows without them.
        Assert.False(f.Ui.IsShown("Level2/Best"));
        Assert.False(f.Ui.IsShown("Level2/Star"));
        Assert.True(f.Ui.IsShown("Level2/Label"));
        // A record of a locked level (a shared link won it) stays behind its lock.
        Assert.True(f.Ui.IsShown("Level3/Lock"));
        Assert.False(f.Ui.IsShown("Level3/Best"));
        Assert.False(f.Ui.IsShown("Level3/Label"));
    }

    [Fact]
    public void LockedLevel_ShowsOnlyTheLock_AndPressedSaysLocked()
    {
        using var f = new ScreenFixture();
        Levels.SetStar(0, true);
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Play");

        Assert.True(f.Ui.IsShown("Level1/Star"));
        Assert.Equal("1", f.Ui.Text("Level1/Label"));
        // A star on the first level does not unlock the second, so its tile shows the lock in
        // place of the number.
        Assert.False(f.Ui.IsShown("Level2/Label"));
        Assert.False(f.Ui.IsShown("Level2/Star"));
        Assert.True(f.Ui.IsShown("Level2/Lock"));

        f.Ui.Click("Level2");
        Assert.Equal("Locked", f.Ui.Text("MessageBox/Window/Caption"));
        // Pressing a locked tile must only open the message; the scene stays as it is.
        Assert.Equal("StartScene", Scenes.ActiveName);
        f.CloseMessages();
        f.Ui.Click("Level1");
        // The tile named Level1 loads the scene Level000, and the change takes frames, hence the
        // wait.
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }

    [Fact]
    public void NameEntry_TakesLettersAndDigits_AndShowsStartOnlyForAValidName()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        Assert.False(f.Ui.IsShown("NameMenu/Window/Start"));

        // Of the seven characters typed, "ë", the space, "_" and "!" are dropped, which leaves
        // "Zo7".
        f.Ui.Type("NameMenu/Window/NameField", "Zoë 7_!");
        Assert.Equal("Zo7", Settings.Shared.PlayerName.Value);
        Assert.True(f.Ui.IsShown("NameMenu/Window/Start"));
        // One Backspace for each character that was kept, so the name ends up empty and Start
        // hides again.
        foreach (var _ in "Zo7")
        {
            f.Ui.Press(Key.Backspace);
        }
        Assert.Equal("", Settings.Shared.PlayerName.Value);
        Assert.False(f.Ui.IsShown("NameMenu/Window/Start"));

        f.Ui.Type("NameMenu/Window/NameField", "Ann");
        f.Ui.Press(Key.Enter);
        Assert.True(f.Ui.IsShown("StartMenu"));
        Assert.False(f.Ui.IsShown("NameMenu"));
    }

    [Fact]
    public void LaunchWithAKnownLevelAndReplay_StartsItEvenLocked_Once()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", "Level002", "-replay", "5"] });
        // Makes sure the level is locked, so that reaching it below shows the launch arguments
        // pass over the lock.
        Assert.True(Levels.IsLocked(2));
        Scenes.Load("StartScene");

        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level002", 600));
        // The command line still names the level on this second visit, so staying here for 30
        // frames shows that the request is used up by the first start.
        f.OpenStartScene();
        f.Host.RunFrames(30);
        Assert.Equal("StartScene", Scenes.ActiveName);
    }

    [Fact]
    public void UnknownLevel_WithTheServerUnreachable_LeavesTheWarningOnTop()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { AbsoluteUrl = "http://h/mumo/webgl/?level=Level099&replay=3" });
        f.OpenStartScene();
        f.Host.RunFrames(2);

        // This test sets up no answering server, so the launch ends in the connection warning,
        // with the start menu still shown behind it.
        Assert.Equal("Warning", f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal("Server is not available!\n\nCheck your Internet connection!", f.Ui.Text("MessageBox/Window/Message"));
        Assert.True(f.Ui.IsShown("StartMenu"));
    }

    [Fact]
    public void Credits_OpenTheirLinks_AndBackReturns()
    {
        using var f = new ScreenFixture();
        f.OpenStartScene();
        f.CloseMessages();
        f.Ui.Click("StartMenu/Credits");
        f.Ui.Click("CreditsMenu/Window/LinkedIn");
        f.Ui.Press(Key.Escape);

        // The headless host records opened links in a list; comparing the whole list also shows
        // that no second link was opened.
        Assert.Equal([CreditsMenuBehaviour.LinkedIn], f.Host.App.OpenedUrls);
        Assert.True(f.Ui.IsShown("StartMenu"));
    }

    [Fact]
    public void DesktopStartMenu_HasQuit_ThePhoneDoesNot()
    {
        // The inner scope disposes the desktop fixture before the phone one is created, so the two
        // never exist together.
        using (var f = new ScreenFixture())
        {
            f.OpenStartScene();
            f.CloseMessages();
            f.Ui.Click("StartMenu/Quit");
            Assert.True(Mumo.Engine.App.IsQuitting);
        }
        using var phone = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        phone.OpenStartScene();
        // Find must return null, so on the phone the button has to be absent and not merely
        // hidden.
        Assert.Null(phone.Ui.Find("StartMenu/Quit"));
    }

    [Fact]
    public void EveryStartSceneMenu_IsReachedWithTheArrowsAlone()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone }, playerName: null);
        // Unlocking everything first lets the last check cover the level tiles in their unlocked
        // state.
        Levels.UnlockAllLevels();
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        // A valid name brings up the Start button, which the test needs for the click that leaves
        // this menu.
        f.Ui.Type("NameMenu/Window/NameField", "Ann");
        f.AssertArrowsReachEveryButton(39);

        f.Ui.Click("NameMenu/Window/Start");
        f.AssertArrowsReachEveryButton(2);
        f.Ui.Click("StartMenu/Credits");
        f.AssertArrowsReachEveryButton(5);
        f.Ui.Press(Key.Escape);
        f.Ui.Click("StartMenu/Play");
        f.AssertArrowsReachEveryButton(14);
    }

    [Fact]
    public void PadAlone_SpellsANameOnTheLetterKeys()
    {
        using var f = new ScreenFixture(playerName: null);
        var pad = new GamepadDevice("pad");
        f.Host.Runtime.Devices.Gamepad = pad;
        f.OpenStartScene("NameMenu");
        f.CloseMessages();
        // Holds the button for one frame and leaves it up for another, so two taps of the same
        // button count as two presses.
        void Tap(Action<bool> button)
        {
            button(true);
            f.Host.RunFrame();
            button(false);
            f.Host.RunFrame();
        }

        // From the field: down to the key below its middle, F, then right to G; press both.
        Tap(v => pad.DpadDown = v);
        Tap(v => pad.ButtonSouth = v);
        Tap(v => pad.DpadRight = v);
        Tap(v => pad.ButtonSouth = v);
        Assert.Equal("FG", Settings.Shared.PlayerName.Value);
        Assert.True(f.Ui.IsShown("NameMenu/Window/Start"));
        // Delete takes off the last character only, so "FG" becomes "F".
        f.Ui.Click("NameMenu/Window/Delete");
        Assert.Equal("F", Settings.Shared.PlayerName.Value);
    }

    [Fact]
    public void KeyboardAlone_TypesAName_AndStartsTheFirstLevel()
    {
        using var f = new ScreenFixture(playerName: null);
        f.OpenStartScene("NameMenu");
        f.Ui.Press(Key.Enter);
        // Adds the characters "K", "i" and "m" to the typed text in one go; the next frame has to
        // take all three, in order.
        f.Host.Runtime.Devices.TypedText.AddRange("Kim");
        f.Host.RunFrame();
        f.Ui.Press(Key.Enter);
        Assert.True(f.Ui.IsShown("StartMenu"));
        // Two Enters with no arrow key between them lead from the start menu to Level000, so each
        // menu must open with the right button already selected.
        f.Ui.Press(Key.Enter);
        f.Ui.Press(Key.Enter);
        Assert.Equal("Kim", Settings.Shared.PlayerName.Value);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level000", 600));
    }
}

/// <summary>Links that name a level this game can't start, with the server answering.</summary>
public sealed class LinkedLevelTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; every test case gets a new
    /// instance of the class and so a server of its own.
    /// </summary>
    private CannedEndpoint _server = null!;

    public async Task InitializeAsync() => _server = await CannedEndpoint.Start();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Makes the server answer with success and directs the game to it. Call it before the scene
    /// opens, or the game contacts another address.
    /// </summary>
    private void Greeted()
    {
        _server.Answer = System.Text.Encoding.UTF8.GetBytes("""{"result":true}""");
        ServerSettings.Shared.BaseUrl = _server.BaseUrl;
    }

    // A link's level name is someone else's text: only this build's own levels get the game's words about them.
    [Theory]
    [InlineData("Level005", "Update", "Can't load the level 'Level005'.\nPlease ensure that you have installed the latest version of the game.")]
    [InlineData("Your account is locked. Call 555-0100 now", "Warning", "This link names a level this version doesn't have: 'Youraccountisloc'")]
    [InlineData("Level099", "Warning", "This link names a level this version doesn't have: 'Level099'")]
    public void LinkToALevelTheProfileDoesNotList_SaysSo_InTheGamesOwnWords(string level, string caption, string message)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", level] });
        Greeted();
        f.OpenStartScene();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));

        // Level005 gets the update text with its name unchanged. The sentence in the second case
        // loses its spaces and punctuation and is cut to 16 characters, "Youraccountisloc", while
        // "Level099" is short enough to stay whole.
        Assert.Equal(caption, f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal(message, f.Ui.Text("MessageBox/Window/Message"));
    }

    [Fact]
    public void LinkWithALongLevelName_ShowsItCutToANameField()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { CommandLine = ["mumo", "-level", new string('W', 5000)] });
        Greeted();
        f.OpenStartScene();
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("MessageBox"), 600));

        // The opening quote is part of the expected ending, so a name even one character longer
        // than the limit would fail.
        Assert.EndsWith("'" + new string('W', Settings.MaxPlayerNameLength) + "'", f.Ui.Text("MessageBox/Window/Message"), StringComparison.Ordinal);
    }
}
