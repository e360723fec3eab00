/*
 * Plays the level screens headlessly: the start popup, status bar, in-game menu, settings, cheats,
 * results, the ghost's name tag and the rating prompt. Tests start from a ScreenFixture, act
 * through clicks, keys, a pad or pointer events, run frames so the game can react, and then read
 * the interface or shared objects such as Settings, GameSession and InputController. Those shared
 * objects belong to the running game, so a test that needs a restart disposes one fixture before
 * it builds the next on the same PrefsStore. Longer runs are driven by the input script stored
 * with the first level.
 */
using Sources;
using Sources.Cameras;
using Sources.Content;
using Sources.Entities.Bonuses;
using Sources.Entities.Door;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Input;
using Sources.Server;
using Sources.Tools;
using Sources.UI;
using Sources.UI.InGame;

namespace Mumo.Game.Tests.UI;

public class InGameScreenTests
{
    /// <summary>
    /// Waits until the camera follows a living hero and returns it. Call it again after a death
    /// instead of keeping the result, as the camera's target may have changed by then.
    /// </summary>
    private static MumoBehaviour Hero(ScreenFixture f)
    {
        MumoBehaviour? hero = null;
        Assert.True(f.Host.RunUntil(() => (hero = CameraBehaviour.Shared?.Target as MumoBehaviour) is { IsDead: false }, 600));
        return hero!;
    }

    [Fact]
    public void LevelBegins_BehindThePopup_PausedWithInputOff_AndPlayLetsItRun()
    {
        using var f = new ScreenFixture();
        f.OpenLevel();

        Assert.False(f.Ui.IsShown("StatusBar"));
        Assert.True(Settings.Shared.Paused.IsLocked);
        // The key stays down for the rest of the test. The axis reads 0 behind the popup and 1
        // after Play without a second press, so it is the input lock that makes the difference.
        f.Host.Keyboard.Set(Key.Right, true);
        Assert.Equal(0, InputController.Shared.GetHorizontalAxis());
        Assert.True(f.Ui.IsShown("StartLevelPopup/Window/Single"));
        Assert.False(f.Ui.IsShown("StartLevelPopup/Window/Multi"));

        f.Ui.Click("StartLevelPopup/Window/Play");
        Assert.True(f.Ui.IsShown("StatusBar"));
        Assert.False(Settings.Shared.Paused.IsLocked);
        Assert.Equal(1, InputController.Shared.GetHorizontalAxis());
    }

    [Fact]
    public void Esc_OpensAndClosesTheInGameMenu_PausingWhileOpen()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        f.Host.RunFrames(5);

        f.Ui.Press(Key.Escape);
        Assert.True(f.Ui.IsShown("InGameMenu"));
        Assert.Equal(0f, Time.TimeScale);
        var time = GameSession.Shared.LevelTime;
        f.Host.RunFrames(30);
        // Exact equality is intended: at time scale 0, thirty frames must add nothing to the
        // clock.
        Assert.Equal(time, GameSession.Shared.LevelTime);

