using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Draws the interface over the world in hierarchy order: panels as rounded rectangles with a
/// soft drop shadow, text in the system's sans-serif font (wrapped and aligned in its box),
/// pictures, pill buttons in their state's colour with a ring round the selected one, and input
/// fields with their caret, on the 1920 × 1080 canvas scaled to the window.
/// </summary>
internal sealed class UiRenderer(FontLibrary fonts, Action<UiModelView, Vector2, Vector2>? drawStage = null) : IDisposable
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

    /// <summary>Width of the ring round the selected element, canvas units.</summary>
    private const float SelectionRing = 6f;

    /// <summary>Gap between an element and its selection ring, canvas units.</summary>
    private const float SelectionGap = 6f;

    /// <summary>Space between a field's edge and its text, canvas units.</summary>
    private const float FieldPadding = 28f;

    /// <summary>Seconds the caret shows, then hides, while the field is idle (real time).</summary>
    private const double CaretBlink = 0.5;

    /// <summary>Seconds a panel takes to fade and slide in when it opens (real time).</summary>
    private const double OpenSeconds = 0.18;

    /// <summary>How far below its place a panel starts its slide, canvas units.</summary>
    private const float SlideDistance = 40f;

    private static readonly Engine.Color _selectionColor = Engine.Color.FromHex("#FFC83D");
    private static readonly Engine.Color _fieldColor = Engine.Color.FromHex("#0F1A2B");

    /// <summary>Where an outlined text's band is stamped: twelve points round a unit circle, and halfway in.</summary>
    private static readonly Vector2[] _outlineOffsets = [.. Enumerable.Range(0, 12).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6f), MathF.Sin(i * MathF.PI / 6f)))
        .Concat(Enumerable.Range(0, 6).Select(i => 0.5f * new Vector2(MathF.Cos(i * MathF.PI / 3f), MathF.Sin(i * MathF.PI / 3f))))];

    private readonly List<UiElement> _elements = [];
    private readonly Dictionary<Engine.Image, Texture2D> _textures = [];
    private readonly ConditionalWeakTable<UiText, WrappedText> _wrapped = [];

    /// <summary>Draws every shown interface element of the game.</summary>
    public void Draw(Runtime runtime, int width, int height)
    {
        UiSystem.CollectDrawOrder(runtime, _elements);
        var canvas = UiCanvas.RectFor(width, height);
        var canvasScale = UiCanvas.Scale(width, height);
        var ui = runtime.Ui;
        foreach (var element in _elements)
        {
            var (rect, zoom) = element.PlacementIn(canvas);
            // Pixels per unit of this element: a panel drawn smaller to fit draws its text and corners smaller too.
            var scale = canvasScale * zoom;
            var opening = Opening(element);
            // The panel's content slides up (unless the player reduced motion); its backdrop, the layer's own element, only fades.
            var slide = element.GetComponent<UiLayer>() is null && !runtime.ReduceMotion ? (1f - opening) * SlideDistance : 0f;
            var topLeft = new Vector2(rect.Min.X, canvas.Max.Y - rect.Max.Y + slide) * canvasScale;
            var size = rect.Size * canvasScale;
            var opacity = element.EffectiveOpacity * opening;
            if (opacity <= 0f)
            {
                continue;
            }
            switch (element)
            {
                case UiPanel panel:
                    DrawPanel(topLeft, size, panel.CornerRadius * scale, panel.Color, opacity, panel.Shadow ? scale : 0f);
                    if (panel.Outline.A > 0f)
                    {
                        DrawRing(topLeft, size, panel.CornerRadius * scale, 3f * scale, panel.Outline, opacity);
                    }
                    break;
                case UiText text:
                    DrawText(text, topLeft, size, scale, opacity);
                    break;
                case UiImage image:
                    DrawImage(image, topLeft, size, opacity);
                    break;
                case UiButton button:
                    DrawPanel(topLeft, size, button.CornerRadius * scale, button.CurrentColor, opacity, scale * 0.5f);
                    break;
                case UiModelView view:
                    drawStage?.Invoke(view, topLeft, size);
                    break;
                case UiInputField field:
                    DrawField(field, topLeft, size, scale, opacity, ui.Selected == field);
                    break;
                default:
                    break;
            }
            if (element is UiSelectable selectable && ui.ShowSelection && ui.Selected == selectable)
            {
                var gap = SelectionGap * scale;
                var radius = element is UiButton b ? b.CornerRadius * scale : 16f * scale;
                DrawRing(topLeft - new Vector2(gap), size + new Vector2(2 * gap), radius + gap, SelectionRing * scale, _selectionColor, opacity);
            }
        }
    }

    /// <summary>How far the panel holding <paramref name="element"/> has come in since it opened: 0 just opened, 1 in place.</summary>
    private static float Opening(UiElement element)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiLayer>() is { } layer)
            {
                var age = Time.RealTimeSinceStartDouble - layer.OpenedAt;
                if (age < OpenSeconds)
                {
                    // Ease out: quick at first, settling into place.
                    var k = 1f - (float)(age / OpenSeconds);
                    return 1f - (k * k);
                }
            }
        }
        return 1f;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            Rl.UnloadTexture(texture);
        }
        _textures.Clear();
    }

    private static void DrawPanel(Vector2 topLeft, Vector2 size, float radius, Engine.Color color, float opacity, float shadowScale)
    {
        var alpha = color.A * opacity;
        if (alpha <= 0f || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        if (shadowScale > 0f)
        {
            // Rings that grow and fade build a soft edge; together they add up to the shadow's darkness.
            for (var i = ShadowLayers; i >= 1; i--)
            {
                var grow = ShadowSpread * shadowScale * i / ShadowLayers;
                var rect = new Rectangle(topLeft.X - grow, topLeft.Y - grow + (ShadowDrop * shadowScale), size.X + (2 * grow), size.Y + (2 * grow));
                var layer = Engine.Color.Black.ToRaylib(alpha * ShadowAlpha / ShadowLayers);
                Rl.DrawRectangleRounded(rect, Roundness(radius + grow, rect), CornerSegments, layer);
            }
        }
        var body = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        Rl.DrawRectangleRounded(body, Roundness(radius, body), CornerSegments, color.ToRaylib(opacity));
    }

    private static void DrawRing(Vector2 topLeft, Vector2 size, float radius, float thickness, Engine.Color color, float opacity)
    {
        var rect = new Rectangle(topLeft.X, topLeft.Y, size.X, size.Y);
        Rl.DrawRectangleRoundedLinesEx(rect, Roundness(radius, rect), CornerSegments, thickness, color.ToRaylib(opacity));
    }

    private void DrawText(UiText text, Vector2 topLeft, Vector2 size, float scale, float opacity)
    {
        if (string.IsNullOrEmpty(text.Text) || text.Color.A * opacity <= 0f)
        {
            return;
        }
        var pixelSize = (int)MathF.Round(text.FontSize * scale);
        if (pixelSize <= 0)
        {
            return;
        }
        var font = fonts.Get(text.Bold, pixelSize);
        var lines = Lines(text, font, pixelSize, size.X);
        var lineHeight = pixelSize * LineSpacing;
        var blockHeight = (lineHeight * (lines.Length - 1)) + pixelSize;
        var y = topLeft.Y + ((size.Y - blockHeight) / 2f);
        var color = text.Color.ToRaylib(opacity);
        var outline = text.Outline.A > 0f ? text.Outline.ToRaylib(opacity) : (Raylib_cs.Color?)null;
        var reach = MathF.Max(1f, text.OutlineWidth * scale);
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
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (outline is { } band)
            {
                // The glyphs stamped round a circle build the band they sit in.
                foreach (var offset in _outlineOffsets)
                {
                    Rl.DrawTextEx(font, line, at + (offset * reach), pixelSize, 0f, band);
                }
            }
            Rl.DrawTextEx(font, line, at, pixelSize, 0f, color);
            y += lineHeight;
        }
    }

    /// <summary>The text's lines at this size and width, broken again only when one of them changes.</summary>
    private string[] Lines(UiText text, Font font, int pixelSize, float width)
    {
        var cache = _wrapped.GetOrCreateValue(text);
        if (cache.Lines is { } lines && cache.Text == text.Text && cache.PixelSize == pixelSize && cache.Width == width && cache.Wrap == text.Wrap)
        {
            return lines;
        }
        cache.Text = text.Text;
        cache.PixelSize = pixelSize;
        cache.Width = width;
        cache.Wrap = text.Wrap;
        var whole = text.Text;
        if (whole.AsSpan().IndexOfAny('\n', '\r') < 0 && (!text.Wrap || Rl.MeasureTextEx(font, whole, pixelSize, 0f).X <= width))
        {
            // One line, as a changing number is: kept in the text's own one-line array, so a clock
            // ticking makes no garbage here.
            cache.Lines = cache.OneLine ??= new string[1];
            cache.OneLine[0] = whole;
            return cache.Lines;
        }
        var result = new List<string>();
        foreach (var paragraph in text.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!text.Wrap)
            {
                result.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Rl.MeasureTextEx(font, candidate, pixelSize, 0f).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            result.Add(line);
        }
        cache.Lines = [.. result];
        return cache.Lines;
    }

    private void DrawImage(UiImage image, Vector2 topLeft, Vector2 size, float opacity)
    {
        if (image.Image is not { } picture || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var texture = Texture(picture);
        var source = new Rectangle(0, 0, picture.Width, picture.Height);
        var target = new Rectangle(MathF.Round(topLeft.X), MathF.Round(topLeft.Y), MathF.Round(size.X), MathF.Round(size.Y));
        Rl.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, image.Color.ToRaylib(opacity));
    }

    private void DrawField(UiInputField field, Vector2 topLeft, Vector2 size, float scale, float opacity, bool selected)
    {
        var radius = 16f * scale;
        DrawPanel(topLeft, size, radius, _fieldColor.WithAlpha(0.85f), opacity, 0f);
        DrawRing(topLeft, size, radius, 3f * scale, Engine.Color.White.WithAlpha(selected ? 0.9f : 0.4f), opacity);
        var pixelSize = Math.Max(1, (int)MathF.Round(field.FontSize * scale));
        var font = fonts.Get(false, pixelSize);
        var padding = FieldPadding * scale;
        var y = MathF.Round(topLeft.Y + ((size.Y - pixelSize) / 2f));
        var x = MathF.Round(topLeft.X + padding);
        if (field.Text.Length == 0 && !string.IsNullOrEmpty(field.Placeholder))
        {
            Rl.DrawTextEx(font, field.Placeholder, new Vector2(x, y), pixelSize, 0f, Engine.Color.White.ToRaylib(0.4f * opacity));
        }
        else
        {
            Rl.DrawTextEx(font, field.Text, new Vector2(x, y), pixelSize, 0f, Engine.Color.White.ToRaylib(opacity));
        }
        // The caret shows steadily right after an edit, then blinks.
        var idle = Time.RealTimeSinceStartDouble - field.LastEditTime;
        if (selected && ((int)(idle / CaretBlink) % 2 == 0))
        {
            var before = field.Text[..field.CaretPosition];
            var caretX = x + (before.Length > 0 ? Rl.MeasureTextEx(font, before, pixelSize, 0f).X : 0f) + scale;
            Rl.DrawRectangleRec(new Rectangle(caretX, y, MathF.Max(2f, 3f * scale), pixelSize), _selectionColor.ToRaylib(opacity));
        }
    }

    private unsafe Texture2D Texture(Engine.Image picture)
    {
        if (_textures.TryGetValue(picture, out var texture))
        {
            return texture;
        }
        fixed (byte* pixels = picture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            // The texture copies the pixels.
            texture = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[picture] = texture;
        return texture;
    }

    /// <summary>raylib's roundness: the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(float radius, Rectangle rect)
    {
        var shorter = MathF.Min(rect.Width, rect.Height);
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    private sealed class WrappedText
    {
        public string? Text { get; set; }

        public int PixelSize { get; set; }

        public float Width { get; set; }

        public bool Wrap { get; set; }

        public string[]? Lines { get; set; }

        public string[]? OneLine { get; set; }
    }
}
