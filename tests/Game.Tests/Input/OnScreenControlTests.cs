/*
 * Drives the two on-screen schemes of a phone, buttons and adaptive stick, and checks the axes,
 * the jump and what is visible. Most tests start a level with a chosen scheme, place pointer
 * events at canvas points and read the shared controller after the frame that takes them. Pointer
 * ids keep fingers apart, so a press and its release must carry the same id. The stick's dead zone
 * is tested by calling its pointer handlers directly, and the last tests cover changing the scheme
 * during play or in the settings, and the desktop.
 */
using Sources.Game;
using Sources.Input;

namespace Mumo.Game.Tests.Input;

/// <summary>The on-screen schemes of a phone, pressed through the interface as fingers and the mouse press them.</summary>
public class OnScreenControlTests
{
    /// <summary>
    /// Starts on the phone profile, gets the level into play and only then sets the scheme, with
    /// frames on both sides so the level and the new controls have settled. The caller owns the
    /// host and must dispose it.
    /// </summary>
    private static HeadlessHost StartLevel(GameControls scheme)
    {
        var host = TestGame.Start(new HeadlessAppHost { Platform = AppPlatform.Phone });
        Scenes.Load("Level000");
        TestGame.PressPlay(host);
        host.RunFrames(2);
        Settings.Shared.Controls.Value = scheme;
        host.RunFrames(2);
        return host;
    }

    /// <summary>A pointer event at a canvas point, taken by the interface at the next frame.</summary>
    private static void Touch(HeadlessHost host, int id, PointerPhase phase, Vector2 canvas)
    {
        // The device list takes screen positions while the tests think in canvas units, hence the
        // conversion. Without the frame that follows, the event would still be waiting when the
        // test reads the input.
        host.Runtime.Devices.PointerEvents.Add(new PointerEvent(id, phase, UiCanvas.CanvasToScreen(canvas)));
        host.RunFrame();
    }

    private static Vector2 Centre => UiCanvas.Rect.Center;

    /// <summary>
    /// Looked up at each use because the shared controller changes with the scheme.
    /// </summary>
    private static IInputController Input => InputController.Shared;

    [Fact]
    public void LeftAndRightHeldTogether_GiveNothing_AndReleasingRightGoesLeft()
    {
        using var host = StartLevel(GameControls.ScreenButtons);
        var ui = new UiDriver(host);
        Assert.True(ui.IsShown("ScreenButtons"));

        Touch(host, 0, PointerPhase.Down, ui.CenterOf("ScreenButtons/Left"));
        Assert.Equal(-1, Input.GetHorizontalAxis());
        // The second finger has its own id, so left stays held: -1 and 1 cancel to 0, and lifting
        // this finger brings back the -1.
        Touch(host, 1, PointerPhase.Down, ui.CenterOf("ScreenButtons/Right"));
        Assert.Equal(0, Input.GetHorizontalAxis());
        Touch(host, 1, PointerPhase.Up, ui.CenterOf("ScreenButtons/Right"));
        Assert.Equal(-1, Input.GetHorizontalAxis());
    }

    [Theory]
    [InlineData("Up", 0, 1, false)]
    [InlineData("Down", 0, -1, false)]
    [InlineData("Right", 1, 0, false)]
    [InlineData("Jump", 0, 0, true)]
    public void EachButton_CountsWhileTheMouseHoldsIt(string button, int horizontal, int vertical, bool jump)
    {
        using var host = StartLevel(GameControls.ScreenButtons);
        var at = new UiDriver(host).CenterOf("ScreenButtons/" + button);

        // The mouse has a reserved pointer id and must work the buttons just as a finger does.
        Touch(host, PointerEvent.MouseId, PointerPhase.Down, at);
        Assert.Equal((horizontal, vertical, jump), (Input.GetHorizontalAxis(), Input.GetVerticalAxis(), Input.GetJumpButton()));
        Touch(host, PointerEvent.MouseId, PointerPhase.Up, at);
        Assert.Equal((0, 0, false), (Input.GetHorizontalAxis(), Input.GetVerticalAxis(), Input.GetJumpButton()));
    }