        f.Ui.Press(Key.Escape);
        Assert.False(f.Ui.IsShown("InGameMenu"));
        Assert.Equal(1f, Time.TimeScale);
        f.Host.RunFrames(5);
        Assert.True(GameSession.Shared.LevelTime > time);
    }

    [Fact]
    public void Clock_ShowsOneSecondAfterAHundredthOfASecond_AndStandsStillBehindAPanel()
    {
        using var f = new ScreenFixture();
        // A frame of 0.01 seconds makes the single frame after the reset bring the level time to a
        // hundredth of a second. The status bar must already show one second then, so the shown
        // time is rounded up.
        f.Host.FrameTime = 0.01f;
        f.PlayLevel();
        GameSession.Shared.LevelTime = 0f;
        f.Host.RunFrame();

        Assert.Equal(TimeUtils.FormatMinutes(1f, showMSec: false), f.Ui.Text("StatusBar/Bar/Time"));
        f.Ui.Click("StatusBar/MenuButton");
        var time = GameSession.Shared.LevelTime;
        // These frames would add two seconds if the clock still ran behind the menu.
        f.Host.RunFrames(200);
        Assert.Equal(time, GameSession.Shared.LevelTime);
    }

    [Fact]
    public void ThreeItems_ShowThreeIcons_AndTheOtherSlotsStayEmpty()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        var inventory = GameSession.Shared.Inventory;
        inventory.AddItem(new DoorKeyItem(DoorKeyType.Red));
        inventory.AddItem(new ChestKeyItem());
        inventory.AddItem(new DoorKeyItem(DoorKeyType.Aqua));
        f.Host.RunFrame();

        var slots = f.Ui.Get("StatusBar").GetComponent<StatusBarBehaviour>()!.Items;
        // Items fill the slots in the order they were added, whatever their kind, so the first
        // three of the five icons are active.
        Assert.Equal([true, true, true, false, false], slots.Select(s => s.icon.SceneObject.ActiveInHierarchy));
        Assert.Equal(["IconItems/IconRedKey", "IconItems/IconChestKey", "IconItems/IconAquaKey"], slots.Take(3).Select(s => s.icon.Path));
        Assert.All(slots.Take(3), s => Assert.Equal(new Vector2(96, 96), s.icon.SizeDelta));
    }

    [Fact]
    public void Settings_KeepsThePause_AndAnEmptyNameStaysWithAnError()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Settings");
        Assert.True(f.Ui.IsShown("Settings"));
        Assert.True(Settings.Shared.Paused.IsLocked);
        Assert.Equal("Ann", f.Ui.Text("Settings/Window/NameField"));

        f.Ui.Click("Settings/Window/NameField");
        // One press for each letter of Ann, which leaves the field empty.
        f.Ui.Press(Key.Backspace);
        f.Ui.Press(Key.Backspace);
        f.Ui.Press(Key.Backspace);
        f.Ui.Click("Settings/Window/Resume");
        Assert.Equal("Error", f.Ui.Text("MessageBox/Window/Caption"));
        Assert.Equal("Invalid player name:\n", f.Ui.Text("MessageBox/Window/Message"));
        // The error box has to be closed before the settings under it can be used again.
        f.CloseMessages();
        Assert.True(f.Ui.IsShown("Settings"));

        f.Ui.Type("Settings/Window/NameField", "Bo");
        f.Ui.Click("Settings/Window/Sound");
        Assert.Equal("Sound: Off", f.Ui.Text("Settings/Window/Sound"));
        f.Ui.Click("Settings/Window/Resume");
        Assert.False(f.Ui.IsShown("Settings"));
        Assert.False(Settings.Shared.Paused.IsLocked);
        // Reads the stored values rather than the live settings. The fallbacks, an empty name and
        // 1, differ from the expected values, so a value that was not stored fails the check.
        Assert.Equal(("Bo", 0), (Prefs.GetString("PlayerName", ""), Prefs.GetInt("soundEnabled", 1)));
    }

    [Fact]
    public void SchemeRow_WithAPad_GoesRightFromStickToPadAndRoundToButtons()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        f.Host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        f.PlayLevel();
        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Settings");
        // Fixes the starting point of the row. From the stick, right leads to the pad, right again
        // wraps round to the buttons, and left from there returns to the pad.
        Settings.Shared.Controls.Value = GameControls.AdaptiveStick;

        f.Ui.Select("Settings/Window/InputMethod");
        f.Ui.Press(Key.Right);
        Assert.Equal("Gamepad", f.Ui.Text("Settings/Window/InputMethod"));
        f.Ui.Press(Key.Right);
        Assert.Equal("On-screen buttons", f.Ui.Text("Settings/Window/InputMethod"));
        f.Ui.Click("Settings/Window/InputLeft");
        Assert.Equal(GameControls.GamePad, Settings.Shared.Controls.Value);
        // The arrow beside the row was clicked, yet the selection must stay on the row so that the
        // keys keep working on it.
        Assert.Equal("InputMethod", f.Ui.SelectedName);
    }

    /// <summary>
    /// Keyboard lies between the two on-screen schemes, so one press right gives the buttons and
    /// one press left gives the stick.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, GameControls.ScreenButtons, "On-screen buttons")]
    [InlineData(Key.Left, GameControls.AdaptiveStick, "On-screen stick")]
    public void SchemeRow_OnTheDesktop_KeepsTheKeyboard_AndTheChoiceComesBackAfterARestart(Key press, GameControls chosen, string shown)
    {
        // Shared by both fixtures, so the scheme read after the restart can only have come from
        // what the first run stored.
        var prefs = new PrefsStore();
        using (var f = new ScreenFixture(prefs: prefs))
        {
            OpenSettings(f);
            Assert.Equal("Keyboard", f.Ui.Text("Settings/Window/InputMethod"));

            f.Ui.Select("Settings/Window/InputMethod");
            f.Ui.Press(press);

            Assert.Equal(shown, f.Ui.Text("Settings/Window/InputMethod"));
            Assert.Equal("The arrow keys and Space work too.", f.Ui.Text("Settings/Window/InputHint"));
            f.Ui.Click("Settings/Window/Resume");
            AssertTheArrowsSteer(f);
        }

        using var again = new ScreenFixture(prefs: prefs);
        Assert.Equal(chosen, Settings.Shared.Controls.Value);
        OpenSettings(again);
        Assert.Equal(shown, again.Ui.Text("Settings/Window/InputMethod"));
        again.Ui.Click("Settings/Window/Resume");
        AssertTheArrowsSteer(again);
    }

    private static void OpenSettings(ScreenFixture f)
    {
        f.PlayLevel();
        f.Ui.Press(Key.Escape);
        f.Ui.Click("InGameMenu/Window/Settings");
    }

    /// <summary>
    /// The settings must be closed before this is called, because a pause turns the input off. Each
    /// key is released after its check so that it does not stay held for what follows.
    /// </summary>
    private static void AssertTheArrowsSteer(ScreenFixture f)
    {
        f.Host.RunFrame();
        f.Host.Keyboard.Set(Key.Right, true);
        Assert.Equal(1, Sources.Input.InputController.Shared.GetHorizontalAxis());
        f.Host.Keyboard.Set(Key.Right, false);
        f.Host.Keyboard.Set(Key.Space, true);
        Assert.True(Sources.Input.InputController.Shared.GetJumpButton());
        f.Host.Keyboard.Set(Key.Space, false);
    }

    [Fact]
    public void LosingAnEarlierLife_OpensNothing_TheLastOpensLevelFailed_AndRestartPlaysAgain()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        // The value of life is the number of lives left before this death, so after it the session
        // should hold life - 1.
        for (var life = 3; life >= 1; life--)
        {
            Hero(f).SendMessage("OnTouchSpikes");
            // An earlier death is over only when a living hero is followed and the count has
            // dropped: with life at 3 the wait needs Lives to be 2. Without the count it could end
            // at once on the hero who has yet to die. On the last life only the failed panel ends
            // the wait.
            Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelFailed") || (life > 1 && CameraBehaviour.Shared?.Target is MumoBehaviour { IsDead: false } && GameSession.Shared.Lives.Value == life - 1), 600));
            Assert.Equal(life == 1, f.Ui.IsShown("LevelFailed"));
        }
        Assert.Equal(0f, Time.TimeScale);

        // Escape must not dismiss this panel, since there is no play to go back to. Enter then
        // presses the button already selected, which restarts the level.
        f.Ui.Press(Key.Escape);
        Assert.True(f.Ui.IsShown("LevelFailed"));
        f.Ui.Press(Key.Enter);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level000" && f.Ui.IsShown("StartLevelPopup"), 600));
        Assert.Equal(GameSession.NumLives, GameSession.Shared.Lives.Value);
    }

    [Fact]
    public void CheatsButton_ShowsOnlyWithDevTools_AndASixthKeyIsRefused()
    {
        using (var plain = new ScreenFixture())
        {
            plain.PlayLevel();
            Assert.False(plain.Ui.IsShown("StatusBar/CheatsButton"));
        }
        // The parameter has no value here: its presence in the address is enough to show the
        // button.
        using var f = new ScreenFixture(new HeadlessAppHost { AbsoluteUrl = "http://h/mumo/webgl/?dev-tools=" });
        f.PlayLevel();
        f.Ui.Click("StatusBar/CheatsButton");
        foreach (var key in new[] { "RedKey", "BlueKey", "GreenKey", "MagentaKey", "AquaKey", "OrangeKey" })
        {
            f.Ui.Click("Cheats/Window/" + key);
        }

        var inventory = GameSession.Shared.Inventory;
        // Six slots are asked for and OfType drops the empty ones, so the list shows both that the
        // first five keys were kept in order and that the orange one was not added.
        Assert.Equal(["IconRedKey", "IconBlueKey", "IconGreenKey", "IconMagentaKey", "IconAquaKey"], Enumerable.Range(0, 6).Select(inventory.GetItem).OfType<InventoryItem>().Select(i => i.GetIcon()));
        f.Ui.Click("Cheats/Window/UnlockLevels");
        Assert.False(Sources.Game.Levels.Levels.IsLocked(3));
    }

    [Fact]
    public void PausingAfterTheChestOpened_GivesNoControlBack_SoTheRunStillEndsAtTheChest()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        var script = InputScript.Parse(Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!);
        // Single throws unless the level has exactly one chest goal.
        var chest = f.Host.Runtime.Objects.Select(o => o.GetComponent<ChestGoalBehaviour>()).Single(c => c is not null)!;
        var time = 0f;
        // The condition also does the driving: each check applies the script's keys for the
        // current time and then moves that time on by the frame's length. Swapping the two steps
        // would skip the script's inputs at time zero.
        Assert.True(f.Host.RunUntil(() =>
        {
            script.Apply(f.Host.Keyboard, time);
            time += Time.DeltaTime;
            return chest.IsOpened;
        }, 60 * 60));
        // The script may leave keys down. They are released so that the Left key set below is the
        // only input.
        f.Host.Keyboard.ReleaseAll();
        f.Host.RunFrame();

        f.Ui.Press(Key.Escape);
        Assert.True(f.Ui.IsShown("InGameMenu"));
        f.Ui.Press(Key.Escape);
        f.Host.Keyboard.Set(Key.Left, true);

        // Left is held and the menu is closed, but the axis stays 0: closing the menu lifts its
        // own pause and not the lock set when the chest opened.
        Assert.Equal(0, InputController.Shared.GetHorizontalAxis());
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("LevelComplete"), 60 * 5));
    }

    [Fact]
    public void GhostNameTag_IsHiddenWithoutAnOpponent()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        f.Host.RunFrames(10);
        Assert.False(f.Ui.IsShown("GhostNameOverlay/GhostName"));
    }

    [Fact]
    public void EveryLevelPanel_IsReachedWithTheArrowsAlone()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { AbsoluteUrl = "http://h/?dev-tools=1" });
        f.OpenLevel();
        // Play and Race….
        f.AssertArrowsReachEveryButton(2);
        f.Ui.Select("StartLevelPopup/Window/Play");
        f.Ui.Press(Key.Enter);
        Assert.False(f.Ui.IsShown("StartLevelPopup"));

        f.Ui.Press(Key.Escape);
        // The number is the count of buttons expected on the open panel, so adding or removing a
        // button there means changing it here.
        f.AssertArrowsReachEveryButton(4);
        f.Ui.Click("InGameMenu/Window/Settings");
        f.AssertArrowsReachEveryButton(4);
        // Resume leads straight back into play and not to the in-game menu, which is why the
        // status bar can be clicked next.
        f.Ui.Click("Settings/Window/Resume");
        f.Ui.Click("StatusBar/CheatsButton");
        f.AssertArrowsReachEveryButton(9);
    }

    [Fact]
    public void TwoLevelsInARow_ThroughTheScreens_TheHeroSteersInTheSecond()
    {
        using var f = new ScreenFixture();
        var script = Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!;
        var runner = new LevelRunner(f.Host) { Inputs = InputScript.Parse(script) };
        runner.Start("Level000");
        runner.Run(60 * 60);
        Assert.NotNull(runner.Result);
        // Keys left down by the script would otherwise carry over into the result screen and the
        // next level.
        f.Host.Keyboard.ReleaseAll();
        f.Host.RunFrame();
        Assert.Equal("Next", f.Ui.SelectedName);
        // Offline the upload failed and the runner skipped it: Restart and Next, no Share.
        f.AssertArrowsReachEveryButton(2);

        f.Ui.Select("LevelComplete/Single/Buttons/Next");
        f.Ui.Press(Key.Enter);
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level001" && f.Ui.IsShown("StartLevelPopup"), 600));
        // Play is the popup's selected button, so Enter starts the level without a click.
        f.Ui.Press(Key.Enter);
        var hero = Hero(f);
        var start = hero.Transform.Position;
        f.Host.Keyboard.Set(Key.Right, true);
        f.Host.RunSeconds(1f);

        // One second of holding Right must carry the hero more than two units. A hero whose input
        // stayed locked after the first level's end would not move.
        Assert.True(hero.Transform.Position.X > start.X + 2f, $"the hero stayed at {hero.Transform.Position}");
    }
}

