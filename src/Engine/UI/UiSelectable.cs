using System.Numerics;

namespace Mumo.Engine;

/// <summary>A direction of keyboard and gamepad navigation.</summary>
public enum UiDirection
{
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// An element the player can select with the arrows or the d-pad and press with a pointer or a
/// submit key (Enter, Space, the pad's south button). The pressed look shows from the press; the
/// press acts when it ends over the element.
/// </summary>
public abstract class UiSelectable : UiElement, IUiPointerHandler
{
    private readonly HashSet<int> _pointersDown = [];

    /// <summary>Whether it can be pressed; a disabled element is skipped by navigation.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether arrows and the d-pad can select it.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>
    /// Takes a direction before navigation does (a row that changes a value with left and right);
    /// returns true when it used it.
    /// </summary>
    public Func<UiDirection, bool>? OnMove { get; set; }

    /// <inheritdoc/>
    public override bool BlocksPointer => true;

    /// <summary>True while a pointer or submit key holds it down.</summary>
    public bool IsPressed => _pointersDown.Count > 0;

    /// <summary>True while the mouse is over it.</summary>
    public bool IsHovered => UiSystem.Current.Hovered == this;

    /// <summary>True while it is the selection.</summary>
    public bool IsSelected => UiSystem.Current.Selected == this;

    /// <summary>True when it is shown and can be pressed.</summary>
    public bool IsUsable => IsActiveAndEnabled && Interactable;

    /// <summary>Makes this the selection.</summary>
    public void Select() => UiSystem.Current.Select(this);

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerDown(UiPointer pointer)
    {
        if (!Interactable)
        {
            return;
        }
        _pointersDown.Add(pointer.PointerId);
        // A pointer moves the selection to what it pressed, if the keys could reach it too.
        if (pointer.PointerId != UiPointer.SubmitKeyId && Navigable)
        {
            Select();
        }
    }

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerDrag(UiPointer pointer)
    {
    }

    /// <inheritdoc/>
    void IUiPointerHandler.OnPointerUp(UiPointer pointer, bool inside)
    {
        if (_pointersDown.Remove(pointer.PointerId) && inside && IsUsable)
        {
            Press();
        }
    }

    /// <summary>What a finished press does.</summary>
    protected abstract void Press();

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        _pointersDown.Clear();
    }

    internal static Vector2 Step(UiDirection direction) => direction switch
    {
        UiDirection.Up => Vector2.UnitY,
        UiDirection.Down => -Vector2.UnitY,
        UiDirection.Left => -Vector2.UnitX,
        _ => Vector2.UnitX,
    };
}

/// <summary>A pill-shaped button with normal, hover, pressed and disabled looks and a click event.</summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Fill at rest.</summary>
    public Color Normal { get; set; } = Color.FromHex("#2E4A6E");

    /// <summary>Fill under the mouse.</summary>
    public Color Hover { get; set; } = Color.FromHex("#3D6190");

    /// <summary>Fill while held down.</summary>
    public Color Pressed { get; set; } = Color.FromHex("#1E3350");

    /// <summary>Fill when it can't be pressed.</summary>
    public Color Disabled { get; set; } = Color.FromHex("#4A5360").WithAlpha(0.6f);

    /// <summary>Corner radius in canvas units; half the height or more makes a pill.</summary>
    public float CornerRadius { get; set; } = 999f;

    /// <summary>The button was pressed and released over it (or submitted while selected).</summary>
    public event Action? OnClick;

    /// <summary>
    /// The fill for the button's state now. Only one button is lit at a time: the selection while
    /// the keys or the pad are in use, the one under the mouse while it is.
    /// </summary>
    public Color CurrentColor => !Interactable ? Disabled : IsPressed ? Pressed : IsLit ? Hover : Normal;

    private bool IsLit => UiSystem.Current.ShowSelection ? IsSelected : IsHovered;

    /// <summary>Runs the click as a press would.</summary>
    public void Click()
    {
        if (IsUsable)
        {
            OnClick?.Invoke();
        }
    }

    /// <inheritdoc/>
    protected override void Press() => OnClick?.Invoke();
}
