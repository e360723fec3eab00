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

    /// <summary>How far from the canvas's edges an element drawn smaller to fit keeps, canvas units.</summary>
    private const float FitMargin = 24f;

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
    public UiRect RectIn(UiRect canvas) => PlacementIn(canvas).Rect;

    /// <summary>
    /// The element's rectangle and zoom when the canvas is <paramref name="canvas"/>. Elements
    /// placed at points of the whole canvas (a panel and its buttons, the bars of the status bar)
    /// that would reach past its edges are drawn smaller about their points until they fit, all
    /// the elements of one group alike and never smaller than an interface scale of 100 % would
    /// draw them; their children shrink with them.
    /// </summary>
    public UiPlacement PlacementIn(UiRect canvas)
    {
        var parentElement = ParentElement;
        var (parent, zoom) = parentElement?.PlacementIn(canvas) ?? new UiPlacement(canvas, 1f);
        if (parent == canvas && AnchorMin == AnchorMax)
        {
            zoom *= parentElement is null ? Fit(canvas) : GroupFit(parentElement, canvas);
        }
        var span = parent.Size;
        var low = AnchoredPosition - (SizeDelta * Pivot);
        var high = AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        return new UiPlacement(new UiRect(parent.Min + (span * AnchorMin) + (low * zoom), parent.Min + (span * AnchorMax) + (high * zoom)), zoom);
    }

    /// <summary>The zoom that fits every shown point-placed element of <paramref name="group"/> (a group covering the canvas) inside it.</summary>
    private static float GroupFit(UiElement group, UiRect canvas)
    {
        var zoom = 1f;
        foreach (var child in group.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<UiElement>() is { } element && element.AnchorMin == element.AnchorMax)
            {
                zoom = MathF.Min(zoom, element.Fit(canvas));
            }
        }
        return zoom;
    }

    /// <summary>
    /// The zoom (1 or less, never under 100 % of the design) that keeps this point-placed element
    /// inside the canvas, <see cref="FitMargin"/> clear of its edges.
    /// </summary>
    private float Fit(UiRect canvas)
    {
        var at = canvas.Min + (canvas.Size * AnchorMin);
        var below = at - canvas.Min - new Vector2(FitMargin);
        var above = canvas.Max - at - new Vector2(FitMargin);
        var low = AnchoredPosition - (SizeDelta * Pivot);
        var high = AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        var zoom = MathF.Min(
            MathF.Min(Room(below.X, -low.X), Room(below.Y, -low.Y)),
            MathF.Min(Room(above.X, high.X), Room(above.Y, high.Y)));
        return MathF.Max(zoom, 1f / UiSystem.Current.InterfaceScale);
    }

    // The share of a reach past the anchor that fits in the room on that side.
    private static float Room(float room, float reach) => reach > room && reach > 0f ? MathF.Max(0f, room) / reach : 1f;
}

/// <summary>Where an element lies on the canvas, and how much it and its children are drawn smaller to fit there (1: not at all).</summary>
public readonly record struct UiPlacement(UiRect Rect, float Zoom);
