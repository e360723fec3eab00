namespace Mumo.Engine;

/// <summary>
/// The interface's input, run at the start of every frame: pointers go to the topmost element
/// under them (held by it until they go up), and the keyboard and gamepad move the selection
/// (arrows, d-pad, left stick), press it (Enter, Space, the south button: on release, so the
/// press that closes a panel never reaches the hero as a jump) and go back (Esc, the east or
/// start button). Only the topmost open <see cref="UiLayer"/> takes any of it. The pointers, the
/// keys and the field being typed into each have a part of their own; this owns what they share:
/// the shown elements, the layers and the selection.
/// </summary>
public sealed class UiSystem
{
    private readonly List<UiElement> _drawOrder = [];
    private readonly List<UiLayer> _layers = [];
    private readonly UiPointerRouter _pointers;
    private readonly UiNavigator _navigator;
    private readonly UiFieldEditor _fieldEditor;

    /// <summary>Whether this frame's input has called into the game, which may have opened or closed a panel.</summary>
    private bool _reachedGame;

    private float _interfaceScale = 1f;

    public UiSystem()
    {
        _pointers = new UiPointerRouter(this);
        _navigator = new UiNavigator(this);
        _fieldEditor = new UiFieldEditor(this);
    }

    /// <summary>The interface of the current game.</summary>
    public static UiSystem Current => Runtime.Current.Ui;

    /// <summary>The element the keyboard and gamepad act on, or null.</summary>
    public UiSelectable? Selected { get; private set; }

    /// <summary>The selectable under the mouse, or null.</summary>
    public UiSelectable? Hovered => _pointers.Hovered;

    /// <summary>Whether the selection is highlighted: after keyboard or gamepad use, not after the mouse moved.</summary>
    public bool ShowSelection { get; internal set; } = true;

    /// <summary>The topmost open layer, or null when none is open.</summary>
    public UiLayer? TopLayer { get; private set; }