/// <summary>
/// Checks the ghost's name tag: its place in the drawing order, its position over the ghost, and
/// the text it accepts.
/// </summary>
public class GhostNameTagTests
{
    [Fact]
    public void Tag_IsDrawnUnderTheStatusBarAndEveryPanel()
    {
        using var f = new ScreenFixture();
        f.OpenLevel();
        // Drawing order is the hierarchy's: parents first, then children in order, later ones on top.
        var order = new List<SceneObject>();
        // Adds a parent before its children and the children in order, so a smaller index in the
        // list means drawn earlier and therefore underneath.
        void Walk(Transform t)
        {
            order.Add(t.SceneObject);
            foreach (var child in t.Children)
            {
                Walk(child);
            }
        }
        Walk(f.Ui.Get("GameUI").Transform);
        var tag = order.IndexOf(f.Ui.Get("GhostNameOverlay/GhostName"));

        // IndexOf gives -1 for an object that is not in the list, and -1 would pass each
        // comparison below. A missing panel needs no such check, because its -1 makes the
        // comparison fail.
        Assert.True(tag >= 0);
        foreach (var panel in new[] { "StatusBar/Bar", "InGameMenu/Window", "LevelComplete/Multi", "StartLevelPopup/Window", "MessageBox" })
        {
            Assert.True(tag < order.IndexOf(f.Ui.Get(panel)), panel + " draws under the tag");
        }
    }

