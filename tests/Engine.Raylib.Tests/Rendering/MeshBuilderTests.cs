/*
 * Checks the geometry from MeshBuilder directly on its positions, normals and indices, three
 * indices to a triangle. The cross product of two edges gives the side a triangle faces, and the
 * tests compare it with the outward direction and with the stored normals. Capsule and Link are
 * also stretched back to their real size to see that they stay round. The last tests cover
 * TryAppend, which gathers transformed pieces into one mesh.
 */
namespace Mumo.Engine.Raylib.Tests.Rendering;

/// <summary>The unit shapes fill their box and face outward, so sizes and culling come out right.</summary>
public class MeshBuilderTests
{
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Link)]
    public void Shape_FillsTheUnitBoxAroundTheOrigin(MeshShape shape)
    {
        var mesh = Shapes.Build(shape);

        // Vector3.Min and Max work on each component, so folding over all positions gives the
        // corners of the bounding box.
        var min = mesh.Positions.Aggregate(Vector3.Min);
        var max = mesh.Positions.Aggregate(Vector3.Max);

        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(-0.5f, min.Y, 3);
        Assert.Equal(-0.5f, min.Z, 3);
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(0.5f, max.Y, 3);
        Assert.Equal(0.5f, max.Z, 3);
    }

    /// <summary>
    /// Link is left out because it has a hole: the inner side of its tube rightly faces the origin,
    /// which this test would call inward. It has a test of its own below that compares with the
    /// normals only.
    /// </summary>
    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Cone)]
    [InlineData(MeshShape.Capsule)]
    public void EveryTriangle_TurnsCounterClockwiseSeenFromOutside_AlongItsNormals(MeshShape shape)
    {
        var mesh = Shapes.Build(shape);

        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var p = mesh.Positions;
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-10f)
            {
                // The cone's tip leaves a sliver of no area.
                continue;
            }
            // These shapes are convex and surround the origin, so the way from the origin to a
            // triangle's middle points outward.
            var centre = (p[a] + p[b] + p[c]) / 3f;
            Assert.True(Vector3.Dot(face, centre) > 0f, $"triangle {i / 3} of the {shape} faces inward");
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {i / 3} of the {shape} disagrees with its normals");
        }
    }

    [Fact]
    public void Capsule_KeepsRoundEnds_WhenDrawnAtItsProportions()
    {
        // A capsule 1 wide and 3 high: the ends are half-spheres of radius 0.5 once stretched back.
        var mesh = MeshBuilder.Capsule(3f, 16, 32);

        foreach (var p in mesh.Positions)
        {
            var world = p * new Vector3(1, 3, 1);
            // The nearest point on the capsule's inner axis. Half the height less the radius is
            // 1.5 - 0.5 = 1, hence the range -1..1. The top vertex (0, 0.5, 0) becomes (0, 1.5,
            // 0), is clamped to y = 1 and lies 0.5 away.
            var centreY = Math.Clamp(world.Y, -1f, 1f);
            var fromAxis = world - new Vector3(0, centreY, 0);
            Assert.Equal(0.5f, fromAxis.Length(), 3);
        }
    }

    [Fact]
    public void Link_IsARoundTube_WhenDrawnAtItsProportions()
    {
        // A link 1 wide, 2.2 high, its tube 0.25 thick: every vertex lies 0.125 from the tube's centre line.
        var mesh = MeshBuilder.Link(2.2f, 0.25f, 32, 16);
        // The tube's centre line runs half a tube inside the outer edge, so its bends have a
        // radius of 0.375. The straight sides reach 1.1 - 0.5 = 0.6 up and down from the middle.
        const float bend = 0.5f - 0.125f;
        const float straight = 1.1f - 0.5f;

        foreach (var p in mesh.Positions)
        {
            var world = p * new Vector3(1f, 2.2f, 0.25f);
            // Finds the closest point on the centre line: clamping y picks the bend's centre or a
            // spot along the straight side, and the line lies 0.375 from there. A point at (0.5,
            // 0, 0) has its line point at (0.375, 0), which is 0.125 away.
            var endY = Math.Clamp(world.Y, -straight, straight);
            var inPlane = new Vector2(world.X, world.Y - endY);
            var onLine = Vector2.Normalize(inPlane) * bend;
            var fromLine = new Vector3(inPlane.X - onLine.X, inPlane.Y - onLine.Y, world.Z);
            Assert.Equal(0.125f, fromLine.Length(), 3);
        }
    }

    /// <summary>
    /// No triangle is skipped here, so one without area fails too, as its dot product would be
    /// zero.
    /// </summary>
    [Fact]
    public void Link_TrianglesAgreeWithTheirNormals()
    {
        var mesh = MeshBuilder.Link(2.2f, 0.25f, 32, 16);

        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var p = mesh.Positions;
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {i / 3} of the link disagrees with its normals");
        }
    }

    /// <summary>
    /// The scale of -2 mirrors the piece and would turn its triangles inside out unless TryAppend
    /// reverses their order. The uneven scale checks that normals still agree with the faces after
    /// stretching.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-2f, 1f, 1f)]
    [InlineData(3f, 0.5f, 2f)]
    public void AppendedPiece_KeepsFacingOutward_UnderAnyScale(float x, float y, float z)
    {
        var batch = new MeshBuilder();
        // Scaling comes first, so the sphere's centre lands exactly at (5, 0, 0) whatever the
        // scale.
        var transform = Matrix4x4.CreateScale(x, y, z) * Matrix4x4.CreateTranslation(5, 0, 0);

        Assert.True(batch.TryAppend(MeshBuilder.Sphere(8, 12), transform, Color.White));

        var centre = new Vector3(5, 0, 0);
        for (var i = 0; i < batch.Indices.Count; i += 3)
        {
            var (a, b, c) = (batch.Indices[i], batch.Indices[i + 1], batch.Indices[i + 2]);
            var p = batch.Positions;
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            if (face.LengthSquared() < 1e-10f)
            {
                continue;
            }
            var middle = ((p[a] + p[b] + p[c]) / 3f) - centre;
            Assert.True(Vector3.Dot(face, middle) > 0f, $"triangle {i / 3} faces inward");
            Assert.True(Vector3.Dot(face, batch.Normals[a] + batch.Normals[b] + batch.Normals[c]) > 0f, $"triangle {i / 3} disagrees with its normals");
        }
    }

    /// <summary>
    /// TryAppend returns false once a piece would take the batch past ushort.MaxValue vertices, and
    /// that ends the loop. The whole-number division gives the pieces that fit: one of 1000
    /// vertices would go in 65 times, since 65535 / 1000 rounds down.
    /// </summary>
    [Fact]
    public void Append_RefusesPieces_ThatNoLongerFitOneMesh()
    {
        var batch = new MeshBuilder();
        var sphere = MeshBuilder.Sphere(16, 32);
        var appended = 0;
        while (batch.TryAppend(sphere, Matrix4x4.Identity, Color.White))
        {
            appended++;
        }

        Assert.Equal(ushort.MaxValue / sphere.VertexCount, appended);
        Assert.True(batch.VertexCount <= ushort.MaxValue);
    }
}
