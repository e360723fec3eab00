
/*
 * Checks the overlap tests between capsules and boxes at positions just inside and just outside
 * contact. Overlap is compared with the expected answer and, for aligned shapes, with
 * OverlapBySearch, so the two ways of deciding must agree. A change to either one shows up here as
 * a disagreement.
 */
namespace Mumo.Engine.Tests;

public class ColliderShapeTests
{
    private static readonly ColliderShape _unitBox = ColliderShape.Box(new Vector3(0.5f), Vector3.Zero, Quaternion.Identity);

    // A capsule of radius 0.5 with a straight part of 1 around a unit box: just inside and just outside each face, edge and corner.
    [Theory]
    [InlineData(0.99f, 0f, 0f, true)]
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0.85f, 0f, 0.85f, true)]
    [InlineData(0.86f, 0f, 0.86f, false)]
    [InlineData(0f, 1.49f, 0f, true)]
    [InlineData(0f, -1.51f, 0f, false)]
    [InlineData(0.8f, 1.3f, 0f, true)]
    [InlineData(0.86f, -1.36f, 0f, false)]
    [InlineData(0.75f, 1.25f, 0.75f, true)]
    [InlineData(0.8f, 1.3f, 0.8f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void CapsuleAndAlignedBox_OverlapExactlyWhenTheGeneralSearchSaysSo(float x, float y, float z, bool overlaps)
    {
        // The capsule reaches 0.5 + 0.5 = 1 above and below its centre, so over the box's top it
        // touches up to 1.5. Beside an upright edge, 0.85 leaves 0.35 · √2 = 0.495, inside the
        // radius, and 0.86 leaves 0.509, outside it.
        var capsule = ColliderShape.Capsule(0.5f, 0.5f, new Vector3(x, y, z));

        Assert.Equal(overlaps, ColliderShape.Overlap(capsule, _unitBox));
        Assert.Equal(overlaps, ColliderShape.Overlap(_unitBox, capsule));
        Assert.Equal(overlaps, ColliderShape.OverlapBySearch(capsule, _unitBox));
    }

    [Theory]
    [InlineData(0.99f, 0f, 0f, true)]
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0.9f, 0.9f, 0.9f, true)]
    [InlineData(0.9f, 1.1f, 0.9f, false)]
    public void AlignedBoxes_OverlapExactlyWhenTheGeneralSearchSaysSo(float x, float y, float z, bool overlaps)
    {
        // A quarter turn leaves the box aligned with the axes, though its rotation is not the
        // identity.
        var other = ColliderShape.Box(new Vector3(0.5f), new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        Assert.Equal(overlaps, ColliderShape.Overlap(other, _unitBox));
        Assert.Equal(overlaps, ColliderShape.OverlapBySearch(other, _unitBox));
    }

    [Fact]
    public void TurnedBox_IsTestedByItsTrueShape()
    {
        // A unit box turned 45° about y reaches 0.707 along x: its corner meets a box whose face is at x = 0.6.
        var turned = ColliderShape.Box(new Vector3(0.5f), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f));
        var near = ColliderShape.Box(new Vector3(0.5f), new Vector3(1.1f, 0f, 0f), Quaternion.Identity);
        // The nearest corner is at (0.6, 0.4). The turned box holds only points with |x| + |z| up
        // to 0.707, so they miss, although their bounding boxes overlap.
        var beside = ColliderShape.Box(new Vector3(0.5f), new Vector3(1.1f, 0f, 0.9f), Quaternion.Identity);

        Assert.True(ColliderShape.Overlap(turned, near));
        Assert.False(ColliderShape.Overlap(turned, beside));
    }
}
