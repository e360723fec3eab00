using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// A window of the interface onto a small 3D stage: the meshes of the objects under it are drawn
/// in its rectangle only, over the elements drawn before it, seen from the front through a
/// perspective camera and lit by a light of their own. Stage space has its origin in the
/// rectangle's middle, x to the right, y up and z away from the viewer, in canvas units: a point
/// at z = 0 appears where the canvas would put it.
/// </summary>
public sealed class UiModelView : UiElement
{
    /// <summary>Vertical field of view of the stage's camera, degrees.</summary>
    public float FieldOfView { get; set; } = 30f;

    /// <summary>The way the stage's light shines, in stage space.</summary>
    public Vector3 LightDirection { get; set; } = new(0.35f, -0.55f, 0.75f);

    /// <summary>How far in front of the stage's origin its camera stands: the rectangle's height fills the view at z = 0.</summary>
    public static float CameraDistance(float rectHeight, float fieldOfView) => rectHeight * 0.5f / MathF.Tan(fieldOfView * MathF.PI / 360f);
}
