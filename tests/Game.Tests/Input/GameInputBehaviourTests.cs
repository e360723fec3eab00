/*
 * Plugs a fake gamepad in and out of a headless game and checks which control scheme is chosen,
 * what is stored for it and which controller answers. A test sets the device on the runtime, runs
 * frames or seconds so the game can notice, then reads the setting and the input. The moment of
 * plugging in matters: a pad already there when the level loads leaves the scheme alone, while one
 * that appears during the level takes over. When the pad goes, desktop falls back to the keyboard
 * and phone to the screen buttons.
 */
using Sources.Game;
using Sources.Input;

namespace Mumo.Game.Tests.Input;

public class GameInputBehaviourTests
{
    [Fact]
    public void OnTheDesktop_APadPluggedInBeforeTheLevel_SteersThroughTheKeyboardScheme()
    {
        using var host = TestGame.Start();
        // Set before the level loads, so the scheme stays Keyboard; the axis of 1 below then shows
        // that this scheme reads the pad too.
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad") { DpadRight = true };
        Scenes.Load("Level000");
        TestGame.PressPlay(host);

        Assert.Equal(GameControls.Keyboard, Settings.Shared.Controls.Value);
        Assert.Equal(1, InputController.Shared.GetHorizontalAxis());
    }

    [Fact]
    public void ConnectingAPad_SwitchesToItWithinASecond_AndRemovingItSwitchesBack()
    {
        using var host = TestGame.Start();
        Scenes.Load("Level000");
        TestGame.PressPlay(host);

        var pad = new GamepadDevice("pad");
        host.Runtime.Devices.Gamepad = pad;
        // The switch is not expected at once but within a second, so the run goes slightly past
        // it.
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.GamePad, Settings.Shared.Controls.Value);
        // The number is written out because it is what lies in players' files: renumbering the
        // enum would give them another scheme.
        Assert.Equal(3, Prefs.GetInt("GameControls"));
        pad.DpadRight = true;
        Assert.Equal(1, InputController.Shared.GetHorizontalAxis());
        pad.DpadRight = false;
        // On the desktop the keys still steer beside the pad.
        host.Keyboard.Set(Key.Left, true);
        // The scheme is still GamePad here, with the pad's own direction released, so the -1 can
        // come from the key alone.
        Assert.Equal(-1, InputController.Shared.GetHorizontalAxis());

        host.Runtime.Devices.Gamepad = null;
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.Keyboard, Settings.Shared.Controls.Value);
        // Left has been held since before the pad was removed and must go on steering without a
        // new press.
        Assert.Equal(-1, InputController.Shared.GetHorizontalAxis());
    }

    [Theory]
    [InlineData(AppPlatform.Desktop, GameControls.Keyboard)]
    [InlineData(AppPlatform.Phone, GameControls.ScreenButtons)]
    public void APadChosen_ButUnpluggedBeforeTheNextLevel_HandsOverAtOnce(AppPlatform platform, GameControls expected)
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = platform });
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        Settings.Shared.Controls.Value = GameControls.GamePad;
        // No frame runs between plugging in and pulling out, so the level starts with GamePad
        // chosen and no pad present.
        host.Runtime.Devices.Gamepad = null;

        Scenes.Load("Level000");
        // Two frames are far less than the second a switch may take during play, so the hand-over
        // has to happen as the level starts.
        host.RunFrames(2);

        Assert.Equal(expected, Settings.Shared.Controls.Value);
        Assert.Equal((int)expected, Prefs.GetInt("GameControls"));
    }

    [Fact]
    public void PadConnectedWhileThePauseHolds_StillSwitches()
    {
        using var host = TestGame.Start();
        Scenes.Load("Level000");
        host.RunFrames(2);
        // The lock stays on for the whole wait, so the test fails if the search for a pad stops
        // with the paused game.
        Settings.Shared.Paused.AddLock("GameUIPauseLock");
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.GamePad, Settings.Shared.Controls.Value);
    }

    [Fact]
    public void AfterTheLevelIsLeft_TheInputSaysNothing()
    {
        using var host = TestGame.Start();
        Scenes.Register("Empty", () => { });
        Scenes.Load("Level000");
        host.RunFrames(2);
        // Both keys are held across the scene change; input left over from the level would read as
        // 1 and a jump.
        host.Keyboard.Set(Key.Right, true);
        host.Keyboard.Set(Key.Space, true);
        Scenes.Load("Empty");
        host.RunFrame();
        Assert.Equal(0, InputController.Shared.GetHorizontalAxis());
        Assert.False(InputController.Instance.GetJumpPressed());
    }
    [Fact]
    public void OnAPhone_APadPresentAtTheStart_KeepsTheStoredScheme_UntilItIsConnectedAgain()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        Scenes.Load("Level000");
        TestGame.PressPlay(host);
        // Longer than a newly connected pad needs to take over, so a pad found at the start is
        // shown not to count as connected.
        host.RunSeconds(1.5f);
        Assert.Equal(GameControls.ScreenButtons, Settings.Shared.Controls.Value);
        Assert.IsType<MobileController>(InputController.Shared);

        host.Runtime.Devices.Gamepad = null;
        // Without this wait no frame would run with the pad gone, and the next one could not be
        // told from the first.
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.ScreenButtons, Settings.Shared.Controls.Value);
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.GamePad, Settings.Shared.Controls.Value);
        Assert.False(new UiDriver(host).IsShown("ScreenButtons"));

        host.Runtime.Devices.Gamepad = null;
        host.RunSeconds(1.1f);
        Assert.Equal(GameControls.ScreenButtons, Settings.Shared.Controls.Value);
        Assert.True(new UiDriver(host).IsShown("ScreenButtons"));
    }

    [Fact]
    public void RemovingAPadWhileTheStickIsChosen_ChangesNothing()
    {
        using var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        Scenes.Load("Level000");
        host.RunFrames(2);
        Settings.Shared.Controls.Value = GameControls.AdaptiveStick;

        host.Runtime.Devices.Gamepad = null;
        // Nearly twice the wait used for a switch elsewhere, so a late hand-over would be caught
        // as well.
        host.RunSeconds(2.1f);

        Assert.Equal(GameControls.AdaptiveStick, Settings.Shared.Controls.Value);
        Assert.IsType<MobileAdaptiveController>(InputController.Shared);
    }
}
