using System.Collections;
using Mumo.Engine;
using Sources.Game;
using Sources.Platform;

namespace Sources.Input;

/// <summary>A source that answers with whichever of its sources is pushed: the sum's sign of the axes, and jump from any.</summary>
public sealed class CombinedInput(params IInputController[] sources) : IInputController
{
    // Asked every frame: plain loops, which leave no garbage.

    /// <inheritdoc/>
    public int GetVerticalAxis()
    {
        var sum = 0;
        foreach (var s in sources)
        {
            sum += s.GetVerticalAxis();
        }
        return Math.Sign(sum);
    }

    /// <inheritdoc/>
    public int GetHorizontalAxis()
    {
        var sum = 0;
        foreach (var s in sources)
        {
            sum += s.GetHorizontalAxis();
        }
        return Math.Sign(sum);
    }

    /// <inheritdoc/>
    public bool GetJumpButton()
    {
        foreach (var s in sources)
        {
            if (s.GetJumpButton())
            {
                return true;
            }
        }
        return false;
    }

    /// <inheritdoc/>
    public void SetActive(bool active)
    {
        foreach (var s in sources)
        {
            s.SetActive(active);
        }
    }

    /// <summary>True when <paramref name="source"/> is one of the sources it answers with.</summary>
    public bool Hears(IInputController source) => sources.Contains(source);

    /// <inheritdoc/>
    public override string ToString() => string.Join("+", sources.Select(s => s.ToString()));
}

/// <summary>
/// Makes the chosen control scheme the game's input inside a level, follows changes of the
/// setting, and once a second of real time looks for a gamepad being connected (which switches to
/// it) or removed (which switches back). It carries the level's on-screen controls, shown only
/// while their scheme is the input. On a machine with a keyboard every scheme hears the keyboard
/// and a gamepad, so a pad plugged in before the level works at once and no choice in the
/// settings takes the keys away.
/// </summary>
public sealed class GameInputBehaviour : Component
{
    /// <summary>Seconds of real time between two looks for a gamepad.</summary>
    private const float PollSeconds = 1f;

    private readonly Dictionary<GameControls, IInputController> _map = [];
    private readonly ControllerDetector _controllerDetector = new();
    private MobileAdaptiveController _adaptive = null!;
    private MobileController _buttons = null!;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        (_buttons, _adaptive) = OnScreenControls.Build(Transform);
        _adaptive.SceneObject.SetActive(false);
        _buttons.SceneObject.SetActive(false);
        if (IPlatform.Shared.IsMobile())
        {
            _map[GameControls.Keyboard] = new InputKeyboard();
            _map[GameControls.ScreenButtons] = _buttons;
            _map[GameControls.AdaptiveStick] = _adaptive;
            _map[GameControls.GamePad] = new GamePadController();
        }
        else
        {
            // Beside a keyboard every scheme hears it, and the pad: a choice adds, never takes away.
            _map[GameControls.Keyboard] = new CombinedInput(new InputKeyboard(), new GamePadController());
            _map[GameControls.ScreenButtons] = new CombinedInput(new InputKeyboard(), new GamePadController(), _buttons);
            _map[GameControls.AdaptiveStick] = new CombinedInput(new InputKeyboard(), new GamePadController(), _adaptive);
            _map[GameControls.GamePad] = new CombinedInput(new InputKeyboard(), new GamePadController());
        }
        var controls = Settings.Shared.Controls;
        controls.OnChange += OnControlsChanged;
        OnControlsChanged(controls.Value);
        _controllerDetector.CheckController();
        // A pad chosen but unplugged since (between levels) hands over as if it went now.
        if (!Settings.HasController())
        {
            OnControllerConnected(false);
        }
        _controllerDetector.OnConnectionChanged += OnControllerConnected;
        StartSequence(Poll());
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        Settings.Shared.Controls.OnChange -= OnControlsChanged;
        InputController.Instance.Init(null);
    }

    private void OnControlsChanged(GameControls value) => InputController.Instance.Init(_map[value]);

    private void OnControllerConnected(bool connected)
    {
        var controls = Settings.Shared.Controls;
        if (connected)
        {
            controls.Value = GameControls.GamePad;
        }
        else if (controls.Value == GameControls.GamePad)
        {
            controls.Value = IPlatform.Shared.IsMobile() ? GameControls.ScreenButtons : Settings.GetAvailableControls()[0];
        }
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            _controllerDetector.CheckController();
            yield return Wait.RealSeconds(PollSeconds);
        }
    }
}
