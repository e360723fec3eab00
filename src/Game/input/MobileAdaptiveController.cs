using System.Numerics;
using Mumo.Engine;

namespace Sources.Input;

/// <summary>
/// A floating stick and a floating jump button. A touch on the left half of the screen puts the
/// stick under the finger and steers by dragging; a touch on the right half shows the jump button
/// under the finger and holds jump until that finger is lifted. Each side follows one finger at a
/// time. The stick gives one axis at a time, the one it is pushed along most.
/// </summary>
public sealed class MobileAdaptiveController : Component, IInputController
{
    /// <summary>Marks a side with no pointer; any id above it is a pointer.</summary>
    public const int UnsetPointerId = -100;

    /// <summary>Farthest the thumb goes from the stick's centre, canvas units.</summary>
    public const float MaxStickDistance = 100f;

    /// <summary>Fraction of <see cref="MaxStickDistance"/> below which the stick gives no direction.</summary>
    public const float StickDeadZone = 0.05f;

    /// <summary>The element all positions are taken in: it covers the canvas, with its origin in the middle.</summary>
    public UiElement canvas = null!;
    public UiElement buttonJump = null!;
    public UiElement stickBack = null!;
    public UiElement stickThumb = null!;

    private int _jumpPointerId = UnsetPointerId;
    private int _stickPointerId = UnsetPointerId;
    private Vector2 _dir;

    /// <inheritdoc/>
    public int GetVerticalAxis() => Axis(_dir.Y, _dir.X);

    /// <inheritdoc/>
    public int GetHorizontalAxis() => Axis(_dir.X, _dir.Y);

    /// <inheritdoc/>
    public bool GetJumpButton() => _jumpPointerId > UnsetPointerId;

    /// <summary>Shows or hides the controller.</summary>
    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <inheritdoc/>
    public override string ToString() => nameof(MobileAdaptiveController);

    /// <summary>A finger down: the right half holds jump, the left half (the middle too) places the stick.</summary>
    public void OnPointerDown(UiPointer pointer)
    {
        var p = CanvasPosition(pointer);
        if (p.X > 0f)
        {
            if (_jumpPointerId > UnsetPointerId)
            {
                return;
            }
            _jumpPointerId = pointer.PointerId;
            Show(buttonJump, p);
        }
        else
        {
            if (_stickPointerId > UnsetPointerId)
            {
                return;
            }
            _dir = Vector2.Zero;
            _stickPointerId = pointer.PointerId;
            Show(stickBack, p);
            Show(stickThumb, p);
        }
    }

    /// <summary>The stick's finger moved: the thumb follows, at most <see cref="MaxStickDistance"/> from the base.</summary>
    public void OnPointerMove(UiPointer pointer)
    {
        if (pointer.PointerId != _stickPointerId)
        {
            return;
        }
        var b = stickBack.AnchoredPosition;
        _dir = CanvasPosition(pointer) - b;
        var length = _dir.Length();
        if (length > MaxStickDistance)
        {
            _dir *= MaxStickDistance / length;
        }
        stickThumb.AnchoredPosition = b + _dir;
    }

    /// <summary>A finger lifted: the side it held is free again.</summary>
    public void OnPointerUp(UiPointer pointer)
    {
        if (pointer.PointerId == _jumpPointerId)
        {
            _jumpPointerId = UnsetPointerId;
            buttonJump.SceneObject.SetActive(false);
        }
        else if (pointer.PointerId == _stickPointerId)
        {
            _stickPointerId = UnsetPointerId;
            stickBack.SceneObject.SetActive(false);
            stickThumb.SceneObject.SetActive(false);
        }
    }

    /// <summary>Frees both sides and hides the stick and the jump button.</summary>
    public void Reset()
    {
        _jumpPointerId = UnsetPointerId;
        _stickPointerId = UnsetPointerId;
        buttonJump.SceneObject.SetActive(false);
        stickBack.SceneObject.SetActive(false);
        stickThumb.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        buttonJump.SceneObject.SetActive(false);
        stickBack.SceneObject.SetActive(false);
        stickThumb.SceneObject.SetActive(false);
        // Where the stick is already heard (beside the desktop's keyboard), it stays so.
        if (InputController.Shared is not CombinedInput combined || !combined.Hears(this))
        {
            InputController.Instance.Init(this);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisable() => Reset();

    private static void Show(UiElement element, Vector2 p)
    {
        element.SceneObject.SetActive(true);
        element.AnchoredPosition = p;
    }

    /// <summary>The pointer on the canvas element, measured from its middle.</summary>
    private Vector2 CanvasPosition(UiPointer pointer) => pointer.Position - canvas.Rect.Center;

    /// <summary>The stick along one axis: only when it is pushed along it more than along the other, and beyond the dead zone.</summary>
    private int Axis(float along, float across)
    {
        if (_stickPointerId <= UnsetPointerId || MathF.Abs(along) <= MathF.Abs(across) || MathF.Abs(along) / MaxStickDistance <= StickDeadZone)
        {
            return 0;
        }
        return along >= 0f ? 1 : -1;
    }
}
