/*
 * Checks that a recorded pose is put on a transform and read back unchanged. Position and rotation
 * are world values while scale is local, and the first test tells them apart with a parent that is
 * moved, turned and scaled.
 */
using Sources.Replay.Data.Commands;

namespace Mumo.Game.Tests.Replay.Data.Commands;

public class ReplayTransformTests
{
    [Fact]
    public void ApplyTo_SetsWorldPositionAndRotation_AndLocalScale_UnderATurnedScaledParent()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("Ghosts", new Vector3(10, 0, -4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f));
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ghost = SceneObject.Create("Ghost", parent.Transform);
        var pose = new ReplayTransform(new Vector3(1, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(1, 0.5f, 1));

        pose.ApplyTo(ghost.Transform);

        AssertNear(pose.Position, ghost.Transform.Position);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; close to 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Angles, ghost.Transform.Rotation)) > 0.99999f);
        Assert.Equal(pose.Scale, ghost.Transform.LocalScale);
        // The parent's 2 multiplies the local (1, 0.5, 1) to (2, 1, 2), so the pose's scale was
        // not taken as a world scale.
        Assert.Equal(new Vector3(2, 1, 2), ghost.Transform.LossyScale);
    }

    [Fact]
    public void From_ReadsWhatApplyToSet()
    {
        using var host = new HeadlessHost();
        var ghost = SceneObject.Create("Ghost");
        var pose = new ReplayTransform(new Vector3(-3, 1, 8), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f), new Vector3(1, 1, 3));

        pose.ApplyTo(ghost.Transform);
        var read = ReplayTransform.From(ghost.Transform);

        AssertNear(pose.Position, read.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(pose.Angles, read.Angles)) > 0.99999f);
        Assert.Equal(pose.Scale, read.Scale);
    }

    /// <summary>
    /// Going through the parent's space rounds floats, so positions need only agree within 0.0001.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