    /// <summary>
    /// Records the opening part of a scripted run in a host of its own and returns the replay for
    /// use as a ghost. The host is disposed on return, so callers build their own fixture only
    /// afterwards.
    /// </summary>
    private static Sources.Replay.Data.ReplayData Record(string playerName = "Ghosty")
    {
        using var host = TestGame.Start();
        ServerSettings.Shared.BaseUrl = null;
        var script = Resources.LoadText(GameContent.LevelFolder + "Level000.inputs")!;
        var runner = new LevelRunner(host) { Inputs = InputScript.Parse(script), PlayerName = playerName };
        runner.Start("Level000");
        runner.Run(60 * 4);
        return runner.RecordedReplay()!;
    }

    [Fact]
    public void Tag_FloatsOverTheGhost_InsideTheScreen_NeverOverTheHero()
    {
        var ghost = Record();
        using var f = new ScreenFixture();
        var runner = new LevelRunner(f.Host) { Ghost = ghost };
        runner.Open("Level000");
        Assert.Equal("Ghosty", f.Ui.Text("StartLevelPopup/Window/Multi/RemoteName"));
        f.Ui.Click("StartLevelPopup/Window/Play");

        var tag = f.Ui.Get("GhostNameOverlay/GhostName").GetComponent<UiElement>()!;
        var checkedFrames = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            f.Host.RunFrame();
            // Frames are skipped while the tag is hidden or fully transparent, or while no living
            // hero is followed, since there is nothing to compare then.
            if (!tag.SceneObject.ActiveInHierarchy || tag.Opacity <= 0f || CameraBehaviour.Shared?.Target is not MumoBehaviour { IsDead: false } hero)
            {
                continue;
            }
            var camera = Mumo.Engine.Camera.Main!;
            var rect = tag.Rect;
            var canvas = UiCanvas.Rect;
            Assert.True(rect.Min.X >= canvas.Min.X && rect.Max.X <= canvas.Max.X && rect.Min.Y >= canvas.Min.Y && rect.Max.Y <= canvas.Max.Y, $"frame {frame}: tag {rect} leaves the screen");
            UiCanvas.WorldToCanvas(camera, hero.Transform.Position, out var feet);
            UiCanvas.WorldToCanvas(camera, hero.Transform.Position + new Vector3(0, 2f, 0), out var head);
            // The hero's box on the canvas is 40 units wide around the feet and reaches up to a
            // point two world units above them.
            var heroRect = new UiRect(new Vector2(feet.X - 20, feet.Y), new Vector2(feet.X + 20, head.Y));
            Assert.False(rect.Overlaps(heroRect), $"frame {frame}: tag {rect} covers the hero {heroRect}");
            checkedFrames++;
        }
        // Guards against passing emptily: if the tag hardly showed, the loop would have skipped
        // nearly all of its checks.
        Assert.True(checkedFrames > 100, $"the tag showed in only {checkedFrames} frames");
        Assert.Equal("Ghosty", f.Ui.Text("GhostNameOverlay/GhostName/Name"));
    }

    [Fact]
    public void AGhostsName_IsShownOnlyAsANameFieldTakesIt_SoItCantCoverTheScreen()
    {
        // A ghost file made by hand: the game itself records only names its name field takes.
        var ghost = Record();
        ghost.PlayerName = "Gh\nost<b>y " + new string('W', 5000);
        using var f = new ScreenFixture();
        var runner = new LevelRunner(f.Host) { Ghost = ghost };
        runner.Open("Level000");

        // The line break, the angle brackets and the space are dropped, which leaves Ghostby, and
        // the run of W is cut so that the whole name has sixteen characters.
        Assert.Equal("GhostbyWWWWWWWWW", f.Ui.Text("StartLevelPopup/Window/Multi/RemoteName"));
        f.Ui.Click("StartLevelPopup/Window/Play");
        f.Host.RunFrames(60);
        Assert.Equal("GhostbyWWWWWWWWW", f.Ui.Text("GhostNameOverlay/GhostName/Name"));
    }
}

