
/*
 * Drives a mover at random through a crowded yard and checks after each frame that it has not sunk
 * into a box or through the floor. One seeded Random supplies both the yard and the steering, so a
 * failing seed can be run again. Adding, removing or reordering a draw gives every seed a
 * different yard and path.
 */
namespace Mumo.Engine.Tests;

public class MoverStressTests
{
    [Theory]
    [InlineData(1, 1f, 4f)]
    [InlineData(2, 1f, 4f)]
    [InlineData(3, 0.5f, 2f)]
    [InlineData(4, 0.5f, 2f)]
    public void Mover_RunningAndJumpingThroughClutter_NeverEndsAMoveInsideABox(int seed, float radius, float height)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        PhysicsScene.Floor();
        // A walled yard of 24 by 24 units crammed with boxes, some tilted into ramps.
        var boxes = new List<BoxCollider>
        {
            PhysicsScene.Box("north", new Vector3(0f, 5f, 12.5f), new Vector3(26f, 10f, 1f)),
            PhysicsScene.Box("south", new Vector3(0f, 5f, -12.5f), new Vector3(26f, 10f, 1f)),
            PhysicsScene.Box("east", new Vector3(12.5f, 5f, 0f), new Vector3(1f, 10f, 26f)),
            PhysicsScene.Box("west", new Vector3(-12.5f, 5f, 0f), new Vector3(1f, 10f, 26f)),
        };
        for (var i = 0; i < 80; i++)
        {
            var size = new Vector3(0.2f + (random.NextSingle() * 4f), 0.1f + (random.NextSingle() * 3f), 0.2f + (random.NextSingle() * 4f));
            var at = new Vector3((random.NextSingle() * 24f) - 12f, (random.NextSingle() * 2f) - 0.5f, (random.NextSingle() * 24f) - 12f);
            var box = PhysicsScene.Box($"box{i}", at, size);
            // Every fourth box is tilted by up to 20° either way; the others are only turned about
            // y.
            var tilt = i % 4 == 0 ? (random.NextSingle() * 40f) - 20f : 0f;
            box.Transform.EulerAngles = new Vector3(tilt, random.NextSingle() * 360f, 0f);
            boxes.Add(box);
        }
        // Dropped from 8, above all the clutter, so the mover does not start inside a box.
        var mover = PhysicsScene.Mover(new Vector3(0f, 8f, 0f), radius, height);
        var walker = mover.SceneObject.AddComponent<Walker>();

        for (var frame = 0; frame < 1500; frame++)
        {
            if (frame % 30 == 0)
            {
                // Drawn on fixed frames whatever the mover is doing, so the steering for a seed
                // does not depend on the physics.
                var angle = random.NextSingle() * MathF.Tau;
                walker.Run = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * 15f;
            }
            // A jump is tried every 90 frames and left out when the mover is in the air, as it is
            // on frame 0.
            if (frame % 90 == 0 && mover.IsGrounded)
            {
                walker.Velocity.Y = 30f;
            }
            host.RunFrame();

            var capsule = mover.WorldShape;
            foreach (var box in boxes)
            {
                if (ColliderShape.CapsuleIntoBox(capsule, box.WorldShape, out _, out var depth))
                {
                    // Touching is allowed; only a depth of 0.005 or more fails.
                    Assert.True(depth < 0.005f, $"frame {frame}: {depth} into {box.SceneObject.Name} at {mover.Transform.Position}");
                }
            }
            // The floor is not in the list of boxes, so it is checked by height, its top being at
            // 0.
            Assert.True(mover.Transform.Position.Y > -0.005f, $"frame {frame}: fell through the floor at {mover.Transform.Position}");
        }
    }
}
