using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// One unit mesh per shape, made once. A capsule keeps round ends only at its own proportions,
/// so capsules are made once per height-to-width ratio (in steps of <see cref="CapsuleAspectStep"/>).
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    /// <summary>Capsule proportions are rounded to this step (height over width).</summary>
    private const float CapsuleAspectStep = 0.1f;

    /// <summary>A link's tube thickness (over its width) is rounded to this step.</summary>
    private const float LinkTubeStep = 0.05f;

    /// <summary>Rings and segments of round shapes in batches.</summary>
    private const int PieceRings = 6;
    private const int PieceSlices = 10;

    /// <summary>Rings from pole to pole of round shapes.</summary>
    private const int Rings = 16;

    /// <summary>Segments around round shapes.</summary>
    private const int Slices = 32;

    private readonly Mesh _box;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _cone;
    private readonly Dictionary<int, Mesh> _capsules = [];
    private readonly Dictionary<(int Aspect, int Tube), Mesh> _links = [];
    private readonly Dictionary<MeshShape, MeshBuilder> _pieces = [];

    public ShapeMeshes()
    {
        _box = MeshBuilder.Box().Upload();
        _sphere = MeshBuilder.Sphere(Rings, Slices).Upload();
        _cylinder = MeshBuilder.Cylinder(Slices).Upload();
        _cone = MeshBuilder.Cone(Slices).Upload();
    }

    /// <summary>The mesh for a shape drawn at <paramref name="size"/>.</summary>
    public Mesh For(MeshShape shape, Vector3 size) => shape switch
    {
        MeshShape.Box => _box,
        MeshShape.Sphere => _sphere,
        MeshShape.Cylinder => _cylinder,
        MeshShape.Cone => _cone,
        MeshShape.Capsule => Capsule(size),
        MeshShape.Link => Link(size),
        _ => _box,
    };

    /// <summary>
    /// The shape with few faces, for batches of small things (a leafy ball needs no 500
    /// vertices); made once per shape.
    /// </summary>
    public MeshBuilder Piece(MeshShape shape)
    {
        if (!_pieces.TryGetValue(shape, out var piece))
        {
            piece = shape switch
            {
                MeshShape.Sphere => MeshBuilder.Sphere(PieceRings, PieceSlices),
                MeshShape.Capsule => MeshBuilder.Capsule(2f, PieceRings, PieceSlices),
                MeshShape.Cylinder => MeshBuilder.Cylinder(PieceSlices),
                MeshShape.Cone => MeshBuilder.Cone(PieceSlices),
                MeshShape.Link => MeshBuilder.Link(2f, 0.25f, PieceSlices, PieceRings),
                _ => MeshBuilder.Box(),
            };
            _pieces[shape] = piece;
        }
        return piece;
    }

    public void Dispose()
    {
        foreach (var mesh in _capsules.Values.Concat(_links.Values).Append(_box).Append(_sphere).Append(_cylinder).Append(_cone))
        {
            Rl.UnloadMesh(mesh);
        }
        _capsules.Clear();
        _links.Clear();
    }

    private Mesh Link(Vector3 size)
    {
        var width = MathF.Max(MathF.Abs(size.X), 1e-6f);
        var aspect = (int)MathF.Round(Math.Clamp(MathF.Abs(size.Y) / width, 1f, 20f) / CapsuleAspectStep);
        var tube = (int)MathF.Round(Math.Clamp(MathF.Abs(size.Z) / width, 0.05f, 0.9f) / LinkTubeStep);
        if (!_links.TryGetValue((aspect, tube), out var mesh))
        {
            mesh = MeshBuilder.Link(aspect * CapsuleAspectStep, tube * LinkTubeStep, Slices, Rings).Upload();
            _links[(aspect, tube)] = mesh;
        }
        return mesh;
    }

    private Mesh Capsule(Vector3 size)
    {
        var width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
        var aspect = width > 1e-6f ? MathF.Abs(size.Y) / width : 1f;
        var steps = (int)MathF.Round(Math.Clamp(aspect, 1f, 20f) / CapsuleAspectStep);
        if (!_capsules.TryGetValue(steps, out var mesh))
        {
            mesh = MeshBuilder.Capsule(steps * CapsuleAspectStep, Rings, Slices).Upload();
            _capsules[steps] = mesh;
        }
        return mesh;
    }
}