/// <summary>
/// Works the menus with a gamepad and no keyboard or mouse, and checks how long a notification
/// stays.
/// </summary>
public class GamepadMenuTests
{
    [Fact]
    public void PadAlone_PlaysThePopup_OpensTheMenu_MovesAndGoesBack()
    {
        using var f = new ScreenFixture();
        var pad = new GamepadDevice("pad");
        f.Host.Runtime.Devices.Gamepad = pad;
        f.OpenLevel();
        // Holds a button for one frame and releases it for the next. The released frame is needed
        // for two taps in a row to count as two presses and not as one long one.
        void Tap(Action<bool> button)
        {
            button(true);
            f.Host.RunFrame();
            button(false);
            f.Host.RunFrame();
        }

        Tap(v => pad.ButtonSouth = v);
        Assert.False(f.Ui.IsShown("StartLevelPopup"));
        // The button that pressed Play must not also reach the hero as a jump.
        Assert.False(InputController.Instance.GetJumpPressed());
        Tap(v => pad.ButtonStart = v);
        Assert.True(f.Ui.IsShown("InGameMenu"));
        Tap(v => pad.DpadDown = v);
        Tap(v => pad.DpadDown = v);
        Assert.Equal("Settings", f.Ui.SelectedName);
        Tap(v => pad.ButtonSouth = v);
        Assert.True(f.Ui.IsShown("Settings"));
        // Going back from the settings returns to play and skips the menu they were opened from,
        // so the pause is lifted too.
        Tap(v => pad.ButtonEast = v);
        Assert.False(f.Ui.IsShown("Settings"));
        Assert.False(Settings.Shared.Paused.IsLocked);
    }

