
/*
 * Plays one scripted scene twice and compares the two traces frame by frame. Run builds everything
 * in a host of its own and returns one line of text per frame, so state that leaks from the first
 * run into the second shows up as a difference.
 */
namespace Mumo.Engine.Tests;

public class PhysicsDeterminismTests
{
    [Fact]
    public void SameScriptedRun_TwiceInARow_GivesIdenticalPositions()
    {
        var first = Run();
        var second = Run();

        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
        {
            // Stops at the first frame that differs, which is where to start looking, since later
            // frames inherit the difference.
            Assert.True(first[i] == second[i], $"frame {i}: {first[i]} vs {second[i]}");
        }
    }

    /// <summary>A hero-like walker runs, jumps, turns and climbs a step among walls while pieces tumble around.</summary>
    private static List<string> Run()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Floor();
        PhysicsScene.Box("step", new Vector3(12f, 0.15f, 0f), new Vector3(6f, 0.3f, 6f));
        PhysicsScene.Box("wall", new Vector3(20f, 2f, 0f), new Vector3(1f, 4f, 10f));
        PhysicsScene.Box("block", new Vector3(4f, 1f, -3f), new Vector3(2f, 2f, 2f));
        var volume = PhysicsScene.Box("volume", new Vector3(8f, 2f, 0f), new Vector3(2f, 4f, 4f), trigger: true);
        var pieces = new List<RigidBody>();
        for (var i = 0; i < 6; i++)
        {
            var o = SceneObject.Create($"piece{i}", new Vector3(2f + (i * 0.3f), 3f + i, 0.5f * i), Quaternion.Identity);
            var piece = o.AddComponent<RigidBody>();
            piece.Size = new Vector3(0.5f, 0.4f, 0.6f);
            piece.Velocity = new Vector3(4f, 2f, -1f + (0.5f * i));
            pieces.Add(piece);
        }
        var mover = PhysicsScene.Mover(Vector3.Zero, 1f, 4f);
        var walker = mover.SceneObject.AddComponent<Walker>();
        var trace = new List<string>();
        for (var frame = 0; frame < 240; frame++)
        {
            // The wall's face at 19.5 is reached after about 74 frames, so the walker pushes
            // against it for a while before turning back at frame 150.
            walker.Run = frame < 150 ? new Vector3(15f, 0f, 2f) : new Vector3(-15f, 0f, -3f);
            if (frame % 50 == 10 && mover.IsGrounded)
            {
                walker.Velocity.Y = 30f;
            }
            host.RunFrame();
            // The R format writes floats so that they read back unchanged, so a difference in the
            // last bit of a position changes the text. The event count adds the trigger's
            // callbacks to the comparison.
            trace.Add(string.Join(" ", pieces.Select(p => $"{p.Transform.Position:R}{p.Transform.Rotation:R}").Prepend($"{mover.Transform.Position:R}{walker.Flags}{volume.Log().Events.Count}")));
        }
        return trace;
    }
}
