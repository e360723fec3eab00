using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>Copies the window's keyboard and the first gamepad into the game's devices before each frame.</summary>
internal sealed class DeviceReader
{
    private const int FirstGamepad = 0;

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
        (Key.F11, KeyboardKey.F11),
        (Key.R, KeyboardKey.R),
    ];

    public void Read(DeviceState devices)
    {
        if (devices.Keyboard is { } keyboard)
        {
            foreach (var (key, raylibKey) in _keys)
            {
                keyboard.Set(key, Rl.IsKeyDown(raylibKey));
            }
        }

        if (!Rl.IsGamepadAvailable(FirstGamepad))
        {
            devices.Gamepad = null;
            return;
        }
        var name = Rl.GetGamepadName_(FirstGamepad) ?? "";
        if (devices.Gamepad?.Name != name)
        {
            devices.Gamepad = new GamepadDevice(name);
        }
        var pad = devices.Gamepad;
        pad.DpadUp = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceUp);
        pad.DpadDown = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceDown);
        pad.DpadLeft = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceLeft);
        pad.DpadRight = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.LeftFaceRight);
        pad.ButtonSouth = Rl.IsGamepadButtonDown(FirstGamepad, GamepadButton.RightFaceDown);
        // The pad reports +y down; the game wants +y up.
        pad.LeftStick = new Vector2(
            Rl.GetGamepadAxisMovement(FirstGamepad, GamepadAxis.LeftX),
            -Rl.GetGamepadAxisMovement(FirstGamepad, GamepadAxis.LeftY));
    }
}
