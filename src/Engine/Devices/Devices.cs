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
    Delete,
    Home,
    End,
    Tab,
    F11,
    R,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    LeftShift,
    RightShift,
    LeftAlt,
    RightAlt,
    Period,
}

/// <summary>
/// The state of one keyboard, filled by the host before each frame. A key pressed and released
/// again before the frame that would see it (a tap shorter than a frame) still reads as held for
/// that one frame, so no press is lost between two frames.
/// </summary>
public sealed class KeyboardDevice
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _downSinceFrame = [];
    private readonly HashSet<Key> _tapped = [];
    private readonly HashSet<Key> _releaseAfterFrame = [];

    /// <summary>The current keyboard, or null when there is none.</summary>
    public static KeyboardDevice? Current => Runtime.Current.Devices.Keyboard;

    /// <summary>True while <paramref name="key"/> is held.</summary>
    public bool IsPressed(Key key) => _held.Contains(key);

    /// <summary>Presses or releases a key (hosts and input scripts).</summary>
    public void Set(Key key, bool held)
    {
        if (held)
        {
            _releaseAfterFrame.Remove(key);
            if (_held.Add(key))
            {
                _downSinceFrame.Add(key);
            }
        }
        else if (_held.Remove(key) && _downSinceFrame.Remove(key))
        {
            // Down and up again before any frame saw it: the next frame sees it held.
            _tapped.Add(key);
        }
    }

    /// <summary>Releases every key.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _downSinceFrame.Clear();
        _tapped.Clear();
        _releaseAfterFrame.Clear();
    }

    /// <summary>Called as a frame begins: the taps since the last frame are held for this one.</summary>
    internal void BeginFrame()
    {
        foreach (var key in _tapped)
        {
            if (_held.Add(key))
            {
                _releaseAfterFrame.Add(key);
            }
        }
        _tapped.Clear();
        _downSinceFrame.Clear();
    }

    /// <summary>Called when a frame has read the keys: the taps it saw are let go.</summary>
    internal void EndFrame()
    {
        foreach (var key in _releaseAfterFrame)
        {
            _held.Remove(key);
        }
        _releaseAfterFrame.Clear();
    }
}

/// <summary>Buttons of a gamepad, by where they sit on the pad.</summary>
public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    South,
    East,
    West,
    North,
    Start,
    Select,
    LeftShoulder,
    RightShoulder,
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

    /// <summary>The right face button ("back" in menus).</summary>
    public bool ButtonEast { get; set; }

    /// <summary>The start button.</summary>
    public bool ButtonStart { get; set; }

    /// <summary>The left face button.</summary>
    public bool ButtonWest { get; set; }

    /// <summary>The top face button.</summary>
    public bool ButtonNorth { get; set; }

    /// <summary>The select (back, view) button.</summary>
    public bool ButtonSelect { get; set; }

    public bool LeftShoulder { get; set; }

    public bool RightShoulder { get; set; }

    /// <summary>True while <paramref name="button"/> is held.</summary>
    public bool IsPressed(PadButton button) => button switch
    {
        PadButton.DpadUp => DpadUp,
        PadButton.DpadDown => DpadDown,
        PadButton.DpadLeft => DpadLeft,
        PadButton.DpadRight => DpadRight,
        PadButton.South => ButtonSouth,
        PadButton.East => ButtonEast,
        PadButton.West => ButtonWest,
        PadButton.North => ButtonNorth,
        PadButton.Start => ButtonStart,
        PadButton.Select => ButtonSelect,
        PadButton.LeftShoulder => LeftShoulder,
        _ => RightShoulder,
    };

    /// <summary>Presses or releases a button (hosts and tests).</summary>
    public void Set(PadButton button, bool held)
    {
        switch (button)
        {
            case PadButton.DpadUp: DpadUp = held; break;
            case PadButton.DpadDown: DpadDown = held; break;
            case PadButton.DpadLeft: DpadLeft = held; break;
            case PadButton.DpadRight: DpadRight = held; break;
            case PadButton.South: ButtonSouth = held; break;
            case PadButton.East: ButtonEast = held; break;
            case PadButton.West: ButtonWest = held; break;
            case PadButton.North: ButtonNorth = held; break;
            case PadButton.Start: ButtonStart = held; break;
            case PadButton.Select: ButtonSelect = held; break;
            case PadButton.LeftShoulder: LeftShoulder = held; break;
            default: RightShoulder = held; break;
        }
    }
}

/// <summary>What a pointer did.</summary>
public enum PointerPhase
{
    Down,
    Move,
    Up,
    Cancel,
}

/// <summary>
/// One pointer event in window pixels (y down). The mouse is <see cref="PointerEvent.MouseId"/>;
/// touches count from 0.
/// </summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, System.Numerics.Vector2 Position)
{
    /// <summary>The pointer id of the mouse.</summary>
    public const int MouseId = -1;
}

/// <summary>The input devices of one running game.</summary>
public sealed class DeviceState
{
    /// <summary>The keyboard, or null on a machine without one.</summary>
    public KeyboardDevice? Keyboard { get; set; } = new();

    /// <summary>The connected gamepad, or null.</summary>
    public GamepadDevice? Gamepad { get; set; }

    /// <summary>Pointer events since the last frame, in order; the interface takes them at the start of the frame.</summary>
    public List<PointerEvent> PointerEvents { get; } = [];

    /// <summary>Characters typed since the last frame, in order; the interface takes them at the start of the frame.</summary>
    public List<char> TypedText { get; } = [];

    /// <summary>Where the mouse is, in window pixels (y down), or null when there is no mouse.</summary>
    public Vector2? MousePosition { get; set; }
}
