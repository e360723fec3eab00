using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Draws the interface over the world: panels as rounded rectangles with a soft drop shadow and
/// text in the system's sans-serif font, laid out on the 1920 × 1080 canvas scaled to the window,
/// lower <see cref="UiElement.Order"/> first.
/// </summary>
internal sealed class UiRenderer(FontLibrary fonts)
{
    /// <summary>Segments per rounded corner.</summary>
    private const int CornerSegments = 12;

    /// <summary>How far the shadow falls below a panel, in canvas units.</summary>
    private const float ShadowDrop = 12f;

    /// <summary>How far the shadow's softness spreads around a panel, in canvas units.</summary>
    private const float ShadowSpread = 12f;

    /// <summary>Layers of the soft shadow.</summary>
    private const int ShadowLayers = 5;

    /// <summary>Darkness of the whole shadow under a fully opaque panel.</summary>
    private const float ShadowAlpha = 0.3f;

    /// <summary>Distance between lines of text, as a share of the font size.</summary>
    private const float LineSpacing = 1.2f;

    private readonly List<(UiElement Element, int Index)> _elements = [];

    /// <summary>Draws every active interface element of the game.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        _elements.Clear();
        foreach (var o in runtime.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }
            foreach (var component in o.Components)
            {
                if (component is UiElement { IsActiveAndEnabled: true } element)
                {
                    _elements.Add((element, _elements.Count));
                }
            }
        }
        // Equal orders keep scene order, so sort on both.
        _elements.Sort(static (a, b) => a.Element.Order != b.Element.Order ? a.Element.Order.CompareTo(b.Element.Order) : a.Index.CompareTo(b.Index));

        var scale = UiElement.CanvasScale(width, height);
        foreach (var (element, _) in _elements)
        {
            var (topLeft, size) = element.ScreenRect(width, height);
            switch (element)
            {
                case UiPanel panel:
                    DrawPanel(panel, topLeft, size, scale);
                    break;
                case UiText text:
                    DrawText(text, topLeft, size, scale);
                    break;
                default:
                    break;
            }
        }
    }

    private static void DrawPanel(UiPanel panel, Vector2 topLeft, Vector2 size, float scale)
    {
        var alpha = panel.Color.A * panel.Opacity;
        if (alpha <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var radius = panel.CornerRadius * scale;
        if (panel.Shadow)
        {
            // Rings that grow and fade build a soft edge; together they add up to the shadow's darkness.
            for (var i = ShadowLayers; i >= 1; i--)
            {
                var grow = ShadowSpread * scale * i / ShadowLayers;
                var rect = new Rectangle(topLeft.X - grow, topLeft.Y - grow + (ShadowDrop * scale), size.X + (2 * grow), size.Y + (2 * grow));
                var layer = Color.Black.ToRaylib(alpha * ShadowAlpha / ShadowLayers);
                Rl.DrawRectangleRounded(rect, Roundness(radius + grow, rect), CornerSegments, layer);
            }
        }
        var body = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        Rl.DrawRectangleRounded(body, Roundness(radius, body), CornerSegments, panel.Color.ToRaylib(panel.Opacity));
    }

    private void DrawText(UiText text, Vector2 topLeft, Vector2 size, float scale)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A * text.Opacity <= 0f)
        {
            return;
        }
        var pixelSize = (int)MathF.Round(text.FontSize * scale);
        if (pixelSize <= 0)
        {
            return;
        }
        var font = fonts.Get(text.Bold, pixelSize);
        var lines = text.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        var lineHeight = pixelSize * LineSpacing;
        var blockHeight = (lineHeight * (lines.Length - 1)) + pixelSize;
        var y = topLeft.Y + ((size.Y - blockHeight) / 2f);
        var color = text.Color.ToRaylib(text.Opacity);
        foreach (var line in lines)
        {
            var width = Rl.MeasureTextEx(font, line, pixelSize, 0f).X;
            var x = text.Align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => topLeft.X + size.X - width,
                _ => topLeft.X + ((size.X - width) / 2f),
            };
            // Whole pixels keep the glyphs crisp.
            Rl.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, 0f, color);
            y += lineHeight;
        }
    }

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(float radius, Rectangle rect)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }
}