    [Fact]
    public void Notification_ShowsForAWhile_ThenGoes()
    {
        using var f = new ScreenFixture();
        f.PlayLevel();
        GameSession.Shared.Events.TriggerNotify("Checkpoint!");
        f.Host.RunFrames(30);
        var label = f.Ui.Get("StatusBar/Notification").GetComponent<UiText>()!;
        Assert.Equal("Checkpoint!", label.Text);
        Assert.True(label.Opacity > 0.9f);
        // Together with the thirty frames above this outlasts the message, and the opacity must be
        // exactly 0 by then, not merely low.
        f.Host.RunSeconds(2.5f);
        Assert.Equal(0f, label.Opacity);
    }
}

/// <summary>
/// Covers the popup's title and records, how a win is stored, and when closing the popup asks for a
/// rating.
/// </summary>
public class StartLevelPopupTests
{
    [Fact]
    public void Popup_NamesTheLevel_AndShowsTheBestTimeAndGoalsOfItsWinningRuns()
    {
        using var f = new ScreenFixture();
        // Scene names count from zero and titles from one, so Level002 is shown as Level 3. It has
        // no records yet, which gives the empty state.
        f.OpenLevel("Level002");
        Assert.Equal("Level 3", f.Ui.Text("StartLevelPopup/Window/Title"));
        Assert.Equal("Spikes and Fire", f.Ui.Text("StartLevelPopup/Window/LevelName"));
        Assert.Equal("No best time yet", f.Ui.Text("StartLevelPopup/Window/Records/Best"));
        Assert.Equal(ItemIcons.Cross, f.Ui.Get("Records/Diamonds").GetComponent<UiImage>()!.Path);
        Assert.False(f.Ui.IsShown("Records/Star"));

        // A slow run with every diamond, a faster one that lost a life, a slower one again.
        LevelRecords.Add(1, 52.5f, allDiamonds: true, noDeaths: false);
        LevelRecords.Add(1, 41.2f, allDiamonds: false, noDeaths: false);
        LevelRecords.Add(1, 60f, allDiamonds: false, noDeaths: false);
        f.OpenLevel("Level001");

        // The records were added under index 1, which is Level001. The best time is the smallest
        // of the three, 41.2, and the slower run after it does not replace it.
        Assert.Equal("Level 2", f.Ui.Text("StartLevelPopup/Window/Title"));
        Assert.Equal("Keys and Corners", f.Ui.Text("StartLevelPopup/Window/LevelName"));
        Assert.Equal("Best 00:41.200", f.Ui.Text("StartLevelPopup/Window/Records/Best"));
        // Goals are gathered over the runs separately from the time: the tick comes from the 52.5
        // second run although the best run missed diamonds. No run was free of deaths, so that
        // goal keeps its cross.
        Assert.Equal(ItemIcons.Tick, f.Ui.Get("Records/Diamonds").GetComponent<UiImage>()!.Path);
        Assert.Equal(ItemIcons.Cross, f.Ui.Get("Records/Deaths").GetComponent<UiImage>()!.Path);
    }

