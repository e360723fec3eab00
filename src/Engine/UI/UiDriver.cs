using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// Uses a headless game's interface the way a player does: finds elements by their path of
/// names, clicks them through real hit testing (a panel in the way fails the click), types into
/// fields, presses navigation keys, and reads what labels show and what is visible.
/// </summary>
public sealed class UiDriver(Runtime runtime, Action runFrame)
{
    /// <summary>Drives a headless game.</summary>
    public UiDriver(HeadlessHost host)
        : this(host.Runtime, host.RunFrame)
    {
    }

    /// <summary>The game being driven.</summary>
    public Runtime Runtime => runtime;

    /// <summary>The interface being driven.</summary>
    public UiSystem Ui => runtime.Ui;

    /// <summary>Runs one frame of the game.</summary>
    public void RunFrame() => runFrame();

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            runFrame();
        }
        return condition();
    }

    /// <summary>The selection, or null.</summary>
    public UiSelectable? Selected => Ui.Selected;

    /// <summary>
    /// The object whose names end with <paramref name="path"/> ("LevelMenu/Level3"), a shown one
    /// before a hidden one; null when there is none.
    /// </summary>
    public SceneObject? Find(string path)
    {
        var names = path.Split('/');
        SceneObject? hidden = null;
        foreach (var o in runtime.ObjectList)
        {
            if (o.IsDestroyed || !Matches(o, names))
            {
                continue;
            }
            if (o.ActiveInHierarchy)
            {
                return o;
            }
            hidden ??= o;
        }
        return hidden;
    }

    /// <summary>The object at <paramref name="path"/>; throws when there is none.</summary>
    public SceneObject Get(string path) => Find(path) ?? throw new InvalidOperationException($"No interface element '{path}'.");

    /// <summary>Whether the element at <paramref name="path"/> is shown.</summary>
    public bool IsShown(string path) => Find(path) is { ActiveInHierarchy: true } o && (o.GetComponent<UiElement>()?.EffectiveOpacity ?? 1f) > 0f;

    /// <summary>What the label at <paramref name="path"/> (or the first shown label inside it) shows.</summary>
    public string Text(string path)
    {
        var o = Get(path);
        return o.GetComponent<UiText>()?.Text
            ?? o.GetComponent<UiInputField>()?.Text
            ?? o.GetComponentInChildren<UiText>()?.Text
            ?? throw new InvalidOperationException($"'{path}' shows no text.");
    }

    /// <summary>Presses and releases the pointer on the middle of the element at <paramref name="path"/>; throws when something else takes the press.</summary>
    public void Click(string path)
    {
        var o = Get(path);
        if (!o.ActiveInHierarchy || o.GetComponent<UiElement>() is not { } element)
        {
            throw new InvalidOperationException($"'{path}' is not shown.");
        }
        var at = UiCanvas.CanvasToScreen(element.Rect.Center);
        runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Down, at));
        runFrame();
        var hit = Ui.LastPointerTarget;
        runtime.Devices.PointerEvents.Add(new PointerEvent(PointerEvent.MouseId, PointerPhase.Up, at));
        runFrame();
        if (hit != o)
        {
            throw new InvalidOperationException($"Clicking '{path}' landed on '{hit?.Name ?? "nothing"}'.");
        }
    }

    /// <summary>Clicks the field at <paramref name="path"/> and types <paramref name="text"/> into it.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        runtime.Devices.TypedText.AddRange(text);
        runFrame();
    }

    /// <summary>Presses <paramref name="key"/> for one frame and releases it the next.</summary>
    public void Press(Key key)
    {
        var keyboard = runtime.Devices.Keyboard ?? throw new InvalidOperationException("No keyboard.");
        keyboard.Set(key, true);
        runFrame();
        keyboard.Set(key, false);
        runFrame();
    }

    /// <summary>Makes the element at <paramref name="path"/> the selection, as a click would without pressing it.</summary>
    public void Select(string path) => Ui.Select(Get(path).GetComponent<UiSelectable>() ?? throw new InvalidOperationException($"'{path}' can't be selected."));

    /// <summary>The name of the selection, or null.</summary>
    public string? SelectedName => Selected?.SceneObject.Name;

    /// <summary>The centre of the element at <paramref name="path"/> on the canvas.</summary>
    public Vector2 CenterOf(string path) => Get(path).GetComponent<UiElement>()?.Rect.Center ?? throw new InvalidOperationException($"'{path}' is not an element.");

    private static bool Matches(SceneObject o, string[] names)
    {
        var t = o.Transform;
        for (var i = names.Length - 1; i >= 0; i--)
        {
            if (t is null || t.SceneObject.Name != names[i])
            {
                return false;
            }
            t = t.Parent!;
        }
        return true;
    }
}
