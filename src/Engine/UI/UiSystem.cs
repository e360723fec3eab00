using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// The interface's input, run at the start of every frame: pointers go to the topmost element
/// under them (held by it until they go up), and the keyboard and gamepad move the selection
/// (arrows, d-pad, left stick), press it (Enter, Space, the south button: on release, so the
/// press that closes a panel never reaches the hero as a jump) and go back (Esc, the east or
/// start button). Only the topmost open <see cref="UiLayer"/> takes any of it.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Seconds a direction is held before it repeats (real time).</summary>
    private const float RepeatDelay = 0.35f;

    /// <summary>Seconds between repeats of a held direction (real time).</summary>
    private const float RepeatInterval = 0.12f;

    /// <summary>How far the stick goes before it counts as a direction.</summary>
    private const float StickThreshold = 0.5f;

    private readonly List<UiElement> _drawOrder = [];
    private readonly List<UiLayer> _layers = [];
    private readonly Dictionary<int, SceneObject> _captured = [];
    private readonly List<int> _releasing = [];
    private Buttons _held;
    private Buttons _ignored;
    private UiDirection? _repeatDirection;
    private float _repeatLeft;
    private SceneObject? _submitTarget;
    private UiSelectable? _cameFrom;
    private UiSelectable? _cameTo;
    private UiDirection _cameBy;
    private Vector2? _lastMouse;
    private Key? _editKey;
    private float _editRepeatLeft;

    /// <summary>Keys that edit the selected field, first held first served.</summary>
    private static readonly Key[] _editKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    [Flags]
    private enum Buttons
    {
        None = 0,
        Up = 1,
        Down = 2,
        Left = 4,
        Right = 8,
        Submit = 16,
        Cancel = 32,
    }

    /// <summary>The interface of the current game.</summary>
    public static UiSystem Current => Runtime.Current.Ui;

    /// <summary>The element the keyboard and gamepad act on, or null.</summary>
    public UiSelectable? Selected { get; private set; }

    /// <summary>The selectable under the mouse, or null.</summary>
    public UiSelectable? Hovered { get; private set; }

    /// <summary>Whether the selection is highlighted: after keyboard or gamepad use, not after the mouse moved.</summary>
    public bool ShowSelection { get; private set; } = true;

    /// <summary>The topmost open layer, or null when none is open.</summary>
    public UiLayer? TopLayer { get; private set; }

    /// <summary>The object the last pointer down landed on, or null when it hit nothing.</summary>
    public SceneObject? LastPointerTarget { get; private set; }

    /// <summary>How many interface elements are shown; with none, a frame skips the interface.</summary>
    internal int ShownElements { get; set; }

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
                Collect(objects[i].Transform, into);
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
        Refresh(runtime);
        ReleaseLostPointers();
        foreach (var e in devices.PointerEvents)
        {
            OnPointer(e);
        }
        devices.PointerEvents.Clear();
        TrackMouse(devices.MousePosition);
        EnsureSelection();
        ReadButtons(devices, realDeltaTime);
        if (Selected is UiInputField { IsUsable: true } field)
        {
            EditField(field, devices, realDeltaTime);
        }
        else
        {
            _editKey = null;
        }
        devices.TypedText.Clear();
        // A press may have opened or closed a panel; the selection follows at once.
        Refresh(runtime);
        EnsureSelection();
    }

    // Index loops: the lists are read-only interfaces, and a foreach over one allocates every frame.
    private static void Collect(Transform t, List<UiElement> into)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { IsActiveAndEnabled: true } element)
            {
                into.Add(element);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], into);
        }
    }

    private void Refresh(Runtime runtime)
    {
        CollectDrawOrder(runtime, _drawOrder);
        _layers.Clear();
        var objects = runtime.ObjectList;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i].Transform.Parent is null)
            {
                CollectLayers(objects[i].Transform);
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
        _cameFrom = null;
        _submitTarget = null;
        // What was held when the layer changed acts only after it is released.
        _ignored = _held;
        _repeatDirection = null;
        if (top?.LastSelected is { } previous && InScope(previous) && previous.IsUsable)
        {
            Selected = previous;
        }
    }

    private void CollectLayers(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || o.IsDestroyed)
        {
            return;
        }
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiLayer { IsActiveAndEnabled: true } layer)
            {
                _layers.Add(layer);
            }
        }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectLayers(children[i]);
        }
    }

    private bool InScope(Component c)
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

    private IEnumerable<UiSelectable> Candidates()
    {
        foreach (var e in _drawOrder)
        {
            if (e is UiSelectable { IsUsable: true, Navigable: true } s && InScope(s))
            {
                yield return s;
            }
        }
    }

    private void EnsureSelection()
    {
        if (Selected is { IsUsable: true } s && s.Navigable && InScope(s))
        {
            return;
        }
        Selected = TopLayer?.FirstSelected is { IsUsable: true } first && InScope(first) ? first : FirstCandidate();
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

    private void OnPointer(PointerEvent e)
    {
        var position = UiCanvas.ScreenToCanvas(e.Position);
        var pointer = new UiPointer(e.PointerId, position);
        switch (e.Phase)
        {
            case PointerPhase.Down:
                if (e.PointerId == PointerEvent.MouseId)
                {
                    ShowSelection = false;
                }
                var target = HitTest(position);
                LastPointerTarget = target;
                if (target is not null)
                {
                    _captured[e.PointerId] = target;
                    foreach (var h in Handlers(target))
                    {
                        h.OnPointerDown(pointer);
                    }
                }
                break;
            case PointerPhase.Move:
                if (_captured.TryGetValue(e.PointerId, out var held))
                {
                    foreach (var h in Handlers(held))
                    {
                        h.OnPointerDrag(pointer);
                    }
                }
                break;
            default:
                if (_captured.Remove(e.PointerId, out var owner))
                {
                    var inside = e.Phase == PointerPhase.Up && owner.ActiveInHierarchy && HitTest(position) == owner;
                    foreach (var h in Handlers(owner))
                    {
                        h.OnPointerUp(pointer, inside);
                    }
                }
                break;
        }
    }

    /// <summary>Pointers held by an element that was hidden or left out by a newly opened layer end there.</summary>
    private void ReleaseLostPointers()
    {
        _releasing.Clear();
        foreach (var (id, owner) in _captured)
        {
            if (!owner.ActiveInHierarchy || owner.IsDestroyed || !OwnerInScope(owner))
            {
                _releasing.Add(id);
            }
        }
        foreach (var id in _releasing)
        {
            _captured.Remove(id, out var owner);
            foreach (var h in Handlers(owner!))
            {
                h.OnPointerUp(new UiPointer(id, Vector2.Zero), inside: false);
            }
        }
        if (_submitTarget is { } submit && (!submit.ActiveInHierarchy || !OwnerInScope(submit)))
        {
            foreach (var h in Handlers(submit))
            {
                h.OnPointerUp(new UiPointer(UiPointer.SubmitKeyId, Vector2.Zero), inside: false);
            }
            _submitTarget = null;
        }
    }

    private bool OwnerInScope(SceneObject owner) => owner.GetComponent<UiElement>() is not { } e || InScope(e);

    /// <summary>The object of the topmost element in the top layer that takes pointers at <paramref name="point"/>.</summary>
    private SceneObject? HitTest(Vector2 point)
    {
        for (var i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var e = _drawOrder[i];
            if (!e.IsActiveAndEnabled || !(e.BlocksPointer || HasHandler(e.SceneObject)) || !InScope(e))
            {
                continue;
            }
            if (e.Rect.Contains(point))
            {
                return e.SceneObject;
            }
        }
        return null;
    }

    private static bool HasHandler(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IUiPointerHandler)
            {
                return true;
            }
        }
        return false;
    }

    private static IEnumerable<IUiPointerHandler> Handlers(SceneObject o) =>
        o.Components.OfType<IUiPointerHandler>().Where(c => c is not Component { IsActiveAndEnabled: false }).ToArray();

    private void TrackMouse(Vector2? mouse)
    {
        if (mouse is not { } at)
        {
            Hovered = null;
            return;
        }
        var moved = _lastMouse is { } last && Vector2.DistanceSquared(last, at) > 4f;
        if (moved)
        {
            ShowSelection = false;
        }
        _lastMouse = at;
        Hovered = HitTest(UiCanvas.ScreenToCanvas(at))?.GetComponent<UiSelectable>();
        // One element has the focus: the mouse moved onto takes it, so the keys go on from there.
        if (moved && Hovered is { IsUsable: true, Navigable: true } hovered && InScope(hovered))
        {
            Selected = hovered;
        }
    }

    private void ReadButtons(DeviceState devices, float realDeltaTime)
    {
        var now = Held(devices, typing: Selected is UiInputField);
        var pressed = now & ~_held;
        var released = _held & ~now;
        _held = now;
        _ignored &= now;
        pressed &= ~_ignored;
        if ((pressed & (Buttons.Up | Buttons.Down | Buttons.Left | Buttons.Right | Buttons.Submit | Buttons.Cancel)) != 0)
        {
            ShowSelection = true;
        }

        var typing = Selected is UiInputField;
        var direction = FirstDirection(pressed);
        if (direction is { } d)
        {
            _repeatDirection = d;
            _repeatLeft = RepeatDelay;
            Move(d, typing);
        }
        else if (_repeatDirection is { } held && (now & ~_ignored & DirectionButton(held)) != 0)
        {
            _repeatLeft -= realDeltaTime;
            if (_repeatLeft <= 0f)
            {
                _repeatLeft += RepeatInterval;
                Move(held, typing);
            }
        }
        else
        {
            _repeatDirection = null;
        }

        if ((pressed & Buttons.Submit) != 0 && Selected is { IsUsable: true } selected)
        {
            if (selected is UiInputField field)
            {
                field.Submit();
            }
            else
            {
                _submitTarget = selected.SceneObject;
                foreach (var h in Handlers(_submitTarget))
                {
                    h.OnPointerDown(new UiPointer(UiPointer.SubmitKeyId, selected.Rect.Center));
                }
            }
        }
        else if ((released & Buttons.Submit) != 0 && _submitTarget is { } target)
        {
            _submitTarget = null;
            foreach (var h in Handlers(target))
            {
                h.OnPointerUp(new UiPointer(UiPointer.SubmitKeyId, Vector2.Zero), inside: true);
            }
        }

        if ((pressed & Buttons.Cancel) != 0)
        {
            TopLayer?.OnCancel?.Invoke();
        }
    }

    private static Buttons Held(DeviceState devices, bool typing)
    {
        var held = Buttons.None;
        if (devices.Keyboard is { } k)
        {
            held |= k.IsPressed(Key.Up) ? Buttons.Up : 0;
            held |= k.IsPressed(Key.Down) ? Buttons.Down : 0;
            held |= k.IsPressed(Key.Left) ? Buttons.Left : 0;
            held |= k.IsPressed(Key.Right) ? Buttons.Right : 0;
            // Space types into a field rather than pressing it.
            held |= k.IsPressed(Key.Enter) || (!typing && k.IsPressed(Key.Space)) ? Buttons.Submit : 0;
            held |= k.IsPressed(Key.Escape) ? Buttons.Cancel : 0;
        }
        if (devices.Gamepad is { } p)
        {
            held |= p.DpadUp || p.LeftStick.Y > StickThreshold ? Buttons.Up : 0;
            held |= p.DpadDown || p.LeftStick.Y < -StickThreshold ? Buttons.Down : 0;
            held |= p.DpadLeft || p.LeftStick.X < -StickThreshold ? Buttons.Left : 0;
            held |= p.DpadRight || p.LeftStick.X > StickThreshold ? Buttons.Right : 0;
            held |= p.ButtonSouth ? Buttons.Submit : 0;
            held |= p.ButtonEast || p.ButtonStart ? Buttons.Cancel : 0;
        }
        return held;
    }

    private static UiDirection? FirstDirection(Buttons pressed) =>
        (pressed & Buttons.Up) != 0 ? UiDirection.Up
        : (pressed & Buttons.Down) != 0 ? UiDirection.Down
        : (pressed & Buttons.Left) != 0 ? UiDirection.Left
        : (pressed & Buttons.Right) != 0 ? UiDirection.Right
        : null;

    private static Buttons DirectionButton(UiDirection d) => d switch
    {
        UiDirection.Up => Buttons.Up,
        UiDirection.Down => Buttons.Down,
        UiDirection.Left => Buttons.Left,
        _ => Buttons.Right,
    };

    private void Move(UiDirection direction, bool typing)
    {
        if (Selected is not { } from)
        {
            EnsureSelection();
            return;
        }
        // Left and right move the caret inside a field.
        if (typing && direction is UiDirection.Left or UiDirection.Right)
        {
            return;
        }
        if (from.OnMove?.Invoke(direction) == true)
        {
            return;
        }
        // Going back the way one came returns to where one came from.
        var back = from == _cameTo && _cameFrom is { IsUsable: true } cameFrom && cameFrom.Navigable && InScope(cameFrom) && Opposite(direction) == _cameBy ? cameFrom : null;
        var to = back ?? FindNeighbour(from, direction);
        if (to is null || to == from)
        {
            return;
        }
        _cameFrom = from;
        _cameTo = to;
        _cameBy = direction;
        Selected = to;
    }

    private static UiDirection Opposite(UiDirection d) => d switch
    {
        UiDirection.Up => UiDirection.Down,
        UiDirection.Down => UiDirection.Up,
        UiDirection.Left => UiDirection.Right,
        _ => UiDirection.Left,
    };

    /// <summary>
    /// The nearest selectable in a direction: first among those that overlap the current one
    /// across the direction (its band), else by distance with sideways steps counting double.
    /// </summary>
    private UiSelectable? FindNeighbour(UiSelectable from, UiDirection direction)
    {
        var step = UiSelectable.Step(direction);
        var side = new Vector2(MathF.Abs(step.Y), MathF.Abs(step.X));
        var rect = from.Rect;
        UiSelectable? bestBand = null, best = null, wrapTo = null;
        float bestBandScore = float.MaxValue, bestScore = float.MaxValue, wrapScore = float.MaxValue;
        foreach (var c in Candidates())
        {
            if (c == from)
            {
                continue;
            }
            var other = c.Rect;
            var delta = other.Center - rect.Center;
            var ahead = Vector2.Dot(delta, step);
            var across = MathF.Abs(Vector2.Dot(delta, side));
            var inBand = Overlap(rect, other, side);
            if (ahead > 1f)
            {
                if (inBand && ahead + (across * 0.01f) < bestBandScore)
                {
                    bestBandScore = ahead + (across * 0.01f);
                    bestBand = c;
                }
                var score = ahead + (2f * across);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
            else if (ahead < -1f && inBand && ahead < wrapScore)
            {
                wrapScore = ahead;
                wrapTo = c;
            }
        }
        return bestBand ?? best ?? (TopLayer?.Wrap == true ? wrapTo : null);
    }

    private static bool Overlap(UiRect a, UiRect b, Vector2 side) =>
        side.X > 0f ? a.Min.X < b.Max.X && b.Min.X < a.Max.X : a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private void EditField(UiInputField field, DeviceState devices, float realDeltaTime)
    {
        if (devices.TypedText.Count > 0)
        {
            field.Insert(new string([.. devices.TypedText]));
        }
        Key? held = null;
        foreach (var key in _editKeys)
        {
            if (devices.Keyboard?.IsPressed(key) == true)
            {
                held = key;
                break;
            }
        }
        if (held != _editKey)
        {
            _editKey = held;
            _editRepeatLeft = RepeatDelay;
            if (held is { } pressed)
            {
                Edit(field, pressed);
            }
        }
        else if (held is { } repeated)
        {
            _editRepeatLeft -= realDeltaTime;
            if (_editRepeatLeft <= 0f)
            {
                _editRepeatLeft += RepeatInterval;
                Edit(field, repeated);
            }
        }
    }

    private static void Edit(UiInputField field, Key key)
    {
        switch (key)
        {
            case Key.Backspace:
                field.Backspace();
                break;
            case Key.Delete:
                field.Delete();
                break;
            case Key.Left:
                field.MoveCaret(field.CaretPosition - 1);
                break;
            case Key.Right:
                field.MoveCaret(field.CaretPosition + 1);
                break;
            case Key.Home:
                field.MoveCaret(0);
                break;
            default:
                field.MoveCaret(field.Text.Length);
                break;
        }
    }
}