    /// <summary>How much larger than designed the interface is drawn: 1, 1.25 or 1.5 as the player chose.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = Math.Clamp(value, 1f, 2f);
    }

    /// <summary>The object the last pointer down landed on, or null when it hit nothing.</summary>
    public SceneObject? LastPointerTarget => _pointers.LastPointerTarget;

    /// <summary>How many interface elements are shown; with none, a frame skips the interface.</summary>
    internal int ShownElements { get; set; }

    /// <summary>Every shown element in drawing order, as the last walk of the scene found them.</summary>
    internal List<UiElement> DrawOrder => _drawOrder;

    /// <summary>Makes <paramref name="selectable"/> the selection (null clears it).</summary>
    public void Select(UiSelectable? selectable) => Selected = selectable;

    /// <summary>Every shown element in drawing order: parents before children, siblings in order.</summary>
    public static void CollectDrawOrder(Runtime runtime, List<UiElement> into)
    {
        into.Clear();
        var objects = runtime.ObjectList;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].Transform.Parent is null)
            {
                Collect(objects[i].Transform, into, null);
            }
        }
    }

    /// <summary>The selectables that navigation can reach now: shown, usable, navigable and in the top layer.</summary>
    public List<UiSelectable> NavigableNow()
    {
        Refresh(Runtime.Current);
        return [.. Candidates()];
    }

    /// <summary>Takes the frame's pointer events, typed text and key states.</summary>
    internal void Update(Runtime runtime, float realDeltaTime)
    {
        var devices = runtime.Devices;
        if (ShownElements == 0 && TopLayer is null)
        {
            devices.PointerEvents.Clear();
            devices.TypedText.Clear();
            return;
        }
        _reachedGame = false;
        Refresh(runtime);
        _pointers.ReleaseLostPointers();
        _navigator.ReleaseLostSubmit();
        _pointers.Route(devices);
        EnsureSelection();
        _navigator.ReadButtons(devices, realDeltaTime);
        _fieldEditor.Edit(Selected is UiInputField { IsUsable: true } field ? field : null, devices, realDeltaTime);
        devices.TypedText.Clear();
        // A press may have opened or closed a panel; the selection follows at once. Input that
        // reached no game code changed nothing, so the scene needs no second walk.
        if (_reachedGame)
        {
            Refresh(runtime);
        }
        EnsureSelection();
    }

    /// <summary>Says that this frame's input is about to call into the game.</summary>
    internal void ReachGame() => _reachedGame = true;

    internal void PointerDown(SceneObject target, UiPointer pointer)
    {
        ReachGame();
        foreach (var h in Handlers(target))
        {
            h.OnPointerDown(pointer);
        }
    }

    internal void PointerDrag(SceneObject target, UiPointer pointer)
    {
        ReachGame();
        foreach (var h in Handlers(target))
        {
            h.OnPointerDrag(pointer);
        }
    }

    internal void PointerUp(SceneObject target, UiPointer pointer, bool inside)
    {
        ReachGame();
        foreach (var h in Handlers(target))
        {
            h.OnPointerUp(pointer, inside);
        }
    }

    internal bool InScope(Component c)
    {
        if (TopLayer is null)
        {
            return true;
        }
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t == TopLayer.Transform)
            {
                return true;
            }
        }
        return false;
    }

    internal bool OwnerInScope(SceneObject owner) => owner.GetComponent<UiElement>() is not { } e || InScope(e);

    internal IEnumerable<UiSelectable> Candidates()
    {
        foreach (var e in _drawOrder)
        {
            if (e is UiSelectable { IsUsable: true, Navigable: true } s && InScope(s))
            {
                yield return s;
            }
        }
    }

    internal void EnsureSelection()
    {
        if (Selected is { IsUsable: true } s && s.Navigable && InScope(s))
        {
            return;
        }
        Selected = TopLayer?.FirstSelected is { IsUsable: true } first && InScope(first) ? first : FirstCandidate();
    }

    // Index loops: the lists are read-only interfaces, and a foreach over one allocates every frame.
    private static void Collect(Transform t, List<UiElement> elements, List<UiLayer>? layers)
    {
        var o = t.SceneObject;
        if (t.InterfaceParts == 0 || !o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiElement { IsActiveAndEnabled: true } element:
                    elements.Add(element);
                    break;
                case UiLayer { IsActiveAndEnabled: true } layer:
                    layers?.Add(layer);
                    break;
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], elements, layers);
        }
    }

    private static IEnumerable<IUiPointerHandler> Handlers(SceneObject o) =>
        o.Components.OfType<IUiPointerHandler>().Where(c => c is not Component { IsActiveAndEnabled: false }).ToArray();

    /// <summary>Walks the scene once for the shown elements and the open layers; the top layer changing moves the selection.</summary>
    private void Refresh(Runtime runtime)
    {
        _drawOrder.Clear();
        _layers.Clear();
        var objects = runtime.ObjectList;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].Transform.Parent is null)
            {
                Collect(objects[i].Transform, _drawOrder, _layers);
            }
        }
        var top = _layers.Count > 0 ? _layers[^1] : null;
        if (top == TopLayer)
        {
            return;
        }
        if (TopLayer is { IsActiveAndEnabled: true } below && Selected is not null)
        {
            below.LastSelected = Selected;
        }
        TopLayer = top;
        Selected = null;
        _navigator.LayerChanged();
        if (top?.LastSelected is { } previous && InScope(previous) && previous.IsUsable)
        {
            Selected = previous;
        }
    }

    /// <summary>The first navigable selectable in drawing order (a loop: it runs every frame of play, when nothing is selectable).</summary>
    private UiSelectable? FirstCandidate()
    {
        foreach (var e in _drawOrder)
        {
            if (e is UiSelectable { IsUsable: true, Navigable: true } s && InScope(s))
            {
                return s;
            }
        }
        return null;
    }
}
