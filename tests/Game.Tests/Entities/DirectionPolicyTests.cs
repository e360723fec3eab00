/*
 * Checks the four running directions: the axis each one moves along, the body's yaw, the camera's
 * side and the conversion between world positions and distance along the axis. The first three
 * tests share the Policies table and check that its columns agree with each other, not only with
 * the factory. The others use single policies on velocities and transforms.
 */
using Sources.Entities.Mumo;

namespace Mumo.Game.Tests.Entities;

public class DirectionPolicyTests
{
    /// <summary>
    /// Each row gives the mapping, the running direction, the yaw before the 90 degrees added for
    /// the body, and the side on which the camera stands.
    /// </summary>
    public static TheoryData<DirectionMapping, Vector3, float, Vector3> Policies => new()
    {
        { DirectionMapping.PositiveX, new Vector3(1, 0, 0), 0f, new Vector3(0, 0, -1) },
        { DirectionMapping.NegativeX, new Vector3(-1, 0, 0), 180f, new Vector3(0, 0, 1) },
        { DirectionMapping.PositiveZ, new Vector3(0, 0, 1), 270f, new Vector3(1, 0, 0) },
        { DirectionMapping.NegativeZ, new Vector3(0, 0, -1), 90f, new Vector3(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Policies))]
    public void Policy_HasItsDirectionYawAndCameraSide(DirectionMapping mapping, Vector3 direction, float rotation, Vector3 camDirection)
    {
        var p = DirectionFactory.Create(mapping);
        Assert.Equal(direction, p.Direction);
        Assert.Equal(rotation, p.Rotation);
        Assert.Equal(camDirection, p.CamDirection);
    }

    [Theory]
    [MemberData(nameof(Policies))]
    public void BodyYawRotationPlus90_FacesTheRunningDirection(DirectionMapping mapping, Vector3 direction, float rotation, Vector3 camDirection)
    {
        _ = camDirection;
        _ = mapping;
        // A model facing positive Z turns by the yaw plus 90: PositiveX gives 90 degrees and so
        // positive X, while PositiveZ gives 360 and stays on positive Z.
        var facing = Vector3.Transform(Vector3.UnitZ, Angles.ToQuaternion(0, rotation + 90, 0));
        Assert.True(Vector3.Distance(direction, facing) < 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Policies))]
    public void CameraOnItsSide_SeesThePositiveRunGoRight(DirectionMapping mapping, Vector3 direction, float rotation, Vector3 camDirection)
    {
        _ = rotation;
        _ = mapping;
        using var host = new HeadlessHost();
        // Stands 30 units out on the camera's side and 10 up, at (0, 10, -30) for PositiveX. A
        // point 5 units ahead must then appear to the right of the origin, so changing a direction
        // or a camera side alone can mirror the view.
        var cam = SceneObject.Create("cam", (camDirection * 30) + new Vector3(0, 10, 0), Quaternion.Identity);
        var camera = cam.AddComponent<Camera>();
        cam.Transform.LookAt(Vector3.Zero, Vector3.UnitY);
        Assert.True(camera.WorldToScreenPoint(direction * 5).X > camera.WorldToScreenPoint(Vector3.Zero).X);
    }

    [Fact]
    public void SetVelocity_WritesTheAxis_ClearsTheOtherAndKeepsHeight()
    {
        var v = new Vector3(15, 7, 0);
        DirectionFactory.Create(DirectionMapping.NegativeZ).SetVelocity(ref v, 15);
        Assert.Equal(new Vector3(0, 7, -15), v);
        // The vector still holds -15 on Z from the call before, so this also shows that a speed of
        // zero clears the other axis.
        DirectionFactory.Create(DirectionMapping.PositiveX).SetVelocity(ref v, 0);
        Assert.Equal(new Vector3(0, 7, 0), v);
    }

    [Fact]
    public void FreshPolicy_PinsToTheWorldLineThroughZero()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("o", new Vector3(3, 4, 5), Quaternion.Identity);
        // Without SetDepth the depth is zero. PositiveX pins Z and leaves X alone; NegativeZ then
        // pins X.
        DirectionFactory.Create(DirectionMapping.PositiveX).ValidateDepth(o.Transform);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        DirectionFactory.Create(DirectionMapping.NegativeZ).ValidateDepth(o.Transform);
        Assert.Equal(new Vector3(0, 4, 0), o.Transform.Position);
    }

    [Fact]
    public void NegativeX_AxisCoordinateGrowsTowardMinusX()
    {
        using var host = new HeadlessHost();
        var p = DirectionFactory.Create(DirectionMapping.NegativeX);
        p.SetDepth(new Vector3(0, 0, 2));
        var o = SceneObject.Create("o", new Vector3(1, 3.25f, 9), Quaternion.Identity);

        Assert.Equal(10f, p.GetPositionOnAxis(new Vector3(-10, 5, 99)));
        // Distance 10 along negative X becomes X = -10. Z comes from the depth set above,
        // replacing 9, and the height of 3.25 is kept.
        p.SetPositionFromAxis(10, o.Transform);

        Assert.Equal(new Vector3(-10, 3.25f, 2), o.Transform.Position);
    }

    /// <summary>
    /// Create has no fallback direction, so a value outside the enum throws instead of picking one.
    /// </summary>
    [Fact]
    public void UnknownMapping_IsALookupError() =>
        Assert.Throws<KeyNotFoundException>(() => DirectionFactory.Create((DirectionMapping)7));
}
