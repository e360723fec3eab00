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
    public void Shape_FillsTheUnitBoxAroundTheOrigin(MeshShape shape)
    {
        var mesh = Shapes.Build(shape);

        var min = mesh.Positions.Aggregate(Vector3.Min);
        var max = mesh.Positions.Aggregate(Vector3.Max);

        Assert.Equal(-0.5f, min.X, 3);
        Assert.Equal(-0.5f, min.Y, 3);
        Assert.Equal(-0.5f, min.Z, 3);
        Assert.Equal(0.5f, max.X, 3);
        Assert.Equal(0.5f, max.Y, 3);
        Assert.Equal(0.5f, max.Z, 3);
    }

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
            var centreY = Math.Clamp(world.Y, -1f, 1f);
            var fromAxis = world - new Vector3(0, centreY, 0);
            Assert.Equal(0.5f, fromAxis.Length(), 3);
        }
    }
}
