
/*
 * Checks what a physics ray hits, at what distance, and which colliders it passes by, and that a
 * box collider follows its object's transform. Each test opens a HeadlessHost, places colliders
 * and casts without running a frame, so a collider has to be visible to rays as soon as it is
 * created, moved or switched off. Positions and normals are compared within a tolerance through
 * the nested comparer.
 */
namespace Mumo.Engine.Tests;

public class RaycastTests
{
    [Fact]
    public void Raycast_Down_HitsTheFloorAtItsDistance()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();

        // The direction has length 2, yet the expected distance is 5 world units, so the ray's
        // length limit and hit distance must not scale with the direction vector.
        Assert.True(Physics.Raycast(new Vector3(1f, 5f, 2f), new Vector3(0f, -2f, 0f), 10f, out var hit));

        Assert.Same(floor, hit.Collider);
        Assert.Equal(5f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(1f, 0f, 2f), hit.Point, new Vector3EqualityComparer(0.001f));
        Assert.Equal(Vector3.UnitY, hit.Normal, new Vector3EqualityComparer(0.001f));
        Assert.False(Physics.Raycast(new Vector3(1f, 5f, 2f), -Vector3.UnitY, 4.9f, out _));
    }

    [Fact]
    public void Raycast_PassesTriggersUnlessAskedToHitThem()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var volume = PhysicsScene.Box("volume", new Vector3(0f, 2.5f, 0f), new Vector3(2f, 1f, 2f), trigger: true);

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var solid));
        // The volume spans y = 2 to 3, so a ray from y = 5 meets its top after 2 units, ahead of
        // the floor.
        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var any, includeTriggers: true));

        Assert.Same(floor, solid.Collider);
        Assert.Same(volume, any.Collider);
        Assert.Equal(2f, any.Distance, 0.001f);
    }

    [Fact]
    public void Raycast_FromTheHero_MissesItsMoverAndFindsTheGround()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var mover = PhysicsScene.Mover(new Vector3(0f, 3f, 0f), 1f, 4f);
        var off = PhysicsScene.Box("off", new Vector3(0f, 1f, 0f), new Vector3(1f), trigger: false);
        off.Enabled = false;

        // The ray starts at y = 4. The switched-off box fills y = 0.5 to 1.5 right on its path, so
        // a hit at distance 4 proves that both it and the mover were passed.
        Assert.True(Physics.Raycast(mover.Transform.Position + Vector3.UnitY, -Vector3.UnitY, 40f, out var hit));

        Assert.Same(floor, hit.Collider);
        Assert.Equal(4f, hit.Distance, 0.001f);
    }

    [Fact]
    public void BoxCollider_FollowsItsObjectsPositionRotationAndScale()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("beam");
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(1f, 0f, 0f);
        box.Size = new Vector3(2f, 1f, 1f);

        o.Transform.Position = new Vector3(10f, 0f, 0f);
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        // In the object's space the beam runs from x = 0 to x = 2 (4 to 8 in world units along its turned x axis).
        var along = o.Transform.TransformDirection(Vector3.UnitX);
        // A yaw of 90 degrees turns local +X to world -Z, and the x scale doubles the centre's
        // offset of 1, which gives z = -2.
        var centre = o.Transform.TransformPoint(box.Center);
        Assert.Equal(new Vector3(10f, 0f, -2f), centre, new Vector3EqualityComparer(0.001f));
        foreach (var (offset, hits) in new[] { (0f, true), (1.9f, true), (-1.9f, true), (2.1f, false), (-2.1f, false) })
        {
            var found = Physics.Raycast(centre + (along * offset) + (Vector3.UnitY * 5f), -Vector3.UnitY, 10f, out var hit);
            Assert.Equal(hits, found);
            if (found)
            {
                // The ray starts 5 above the centre and the box is 1 high, so its top is 4.5 away.
                Assert.Equal(4.5f, hit.Distance, 0.001f);
            }
        }
        // Across the beam the width is still 1, so the edge lies 0.5 from the centre, between the
        // two offsets tried.
        var across = Vector3.Cross(Vector3.UnitY, along);
        Assert.True(Physics.Raycast(centre + (across * 0.45f) + (Vector3.UnitY * 5f), -Vector3.UnitY, 10f, out _));
        Assert.False(Physics.Raycast(centre + (across * 0.55f) + (Vector3.UnitY * 5f), -Vector3.UnitY, 10f, out _));
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values that are equal within a tolerance must share a hash code, and a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
