/*
 * Checks screen projection: for a camera looking along +Z, world +X must appear to the right and
 * world +Y towards the top.
 */
namespace Mumo.Engine.Tests.Rendering;

public class CameraTests
{
    [Fact]
    public void CameraLookingAlongPlusZ_ShowsPlusXOnTheRight_AndPlusYAtTheTop()
    {
        using var host = new HeadlessHost();
        var camera = SceneObject.Create("cam").AddComponent<Camera>();

        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        var right = camera.WorldToScreenPoint(new Vector3(2, 0, 10));
        var up = camera.WorldToScreenPoint(new Vector3(0, 2, 10));

        // The point straight ahead lands in the middle of a 1280 by 720 view, and Z is its
        // distance in front of the camera. Screen Y grows downwards, so a higher point has a
        // smaller Y.
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y < centre.Y);
    }

    [Fact]
    public void CameraOnTheMinusZSideOfAPlusXRun_SeesTheRunGoRight()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("cam", new Vector3(0, 10, -30), Quaternion.Identity);
        var camera = o.AddComponent<Camera>();
        o.Transform.LookAt(Vector3.Zero, Vector3.UnitY);

        Assert.True(camera.WorldToScreenPoint(new Vector3(5, 0, 0)).X > camera.WorldToScreenPoint(Vector3.Zero).X);
    }
}
