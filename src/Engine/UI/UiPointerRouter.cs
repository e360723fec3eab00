using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// Routes pointers: a pointer going down goes to the topmost element under it in the top layer,
/// which holds it until it goes up; the mouse hovers and, moved onto a selectable, selects it.
/// </summary>
internal sealed class UiPointerRouter(UiSystem ui)
{
    private readonly Dictionary<int, SceneObject> _captured = [];
    private readonly List<int> _releasing = [];
    private Vector2? _lastMouse;

    /// <summary>The selectable under the mouse, or null.</summary>
    public UiSelectable? Hovered { get; private set; }

    /// <summary>The object the last pointer down landed on, or null when it hit nothing.</summary>
    public SceneObject? LastPointerTarget { get; private set; }

    /// <summary>Delivers the frame's pointer events, then follows the mouse.</summary>
    public void Route(DeviceState devices)
    {
        foreach (var e in devices.PointerEvents)
        {
            OnPointer(e);
        }
        devices.PointerEvents.Clear();
        TrackMouse(devices.MousePosition);
    }

    /// <summary>Pointers held by an element that was hidden or left out by a newly opened layer end there.</summary>
    public void ReleaseLostPointers()
    {
        _releasing.Clear();
        foreach (var (id, owner) in _captured)
        {
            if (!owner.ActiveInHierarchy || owner.IsDestroyed || !ui.OwnerInScope(owner))
            {
                _releasing.Add(id);
            }
        }
        foreach (var id in _releasing)
        {
            _captured.Remove(id, out var owner);
            ui.PointerUp(owner!, new UiPointer(id, Vector2.Zero), inside: false);
        }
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
                    ui.ShowSelection = false;
                }
                var target = HitTest(position);
                LastPointerTarget = target;
                if (target is not null)
                {
                    _captured[e.PointerId] = target;
                    ui.PointerDown(target, pointer);
                }
                break;
            case PointerPhase.Move:
                if (_captured.TryGetValue(e.PointerId, out var held))
                {
                    ui.PointerDrag(held, pointer);
                }
                break;
            default:
                if (_captured.Remove(e.PointerId, out var owner))
                {
                    var inside = e.Phase == PointerPhase.Up && owner.ActiveInHierarchy && HitTest(position) == owner;
                    ui.PointerUp(owner, pointer, inside);
                }
                break;
        }
    }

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
            ui.ShowSelection = false;
        }
        _lastMouse = at;
        Hovered = HitTest(UiCanvas.ScreenToCanvas(at))?.GetComponent<UiSelectable>();
        // One element has the focus: the mouse moved onto takes it, so the keys go on from there.
        if (moved && Hovered is { IsUsable: true, Navigable: true } hovered && ui.InScope(hovered))
        {
            ui.Select(hovered);
        }
    }

    /// <summary>The object of the topmost element in the top layer that takes pointers at <paramref name="point"/>.</summary>
    private SceneObject? HitTest(Vector2 point)
    {
        var drawOrder = ui.DrawOrder;
        for (var i = drawOrder.Count - 1; i >= 0; i--)
        {
            var e = drawOrder[i];
            if (!e.IsActiveAndEnabled || !(e.BlocksPointer || HasHandler(e.SceneObject)) || !ui.InScope(e))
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
}