    [Fact]
    public void HidingTheButtonsWhileHeld_ResetsEverything()
    {
        using var host = StartLevel(GameControls.ScreenButtons);
        var ui = new UiDriver(host);
        Touch(host, 0, PointerPhase.Down, ui.CenterOf("ScreenButtons/Right"));
        Touch(host, 1, PointerPhase.Down, ui.CenterOf("ScreenButtons/Jump"));

        // The buttons go while both fingers are still down, so no release is ever delivered to
        // them; the reset has to come from the hiding itself.
        InputController.Instance.SetActive(false);
        host.RunFrame();
        InputController.Instance.SetActive(true);
        host.RunFrame();

        Assert.True(ui.IsShown("ScreenButtons"));
        Assert.Equal((0, false), (Input.GetHorizontalAxis(), Input.GetJumpButton()));
        // Nor do they look held: every face is as the untouched left button's.
        Color Face(string button) => ui.Get("ScreenButtons/" + button).GetComponent<UiPanel>()!.Color;
        // Left was not touched in this test, so its colour serves as the released look without
        // naming a colour here.
        Assert.Equal([Face("Left"), Face("Left")], [Face("Right"), Face("Jump")]);
        // Fingers lifted after the reset change nothing either.
        Touch(host, 0, PointerPhase.Up, ui.CenterOf("ScreenButtons/Right"));
        Assert.Equal(0, Input.GetHorizontalAxis());
    }

    [Fact]
    public void ATouchInTheMiddle_StartsTheStick_NotJump()
    {
        using var host = StartLevel(GameControls.AdaptiveStick);
        var ui = new UiDriver(host);

        // The exact centre counts as the stick's side; the jump tests press 500 units to the right
        // of it.
        Touch(host, 0, PointerPhase.Down, Centre);

        Assert.True(ui.IsShown("AdaptiveStick/StickBack"));
        Assert.False(ui.IsShown("AdaptiveStick/JumpButton"));
        Assert.False(Input.GetJumpButton());
    }

    [Fact]
    public void ADragFarRightAndALittleUp_GoesRight_WithTheThumbAtTheEdge()
    {
        using var host = StartLevel(GameControls.AdaptiveStick);
        var ui = new UiDriver(host);
        var start = Centre + new Vector2(-500, -100);

        Touch(host, 0, PointerPhase.Down, start);
        // 300 across against 10 up: the larger part wins and the smaller is dropped, giving (1,
        // 0).
        Touch(host, 0, PointerPhase.Move, start + new Vector2(300, 10));

        Assert.Equal((1, 0), (Input.GetHorizontalAxis(), Input.GetVerticalAxis()));
        var thumb = ui.CenterOf("AdaptiveStick/StickThumb");
        // The finger went 300 units, but the thumb must stop at the limit, measured from the back
        // and compared to two decimals.
        Assert.Equal(MobileAdaptiveController.MaxStickDistance, Vector2.Distance(thumb, ui.CenterOf("AdaptiveStick/StickBack")), 2);
        // Lifted at the starting point, not where the finger was, since the release alone has to
        // centre the stick.
        Touch(host, 0, PointerPhase.Up, start);
        Assert.Equal(0, Input.GetHorizontalAxis());
        Assert.False(ui.IsShown("AdaptiveStick/StickThumb"));
    }

