namespace Mumo.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Length of the test walk: two footsteps a lap.</summary>
    private const float Lap = 0.5f;

    /// <summary>A frame time that adds up exactly, so footsteps on lap boundaries are counted exactly.</summary>
    private const float FrameTime = 1f / 64f;

    [Fact]
    public void AtNormalSpeed_EveryFootstepOfEveryLapIsSent()
    {
        var walk = Walk(speed: 1f, seconds: 20f);

        // Steps at 0, 0.25, 0.5 ... 20 seconds.
        Assert.Equal(81, walk.Steps);
        Assert.Equal(0f, walk.StateTime);
    }

    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.MaxValue)]
    [InlineData(-float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(1e6f)]
    public async Task AnySpeed_EndsEveryFrame_WithAPoseInsideTheClip(float speed)
    {
        // Run on its own thread so a frame that never ends fails the test instead of hanging the run.
        var result = await Task.Run(() => Walk(speed, seconds: 20f)).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.All(result.Poses, t => Assert.InRange(t, 0f, Lap));
        Assert.InRange(result.MostStepsInAFrame, 0, 4);
        Assert.True(float.IsFinite(result.StateTime));
    }

    private static WalkResult Walk(float speed, float seconds)
    {
        using var host = new HeadlessHost { FrameTime = FrameTime };
        var poses = new List<float>();
        var o = SceneObject.Create("walker");
        var feet = o.AddComponent<Feet>();
        var animator = o.AddComponent<Animator>();
        animator.AddState(new AnimationClip("walk", Lap, loop: true, poses.Add).AddEvent(0f, "OnStep").AddEvent(Lap / 2f, "OnStep"));
        animator.Play("walk");
        animator.Speed = speed;
        var most = 0;
        for (var i = 0; i < (int)(seconds / FrameTime); i++)
        {
            var before = feet.Steps;
            host.RunFrame();
            most = Math.Max(most, feet.Steps - before);
        }
        return new WalkResult(feet.Steps, most, poses, animator.StateTime);
    }

    private sealed record WalkResult(int Steps, int MostStepsInAFrame, List<float> Poses, float StateTime);

    private sealed class Feet : Component
    {
        public int Steps { get; private set; }

        private void OnStep() => Steps++;
    }
}
