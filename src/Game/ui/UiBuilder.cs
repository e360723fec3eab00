using System.Numerics;
using Mumo.Engine;

namespace Sources.UI;

/// <summary>Small helpers that make interface elements on the 1920 × 1080 canvas.</summary>
public static class UiBuilder
{
    /// <summary>Margin kept free along the screen's edges, canvas units.</summary>
    public const float SafeMargin = 48f;

    /// <summary>A child object under <paramref name="parent"/>.</summary>
    public static SceneObject Child(Transform parent, string name) => Content.Parts.Child(parent, name, Vector3.Zero);

    /// <summary>A panel on its own child object.</summary>
    public static UiPanel Panel(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, int order = 0)
    {
        var panel = Child(parent, name).AddComponent<UiPanel>();
        panel.Anchor = anchor;
        panel.Pivot = pivot;
        panel.Position = position;
        panel.Size = size;
        panel.Order = order;
        return panel;
    }

    /// <summary>A text on its own child object.</summary>
    public static UiText Text(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, float fontSize, TextAlign align, bool bold = false, int order = 1)
    {
        var text = Child(parent, name).AddComponent<UiText>();
        text.Anchor = anchor;
        text.Pivot = pivot;
        text.Position = position;
        text.Size = size;
        text.FontSize = fontSize;
        text.Align = align;
        text.Bold = bold;
        text.Order = order;
        return text;
    }
}
