using System.Numerics;

namespace Mumo.Engine;

/// <summary>A rectangle in canvas units, y up: <see cref="Min"/> is the bottom-left corner.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Max)
{
    /// <summary>Width and height.</summary>
    public Vector2 Size => Max - Min;

    /// <summary>The middle point.</summary>
    public Vector2 Center => (Min + Max) * 0.5f;

    /// <summary>True when <paramref name="point"/> lies inside (edges included).</summary>
    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>True when the two rectangles share some area.</summary>
    public bool Overlaps(UiRect other) => Min.X < other.Max.X && other.Min.X < Max.X && Min.Y < other.Max.Y && other.Min.Y < Max.Y;
}

/// <summary>
/// A rectangle of the interface, laid out inside its parent element (or the canvas, for an
/// element without one) the way a rect transform does: <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> pick points of the parent (0..1, y up; apart, the element stretches
/// with the parent), <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> from there and
/// <see cref="SizeDelta"/> adds to the size the anchors give. Elements draw in hierarchy order:
/// parents first, then children in order, so later siblings are on top.
/// </summary>
public abstract class UiElement : Component
{
    private static readonly Vector2 _centre = new(0.5f, 0.5f);

    /// <summary>Lower-left anchor, 0..1 of the parent rectangle, y up.</summary>
    public Vector2 AnchorMin { get; set; } = _centre;

    /// <summary>Upper-right anchor, 0..1 of the parent rectangle, y up.</summary>
    public Vector2 AnchorMax { get; set; } = _centre;

    /// <summary>The point of the element that <see cref="AnchoredPosition"/> places, 0..1, y up.</summary>
    public Vector2 Pivot { get; set; } = _centre;

    /// <summary>Where the pivot sits relative to the anchors, in canvas units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span; with point anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(200f, 80f);

    /// <summary>Multiplies the element's alpha (and its children's).</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Whether a pointer over the element stops there; labels and decoration let it through.</summary>
    public virtual bool BlocksPointer { get; set; }

    /// <summary>Both anchors at one point.</summary>
    public Vector2 Anchor
    {
        set
        {
            AnchorMin = value;
            AnchorMax = value;
        }
    }

    /// <summary>The nearest element among the object's parents, or null when the canvas is the parent.</summary>
    public UiElement? ParentElement
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<UiElement>() is { } element)
                {
                    return element;
                }
            }
            return null;
        }
    }

    /// <summary>The element's rectangle on the canvas as the current window shapes it.</summary>
    public UiRect Rect => RectIn(UiCanvas.Rect);

    /// <summary>Opacity with every parent element's opacity applied.</summary>
    public float EffectiveOpacity
    {
        get
        {
            var alpha = Opacity;
            for (var p = ParentElement; p is not null; p = p.ParentElement)
            {
                alpha *= p.Opacity;
            }
            return alpha;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Runtime.Current.Ui.ShownElements++;

    /// <inheritdoc/>
    protected internal override void OnDisable() => Runtime.Current.Ui.ShownElements--;

    /// <summary>Stretches the element over its whole parent, inset by <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The element's rectangle when the canvas is <paramref name="canvas"/>.</summary>
    public UiRect RectIn(UiRect canvas)
    {
        var parent = ParentElement?.RectIn(canvas) ?? canvas;
        var span = parent.Size;
        var min = parent.Min + (span * AnchorMin) + AnchoredPosition - (SizeDelta * Pivot);
        var max = parent.Min + (span * AnchorMax) + AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        return new UiRect(min, max);
    }
}
