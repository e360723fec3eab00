using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI;

/// <summary>Small helpers that make interface elements on the 1920 × 1080 canvas (y up; anchors and pivots 0..1).</summary>
public static class UiBuilder
{
    /// <summary>Margin kept free along the screen's edges, canvas units.</summary>
    public const float SafeMargin = 48f;

    /// <summary>Height of a menu button, canvas units (tall enough for a finger).</summary>
    public const float ButtonHeight = 96f;

    /// <summary>The middle of the parent.</summary>
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A child object under <paramref name="parent"/>.</summary>
    public static SceneObject Child(Transform parent, string name) => Parts.Child(parent, name, Vector3.Zero);

    /// <summary>Places <paramref name="element"/> in its parent.</summary>
    public static T Place<T>(T element, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        where T : UiElement
    {
        element.Anchor = anchor;
        element.Pivot = pivot;
        element.AnchoredPosition = position;
        element.SizeDelta = size;
        return element;
    }

    /// <summary>A group of elements on its own child object: an element of the given size that draws nothing.</summary>
    public static UiPanel Group(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var group = Panel(parent, name, anchor, pivot, position, size);
        group.Color = Color.Clear;
        group.Shadow = false;
        return group;
    }

    /// <summary>A group covering its whole parent.</summary>
    public static UiPanel FullGroup(Transform parent, string name)
    {
        var group = Group(parent, name, Centre, Centre, Vector2.Zero, Vector2.Zero);
        group.Stretch();
        return group;
    }

    /// <summary>A panel on its own child object.</summary>
    public static UiPanel Panel(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Place(Child(parent, name).AddComponent<UiPanel>(), anchor, pivot, position, size);

    /// <summary>A centred panel that stops pointers from reaching what lies under it.</summary>
    public static UiPanel Window(Transform parent, string name, Vector2 size, Vector2 position = default)
    {
        var panel = Panel(parent, name, Centre, Centre, position, size);
        panel.BlocksPointer = true;
        return panel;
    }

    /// <summary>A text on its own child object.</summary>
    public static UiText Text(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize, TextAlign align, bool bold = false)
    {
        var text = Place(Child(parent, name).AddComponent<UiText>(), anchor, pivot, position, size);
        text.FontSize = fontSize;
        text.Align = align;
        text.Bold = bold;
        return text;
    }

    /// <summary>A centred text in its parent.</summary>
    public static UiText Label(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, string text = "", bool bold = false)
    {
        var label = Text(parent, name, Centre, Centre, position, size, fontSize, TextAlign.Center, bold);
        label.Text = text;
        return label;
    }

    /// <summary>A picture on its own child object, at its native size.</summary>
    public static UiImage Image(Transform parent, string name, string? path, Vector2 anchor, Vector2 position)
    {
        var image = Place(Child(parent, name).AddComponent<UiImage>(), anchor, Centre, position, Vector2.Zero);
        image.Path = path;
        image.SetNativeSize();
        return image;
    }

    /// <summary>A pill button with a centred caption, placed by its centre relative to the parent's middle.</summary>
    public static UiButton Button(Transform parent, string name, string caption, Vector2 position, Vector2 size, Action? onClick = null, bool primary = false, bool clickSound = true)
    {
        var button = Place(Child(parent, name).AddComponent<UiButton>(), Centre, Centre, position, size);
        if (primary)
        {
            button.Normal = Palette.Gold;
            button.Hover = Color.FromHex("#FFD76A");
            button.Pressed = Color.FromHex("#D9A520");
        }
        var label = Label(button.Transform, "Label", Vector2.Zero, size, MathF.Min(44f, size.Y * 0.46f), caption, bold: true);
        label.Color = primary ? Palette.Navy : Color.White;
        if (onClick is not null)
        {
            button.OnClick += onClick;
        }
        if (clickSound)
        {
            button.SceneObject.AddComponent<ButtonClickBehaviour>();
        }
        return button;
    }

    /// <summary>A full-screen panel that owns the interface while it is open, dimming what lies behind.</summary>
    public static (UiPanel Root, UiLayer Layer) Layer(Transform parent, string name, float dim = 0.45f)
    {
        var root = FullGroup(parent, name);
        root.Color = Color.Black.WithAlpha(dim);
        root.BlocksPointer = true;
        return (root, root.SceneObject.AddComponent<UiLayer>());
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static UiText Caption(UiButton button) => button.SceneObject.GetComponentInChildren<UiText>(includeInactive: true)!;
}
