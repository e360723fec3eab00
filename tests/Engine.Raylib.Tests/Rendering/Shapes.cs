namespace Mumo.Engine.Raylib.Tests.Rendering;

internal static class Shapes
{
    public static MeshBuilder Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => MeshBuilder.Box(),
        MeshShape.Sphere => MeshBuilder.Sphere(16, 32),
        MeshShape.Cylinder => MeshBuilder.Cylinder(32),
        MeshShape.Cone => MeshBuilder.Cone(32),
        _ => MeshBuilder.Capsule(2.5f, 16, 32),
    };
}
