
/*
 * Drops, throws, hides and moves rigid bodies in a headless simulation, then checks where they end
 * up and which contacts they report. Tests get their bodies from Piece, advance time through the
 * host, and read the transform, the velocity and the contact log. Where motion is compared with a
 * formula, time is mostly taken from the physics steps really run, not from the seconds asked for.
 * Gravity is static state that starts at its default with each new host, so a host must be open
 * before a test sets it.
 */
namespace Mumo.Engine.Tests;

public class RigidBodyTests
{
    /// <summary>
    /// Builds the object outside the scene and adds it last, so its position, size and active state
    /// are all set before the body goes live.
    /// </summary>
    private static RigidBody Piece(Vector3 position, float size = 1f, bool active = true)
    {
        var o = new SceneObject("piece");
        o.Transform.Position = position;
        o.AddComponent<ContactLog>();
        var body = o.AddComponent<RigidBody>();
        body.Size = new Vector3(size);
        o.SetActive(active);
        o.AddToScene();
        return body;
    }

    [Fact]
    public void RigidBody_Dropped_FallsUnderGravityOntoTheFloorAndRests()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var piece = Piece(new Vector3(0f, 5f, 0f));

        host.RunSeconds(0.3f);
        // Free fall (v = −60·t, y = 5 − ½·60·t²), give or take the one step the simulation integrates behind.
        var t = Time.PhysicsStepCount * Time.FixedDeltaTime;
        // The tolerance is the speed gained in one step plus 5 percent; the next line allows the
        // distance covered in one step at the current speed.
        Assert.Equal(-60f * t, piece.Velocity.Y, 60f * Time.FixedDeltaTime * 1.05f);
        Assert.Equal(5f - (30f * t * t), piece.Transform.Position.Y, 60f * t * Time.FixedDeltaTime * 1.05f);

        host.RunSeconds(3f);
        var rest = piece.Transform.Position;
        Assert.Equal(0.5f, rest.Y, 0.03f);
        host.RunSeconds(1f);
        // This comparison is exact: a body at rest must not creep or jitter during the extra
        // second.
        Assert.Equal(rest, piece.Transform.Position);
        // A lasting contact is logged once when it begins, not again for each step spent resting.
        Assert.Equal(1, piece.Log().Count("body", floor));
    }

    [Fact]
    public void Gravity_IsSixtyDownUnlessTheGameSetsIt_AndPullsBodies()
    {
        using (var first = new HeadlessHost())
        {
            Assert.Equal(new Vector3(0f, -60f, 0f), Physics.Gravity);
            Physics.Gravity = new Vector3(0f, -10f, 0f);
            var piece = Piece(new Vector3(0f, 100f, 0f));
            first.RunSeconds(1f);
            Assert.Equal(-10f, piece.Velocity.Y, 0.25f);
        }
        // The first host is disposed by now, so its gravity of -10 must not carry over into this
        // one.
        using var second = new HeadlessHost();
        Assert.Equal(new Vector3(0f, -60f, 0f), Physics.Gravity);
    }

    [Fact]
    public void RigidBody_GivenVelocity_FliesOnWithIt()
    {
        using var host = new HeadlessHost();
        var piece = Piece(Vector3.Zero);
        piece.UseGravity = false;
        piece.Velocity = new Vector3(3f, 0f, -2f);

        host.RunSeconds(1f);

        var t = Time.PhysicsStepCount * Time.FixedDeltaTime;
        Assert.Equal(3f * t, piece.Transform.Position.X, 0.01f);
        Assert.Equal(-2f * t, piece.Transform.Position.Z, 0.01f);
        // Exact equality shows that nothing damps the velocity of a free body.
        Assert.Equal(new Vector3(3f, 0f, -2f), piece.Velocity);
    }

    [Fact]
    public void RigidBody_GivenVelocityWhileHidden_StartsWithItWhenShown()
    {
        using var host = new HeadlessHost();
        var piece = Piece(Vector3.Zero, active: false);
        piece.UseGravity = false;
        piece.Velocity = new Vector3(0f, 0f, 5f);
        host.RunFrames(10);
        Assert.Equal(Vector3.Zero, piece.Transform.Position);

        piece.SceneObject.SetActive(true);
        host.RunSeconds(1f);

        // At 5 units per second the body should be near z = 5; the half unit of slack covers a
        // late start after being shown.
        Assert.True(piece.Transform.Position.Z > 4.5f, $"at {piece.Transform.Position}");
    }

    [Fact]
    public void RigidBody_LandingOnAnother_BothHearTheContact()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var lower = Piece(new Vector3(0f, 0.5f, 0f));
        var upper = Piece(new Vector3(0f, 3f, 0f));

        host.RunSeconds(2f);

        // The lower cube's top is at y = 1, so the upper cube's centre rests half a size above it.
        Assert.Equal(1.5f, upper.Transform.Position.Y, 0.05f);
        Assert.Equal(1, upper.Log().Count("body", lower));
        Assert.Equal(1, lower.Log().Count("body", upper));
        Assert.Equal(1, lower.Log().Count("body", floor));
    }

    [Fact]
    public void RigidBody_PlacedByItsTransform_MovesThere()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var piece = Piece(new Vector3(0f, 0.5f, 0f));
        host.RunSeconds(1f);

        // Only the transform is written, so the simulation must take over the new place and not
        // put the old one back.
        piece.Transform.Position = new Vector3(20f, 0.5f, 0f);
        host.RunSeconds(0.5f);

        Assert.Equal(20f, piece.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, piece.Transform.Position.Y, 0.03f);
    }

    [Fact]
    public void RigidBody_PassesThroughTriggers()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var piece = Piece(new Vector3(0f, 4f, 0f), 0.5f);

        host.RunSeconds(2f);

        // The volume fills y = 0.5 to 1.5. A body stopped by it would rest at 1.75, while one
        // lying on the floor has its centre at 0.25.
        Assert.Equal(0.25f, piece.Transform.Position.Y, 0.03f);
    }
}
