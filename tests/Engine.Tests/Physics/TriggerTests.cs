
/*
 * Checks when trigger volumes report entries and exits to movers, solid boxes and rigid bodies,
 * and when they must stay silent. Each test sets up overlapping or moving colliders, runs frames
 * on a HeadlessHost and counts the "enter" and "exit" events that each side's contact log has
 * gathered. An exit is expected only when the two really move apart: disabling or destroying
 * either side ends the pair without one. Counts add up over a whole test, so a second entry shows
 * as 2.
 */
namespace Mumo.Engine.Tests;

public class TriggerTests
{
    [Fact]
    public void Mover_WalkingThroughTrigger_BothObjectsHearOneEnterAndOneExit()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        // The volume covers x = 4 to 6, and the mover walks along +X from 0 at 15 units per
        // second, so it goes right through.
        var volume = PhysicsScene.Box("volume", new Vector3(5f, 2.5f, 0f), new Vector3(2f, 4f, 4f), trigger: true);
        var mover = PhysicsScene.Mover(Vector3.Zero);
        mover.SceneObject.AddComponent<Walker>().Run = new Vector3(15f, 0f, 0f);
        var volumeLog = volume.Log();
        var heroLog = mover.Log();

        // Stopping as soon as the volume has its entry shows that the hero's log already has the
        // matching one, and that no exit has come yet.
        host.RunUntil(() => volumeLog.Count("enter", mover) == 1, 60);
        Assert.Equal(1, heroLog.Count("enter", volume));
        Assert.Equal(0, volumeLog.Count("exit", mover));
        host.RunFrames(60);

