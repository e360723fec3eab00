/*
 * Checks the angle conventions and the transform hierarchy: how Euler angles turn vectors, how
 * children follow parents, and how reparenting treats world placement. The largest test changes
 * one thing at a time in a three-level chain and compares the transform's world values with ones
 * rebuilt from local values by the recursive helpers at the end. Its purpose is to catch world
 * placement that was kept from an earlier read and not refreshed.
 */
namespace Mumo.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Each row holds three angles in degrees, a vector and the expected result. A yaw of 90 turns
    /// +Z to +X, a pitch of 90 turns +Z down to -Y, and a roll of 90 turns +X up to +Y.
    /// </summary>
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

    /// <summary>
    /// Angles come back in the range from 0 up to 360, so 270 and 350 are not returned as -90 and
    /// -10. The pitches stay away from 90 degrees, where yaw and roll can no longer be told apart.
    /// </summary>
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

        // The local offset (0, 0, 1) is doubled by the scale, turned to +X by the yaw and added to
        // the parent's x of 10, which gives 12.
        AssertNear(new Vector3(12, 0, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 4, 0);
        // Setting a world position runs the same steps backwards: 4 units above the parent,
        // divided by its scale of 2, is a local y of 2.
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

        // SetParent keeps the world placement by default, so the local values must be worked out
        // anew for the new parent.
        c.Transform.SetParent(b.Transform);
        AssertNear(world, c.Transform.Position);
        Assert.Equal(yaw, c.Transform.EulerAngles.Y, 2);

        c.Transform.SetParent(null);
        AssertNear(world, c.Transform.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each name must match a case in the switch of the test below. A name without one would change
    /// nothing, and the test would pass without having checked a change, so edit both together.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "child position", "child rotation", "child scale", "child euler angles", "child world position", "child world rotation",
        "parent position", "parent rotation", "parent scale", "grandparent position", "grandparent rotation", "grandparent scale",
        "child to the root keeping its place", "child under the grandparent as it stands", "parent to the root keeping its place",
        "parent under a new root", "child removed from the scene",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void KeptWorldPlacement_FollowsEveryChangeOfTheObjectAndItsParents(string change)
    {
        using var host = new HeadlessHost();
        var grandparent = SceneObject.Create("g", new Vector3(5, 1, -2), Angles.ToQuaternion(0, 30, 0));
        // An uneven scale above rotated children skews their axes, so the child's world matrix
        // cannot be put together from one scale and one rotation; the whole chain has to be
        // multiplied out.
        grandparent.Transform.LocalScale = new Vector3(2, 1, 2);
        var parent = SceneObject.Create("p", grandparent.Transform);
        parent.Transform.LocalPosition = new Vector3(0, 3, 1);
        parent.Transform.LocalEulerAngles = new Vector3(10, 0, 20);
        var child = SceneObject.Create("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var other = SceneObject.Create("o", new Vector3(-4, 0, 9), Angles.ToQuaternion(0, -60, 0));
        // Read everything once, so what is kept is what gets tested.
        _ = (child.Transform.LocalToWorld, child.Transform.Rotation, child.Transform.Position);

        switch (change)
        {
            case "child position": child.Transform.LocalPosition = new Vector3(0, 2, 7); break;
            case "child rotation": child.Transform.LocalRotation = Angles.ToQuaternion(0, 45, 0); break;
            case "child scale": child.Transform.LocalScale = new Vector3(1, 3, 1); break;
            case "child euler angles": child.Transform.LocalEulerAngles = new Vector3(0, 0, 70); break;
            case "child world position": child.Transform.Position = new Vector3(8, 8, 8); break;
            case "child world rotation": child.Transform.Rotation = Angles.ToQuaternion(15, 0, 0); break;
            case "parent position": parent.Transform.LocalPosition = new Vector3(2, 0, 0); break;
            case "parent rotation": parent.Transform.LocalRotation = Angles.ToQuaternion(0, 90, 0); break;
            case "parent scale": parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f); break;
            case "grandparent position": grandparent.Transform.LocalPosition = new Vector3(-3, 0, 0); break;
            case "grandparent rotation": grandparent.Transform.LocalRotation = Angles.ToQuaternion(0, -120, 0); break;
            case "grandparent scale": grandparent.Transform.LocalScale = new Vector3(1, 4, 1); break;
            // Keeping the place rewrites the local values. The check below only asks that world
            // and local values agree; that the place itself is kept is tested in
            // Reparenting_KeepsTheWorldPlacement.
            case "child to the root keeping its place": child.Transform.SetParent(null, keepWorld: true); break;
            case "child under the grandparent as it stands": child.Transform.SetParent(grandparent.Transform, keepWorld: false); break;
            case "parent to the root keeping its place": parent.Transform.SetParent(null, keepWorld: true); break;
            case "parent under a new root": parent.Transform.SetParent(other.Transform, keepWorld: false); break;
            // Removal happens at the end of the frame, so one is run before the child's placement
            // is read again.
            case "child removed from the scene":
                child.Destroy();
                host.RunFrame();
                break;
        }

        // Built only from local values and parents, so an outdated world matrix inside the
        // transform cannot leak into the expected value.
        var expected = Rebuilt(child.Transform);
        AssertClose(expected, child.Transform.LocalToWorld);
        AssertClose(Vector3.Transform(Vector3.Zero, expected), child.Transform.Position);
        // Forward is compared with the product of the rotations alone, because the matrix's own Z
        // axis also carries scale and skew.
        AssertClose(Vector3.Transform(Vector3.UnitZ, RebuiltRotation(child.Transform)), child.Transform.Forward);
    }

    /// <summary>
    /// With quaternions the right-hand factor is applied first, so the local rotation stands on the
    /// right and the parent's on the left, the reverse of the matrix order in Rebuilt.
    /// </summary>
    private static Quaternion RebuiltRotation(Transform t) => t.Parent is null ? t.LocalRotation : RebuiltRotation(t.Parent) * t.LocalRotation;

    [Fact]
    public void ObjectShownByANewParent_SeesItsNewPlaceWhenEnabled()
    {
        using var host = new HeadlessHost();
        var hidden = SceneObject.Create("hidden", Vector3.Zero, Quaternion.Identity);
        hidden.SetActive(false);
        var shown = SceneObject.Create("shown", new Vector3(10, 0, 0), Quaternion.Identity);
        var child = SceneObject.Create("child", hidden.Transform);
        // Reading the matrix here gives the transform a chance to keep one for the old parent at
        // the origin. If SetParent enabled the child before dropping it, the probe would see zero
        // and not x = 10.
        _ = child.Transform.LocalToWorld;
        // The object is inactive through its parent, so OnEnable does not run yet; it runs inside
        // SetParent, and no frame is needed.
        var probe = child.AddComponent<PositionProbe>();

        child.Transform.SetParent(shown.Transform, keepWorld: false);

        Assert.Equal(new Vector3(10, 0, 0), probe.SeenAt);
    }

    private sealed class PositionProbe : Component
    {
        public Vector3 SeenAt { get; private set; }

        protected internal override void OnEnable() => SeenAt = Transform.LocalToWorld.Translation;
    }

    /// <summary>The world matrix built from scratch up the parent chain.</summary>
    private static Matrix4x4 Rebuilt(Transform t)
    {
        // System.Numerics treats vectors as rows, so factors apply from left to right: scale,
        // rotation, translation, and then the parent's matrix.
        var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        return t.Parent is null ? local : local * Rebuilt(t.Parent);
    }

    /// <summary>
    /// Compares each element to four decimals, which leaves room for rounding differences between
    /// the two ways of calculating.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
            {
                Assert.Equal(expected[row, column], actual[row, column], 4);
            }
        }
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
    }
}
