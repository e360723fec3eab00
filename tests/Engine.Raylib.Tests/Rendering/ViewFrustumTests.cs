namespace Mumo.Engine.Raylib.Tests.Rendering;

/// <summary>Culling drops only what the camera can't see: a shape on screen or touching its edge is always drawn.</summary>
public class ViewFrustumTests
{
    private const float Aspect = 16f / 9f;

    public static TheoryData<Vector3, float, bool> Spheres => new()
    {
        // Centre, radius, whether it may show, for a camera at the origin looking along +z.
        { new Vector3(0, 0, 30), 1f, true },
        { new Vector3(0, 0, -30), 1f, false },
        { new Vector3(0, 0, -30), 31f, true },
        { new Vector3(200, 0, 30), 5f, false },
        // Just outside the right edge, but big enough to reach into the picture.
        { new Vector3(40, 0, 30), 25f, true },
        { new Vector3(0, 0, 700), 10f, false },
        { new Vector3(0, 0, 0.1f), 0.01f, false },
    };

    [Theory]
    [MemberData(nameof(Spheres))]
    public void Sphere_IsKept_OnlyWhenItMayBeInView(Vector3 centre, float radius, bool expected)
    {
        var view = GlView.View(Vector3.Zero, Quaternion.Identity);
        var projection = GlView.Projection(40f, Aspect, 0.3f, 600f);

        var frustum = new ViewFrustum(view * projection);

        Assert.Equal(expected, frustum.MayShow(centre, radius));
    }

    [Fact]
    public void EveryPointOfAShapeInView_IsInsideItsSphere()
    {
        var world = Matrix4x4.CreateScale(54f, 6f, 8f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0f) * Matrix4x4.CreateTranslation(3, 4, 5);
        var radius = ViewFrustum.UnitBoxRadius(world);

        foreach (var corner in MeshBuilder.Box().Positions)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(corner, world), world.Translation) <= radius + 1e-3f);
        }
    }
}