    [Fact]
    public void WinningRun_IsKeptAsTheLevelsRecord_AsTheResultShowsItsTime()
    {
        using var f = new ScreenFixture();
        ResultScreens.Win(f, missingDiamonds: 1, deaths: 0, time: 12.3456f);

        // The time is cut to whole milliseconds and not rounded: 12.3456 is kept as 12.345. The
        // tolerance of 0.0005 is narrow enough to refuse 12.346.
        Assert.Equal(12.345f, LevelRecords.BestTime(0)!.Value, 0.0005f);
        // The pair is all diamonds, then no deaths: one diamond was missing and no life was lost.
        Assert.Equal((false, true), LevelRecords.Goals(0));
        Assert.Equal("00:12.345", TimeUtils.FormatMinutes(LevelRecords.BestTime(0)!.Value, true));
    }

    /// <summary>
    /// Level005 has index 5 and is the sixth level; Level006 is the seventh and the first to ask.
    /// </summary>
    [Theory]
    [InlineData("Level005", false)]
    [InlineData("Level006", true)]
    public void ClosingThePopup_AsksForARating_FromTheSeventhLevelOn(string level, bool asks)
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        // A level scene of just its interface: the level's index is what counts.
        Scenes.Register(level, () => Resources.LoadTemplate("UI/GameUI")!.Instantiate());
        Scenes.Load(level);
        Assert.True(f.Host.RunUntil(() => f.Ui.IsShown("StartLevelPopup"), 600));
        var asked = false;
        // Subscribed before the click, because the event is raised while the popup closes.
        f.Ui.Get("StartLevelPopup").GetComponent<StartLevelPopup>()!.OnRatingWanted += () => asked = true;

        f.Ui.Click("StartLevelPopup/Window/Play");
        Assert.Equal(asks, asked);
    }
}

