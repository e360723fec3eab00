using Mumo.Engine;
using Sources.Game;

namespace Sources.Input;

/// <summary>
/// The shared input: the source in use, whether input is on, and the jump latch that turns a held
/// jump button into single presses.
/// </summary>
public sealed class InputController
{
    private static readonly RuntimeLocal<InputController> _instance = new(() => new InputController());

    private IInputController _shared = new InputKeyboard();
    private bool _active = true;
    private bool _wasJumpPressed;

    /// <summary>The shared object, made on first use.</summary>
    public static InputController Instance => _instance.Value;

    /// <summary>The source in use; all readers of the axes go through it.</summary>
    public static IInputController Shared => Instance._shared;

    /// <summary>Makes <paramref name="c"/> the source in use (nothing gives an empty source).</summary>
    public void Init(IInputController? c)
    {
        _wasJumpPressed = false;
        _shared.SetActive(false);
        _shared = c ?? new EmptyController();
        _shared.SetActive(_active);
        Log.Info("Init controller:" + _shared);
    }

    /// <summary>Switches input on or off; a real change clears the jump latch.</summary>
    public void SetActive(bool active)
    {
        if (active == _active)
        {
            return;
        }
        _wasJumpPressed = false;
        _active = active;
        _shared.SetActive(active);
    }

    /// <summary>Releases the jump latch once the button is up; the hero calls it once per frame.</summary>
    public void Update()
    {
        if (!_shared.GetJumpButton())
        {
            _wasJumpPressed = false;
        }
    }

    /// <summary>True once per press of the jump button, to the first caller that asks while it is held.</summary>
    public bool GetJumpPressed()
    {
        if (_wasJumpPressed)
        {
            return false;
        }
        _wasJumpPressed = _shared.GetJumpButton();
        return _wasJumpPressed;
    }
}

/// <summary>Tells when a gamepad is connected or removed.</summary>
public sealed class ControllerDetector
{
    private bool _connected;

    /// <summary>Raised with the new state when a check finds a change.</summary>
    public event Action<bool>? OnConnectionChanged;

    /// <summary>Looks for a gamepad; raises the event only on a change.</summary>
    public void CheckController()
    {
        var connected = GamepadDevice.Current is not null;
        if (connected == _connected)
        {
            return;
        }
        _connected = connected;
        Log.Info(connected ? "controller connected: " + Settings.GetJoystickName() : "controller disconnected");
        OnConnectionChanged?.Invoke(connected);
    }
}
