using System.Numerics;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The six planes of what a camera sees, taken from its view-projection matrix (row vectors:
/// <c>clip = p * M</c>), so shapes wholly outside are never submitted.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    public ViewFrustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Normalized(w + x);
        _right = Normalized(w - x);
        _bottom = Normalized(w + y);
        _top = Normalized(w - y);
        _near = Normalized(w + z);
        _far = Normalized(w - z);
    }

    /// <summary>False only when the sphere lies wholly outside one of the planes.</summary>
    public bool MayShow(Vector3 centre, float radius) =>
        Inside(_left, centre, radius) && Inside(_right, centre, radius) && Inside(_bottom, centre, radius)
        && Inside(_top, centre, radius) && Inside(_near, centre, radius) && Inside(_far, centre, radius);

    /// <summary>Radius of a sphere around the unit box (or any unit shape) drawn with <paramref name="world"/>.</summary>
    public static float UnitBoxRadius(Matrix4x4 world) =>
        0.5f * (Axis(world.M11, world.M12, world.M13) + Axis(world.M21, world.M22, world.M23) + Axis(world.M31, world.M32, world.M33));

    /// <summary>The longest of the three axes of <paramref name="world"/>.</summary>
    public static float LargestScale(Matrix4x4 world) =>
        MathF.Max(Axis(world.M11, world.M12, world.M13), MathF.Max(Axis(world.M21, world.M22, world.M23), Axis(world.M31, world.M32, world.M33)));

    private static float Axis(float x, float y, float z) => MathF.Sqrt((x * x) + (y * y) + (z * z));

    private static bool Inside(Vector4 plane, Vector3 centre, float radius) =>
        (plane.X * centre.X) + (plane.Y * centre.Y) + (plane.Z * centre.Z) + plane.W >= -radius;

    private static Vector4 Normalized(Vector4 plane)
    {
        var length = MathF.Sqrt((plane.X * plane.X) + (plane.Y * plane.Y) + (plane.Z * plane.Z));
        return length > 1e-12f ? plane / length : plane;
    }
}
