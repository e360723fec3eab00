using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// A perspective camera looking along its object's +z axis. <see cref="WorldToScreenPoint"/> is
/// computed here, so headless runs know what is left and right on screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 40f;

    /// <summary>Nearest distance drawn.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest distance drawn.</summary>
    public float FarClip { get; set; } = 600f;

    /// <summary>Sky colour at the top of the screen.</summary>
    public Color SkyTop { get; set; } = Color.FromHex("#8EC9F5");

    /// <summary>Sky colour at the horizon, also the fog colour.</summary>
    public Color SkyHorizon { get; set; } = Color.FromHex("#FDEBD0");

    /// <summary>Distance at which fog starts to show.</summary>
    public float FogStart { get; set; } = 70f;

    /// <summary>Distance at which things are lost in the fog.</summary>
    public float FogEnd { get; set; } = 260f;

    /// <summary>The camera that draws the scene: the most recently enabled one.</summary>
    public static Camera? Main => Runtime.Current.Cameras.LastOrDefault();

    /// <summary>
    /// Where a world point appears: x in pixels from the left, y in pixels from the top, z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var width = Screen.Width;
        var height = Screen.Height;
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = width / (float)height;
        var depth = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
        var ndcX = view.X / (depth * tan * aspect);
        var ndcY = view.Y / (depth * tan);
        return new Vector3((ndcX + 1f) * 0.5f * width, (1f - ndcY) * 0.5f * height, view.Z);
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Runtime.Current.Cameras.Add(this);

    /// <inheritdoc/>
    protected internal override void OnDisable() => Runtime.Current.Cameras.Remove(this);
}
