using System.Numerics;

namespace Mumo.Engine.Raylib;

/// <summary>
/// The one place where the game's left-handed world (y up; looking along +z, +x is right) meets
/// OpenGL's right-handed eye space (looking along -z). The view matrix negates the camera's z, so
/// everything else — meshes, lighting, fog, the shader's world space — stays in game coordinates.
/// Matrices here use System.Numerics' row-vector convention (<c>p * M</c>), like the engine.
/// </summary>
internal static class GlView
{
    /// <summary>
    /// A mirror turns every triangle's winding around: faces built counter-clockwise when seen
    /// from outside appear clockwise on screen, so the 3D pass culls what OpenGL calls front faces.
    /// </summary>
    public const int CullMode = CullFront;

    /// <summary>The cull mode for a mesh whose own world matrix mirrors it again (a negative scale).</summary>
    public const int CullModeMirrored = CullBack;

    // rlgl's face names for glCullFace.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private static readonly Matrix4x4 _mirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(cameraToWorld, out var worldToCamera);
        return worldToCamera * _mirrorZ;
    }

    /// <summary>OpenGL's perspective projection (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The same matrix in raylib's layout (column vectors), which is the transpose.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>True when a world matrix mirrors its mesh (an odd number of negative scales).</summary>
    public static bool Mirrors(Matrix4x4 m) => m.GetDeterminant() < 0f;
}
