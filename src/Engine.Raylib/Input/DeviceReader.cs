/*
 * Polls raylib once per call to Read and writes what it finds into the DeviceState passed in: keys
 * and typed characters, then the mouse, then gamepad 0. Keys and pad buttons are copied as held or
 * not held, while the mouse becomes Down, Move and Up events, worked out by comparing this frame's
 * button with the one remembered from the last call. Presses too short for that comparison come
 * from raylib's key queue and, for the mouse, from QuickClicks. The mouse is handled before the
 * gamepad because Read returns early when no pad is connected.
 */
using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>Copies the window's keyboard and the first gamepad into the game's devices before each frame.</summary>
internal sealed class DeviceReader : IDisposable
{
    private const int FirstGamepad = 0;

    /// <summary>
    /// Both passes over the keyboard use this table, so a key without a row here never reaches the
    /// game, whether held or tapped.
    /// </summary>
    private static readonly (Key Key, KeyboardKey RaylibKey)[] _keys =
    [
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Space, KeyboardKey.Space),
        (Key.LeftCtrl, KeyboardKey.LeftControl),
        (Key.RightCtrl, KeyboardKey.RightControl),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab),
        (Key.F11, KeyboardKey.F11),
        (Key.R, KeyboardKey.R),
        (Key.A, KeyboardKey.A),
        (Key.B, KeyboardKey.B),
        (Key.C, KeyboardKey.C),
        (Key.D, KeyboardKey.D),
        (Key.E, KeyboardKey.E),
        (Key.F, KeyboardKey.F),
        (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I),
        (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M),
        (Key.N, KeyboardKey.N),
        (Key.O, KeyboardKey.O),
        (Key.P, KeyboardKey.P),
        (Key.Q, KeyboardKey.Q),
        (Key.S, KeyboardKey.S),
        (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V),
        (Key.W, KeyboardKey.W),
        (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.D0, KeyboardKey.Zero),
        (Key.D1, KeyboardKey.One),
        (Key.D2, KeyboardKey.Two),
        (Key.D3, KeyboardKey.Three),
        (Key.D4, KeyboardKey.Four),
        (Key.D5, KeyboardKey.Five),
        (Key.D6, KeyboardKey.Six),
        (Key.D7, KeyboardKey.Seven),
        (Key.D8, KeyboardKey.Eight),
        (Key.D9, KeyboardKey.Nine),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt),
        (Key.Period, KeyboardKey.Period),
    ];

    /// <summary>
    /// Null where the X server can't be listened to; the mouse then works from the polled button
    /// state alone. Owned here and closed by Dispose.
    /// </summary>
    private readonly QuickClicks? _quickClicks = QuickClicks.Open();
    /// <summary>
    /// The left button as the previous ReadMouse saw it.
    /// </summary>
    private bool _mouseDown;

    public void Dispose() => _quickClicks?.Dispose();

    public void Read(DeviceState devices)
    {
        if (devices.Keyboard is { } keyboard)
        {
            // A key pressed and let go since the last frame is only in the window's queue of presses.
            for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed())
            {
                // FindIndex gives -1 for a key outside the table, and the pattern both names the
                // result and rejects that case.
                if (Array.FindIndex(_keys, k => (int)k.RaylibKey == pressed) is var i and >= 0)
                {
                    // Must come before the loop over held keys. A tapped key gets true here and
                    // false there within one call; in the opposite order it would stay down until
                    // the next Read.
                    keyboard.Set(_keys[i].Key, true);
                }
            }
            foreach (var (key, raylibKey) in _keys)
            {
                keyboard.Set(key, Rl.IsKeyDown(raylibKey));
            }
            for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            {
                // Characters beyond the basic plane are not drawn by the interface's font.
                if (c <= char.MaxValue)
                {
                    // The cast loses nothing after the check: U+00E9 (233) is kept, while U+1F600
                    // (128512) is above 65535 and dropped.
                    devices.TypedText.Add((char)c);
                }
            }
        }
        ReadMouse(devices);

        if (!Rl.IsGamepadAvailable(FirstGamepad))
        {
            devices.Gamepad = null;
            return;
        }
        var name = Rl.GetGamepadName_(FirstGamepad) ?? "";
        // With no device yet the left side is null, which differs even from an empty name, so a
        // nameless pad still gets a device. While the name stays the same, the same object is
        // updated.
        if (devices.Gamepad?.Name != name)
        {
            devices.Gamepad = new GamepadDevice(name);
        }
        var pad = devices.Gamepad;
        pad.DpadUp = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceUp);
        pad.DpadDown = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceDown);
        pad.DpadLeft = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceLeft);
        pad.DpadRight = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceRight);
        // Face buttons are matched by position, not by printed label: the lowest one is south.
        pad.ButtonSouth = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightFaceDown);
        pad.ButtonEast = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightFaceRight);
        pad.ButtonStart = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.MiddleRight);
        pad.ButtonWest = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightFaceLeft);
        pad.ButtonNorth = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightFaceUp);
        pad.ButtonSelect = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.MiddleLeft);
        pad.LeftShoulder = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftTrigger1);
        pad.RightShoulder = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightTrigger1);
        // The pad reports +y down; the game wants +y up.
        pad.LeftStick = new Vector2(
            Rl.GetGamepadAxisMovement(FirstGamepad, GamepadAxis.LeftX),
            -Rl.GetGamepadAxisMovement(FirstGamepad, GamepadAxis.LeftY));
    }

    /// <summary>
    /// The mouse as pointer <see cref="PointerEvent.MouseId"/>. raylib also reports the desktop
    /// mouse as touch point 0, so touches are not read here.
    /// </summary>
    private void ReadMouse(DeviceState devices)
    {
        var at = Rl.GetMousePosition();
        // Compared before the stored position is overwritten on the next line; a first reading,
        // with nothing stored, counts as moved.
        var moved = devices.MousePosition is not { } last || last != at;
        devices.MousePosition = at;
        var down = Rl.IsMouseButtonDown(MouseButton.Left);
        // Asked on every call, even while the button is held, because TakeClick also empties the
        // event queue and resets its counts; a skipped call would let an old click surface later.
        // It hears clicks anywhere on the desktop, hence the focus and cursor checks below.
        var quick = _quickClicks?.TakeClick() == true;
        // One branch at most runs per frame, so a press that comes with movement gives only a
        // Down, at the new position.
        if (down && !_mouseDown)
        {
            devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        }
        else if (down && moved)
        {
            devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Move, at));
        }
        else if (!down && _mouseDown)
        {
            devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        }
        else if (!down && quick && Rl.IsWindowFocused() && Rl.IsCursorOnScreen())
        {
            // Down and up again since the last frame: the window's state never showed it.
            devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
            devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        }
        // Updated last, since the branches above need the old value. After a quick click it stays
        // false, so the next frame adds no second Up.
        _mouseDown = down;
    }
}