/// <summary>
/// Follows the rating prompt from the seventh level's start: when it appears, what each answer
/// does, and whether it returns in the same run or after a restart.
/// </summary>
public class RatingPromptTests
{
    [Fact]
    public void SkinsFromTheStart_ShowNoPromptOverThem_ThePromptComesWhenPlayBegins_AndTheClickAfterLaterCounts()
    {
        using var f = new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Scenes.Register("Level006", () => Resources.LoadTemplate("UI/GameUI")!.Instantiate());
        Scenes.Load("Level006");
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level006" && f.Ui.IsShown("StartLevelPopup"), 600));

        f.Ui.Click("StartLevelPopup/Window/Skins");
        // Gives a prompt that wrongly opens over the skins a few frames to show itself.
        f.Host.RunFrames(3);
        Assert.True(f.Ui.IsShown("SkinsPopup"));
        Assert.False(f.Ui.IsShown("MessageBox"));
        f.Ui.Click("SkinsPopup/Window/Right");
        f.Ui.Click("SkinsPopup/Window/Close");
        Assert.False(f.Ui.IsShown("SkinsPopup"));
        // Closing the skins opened from the start popup begins play, and that is the moment the
        // prompt is due.
        Assert.True(Asked(f));

        // The button is found by its label, so the test does not depend on the order of the
        // buttons. Single throws if there is not exactly one.
        var later = f.Ui.Get("MessageBox").GetComponent<MessageBoxBehaviour>()!.Buttons.Single(b => b.GetComponent<MessageBoxButtonBehaviour>()!.label.Text == "Later");
        var at = UiCanvas.CanvasToScreen(later.GetComponent<UiElement>()!.Rect.Center);
        // Sends raw pointer events at the button's centre, with press and release in separate
        // frames, so the click has to find its target on the screen as a player's would.
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        f.Host.RunFrame();
        f.Host.Runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        f.Host.RunFrame();
        Assert.False(f.Ui.IsShown("MessageBox"));
        Assert.False(Settings.Shared.ShowUserRating);
        // After the answer, clicks must reach the status bar and the menu again, and opening the
        // skins during play must not bring the prompt back.
        f.Ui.Click("StatusBar/MenuButton");
        Assert.True(f.Ui.IsShown("InGameMenu"));
        f.Ui.Click("InGameMenu/Window/Skins");
        Assert.True(f.Ui.IsShown("SkinsPopup"));
        Assert.False(f.Ui.IsShown("MessageBox"));
    }

    /// <summary>Starts a run of the game on <paramref name="prefs"/> and opens the seventh level's start, then presses Play.</summary>
    private static ScreenFixture PlaySeventhLevel(PrefsStore prefs, ScreenFixture? running = null)
    {
        // With a running fixture the level is loaded again within the same run, and that same
        // object is returned. Without one a new run starts, which the caller must dispose.
        var f = running ?? new ScreenFixture(new HeadlessAppHost { Platform = AppPlatform.Phone }, prefs: prefs);
        // A level scene of just its interface: the level's index is what counts.
        Scenes.Register("Level006", () => Resources.LoadTemplate("UI/GameUI")!.Instantiate());
        Scenes.Load("Level006");
        Assert.True(f.Host.RunUntil(() => Scenes.ActiveName == "Level006" && f.Ui.IsShown("StartLevelPopup"), 600));
        f.Ui.Click("StartLevelPopup/Window/Play");
        return f;
    }

    /// <summary>
    /// Other messages use the same box, so its caption is compared too.
    /// </summary>
    private static bool Asked(ScreenFixture f) => f.Ui.IsShown("MessageBox") && f.Ui.Text("MessageBox/Window/Caption") == "Do you like the game?";

    /// <summary>
    /// Later is remembered for this run only, so the prompt is back after a restart. Rate and Never
    /// both end it for good, and only Rate opens the store page.
    /// </summary>
    [Theory]
    [InlineData("Later", true, false)]
    [InlineData("Rate", false, true)]
    [InlineData("Never", false, false)]
    public void Answer_LaterSilencesThisRunOnly_RateAndNeverForGood(string answer, bool asksAfterRestart, bool opensStore)
    {
        var prefs = new PrefsStore();
        using (var f = PlaySeventhLevel(prefs))
        {
            Assert.True(Asked(f));
            Assert.Equal("If you like to play the game please rate it.", f.Ui.Text("MessageBox/Window/Message"));
            Assert.True(Settings.Shared.Paused.IsLocked);
            // Escape finds no Cancel or OK among Rate, Later and Never, so the prompt stays until
            // one of them is chosen.
            f.Ui.Press(Key.Escape);
            Assert.True(Asked(f));
            f.PressMessageButton(answer);
            Assert.False(f.Ui.IsShown("MessageBox"));
            Assert.Equal(opensStore, f.Host.App.OpenedUrls.Contains(Sources.Platform.IPlatform.Shared.GetGameStoreDownloadUrl()));

            // Returns the fixture it was given, so the result can be ignored; the block above
            // still disposes it.
            PlaySeventhLevel(prefs, f);
            Assert.False(Asked(f));
        }
        // A new run on the same store, started after the first was disposed, so only a stored
        // answer can keep the prompt away.
        using var restarted = PlaySeventhLevel(prefs);
        Assert.Equal(asksAfterRestart, Asked(restarted));
    }
}