        Assert.Equal(1, volumeLog.Count("enter", mover));
        Assert.Equal(1, volumeLog.Count("exit", mover));
        Assert.Equal(1, heroLog.Count("enter", volume));
        Assert.Equal(1, heroLog.Count("exit", volume));
        // The event carries the other side's collider, from which its scene object can be reached.
        Assert.Same(mover.SceneObject, volumeLog.Events[0].Other.SceneObject);
    }

    [Fact]
    public void Trigger_DisabledAroundMover_EndsWithoutExit_AndEnablingItAgainIsAnEntry()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        var volume = PhysicsScene.Box("volume", new Vector3(0f, 2.5f, 0f), new Vector3(4f, 2f, 4f), trigger: true);
        var mover = PhysicsScene.Mover(new Vector3(0f, 0.01f, 0f));
        mover.SceneObject.AddComponent<Walker>();
        var volumeLog = volume.Log();
        var heroLog = mover.Log();
        host.RunFrames(5);
        Assert.Equal(1, volumeLog.Count("enter", mover));

        // Disabling makes the engine forget the pair without an exit. Because it is forgotten,
        // enabling the volume again around the standing mover counts as a fresh entry, which
        // brings the total to 2.
        volume.Enabled = false;
        host.RunFrames(5);
        Assert.Equal(0, volumeLog.Count("exit", mover));
        Assert.Equal(0, heroLog.Count("exit", volume));

        volume.Enabled = true;
        host.RunFrames(5);
        Assert.Equal(2, volumeLog.Count("enter", mover));
        Assert.Equal(2, heroLog.Count("enter", volume));
        Assert.Equal(0, volumeLog.Count("exit", mover));
    }

    [Fact]
    public void Mover_DisabledInsideTrigger_EndsWithoutExit_AndEnablingItAgainIsAnEntry()
    {
        using var host = new HeadlessHost();
        var volume = PhysicsScene.Box("volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var mover = PhysicsScene.Mover(Vector3.Zero);
        var volumeLog = volume.Log();
        host.RunFrames(3);

        // The same rule seen from the other side: here the mover is switched off while the volume
        // stays on.
        mover.Enabled = false;
        host.RunFrames(3);
        mover.Enabled = true;
        host.RunFrames(3);

        Assert.Equal(2, volumeLog.Count("enter", mover));
        Assert.Equal(0, volumeLog.Count("exit", mover));
    }

    /// <summary>
    /// Runs once with the hero destroyed and once with the volume destroyed, since either end of a
    /// pair can vanish first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Object_Removed_EndsItsPairsWithoutExits(bool removeHero)
    {
        using var host = new HeadlessHost();
        var volume = PhysicsScene.Box("volume", new Vector3(0f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var mover = PhysicsScene.Mover(Vector3.Zero);
        var volumeLog = volume.Log();
        var heroLog = mover.Log();
        host.RunFrames(3);
        Assert.Equal(1, volumeLog.Count("enter", mover));

        (removeHero ? mover.SceneObject : volume.SceneObject).Destroy();
        // Destroyed objects leave at the end of a frame, so several frames are run to give a late
        // exit the chance to show up.
        host.RunFrames(5);

        Assert.DoesNotContain(volumeLog.Events, e => e.Kind == "exit");
        Assert.DoesNotContain(heroLog.Events, e => e.Kind == "exit");
    }

    [Fact]
    public void Trigger_MovedByItsTransform_MeetsWallAndMover()
    {
        using var host = new HeadlessHost();
        // The wall's near face is at x = 9.5 and the ball reaches 0.3 from its centre, so they
        // touch once the ball passes x = 9.2. The mover stands aside at z = 3.
        var wall = PhysicsScene.Box("wall", new Vector3(10f, 2f, 0f), new Vector3(1f, 4f, 4f));
        var mover = PhysicsScene.Mover(new Vector3(0f, 0f, 3f));
        var ball = PhysicsScene.Box("ball", new Vector3(0f, 1f, 0f), new Vector3(0.6f, 0.6f, 0.6f), trigger: true);
        var ballLog = ball.Log();
        var wallLog = wall.Log();

        for (var i = 0; i < 60; i++)
        {
            // The ball has no body and moves only by these writes to its transform, so overlaps
            // must be found from the new position in each frame.
            ball.Transform.Position += new Vector3(12f * PhysicsScene.Dt, 0f, 0f);
            host.RunFrame();
        }
        Assert.Equal(1, ballLog.Count("enter", wall));
        Assert.Equal(1, wallLog.Count("enter", ball));
        Assert.Equal(0, ballLog.Count("enter", mover));

        // The ball turns and flies through the hero.
        ball.Transform.Position = new Vector3(0f, 1f, 0f);
        // Starting again from x = 0, the path now runs along +Z, through the mover at z = 3.
        for (var i = 0; i < 30; i++)
        {
            ball.Transform.Position += new Vector3(0f, 0f, 12f * PhysicsScene.Dt);
            host.RunFrame();
        }
        Assert.Equal(1, ballLog.Count("enter", mover));
        Assert.Equal(1, mover.Log().Count("enter", ball));
    }

    [Fact]
    public void Trigger_FollowsAParentThatMoves()
    {
        using var host = new HeadlessHost();
        var mover = PhysicsScene.Mover(new Vector3(10f, 0f, 0f));
        var carrier = SceneObject.Create("carrier");
        var child = SceneObject.Create("zone", carrier.Transform);
        var volume = child.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = new Vector3(0f, 1f, 0f);
        host.RunFrames(3);
        Assert.Empty(mover.Log().Events);

        // Only the parent moves. The child's local values stay as they were, so the collider has
        // to notice a change further up the chain.
        carrier.Transform.Position = new Vector3(10f, 0f, 0f);
        host.RunFrames(3);

        Assert.Equal(1, mover.Log().Count("enter", volume));
    }

    [Fact]
    public void Triggers_DoNotPairWithEachOther()
    {
        using var host = new HeadlessHost();
        // The boxes cover x = -1 to 1 and x = -0.5 to 1.5, so they overlap from the first frame
        // and still must not report each other.
        var a = PhysicsScene.Box("a", Vector3.Zero, new Vector3(2f), trigger: true);
        var b = PhysicsScene.Box("b", new Vector3(0.5f, 0f, 0f), new Vector3(2f), trigger: true);

        host.RunFrames(5);

        Assert.Empty(a.Log().Events);
        Assert.Empty(b.Log().Events);
    }

    [Fact]
    public void RigidBody_FallingThroughTrigger_EntersAndExitsIt()
    {
        using var host = new HeadlessHost();
        // The floor lies far below the volume, which ends at y = -0.5. At 60 units per second
        // squared the piece is clear of the volume after about 0.35 s and lands well within the
        // 1.5 s run.
        PhysicsScene.Floor(-20f);
        var volume = PhysicsScene.Box("spikes", new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var piece = SceneObject.Create("piece", new Vector3(0f, 3f, 0f), Quaternion.Identity).AddComponent<RigidBody>();
        piece.Size = new Vector3(0.5f);
        var pieceLog = piece.Log();

        host.RunSeconds(1.5f);

        Assert.Equal(1, volume.Log().Count("enter", piece));
        Assert.Equal(1, volume.Log().Count("exit", piece));
        Assert.Equal(1, pieceLog.Count("enter", volume));
    }

    [Fact]
    public void Trigger_SwitchedOffByItsFirstEntry_TellsNoOneElse()
    {
        using var host = new HeadlessHost();
        // The two boxes meet at x = 0 and the ball reaches 0.25 to either side, so both overlaps
        // are found in the same step.
        var first = PhysicsScene.Box("first", new Vector3(-0.5f, 0f, 0f), new Vector3(1f));
        var second = PhysicsScene.Box("second", new Vector3(0.5f, 0f, 0f), new Vector3(1f));
        var ball = PhysicsScene.Box("ball", Vector3.Zero, new Vector3(0.5f), trigger: true);
        ball.SceneObject.AddComponent<GoesOutOnContact>();

        host.RunFrames(5);

        // Once the ball has switched itself off, the rest of the delivery stops: the second box is
        // never reported to it, and even the first box does not hear of the ball.
        Assert.Equal([("enter", (Collider)first)], ball.Log().Events);
        Assert.False(ball.Enabled);
        Assert.Empty(first.Log().Events);
        Assert.Empty(second.Log().Events);
    }

    /// <summary>
    /// Switches its own collider off from inside the callback, while entries are still being handed
    /// out.
    /// </summary>
    private sealed class GoesOutOnContact : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => GetComponent<BoxCollider>()!.Enabled = false;
    }
}
