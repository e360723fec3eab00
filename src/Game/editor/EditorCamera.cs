using System.Numerics;
using Mumo.Engine;
using Sources.Cameras;

namespace Sources.Editor;

/// <summary>
/// The editor's camera: the game's side view of the cursor's run, as far off as the maker zoomed.
/// It moves only once the cursor nears the edge of the level's part of the screen, so what the
/// mouse points at stays put while it works, then eases after it.
/// </summary>
public sealed class EditorCamera : Component
{
    /// <summary>How quickly the camera catches up, per real second.</summary>
    private const float Catch = 12f;

    /// <summary>How far from the middle, in halves of the screen's width, the cursor goes before the camera follows: the panels cover the sides.</summary>
    private const float FreeAcross = 0.2f;

    /// <summary>How far from the middle, in halves of the screen's height, the cursor goes before the camera follows.</summary>
    private const float FreeUpDown = 0.5f;

    private LevelEditor _editor = null!;
    private Vector3 _position;
    private Vector3 _look;

    /// <summary>The way from the run to the camera, as the game's camera stands beside a run along x or z.</summary>
    public static Vector3 Facing(bool alongX) => alongX ? -Vector3.UnitZ : Vector3.UnitX;

    /// <summary>Where a point of the screen lies on the view's plane through the cursor, or null when it looks past it.</summary>
    public static Vector3? PointOnPlane(Camera camera, Vector2 screen, LevelEditor editor)
    {
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        var ndc = new Vector2((screen.X / Screen.Width * 2f) - 1f, 1f - (screen.Y / Screen.Height * 2f));
        var ray = Vector3.Transform(new Vector3(ndc.X * tan * aspect, ndc.Y * tan, 1f), camera.Transform.Rotation);
        var from = camera.Transform.Position;
        var normal = Facing(editor.ViewAlongX);
        var across = Vector3.Dot(ray, normal);
        if (MathF.Abs(across) < 1e-5f)
        {
            return null;
        }
        var t = Vector3.Dot(editor.Cursor - from, normal) / across;
        return t > 0f ? from + (ray * t) : null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _editor = LevelEditor.Current!;
        (_position, _look) = Goal();
        Place();
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        var (position, look) = Goal();
        var k = 1f - MathF.Exp(-Catch * Time.RealDeltaTime);
        _position = Vector3.Lerp(_position, position, k);
        _look = Vector3.Lerp(_look, look, k);
        Place();
    }

    private (Vector3 Position, Vector3 Look) Goal()
    {
        var distance = _editor.ViewDistance;
        var focus = Follow(_editor.ViewFocus ?? _editor.Cursor, distance);
        _editor.ViewFocus = focus;
        var lift = CameraBehaviour.Height * distance / CameraBehaviour.Distance;
        return (focus + (Vector3.UnitY * lift) + (Facing(_editor.ViewAlongX) * distance), focus);
    }

    /// <summary>The point looked at, moved just enough to keep the cursor in the free middle of the view, at the cursor's depth.</summary>
    private Vector3 Follow(Vector3 focus, float distance)
    {
        var cursor = _editor.Cursor;
        var right = _editor.ViewRight;
        var halfHeight = distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
        var halfWidth = halfHeight * Screen.Width / Math.Max(1, Screen.Height);
        var along = Vector3.Dot(cursor - focus, right);
        var up = cursor.Y - focus.Y;
        along -= Math.Clamp(along, -halfWidth * FreeAcross, halfWidth * FreeAcross);
        up -= Math.Clamp(up, -halfHeight * FreeUpDown, halfHeight * FreeUpDown);
        // Across the view the camera keeps to the cursor's line.
        var depth = _editor.ViewAlongX ? new Vector3(focus.X, focus.Y, cursor.Z) : new Vector3(cursor.X, focus.Y, focus.Z);
        return depth + (right * along) + (Vector3.UnitY * up);
    }

    private float FieldOfView => GetComponent<Camera>()?.FieldOfView ?? 40f;

    private void Place()
    {
        Transform.Position = _position;
        Transform.LookAt(_look, Vector3.UnitY);
    }
}
