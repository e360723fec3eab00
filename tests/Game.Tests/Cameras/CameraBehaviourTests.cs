/*
 * Checks how CameraBehaviour follows a target: it aims for a point 30 units from the target along
 * Direction and 10 above it, looking at the target. Writing Target places the camera there on the
 * next frame, while SwitchTarget lets it travel over several. Each test builds a camera and Marker
 * targets in a fresh host, runs frames and compares the transform.
 */
using Sources;
using Sources.Cameras;

namespace Mumo.Game.Tests.Cameras;

public class CameraBehaviourTests
{
    [Fact]
    public void TargetWrite_JumpsIntoPlace_WhileSwitchTargetTravels()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        var a = MakeTarget(new Vector3(100, 0, 0));
        camera.Direction = new Vector3(0, 0, -1);

        camera.Target = a;
        host.RunFrame();
        // The goal is (100,0,0) + 30 * (0,0,-1) + (0,10,0) = (100,10,-30).
        Assert.Equal(new Vector3(100, 10, -30), camera.Transform.Position);

        var b = MakeTarget(new Vector3(0, 0, 0));
        camera.SwitchTarget(b);
        host.RunFrame();
        var x = camera.Transform.Position.X;
        // The new goal has x 0, so after one frame the camera must have set off but covered less
        // than half the way.
        Assert.True(x < 100 && x > 50, $"camera at {x}");
    }

    [Fact]
    public void HalfASecondFrame_ReachesTheGoalInOneStep()
    {
        using var host = new HeadlessHost { FrameTime = 0.5f };
        var camera = MakeCamera();
        camera.Direction = new Vector3(1, 0, 0);
        camera.SwitchTarget(MakeTarget(new Vector3(5, 2, 3)));
        host.RunFrame();
        Assert.True(Vector3.Distance(new Vector3(35, 12, 3), camera.Transform.Position) < 1e-3f);
        // The camera looks from (35,12,3) to the target at (5,2,3), a direction of (-30,-10,0).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-30, -10, 0)), camera.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void GoneTarget_HoldsTheCameraStill()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        var t = MakeTarget(new Vector3(0, 0, 0));
        camera.Target = t;
        host.RunFrames(3);
        var before = camera.Transform.Position;
        t.SceneObject.Destroy();
        // Turning Direction would move the goal of a live target, so a camera that stays put shows
        // the destroyed one is no longer followed.
        camera.Direction = new Vector3(1, 0, 0);
        host.RunFrames(30);
        Assert.Equal(before, camera.Transform.Position);
    }

    [Fact]
    public void DirectionChange_SwingsTheCameraOverWithinAFewSeconds_StillLookingAtTheTarget()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        camera.Direction = new Vector3(0, 0, -1);
        camera.Target = MakeTarget(Vector3.Zero);
        host.RunFrame();
        camera.Direction = new Vector3(1, 0, 0);
        host.RunSeconds(3);
        Assert.True(Vector3.Distance(new Vector3(30, 10, 0), camera.Transform.Position) < 1.5f);
        var screen = camera.SceneObject.GetComponent<Camera>()!.WorldToScreenPoint(Vector3.Zero);
        // 640 is the middle of a 1280 pixel wide screen, so the target is still centred across, to
        // the nearest pixel.
        Assert.Equal(640f, screen.X, 0);
    }

    [Fact]
    public void Pause_HoldsTheCamera()
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera();
        camera.Direction = new Vector3(0, 0, -1);
        camera.SwitchTarget(MakeTarget(new Vector3(50, 0, 0)));
        // One frame leaves the camera still on its way, so it would go on moving if the pause did
        // not hold it.
        host.RunFrame();
        var before = camera.Transform.Position;
        Time.TimeScale = 0;
        host.RunFrames(10);
        Assert.Equal(before, camera.Transform.Position);
    }

    private static CameraBehaviour MakeCamera()
    {
        var o = SceneObject.Create("Camera");
        o.AddComponent<Camera>();
        return o.AddComponent<CameraBehaviour>();
    }

    private static Marker MakeTarget(Vector3 at) => SceneObject.Create("target", at, Quaternion.Identity).AddComponent<Marker>();

    private sealed class Marker : BaseBehaviour;
}
