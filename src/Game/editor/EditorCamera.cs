using System.Numerics;
using Mumo.Engine;
using Sources.Cameras;

namespace Sources.Editor;

/// <summary>The editor's camera: the game's side view of the cursor's run, as far off as the maker zoomed, easing after the cursor.</summary>
public sealed class EditorCamera : Component
{
    /// <summary>How quickly the camera catches up, per real second.</summary>
    private const float Catch = 12f;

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
        var lift = CameraBehaviour.Height * distance / CameraBehaviour.Distance;
        return (_editor.Cursor + (Vector3.UnitY * lift) + (Facing(_editor.ViewAlongX) * distance), _editor.Cursor);
    }

    private void Place()
    {
        Transform.Position = _position;
        Transform.LookAt(_look, Vector3.UnitY);
    }
}
