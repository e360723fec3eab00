using System.Numerics;

namespace Mumo.Engine;

/// <summary>Keyboard keys the game reads.</summary>
public enum Key
{
    Left,
    Right,
    Up,
    Down,
    Space,
    LeftCtrl,
    RightCtrl,
    Enter,
    Escape,
    Backspace,
    F11,
    R,
}

/// <summary>The state of one keyboard, filled by the host before each frame.</summary>
public sealed class KeyboardDevice
{
    private readonly HashSet<Key> _held = [];

    /// <summary>The current keyboard, or null when there is none.</summary>
    public static KeyboardDevice? Current => Runtime.Current.Devices.Keyboard;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsPressed(Key key) => _held.Contains(key);

    /// <summary>Presses or releases a key (hosts and input scripts).</summary>
    public void Set(Key key, bool held)
    {
        if (held)
        {
            _held.Add(key);
        }
        else
        {
            _held.Remove(key);
        }
    }

    /// <summary>Releases every key.</summary>
    public void ReleaseAll() => _held.Clear();
}

/// <summary>The state of one gamepad, filled by the host before each frame.</summary>
public sealed class GamepadDevice(string name)
{
    /// <summary>The current gamepad, or null when none is connected.</summary>
    public static GamepadDevice? Current => Runtime.Current.Devices.Gamepad;

    /// <summary>The pad's name as the system reports it.</summary>
    public string Name { get; } = name;

    public bool DpadUp { get; set; }

    public bool DpadDown { get; set; }

    public bool DpadLeft { get; set; }

    public bool DpadRight { get; set; }

    /// <summary>The left stick, each axis in [-1, 1], +y up.</summary>
    public Vector2 LeftStick { get; set; }

    /// <summary>The bottom face button.</summary>
    public bool ButtonSouth { get; set; }
}

/// <summary>The input devices of one running game.</summary>
public sealed class DeviceState
{
    /// <summary>The keyboard, or null on a machine without one.</summary>
    public KeyboardDevice? Keyboard { get; set; } = new();

    /// <summary>The connected gamepad, or null.</summary>
    public GamepadDevice? Gamepad { get; set; }
}
