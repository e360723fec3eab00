namespace Mumo.Engine.Tests.Scene;

public class TransformTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 1, 0, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    public void EulerRotation_TurnsVectorsTheEngineWay(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), Angles.ToQuaternion(x, y, z));
        Assert.Equal(ex, turned.X, 4);
        Assert.Equal(ey, turned.Y, 4);
        Assert.Equal(ez, turned.Z, 4);
    }

    [Theory]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 0)]
    [InlineData(10, 200, 35)]
    [InlineData(350, 10, 5)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var back = Angles.FromQuaternion(Angles.ToQuaternion(x, y, z));
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Child_FollowsParentPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("p", new Vector3(10, 0, 0), Angles.ToQuaternion(0, 90, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        AssertNear(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void Reparenting_KeepsTheWorldPlacement()
    {
        using var host = new HeadlessHost();
        var a = SceneObject.Create("a", new Vector3(5, 0, 0), Angles.ToQuaternion(0, 45, 0));
        var b = SceneObject.Create("b", new Vector3(-3, 2, 1), Quaternion.Identity);
        var c = SceneObject.Create("c", new Vector3(1, 1, 1), Angles.ToQuaternion(0, 10, 0), a.Transform);
        var world = c.Transform.Position;
        var yaw = c.Transform.EulerAngles.Y;

        c.Transform.SetParent(b.Transform);
        AssertNear(world, c.Transform.Position);
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);

        c.Transform.SetParent(null);
        AssertNear(world, c.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
