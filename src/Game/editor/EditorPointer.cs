using System.Numerics;
using Mumo.Engine;

namespace Sources.Editor;

/// <summary>
/// The mouse on the level: a press on an object selects it and a drag moves it (snapped to the
/// grid), a press by the selected object's right edge drags its size, a press on nothing puts the
/// cursor there.
/// </summary>
public sealed class EditorPointer : Component, IUiPointerHandler
{
    /// <summary>How near the right edge of the selection a press takes hold of its size, units.</summary>
    private const float EdgeGrip = 0.75f;

    private LevelEditor _editor = null!;
    private Vector3 _grabOffset;
    private bool _moving;
    private bool _sizing;

    /// <inheritdoc/>
    protected override void OnCreate() => _editor = LevelEditor.Current!;

    /// <inheritdoc/>
    public void OnPointerDown(UiPointer pointer)
    {
        if (Point(pointer) is not { } at)
        {
            return;
        }
        if (_editor.SelectedLine is { } selected && NearRightEdge(selected, at))
        {
            _sizing = true;
            _editor.BeginDrag();
            return;
        }
        var under = _editor.ObjectsAt(at);
        if (under.Count == 0)
        {
            _editor.Select(null);
            _editor.SetCursor(at);
            return;
        }
        var pick = _editor.Selected is { } s && under.Contains(s) ? s : under[0];
        if (pick != _editor.Selected)
        {
            _editor.Select(pick, bringCursor: false);
        }
        _editor.SetCursor(at);
        _grabOffset = LevelPlace.Position(_editor.SelectedLine!) - at;
        _moving = true;
        _editor.BeginDrag();
    }

    /// <inheritdoc/>
    public void OnPointerDrag(UiPointer pointer)
    {
        if (Point(pointer) is not { } at)
        {
            return;
        }
        if (_moving)
        {
            _editor.DragTo(at + _grabOffset);
        }
        else if (_sizing)
        {
            _editor.DragSize(at);
        }
    }

    /// <inheritdoc/>
    public void OnPointerUp(UiPointer pointer, bool inside)
    {
        if (_moving || _sizing)
        {
            _editor.EndDrag();
        }
        _moving = false;
        _sizing = false;
    }

    private bool NearRightEdge(Content.LevelLine line, Vector3 at)
    {
        var box = _editor.BoundsOf(line);
        var (along, max) = _editor.ViewAlongX ? (at.X, box.Max.X) : (at.Z, box.Max.Z);
        return MathF.Abs(along - max) <= EdgeGrip && at.Y >= box.Min.Y && at.Y <= box.Max.Y
            && EditorPalette.Of(line.Template)?.Size is SizeKind.Box or SizeKind.Length;
    }

    private Vector3? Point(UiPointer pointer) =>
        Camera.Main is { } camera ? EditorCamera.PointOnPlane(camera, UiCanvas.CanvasToScreen(pointer.Position), _editor) : null;
}
