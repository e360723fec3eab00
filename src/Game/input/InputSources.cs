using Mumo.Engine;

namespace Sources.Input;

/// <summary>A source of the player's input: two axes (-1, 0, +1) and the jump button.</summary>
public interface IInputController
{
    /// <summary>+1 up, -1 down, 0 neither.</summary>
    int GetVerticalAxis();

    /// <summary>+1 right, -1 left, 0 neither.</summary>
    int GetHorizontalAxis();

    /// <summary>True while the jump button is held.</summary>
    bool GetJumpButton();

    /// <summary>An inactive source answers 0, 0 and false whatever the player does.</summary>
    void SetActive(bool active);
}

/// <summary>The player's keys (at first the arrows to steer, Space or either Ctrl to jump).</summary>
public sealed class InputKeyboard : IInputController
{
    private bool _active = true;

    /// <inheritdoc/>
    public int GetVerticalAxis() => Axis(GameAction.Up, GameAction.Down);

    /// <inheritdoc/>
    public int GetHorizontalAxis() => Axis(GameAction.Right, GameAction.Left);

    /// <inheritdoc/>
    public bool GetJumpButton() => Keyboard is { } k && KeyBindings.Shared.KeyHeld(k, GameAction.Jump);

    /// <inheritdoc/>
    public void SetActive(bool active) => _active = active;

    /// <inheritdoc/>
    public override string ToString() => nameof(InputKeyboard);

    private KeyboardDevice? Keyboard => _active ? KeyboardDevice.Current : null;

    private int Axis(GameAction plus, GameAction minus)
    {
        if (Keyboard is not { } k)
        {
            return 0;
        }
        var keys = KeyBindings.Shared;
        return (keys.KeyHeld(k, plus) ? 1 : 0) - (keys.KeyHeld(k, minus) ? 1 : 0);
    }
}

/// <summary>
/// The player's pad buttons (at first the d-pad) and the left stick steer (a dead zone of 0.1,
/// then full); at first the south button jumps.
/// </summary>
public sealed class GamePadController : IInputController
{
    /// <summary>Stick values up to this size count as centred.</summary>
    private const float StickDeadZone = 0.1f;

    private bool _active = true;

    /// <inheritdoc/>
    public int GetVerticalAxis() =>
        Pad is { } p ? Math.Sign(Held(p, GameAction.Up) - Held(p, GameAction.Down) + Normalize(p.LeftStick.Y)) : 0;

    /// <inheritdoc/>
    public int GetHorizontalAxis() =>
        Pad is { } p ? Math.Sign(Held(p, GameAction.Right) - Held(p, GameAction.Left) + Normalize(p.LeftStick.X)) : 0;

    /// <inheritdoc/>
    public bool GetJumpButton() => Pad is { } p && Held(p, GameAction.Jump) != 0;

    /// <inheritdoc/>
    public void SetActive(bool active) => _active = active;

    /// <inheritdoc/>
    public override string ToString() => nameof(GamePadController);

    /// <summary>A stick axis counted as -1, 0 or +1: full outside the dead zone.</summary>
    internal static int Normalize(float a)
    {
        var s = MathF.Sign(a);
        return s != 0 && a / s > StickDeadZone ? s : 0;
    }

    private GamepadDevice? Pad => _active ? GamepadDevice.Current : null;

    private static int Held(GamepadDevice pad, GameAction action) => KeyBindings.Shared.ButtonHeld(pad, action) ? 1 : 0;
}

/// <summary>A source that never steers or jumps.</summary>
public sealed class EmptyController : IInputController
{
    /// <inheritdoc/>
    public int GetVerticalAxis() => 0;

    /// <inheritdoc/>
    public int GetHorizontalAxis() => 0;

    /// <inheritdoc/>
    public bool GetJumpButton() => false;

    /// <inheritdoc/>
    public void SetActive(bool active)
    {
    }

    /// <inheritdoc/>
    public override string ToString() => nameof(EmptyController);
}
