/*
 * Checks how EaseRotateY turns a transform's yaw toward Angle: how far a step goes, which way
 * round it turns and which clock it follows. The easing is driven by hand, so each step is a host
 * frame, which advances the time, followed by ManualUpdate.
 */
using Sources;

namespace Mumo.Game.Tests.Core;

public class EaseRotateYTests
{
    [Fact]
    public void SpeedTenWithATenthOfASecond_ReachesTheTargetInOneStep()
    {
        // Speed 10 times a frame of 0.1 seconds is 1, the whole way, so one update covers all 90
        // degrees.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var o = SceneObject.Create("door");
        var ease = new EaseRotateY(o.Transform, 10, unscaledTime: false) { Angle = 90 };
        host.RunFrame();
        ease.ManualUpdate();
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void TurningFrom350To10_PassesThroughZero_NeverThrough180()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.Create("body");
        o.Transform.LocalEulerAngles = new Vector3(0, 350, 0);
        var ease = new EaseRotateY(o.Transform, 10, unscaledTime: false) { Angle = 10 };
        for (var i = 0; i < 60; i++)
        {
            host.RunFrame();
            ease.ManualUpdate();
            var y = o.Transform.LocalEulerAngles.Y;
            // The short way is 20 degrees across the wrap, so each reading must lie just below 360
            // or between 0 and 10. The extra 0.1 allows for rounding.
            Assert.True(y >= 349.9f || y <= 10.1f, $"yaw {y}");
        }
        Assert.Equal(10f, o.Transform.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void UnscaledEasing_GoesOnWhileTheGameIsPaused()
    {
        using var host = new HeadlessHost();
        var scaledObj = SceneObject.Create("a");
        var realObj = SceneObject.Create("b");
        var scaled = new EaseRotateY(scaledObj.Transform, 5, unscaledTime: false) { Angle = 90 };
        var real = new EaseRotateY(realObj.Transform, 5, unscaledTime: true) { Angle = 90 };
        // Stops only the scaled clock: the first object must stay at 0 while the second gets to
        // within 10 degrees of its target in 30 frames.
        Time.TimeScale = 0;
        for (var i = 0; i < 30; i++)
        {
            host.RunFrame();
            scaled.ManualUpdate();
            real.ManualUpdate();
        }
        Assert.Equal(0f, scaledObj.Transform.LocalEulerAngles.Y, 3);
        Assert.True(realObj.Transform.LocalEulerAngles.Y > 80f);
    }
}
