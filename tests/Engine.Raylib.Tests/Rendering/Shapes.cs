/*
 * Builds a mesh for each MeshShape with fixed detail and proportions, so the culling and geometry
 * tests look at the same triangles.
 */
namespace Mumo.Engine.Raylib.Tests.Rendering;

internal static class Shapes
{
    /// <summary>
    /// The last arm takes Capsule and any value not named above, so a new shape needs its own arm
    /// to be tested.
    /// </summary>
    public static MeshBuilder Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => MeshBuilder.Box(),
        MeshShape.Sphere => MeshBuilder.Sphere(16, 32),
        MeshShape.Cylinder => MeshBuilder.Cylinder(32),
        MeshShape.Cone => MeshBuilder.Cone(32),
        MeshShape.Link => MeshBuilder.Link(2.2f, 0.25f, 32, 16),
        _ => MeshBuilder.Capsule(2.5f, 16, 32),
    };
}
