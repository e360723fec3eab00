
/*
 * Tests how CharacterMover stands, walks, jumps, steps, climbs and collides. Each test creates a
 * host, builds boxes and a mover with PhysicsScene, and then either lets a Walker call Move every
 * frame or calls Move itself. Results are read from the mover's position, which is at its feet,
 * from IsGrounded and the returned flags, and from the ContactLog, which gains a "hit" entry for
 * each collider reported. The expected distances rest on 60 frames a second, so a speed of 15
 * means 0.25 units a frame.
 */
namespace Mumo.Engine.Tests;

public class CharacterMoverTests
{
    /// <summary>
    /// Lets the mover land and settle, then demands the very same position for 300 frames, so even
    /// a drift in the last bit fails. The floor heights far from zero bring in coarser float
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0f, 0f)]
    [InlineData(1f, 4f, 0f, 3f)]
    [InlineData(1f, 4f, 0f, 0.5f)]
    [InlineData(1f, 4f, 37.3f, 2f)]
    [InlineData(1f, 4f, -120.7f, 0.2f)]
    [InlineData(0.5f, 2f, 251.1f, 1.7f)]
    public void Standing_OnFlatFloor_StaysGroundedAtExactlyTheSameHeight(float radius, float height, float floorTop, float dropHeight)
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor(floorTop);
        var mover = PhysicsScene.Mover(new Vector3(0f, floorTop + dropHeight, 0f), radius, height);
        mover.SceneObject.AddComponent<Walker>();
        host.RunUntil(() => mover.IsGrounded, 200);
        host.RunFrame();
        var rest = mover.Transform.Position;
        var log = mover.Log();
        // Landing has already logged hits. Clearing them makes the count below exact: one floor
        // hit for each of the 300 frames.
        log.Events.Clear();

        for (var i = 0; i < 300; i++)
        {
            host.RunFrame();
            Assert.True(mover.IsGrounded);
            Assert.Equal(rest, mover.Transform.Position);
        }
        // The mover may rest above the floor by up to its skin width; the extra 1% allows for
        // rounding.
        Assert.InRange(rest.Y - floorTop, 0f, mover.SkinWidth * 1.01f);
        Assert.Equal(300, log.Count("hit", floor));
    }

    [Fact]
    public void Walking_OnFlatFloor_KeepsExactlyItsHeightAcrossSeams()
    {
        using var host = new HeadlessHost();
        // A floor of ten boxes side by side.
        for (var i = 0; i < 10; i++)
        {
            // The tiles cover x from -2 to 38 with their tops at 0. The walk from 0 to 25 crosses
            // the seams at 2, 6, 10, 14, 18 and 22, where a mover could catch on an edge.
            PhysicsScene.Box($"tile{i}", new Vector3(i * 4f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        }
        var mover = PhysicsScene.Mover(new Vector3(0f, 0f, 0f), 1f, 4f);
        var walker = mover.SceneObject.AddComponent<Walker>();
        host.RunFrames(5);
        var height = mover.Transform.Position.Y;
        walker.Run = new Vector3(15f, 0f, 0f);

        for (var i = 0; i < 100; i++)
        {
            host.RunFrame();
            Assert.True(mover.IsGrounded);
            Assert.Equal(height, mover.Transform.Position.Y);
        }
        // 100 frames of 0.25 units each make 25, so no seam may have cost any speed.
        Assert.Equal(25f, mover.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void Jump_FromFlatGround_RisesSevenAndAHalfAndLandsAtItsStartingHeight()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var mover = PhysicsScene.Mover(Vector3.Zero, 1f, 4f);
        var walker = mover.SceneObject.AddComponent<Walker>();
        host.RunFrames(5);
        var start = mover.Transform.Position.Y;

        // Walker clears only a downward speed while grounded, so this upward speed survives into
        // the next frame.
        walker.Velocity.Y = 30f;
        var top = start;
        var airborne = 0;
        // This frame takes the mover off the ground. Without it the loop would see it still
        // grounded and end at once.
        host.RunFrame();
        // The cap of 120 frames ends the loop for a mover that never lands.
        while (!mover.IsGrounded && airborne < 120)
        {
            top = MathF.Max(top, mover.Transform.Position.Y);
            airborne++;
            host.RunFrame();
        }

        // 30² / (2 · 60) = 7.5 units up, about one second in the air.
        Assert.Equal(7.5f, top - start, 0.3f);
        Assert.InRange(airborne, 55, 62);
        Assert.Equal(start, mover.Transform.Position.Y, 1e-4f);
    }

    [Fact]
    public void Walking_IntoWall_StopsAtItAndReportsItEveryFrame()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var wall = PhysicsScene.Box("wall", new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 10f));
        var mover = PhysicsScene.Mover(Vector3.Zero);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Run = new Vector3(15f, 0f, 0f);
        // The wall's near face is at 4.5, so a mover of radius 0.5 stops at 4. That takes about 16
        // frames, which leaves it pressed against the wall well before the log is cleared.
        host.RunFrames(30);
        var log = mover.Log();
        log.Events.Clear();

        host.RunFrames(20);

        Assert.Equal(4.5f - mover.Radius, mover.Transform.Position.X, 0.02f);
        // A contact that lasts is reported again by every Move, not just when it begins.
        Assert.Equal(20, log.Count("hit", wall));
        Assert.Equal(20, log.Count("hit", floor));
        Assert.True((walker.Flags & CollisionFlags.Sides) != 0);
        Assert.True(mover.IsGrounded);
    }

    /// <summary>
    /// The mover starts half a unit short of where the wall stops it. After 60 frames it must still
    /// have covered the full 10 units along z, so the wall takes away only the speed towards it.
    /// </summary>
    [Fact]
    public void Walking_IntoWallAtAnAngle_SlidesAlongIt()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("wall", new Vector3(5f, 2f, 0f), new Vector3(1f, 4f, 100f));
        var mover = PhysicsScene.Mover(new Vector3(3.5f, 0f, 0f));
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Run = new Vector3(10f, 0f, 10f);

        host.RunFrames(60);

        Assert.Equal(4.5f - mover.Radius, mover.Transform.Position.X, 0.02f);
        Assert.Equal(10f, mover.Transform.Position.Z, 0.05f);
    }

    /// <summary>
    /// The ledge begins at x = 5 and its top is at the ledge height. The cases place the highest
    /// step between 0.3 and 0.6 for the small mover, and between 0.3 and 2 for the large one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2f, 0.3f, true)]
    [InlineData(0.5f, 2f, 0.2f, true)]
    [InlineData(1f, 4f, 0.3f, true)]
    [InlineData(0.5f, 2f, 0.6f, false)]
    [InlineData(1f, 4f, 2f, false)]
    public void Walking_IntoLedge_StepsUpOnlyLowOnes(float radius, float height, float ledge, bool stepsUp)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("ledge", new Vector3(10f, ledge / 2f, 0f), new Vector3(10f, ledge, 10f));
        var mover = PhysicsScene.Mover(Vector3.Zero, radius, height);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Run = new Vector3(15f, 0f, 0f);

        host.RunFrames(60);

        var p = mover.Transform.Position;
        if (stepsUp)
        {
            Assert.True(p.X > 6f, $"stuck at {p}");
            Assert.Equal(ledge, p.Y, 0.02f);
        }
        else
        {
            // Both refused ledges are higher than the mover's radius, so the straight side of the
            // capsule meets the face and stops exactly one radius away.
            Assert.Equal(5f - radius, p.X, 0.02f);
            Assert.Equal(0f, p.Y, 0.02f);
        }
        Assert.True(mover.IsGrounded);
    }

    /// <summary>
    /// The cases place the slope limit between 40° and 55°.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Walking_UpRamp_ClimbsOnlyWithinTheSlopeLimit(float degrees, bool climbs)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        // A ramp rising along +x from x = 3 at the given angle: a long box tilted about z.
        var angle = degrees * MathF.PI / 180f;
        var ramp = SceneObject.Create("ramp");
        var length = 20f;
        var foot = new Vector3(3f, 0f, 0f);
        var up = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        var normal = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0f);
        // Starts at the foot, goes half the length up the slope and half the thickness down into
        // the box. The top face therefore passes through the foot at x = 3, level with the floor.
        ramp.Transform.SetPositionAndRotation(foot + (up * (length / 2f)) - (normal * 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
        ramp.AddComponent<BoxCollider>().Size = new Vector3(length, 1f, 10f);
        var mover = PhysicsScene.Mover(Vector3.Zero);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Run = new Vector3(5f, 0f, 0f);

        host.RunFrames(90);

        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Y > 1f, $"did not climb: {p}");
        }
        else
        {
            // A mover that is refused may press a little onto the foot of the ramp, but may
            // neither creep up it nor pass through it.
            Assert.True(p.Y < 0.35f, $"climbed: {p}");
            Assert.True(p.X < 3.5f, $"went through: {p}");
        }
    }

    [Fact]
    public void Rising_UnderCeiling_StopsThereAndSetsAbove()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        // The underside is at 3, so a mover of height 2 can lift its feet to 1 at most.
        var ceiling = PhysicsScene.Box("ceiling", new Vector3(0f, 3.5f, 0f), new Vector3(10f, 1f, 10f));
        var mover = PhysicsScene.Mover(new Vector3(0f, 0.01f, 0f));

        // From 0.01 to 0.51 is free. The second move would end at 2.51 and has to be cut short at
        // 1.
        var flags = mover.Move(new Vector3(0f, 0.5f, 0f));
        Assert.Equal(CollisionFlags.None, flags);
        flags = mover.Move(new Vector3(0f, 2f, 0f));

        Assert.Equal(CollisionFlags.Above, flags);
        Assert.False(mover.IsGrounded);
        Assert.Equal(3f - mover.Height, mover.Transform.Position.Y, 0.02f);
        Assert.Contains(ceiling, mover.Log().MoverHits);
    }

    /// <summary>
    /// At speed 100 one move covers 1.67 units, far more than the floor's thickness, so checking
    /// only where a move ends would miss the floor. The start at 20.3 leaves the feet 0.3 above the
    /// floor before the move that crosses it, at both speeds.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.1f)]
    [InlineData(100f, 0.02f)]
    [InlineData(60f, 0.05f)]
    public void Falling_Fast_LandsOnThinFloor(float speed, float thickness)
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Box("thin", new Vector3(0f, -thickness / 2f, 0f), new Vector3(10f, thickness, 10f));
        var mover = PhysicsScene.Mover(new Vector3(0f, 20.3f, 0f));

        for (var i = 0; i < 60 && !mover.IsGrounded; i++)
        {
            mover.Move(new Vector3(0f, -speed * PhysicsScene.Dt, 0f));
        }

        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.02f);
        Assert.Contains(floor, mover.Log().MoverHits);
    }

    /// <summary>
    /// A frame's step of 0.25 units is many times the wall's thickness. Unhindered, the run would
    /// end at x = 15.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.01f)]
    public void Running_IntoThinWall_DoesNotPassThrough(float thickness)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("wall", new Vector3(3f, 2f, 0f), new Vector3(thickness, 4f, 10f));
        var mover = PhysicsScene.Mover(Vector3.Zero);
        var walker = mover.SceneObject.AddComponent<Walker>();
        walker.Run = new Vector3(15f, 0f, 0f);

        host.RunFrames(60);

        Assert.True(mover.Transform.Position.X < 3f - mover.Radius, $"passed the wall: {mover.Transform.Position}");
    }

    /// <summary>
    /// Covers feet on the surface and sunk into it. At -0.6 even the centre of the capsule's lower
    /// ball, 0.5 above the feet, is below the floor's top. Two tiny downward moves must be enough
    /// to bring the mover out on top.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.3f)]
    [InlineData(-0.6f)]
    public void Starting_InOrOnTheFloor_EndsStandingOnIt(float feet)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var mover = PhysicsScene.Mover(new Vector3(0f, feet, 0f));

        mover.Move(new Vector3(0f, -1f * PhysicsScene.Dt, 0f));
        mover.Move(new Vector3(0f, -1f * PhysicsScene.Dt, 0f));

        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, 0f, 0.02f);
    }

    [Fact]
    public void Floor_DisabledUnderMover_LetsItFall()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor(-10f, "ground");
        var platform = PhysicsScene.Box("platform", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f));
        var mover = PhysicsScene.Mover(Vector3.Zero);
        mover.SceneObject.AddComponent<Walker>();
        host.RunFrames(10);
        Assert.True(mover.IsGrounded);

        // The mover was grounded by its last move, so the fall starts from rest. Ten frames give
        // (1 + 2 + ... + 10) / 60 = 0.92 units, past the 0.5 checked and far from the ground at
        // -10.
        platform.Enabled = false;
        host.RunFrames(10);

        Assert.False(mover.IsGrounded);
        Assert.True(mover.Transform.Position.Y < -0.5f);
    }

    [Fact]
    public void Mover_Disabled_IgnoresCollidersAndCanBePlaced()
    {
        using var host = new HeadlessHost();
        var floor = PhysicsScene.Floor();
        var block = PhysicsScene.Box("block", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f));
        var mover = PhysicsScene.Mover(new Vector3(-5f, 0f, 0f));
        mover.Enabled = false;

        // This puts the mover inside the block, which spans y from 0 to 2. While disabled, Move
        // must apply the whole step, down through the floor to -0.5, and report nothing.
        mover.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var flags = mover.Move(new Vector3(0f, -1f, 0f));

        Assert.Equal(CollisionFlags.None, flags);
        Assert.False(mover.IsGrounded);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), mover.Transform.Position);
        Assert.Empty(mover.Log().MoverHits);

        mover.Transform.Position = new Vector3(5f, 0f, 0f);
        mover.Enabled = true;
        flags = mover.Move(new Vector3(0f, -0.1f, 0f));
        Assert.Equal(CollisionFlags.Below, flags);
        // The log was never cleared, so this also shows that enabling the mover reports nothing
        // from the time it was disabled.
        Assert.Equal(new Collider[] { floor }, mover.Log().MoverHits);
        Assert.DoesNotContain(block, mover.Log().MoverHits);
    }

    [Fact]
    public void Mover_StraddlingTwoFloorBoxes_ReportsBoth()
    {
        using var host = new HeadlessHost();
        var left = PhysicsScene.Box("left", new Vector3(-2f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var right = PhysicsScene.Box("right", new Vector3(2f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        // The feet are centred on the seam at x = 0, and the small move down touches both boxes at
        // once.
        var mover = PhysicsScene.Mover(new Vector3(0f, 0.01f, 0f));

        mover.Move(new Vector3(0f, -0.02f, 0f));

        // Sorting by name keeps the order of the reports out of the test, while each box must
        // still appear exactly once.
        Assert.Equal(new Collider[] { left, right }, mover.Log().MoverHits.OrderBy(c => c.SceneObject.Name));
    }

    [Fact]
    public void Mover_PassesThroughTriggersAndRigidBodies()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("volume", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 4f), trigger: true);
        var piece = SceneObject.Create("piece", new Vector3(6f, 0.25f, 0f), Quaternion.Identity).AddComponent<RigidBody>();
        piece.Size = new Vector3(0.5f);
        // Starting 0.01 above the floor keeps a level move clear of it, so any flag would have to
        // come from the trigger or the body.
        var mover = PhysicsScene.Mover(new Vector3(0f, 0.01f, 0f));

        // One move passes the trigger at 2.5 to 3.5 and the body at 5.75 to 6.25. No frame is run,
        // so the body has not moved.
        var flags = mover.Move(new Vector3(10f, 0f, 0f));

        Assert.Equal(CollisionFlags.None, flags);
        Assert.Equal(10f, mover.Transform.Position.X, 0.001f);
    }
}