    /// <summary>
    /// The dead zone ends somewhere between 4 and 6 units. Past it the larger offset wins, so (-40,
    /// 39) gives left, while an exact tie such as (40, 40) has no dominant axis and gives nothing.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 0, 0)]
    [InlineData(6f, 0f, 1, 0)]
    [InlineData(0f, -6f, 0, -1)]
    [InlineData(-40f, 39f, -1, 0)]
    [InlineData(40f, 40f, 0, 0)]
    [InlineData(-30f, -30f, 0, 0)]
    public void TheStick_GivesOnlyItsDominantAxis_BeyondTheDeadZone(float dx, float dy, int horizontal, int vertical)
    {
        using var host = StartLevel(GameControls.AdaptiveStick);
        // OfType drops the objects without the component, and Single fails the test unless exactly
        // one is left.
        var adaptive = host.Runtime.Objects.Select(o => o.GetComponent<MobileAdaptiveController>()).OfType<MobileAdaptiveController>().Single();
        var start = new Vector2(-400, 0) + Centre;

        // Calling the handlers directly avoids the screen conversion, so offsets near the dead
        // zone stay exact. Both calls use id 3, as one finger would.
        adaptive.OnPointerDown(new UiPointer(3, start));
        adaptive.OnPointerMove(new UiPointer(3, start + new Vector2(dx, dy)));

        Assert.Equal((horizontal, vertical), (adaptive.GetHorizontalAxis(), adaptive.GetVerticalAxis()));
    }

    [Fact]
    public void ASecondFingerOnTheJumpSide_IsIgnored()
    {
        using var host = StartLevel(GameControls.AdaptiveStick);
        var right = Centre + new Vector2(500, 0);

        Touch(host, 0, PointerPhase.Down, right);
        // A second finger comes and goes while the first stays down; its release must not end the
        // first one's jump.
        Touch(host, 1, PointerPhase.Down, right + new Vector2(100, 100));
        Touch(host, 1, PointerPhase.Up, right + new Vector2(100, 100));
        Assert.True(Input.GetJumpButton());
        Touch(host, 0, PointerPhase.Up, right);
        Assert.False(Input.GetJumpButton());
    }

    [Fact]
    public void ChoosingTheStickDuringPlay_HidesTheButtonsAtOnce()
    {
        using var host = StartLevel(GameControls.ScreenButtons);
        var ui = new UiDriver(host);

        Settings.Shared.Controls.Value = GameControls.AdaptiveStick;

        // No frame has run since the setting changed, so the swap has to happen within the
        // assignment.
        Assert.False(ui.IsShown("ScreenButtons"));
        Assert.True(ui.IsShown("AdaptiveStick"));
        Assert.Same(InputController.Shared, host.Runtime.Objects.Select(o => o.GetComponent<MobileAdaptiveController>()).OfType<MobileAdaptiveController>().Single());
    }

    [Fact]
    public void TheStickChosenInTheSettings_ShowsWhenTheMenuCloses()
    {
        using var host = StartLevel(GameControls.ScreenButtons);
        Settings.Shared.PlayerName.Value = "Ann";
        var ui = new UiDriver(host);
        ui.Press(Key.Escape);
        ui.Click("InGameMenu/Window/Settings");
        Assert.False(ui.IsShown("ScreenButtons"));

        // One step on from the screen buttons is the stick. It is chosen now but stays hidden
        // until the settings are left.
        ui.Click("Settings/Window/InputRight");
        Assert.Equal("On-screen stick", ui.Text("Settings/Window/InputMethod"));
        Assert.False(ui.IsShown("AdaptiveStick"));
        ui.Click("Settings/Window/Resume");

        Assert.True(ui.IsShown("AdaptiveStick"));
        Assert.False(ui.IsShown("ScreenButtons"));
        // The choice must also be stored, so it is read from the prefs and not from the live
        // setting.
        Assert.Equal(GameControls.AdaptiveStick, (GameControls)Prefs.GetInt("GameControls"));
    }

    [Fact]
    public void OnTheDesktop_TheKeyboardSchemeShowsNoOnScreenControls()
    {
        using var host = TestGame.Start();
        Scenes.Load("Level000");
        host.RunFrames(2);
        var ui = new UiDriver(host);

        // Both are checked because either set of controls could be left visible without the other.
        Assert.False(ui.IsShown("ScreenButtons"));
        Assert.False(ui.IsShown("AdaptiveStick"));
    }
}
