using System.Numerics;

namespace Mumo.Engine;

/// <summary>Horizontal alignment of text in its box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A rectangle of the interface, laid out on a 1920 × 1080 canvas that is scaled to the window:
/// <see cref="Anchor"/> picks a point of the canvas (0..1, y down), <see cref="Position"/> moves
/// from there in canvas units, and <see cref="Pivot"/> says which point of the rectangle sits there.
/// </summary>
public abstract class UiElement : Component
{
    /// <summary>Width of the reference canvas.</summary>
    public const float CanvasWidth = 1920f;

    /// <summary>Height of the reference canvas.</summary>
    public const float CanvasHeight = 1080f;

    /// <summary>Point of the canvas the element hangs from, 0..1 with y down.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the element placed at the anchor, 0..1 with y down.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in canvas units, y down.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size { get; set; } = new(200f, 80f);

    /// <summary>Drawing order: higher is drawn later, on top.</summary>
    public int Order { get; set; }

    /// <summary>Multiplies the element's alpha.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>Canvas units per pixel-free unit: the scale that fits the canvas in a window.</summary>
    public static float CanvasScale(int width, int height) => MathF.Min(width / CanvasWidth, height / CanvasHeight);

    /// <summary>The element's rectangle in window pixels: top-left corner and size.</summary>
    public (Vector2 TopLeft, Vector2 Size) ScreenRect(int width, int height)
    {
        var scale = CanvasScale(width, height);
        // The canvas is centred in the window; the spare band on the long side belongs to the anchors.
        var canvas = new Vector2(width / scale, height / scale);
        var anchor = new Vector2(Anchor.X * canvas.X, Anchor.Y * canvas.Y);
        var topLeft = anchor + Position - (Pivot * Size);
        return (topLeft * scale, Size * scale);
    }
}

/// <summary>A rounded panel.</summary>
public sealed class UiPanel : UiElement
{
    /// <summary>Fill colour.</summary>
    public Color Color { get; set; } = Color.FromHex("#1B2A41").WithAlpha(0.9f);

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Draw a soft drop shadow under the panel.</summary>
    public bool Shadow { get; set; } = true;
}

/// <summary>A line or block of text.</summary>
public sealed class UiText : UiElement
{
    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Use the bold weight (titles, numbers).</summary>
    public bool Bold { get; set; }

    /// <summary>Alignment inside the element's box.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}
