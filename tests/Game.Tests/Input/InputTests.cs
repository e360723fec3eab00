/*
 * Checks the keyboard and gamepad sources one by one, then the jump latch in InputController and
 * the pad detector. The tests set keys and pads on a HeadlessHost and call the objects directly,
 * without loading a level. GetJumpPressed uses up a press, so the order of its calls and of Update
 * matters in the latch tests.
 */
using Sources.Input;

namespace Mumo.Game.Tests.Input;

public class InputSourceTests
{
    [Theory]
    [InlineData(new[] { Key.Left, Key.Right }, 0)]
    [InlineData(new[] { Key.Right }, 1)]
    [InlineData(new[] { Key.Left }, -1)]
    [InlineData(new Key[0], 0)]
    public void Keyboard_OppositeKeysCancel(Key[] held, int expected)
    {
        using var host = new HeadlessHost();
        foreach (var k in held)
        {
            host.Keyboard.Set(k, true);
        }
        Assert.Equal(expected, new InputKeyboard().GetHorizontalAxis());
    }

    /// <summary>
    /// The edge belongs to the dead zone: 0.1 gives 0 and 0.11 already gives a full 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.11f, 1)]
    [InlineData(-0.11f, -1)]
    [InlineData(0f, 0)]
    public void Stick_HasADeadZoneOfATenth_ThenCountsFully(float value, int expected) =>
        Assert.Equal(expected, GamePadController.Normalize(value));

    /// <summary>
    /// The stick is first reduced to -1, 0 or 1 and then added to the D-pad. Right with -0.5 is 1 -
    /// 1 = 0; right with 0.5 is 1 + 1 = 2, whose sign is 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, -0.5f, 0)]
    [InlineData(true, false, 0.5f, 1)]
    [InlineData(true, true, 0f, 0)]
    [InlineData(false, false, -1f, -1)]
    public void DpadAndStick_AddUpToTheirSign(bool right, bool left, float stickX, int expected)
    {
        using var host = new HeadlessHost();
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad") { DpadRight = right, DpadLeft = left, LeftStick = new Vector2(stickX, 0) };
        Assert.Equal(expected, new GamePadController().GetHorizontalAxis());
    }

    [Fact]
    public void InactiveSources_AnswerNothing_EvenWithKeysHeld()
    {
        using var host = new HeadlessHost();
        host.Keyboard.Set(Key.Up, true);
        host.Keyboard.Set(Key.Space, true);
        // Key and pad buttons are held before the sources are switched off, so the empty answers
        // come from SetActive alone.
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad") { DpadUp = true, ButtonSouth = true };
        var keyboard = new InputKeyboard();
        var pad = new GamePadController();
        keyboard.SetActive(false);
        pad.SetActive(false);
        Assert.Equal((0, false), (keyboard.GetVerticalAxis(), keyboard.GetJumpButton()));
        Assert.Equal((0, false), (pad.GetVerticalAxis(), pad.GetJumpButton()));
    }

    [Fact]
    public void KeyboardOnAMachineWithoutOne_AnswersNothing()
    {
        using var host = new HeadlessHost();
        // A missing keyboard device must read as no input, not raise an exception.
        host.Runtime.Devices.Keyboard = null;
        Assert.Equal(0, new InputKeyboard().GetHorizontalAxis());
    }
}

/// <summary>
/// A press is handed out once. The latch opens again when the button is seen released, the source
/// is replaced, or the input is really switched off and on.
/// </summary>
public class JumpLatchTests
{
    [Fact]
    public void HeldJump_IsOnePress_UntilReleasedAndPressedAgain()
    {
        using var host = new HeadlessHost();
        var input = InputController.Instance;
        host.Keyboard.Set(Key.Space, true);
        Assert.True(input.GetJumpPressed());
        Assert.False(input.GetJumpPressed());
        // Update with the key still down must not open the latch.
        input.Update();
        Assert.False(input.GetJumpPressed());

        host.Keyboard.Set(Key.Space, false);
        // This Update is what sees the key up. Without it, the input would be polled only while
        // the key is down and could not tell a second press from a long one.
        input.Update();
        host.Keyboard.Set(Key.Space, true);
        Assert.True(input.GetJumpPressed());
    }

    [Fact]
    public void PressNobodyAskedAbout_StaysAvailableWhileHeld()
    {
        using var host = new HeadlessHost();
        var input = InputController.Instance;
        host.Keyboard.Set(Key.LeftCtrl, true);
        // Update alone doesn't use up a press; only a caller's question does.
        for (var i = 0; i < 10; i++)
        {
            input.Update();
        }
        Assert.True(input.GetJumpPressed());
    }

    [Fact]
    public void InitOrARealSwitch_CountsAHeldButtonAsANewPress_ButTheSameSwitchDoesNot()
    {
        using var host = new HeadlessHost();
        var input = InputController.Instance;
        host.Keyboard.Set(Key.Space, true);
        Assert.True(input.GetJumpPressed());

        // The input is already active, so this changes nothing and the used press stays used.
        input.SetActive(true);
        Assert.False(input.GetJumpPressed());

        // Off and on again is a real change, so the held key counts once more.
        input.SetActive(false);
        input.SetActive(true);
        Assert.True(input.GetJumpPressed());

        // A new source also clears the latch, even though it reads the same held key.
        input.Init(new InputKeyboard());
        Assert.True(input.GetJumpPressed());
    }

    [Fact]
    public void InitWithNothing_MakesEveryAnswerEmpty()
    {
        using var host = new HeadlessHost();
        host.Keyboard.Set(Key.Right, true);
        host.Keyboard.Set(Key.Space, true);
        // Null is a permitted source: the controller then answers 0 and false, whatever is held.
        InputController.Instance.Init(null);
        Assert.Equal(0, InputController.Shared.GetHorizontalAxis());
        Assert.False(InputController.Instance.GetJumpPressed());
    }

    [Fact]
    public void SourceSetWhileInputIsOff_StartsOff()
    {
        using var host = new HeadlessHost();
        host.Keyboard.Set(Key.Right, true);
        // The switch-off comes before Init, so the new source has to take over the controller's
        // inactive state.
        InputController.Instance.SetActive(false);
        InputController.Instance.Init(new InputKeyboard());
        Assert.Equal(0, InputController.Shared.GetHorizontalAxis());
    }

    [Fact]
    public void ControllerDetector_ReportsOnlyChanges()
    {
        using var host = new HeadlessHost();
        var detector = new ControllerDetector();
        var heard = new List<bool>();
        detector.OnConnectionChanged += heard.Add;
        // With no pad at the start, the first check reports nothing: the detector begins as
        // disconnected.
        detector.CheckController();
        host.Runtime.Devices.Gamepad = new GamepadDevice("pad");
        detector.CheckController();
        // The second check with the same pad is silent, which is why the list holds one true and
        // not two.
        detector.CheckController();
        host.Runtime.Devices.Gamepad = null;
        detector.CheckController();
        Assert.Equal([true, false], heard);
    }
}
