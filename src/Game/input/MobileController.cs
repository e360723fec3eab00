using Mumo.Engine;

namespace Sources.Input;

/// <summary>
/// Five on-screen buttons: jump, left, right, up and down. A button counts as held from the moment
/// a pointer goes down on it until that pointer goes up, so left and right held together cancel.
/// </summary>
public sealed class MobileController : Component, IInputController
{
    public UiEventTrigger buttonJump = null!;
    public UiEventTrigger buttonLeft = null!;
    public UiEventTrigger buttonRight = null!;
    public UiEventTrigger buttonUp = null!;
    public UiEventTrigger buttonDown = null!;

    private bool _jump;
    private int _axisX;
    private int _axisY;

    /// <inheritdoc/>
    public int GetVerticalAxis() => _axisY;

    /// <inheritdoc/>
    public int GetHorizontalAxis() => _axisX;

    /// <inheritdoc/>
    public bool GetJumpButton() => _jump;

    /// <summary>Shows or hides the buttons.</summary>
    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <inheritdoc/>
    public override string ToString() => nameof(MobileController);

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Bind(buttonJump, () => _jump = true, () => _jump = false);
        Bind(buttonLeft, () => _axisX -= 1, () => _axisX += 1);
        Bind(buttonRight, () => _axisX += 1, () => _axisX -= 1);
        Bind(buttonUp, () => _axisY += 1, () => _axisY -= 1);
        Bind(buttonDown, () => _axisY -= 1, () => _axisY += 1);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _jump = false;
        _axisX = 0;
        _axisY = 0;
    }

    private static void Bind(UiEventTrigger button, Action down, Action up)
    {
        button.PointerDown += _ => down();
        button.PointerUp += _ => up();
    }
}
