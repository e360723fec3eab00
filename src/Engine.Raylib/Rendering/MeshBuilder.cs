using System.Numerics;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Vertices, normals and triangles of one shape, built on the CPU and uploaded once. Triangles
/// wind counter-clockwise seen from outside (the right-hand rule points the normal outward).
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<ushort> _indices = [];
    private readonly List<RlColor> _colors = [];

    public int VertexCount => _positions.Count;

    public IReadOnlyList<Vector3> Positions => _positions;

    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<ushort> Indices => _indices;

    public int Vertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        return _positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices.Add(checked((ushort)a));
        _indices.Add(checked((ushort)b));
        _indices.Add(checked((ushort)c));
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Squashes or stretches the shape along y, keeping the normals right for the new shape.</summary>
    public void ScaleY(float factor) => Scale(new Vector3(1f, factor, 1f));

    /// <summary>Squashes or stretches the shape along each axis, keeping the normals right for the new shape.</summary>
    public void Scale(Vector3 factor)
    {
        for (var i = 0; i < _positions.Count; i++)
        {
            _positions[i] *= factor;
            _normals[i] = Vector3.Normalize(_normals[i] / factor);
        }
    }

    /// <summary>
    /// Adds a copy of <paramref name="piece"/> moved by <paramref name="transform"/> in one colour;
    /// false (and nothing added) when the vertices would no longer fit one mesh.
    /// </summary>
    public bool TryAppend(MeshBuilder piece, Matrix4x4 transform, Color color)
    {
        if (VertexCount + piece.VertexCount > ushort.MaxValue)
        {
            return false;
        }
        // Normals go through the inverse transpose, so a stretched piece still shades right.
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        var mirrored = transform.GetDeterminant() < 0f;
        var start = VertexCount;
        var shown = color.ToRaylib();
        while (_colors.Count < start)
        {
            _colors.Add(new RlColor(255, 255, 255, 255));
        }
        for (var i = 0; i < piece.VertexCount; i++)
        {
            Vertex(Vector3.Transform(piece._positions[i], transform), Vector3.TransformNormal(piece._normals[i], normalMatrix));
            _colors.Add(shown);
        }
        for (var i = 0; i < piece._indices.Count; i += 3)
        {
            // A mirroring transform turns the winding around; turn it back.
            var a = start + piece._indices[i];
            var b = start + piece._indices[i + 1];
            var c = start + piece._indices[i + 2];
            if (mirrored)
            {
                Triangle(a, c, b);
            }
            else
            {
                Triangle(a, b, c);
            }
        }
        return true;
    }

    /// <summary>Copies the shape into a raylib mesh on the GPU.</summary>
    public Mesh Upload()
    {
        var mesh = new Mesh(_positions.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < _positions.Count; i++)
        {
            vertices[i] = _positions[i];
            normals[i] = _normals[i];
        }
        if (_colors.Count > 0)
        {
            mesh.AllocColors();
            var colors = mesh.ColorsAs<RlColor>();
            for (var i = 0; i < _positions.Count; i++)
            {
                colors[i] = i < _colors.Count ? _colors[i] : new RlColor(255, 255, 255, 255);
            }
        }
        for (var i = 0; i < _indices.Count; i++)
        {
            indices[i] = _indices[i];
        }
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The unit cube around the origin, four vertices per face so each face is flat.</summary>
    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two directions across the face with u × v = n, so the corners run counter-clockwise.
            var u = MathF.Abs(n.Y) > 0.5f ? new Vector3(n.Y, 0, 0) : new Vector3(0, 1, 0);
            var v = Vector3.Cross(n, u);
            u = Vector3.Cross(v, n);
            var centre = n * 0.5f;
            var c0 = b.Vertex(centre - (u * 0.5f) - (v * 0.5f), n);
            var c1 = b.Vertex(centre + (u * 0.5f) - (v * 0.5f), n);
            var c2 = b.Vertex(centre + (u * 0.5f) + (v * 0.5f), n);
            var c3 = b.Vertex(centre - (u * 0.5f) + (v * 0.5f), n);
            b.Quad(c0, c1, c2, c3);
        }
        return b;
    }

    /// <summary>A sphere of diameter 1 around the origin.</summary>
    public static MeshBuilder Sphere(int rings, int slices)
    {
        var b = new MeshBuilder();
        b.AddSphereBand(0f, rings, slices, 0f, MathF.PI, 0.5f);
        return b;
    }

    /// <summary>
    /// A capsule of diameter 1 and total height <paramref name="aspect"/> (at least 1), pressed into
    /// a height of 1, so drawing it at a size whose height is <paramref name="aspect"/> times its
    /// width keeps the ends round.
    /// </summary>
    public static MeshBuilder Capsule(float aspect, int rings, int slices)
    {
        var b = new MeshBuilder();
        var half = (MathF.Max(aspect, 1f) - 1f) / 2f;
        // Upper half-sphere lifted by half the straight part, lower one lowered; the band between them is the straight wall.
        b.AddSphereBand(half, rings / 2, slices, 0f, MathF.PI / 2f, 0.5f);
        b.AddSphereBand(-half, rings / 2, slices, MathF.PI / 2f, MathF.PI, 0.5f);
        if (half > 0f)
        {
            b.AddWall(-half, half, 0.5f, 0.5f, slices);
        }
        b.ScaleY(1f / MathF.Max(aspect, 1f));
        return b;
    }

    /// <summary>A cylinder of diameter 1 and height 1 around the origin, standing along y.</summary>
    public static MeshBuilder Cylinder(int slices)
    {
        var b = new MeshBuilder();
        b.AddWall(-0.5f, 0.5f, 0.5f, 0.5f, slices);
        b.AddCap(0.5f, 0.5f, slices, up: true);
        b.AddCap(-0.5f, 0.5f, slices, up: false);
        return b;
    }

    /// <summary>A cone of base diameter 1 and height 1 around the origin, tip up.</summary>
    public static MeshBuilder Cone(int slices)
    {
        var b = new MeshBuilder();
        b.AddWall(-0.5f, 0.5f, 0.5f, 0f, slices);
        b.AddCap(-0.5f, 0.5f, slices, up: false);
        return b;
    }

    /// <summary>
    /// A chain link of width 1: a round tube of thickness <paramref name="tube"/> bent into an oval
    /// <paramref name="aspect"/> tall in the xy plane, pressed into a unit box, so drawing it at a
    /// size of the same proportions keeps the tube round.
    /// </summary>
    public static MeshBuilder Link(float aspect, float tube, int pathSegments, int tubeSegments)
    {
        var b = new MeshBuilder();
        var height = MathF.Max(aspect, 1f);
        var radius = Math.Clamp(tube, 0.02f, 0.45f) * 0.5f;
        // The tube's centre line: two half circles joined by straight sides.
        var bend = 0.5f - radius;
        var straight = (height / 2f) - 0.5f;
        var half = pathSegments / 2;
        var rings = new List<(Vector3 Centre, Vector3 Out)>();
        for (var end = 0; end < 2; end++)
        {
            var lift = end == 0 ? straight : -straight;
            for (var i = 0; i <= half; i++)
            {
                var angle = (MathF.PI * end) + (MathF.PI * i / half);
                var outward = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                rings.Add(((outward * bend) + new Vector3(0, lift, 0), outward));
            }
        }
        var start = b.VertexCount;
        foreach (var (centre, outward) in rings)
        {
            for (var j = 0; j <= tubeSegments; j++)
            {
                var phi = 2f * MathF.PI * j / tubeSegments;
                var n = (outward * MathF.Cos(phi)) + (Vector3.UnitZ * MathF.Sin(phi));
                b.Vertex(centre + (n * radius), n);
            }
        }
        for (var i = 0; i < rings.Count; i++)
        {
            var next = (i + 1) % rings.Count;
            for (var j = 0; j < tubeSegments; j++)
            {
                var a = start + (i * (tubeSegments + 1)) + j;
                var c = start + (next * (tubeSegments + 1)) + j;
                b.Quad(a, c, c + 1, a + 1);
            }
        }
        b.Scale(new Vector3(1f, 1f / height, 1f / (radius * 2f)));
        return b;
    }

    /// <summary>Rings of a sphere between polar angles <paramref name="from"/> and <paramref name="to"/> (0 is the top).</summary>
    private void AddSphereBand(float lift, int rings, int slices, float from, float to, float radius)
    {
        var start = VertexCount;
        for (var r = 0; r <= rings; r++)
        {
            var polar = from + ((to - from) * r / rings);
            for (var s = 0; s <= slices; s++)
            {
                var n = Around(s, slices) * MathF.Sin(polar) + new Vector3(0, MathF.Cos(polar), 0);
                Vertex((n * radius) + new Vector3(0, lift, 0), n);
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var top = start + (r * (slices + 1)) + s;
                var bottom = top + slices + 1;
                Quad(top, top + 1, bottom + 1, bottom);
            }
        }
    }

    /// <summary>The side of a cylinder or cone from <paramref name="y0"/> (radius <paramref name="r0"/>) up to <paramref name="y1"/> (radius <paramref name="r1"/>).</summary>
    private void AddWall(float y0, float y1, float r0, float r1, int slices)
    {
        var start = VertexCount;
        // The normal leans up as the wall narrows: perpendicular to the slope.
        var lean = (r0 - r1) / (y1 - y0);
        for (var s = 0; s <= slices; s++)
        {
            var dir = Around(s, slices);
            var n = dir + new Vector3(0, lean, 0);
            Vertex((dir * r0) + new Vector3(0, y0, 0), n);
            Vertex((dir * r1) + new Vector3(0, y1, 0), n);
        }
        for (var s = 0; s < slices; s++)
        {
            var bottom = start + (s * 2);
            Quad(bottom, bottom + 1, bottom + 3, bottom + 2);
        }
    }

    private void AddCap(float y, float radius, int slices, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = Vertex(new Vector3(0, y, 0), n);
        var rim = VertexCount;
        for (var s = 0; s <= slices; s++)
        {
            Vertex((Around(s, slices) * radius) + new Vector3(0, y, 0), n);
        }
        for (var s = 0; s < slices; s++)
        {
            if (up)
            {
                Triangle(centre, rim + s + 1, rim + s);
            }
            else
            {
                Triangle(centre, rim + s, rim + s + 1);
            }
        }
    }

    /// <summary>A unit direction in the ground plane, turning with <paramref name="s"/>.</summary>
    private static Vector3 Around(int s, int slices)
    {
        var angle = 2f * MathF.PI * s / slices;
        return new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
    }
}
