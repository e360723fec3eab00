using System.Numerics;

namespace Mumo.Engine;

/// <summary>Horizontal alignment of text in its box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A rounded panel.</summary>
public sealed class UiPanel : UiElement
{
    /// <summary>Fill colour.</summary>
    public Color Color { get; set; } = Color.FromHex("#1B2A41");

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; } = 24f;

    /// <summary>Draw a soft drop shadow under the panel.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>An outline drawn inside the edge, or none when its alpha is 0.</summary>
    public Color Outline { get; set; } = Color.Clear;
}

/// <summary>
/// Text in the interface's font: line breaks start new lines, <see cref="Wrap"/> breaks long
/// lines at spaces to fit the width, and the block is centred vertically in the rectangle.
/// </summary>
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

    /// <summary>Break lines that are wider than the rectangle at spaces.</summary>
    public bool Wrap { get; set; }

    /// <summary>A band drawn round every glyph so the text reads over anything, or none when its alpha is 0.</summary>
    public Color Outline { get; set; } = Color.Clear;

    /// <summary>Width of the <see cref="Outline"/> band, canvas units.</summary>
    public float OutlineWidth { get; set; } = 5f;
}

/// <summary>A picture loaded by resource path, tinted by <see cref="Color"/>.</summary>
public sealed class UiImage : UiElement
{
    private string? _path;

    /// <summary>The picture's resource path, or null for none (nothing is drawn).</summary>
    public string? Path
    {
        get => _path;
        set
        {
            _path = value;
            Image = value is null ? null : Resources.LoadImage(value);
            if (value is not null && Image is null)
            {
                EngineLog.Warning("Image not found: " + value);
            }
        }
    }

    /// <summary>The picture, or null when the path names none.</summary>
    public Image? Image { get; private set; }

    /// <summary>Multiplies the picture's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Makes the element as large as the picture, one canvas unit per pixel.</summary>
    public void SetNativeSize()
    {
        if (Image is { } image)
        {
            SizeDelta = new Vector2(image.Width, image.Height);
        }
    }
}
