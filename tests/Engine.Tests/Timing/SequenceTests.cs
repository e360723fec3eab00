/*
 * Drives sequences, which are IEnumerator methods started on a component, through a HeadlessHost
 * one frame at a time, and checks when they resume, wait and stop. A test starts a sequence on an
 * Owner, runs a counted number of frames, then looks at what the sequence's callback recorded.
 * WaitThen covers a single wait and Forever ticks once per resume. Nothing advances between calls
 * to the host, so state changed there is seen by the next frame.
 */
using System.Collections;

namespace Mumo.Engine.Tests.Timing;

public class SequenceTests
{
    [Fact]
    public void ScaledWait_EndsAfterItsGameTime()
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        var done = -1f;
        owner.StartSequence(WaitThen(Wait.Seconds(1f), () => done = Time.TimeSinceStart));
        // A default frame lasts 1/60 s, so 59 frames fall just short of the one second wait and
        // the sixtieth completes it.
        host.RunFrames(59);
        Assert.Equal(-1f, done);
        host.RunFrame();
        Assert.Equal(1f, done, 3);
    }

    [Fact]
    public void TimeScaleZero_HoldsScaledWaitsAndPhysics_ButNotRealWaits()
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        bool scaledDone = false, realDone = false;
        owner.StartSequence(WaitThen(Wait.Seconds(0.5f), () => scaledDone = true));
        owner.StartSequence(WaitThen(Wait.RealSeconds(0.5f), () => realDone = true));
        var stepsBefore = Time.PhysicsStepCount;

        Time.TimeScale = 0f;
        // Two seconds is four times either wait, so a scaled wait that still counted would surely
        // have ended.
        host.RunSeconds(2f);

        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.Equal(stepsBefore, Time.PhysicsStepCount);
        // LastDelta starts at -1, so a zero shows that OnFrame still ran while time stood still,
        // with a delta of 0.
        Assert.Equal(0f, owner.LastDelta);

        Time.TimeScale = 1f;
        host.RunSeconds(0.6f);
        Assert.True(scaledDone);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Sequence_StopsWhenItsOwnerGoes(string how)
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        var ticks = 0;
        var s = owner.StartSequence(Forever(() => ticks++));
        host.RunFrames(3);
        var before = ticks;

        switch (how)
        {
            case "disable": owner.Enabled = false; break;
            case "deactivate": owner.SceneObject.SetActive(false); break;
            default: owner.SceneObject.Destroy(); break;
        }
        host.RunFrames(3);

        // One further tick is tolerated after the owner goes, but no more.
        Assert.True(ticks <= before + 1);
        Assert.True(s.IsFinished);
        // Bringing the owner back must not revive the sequence, so the same limit is checked again
        // after three more frames.
        owner.Enabled = true;
        owner.SceneObject.SetActive(true);
        host.RunFrames(3);
        Assert.True(ticks <= before + 1);
    }

    [Fact]
    public void Sequence_WaitsForANestedSequenceToEnd()
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        var log = new List<string>();
        owner.StartSequence(Outer(log));
        host.RunSeconds(1.2f);
        Assert.Equal(["outer", "inner", "inner done", "outer done"], log);

        static IEnumerator Outer(List<string> log)
        {
            log.Add("outer");
            // Yielding another IEnumerator holds the outer one until it has ended, so "outer done"
            // comes after the inner one second wait; 1.2 s of frames leaves room for that.
            yield return Inner(log);
            log.Add("outer done");
        }

        static IEnumerator Inner(List<string> log)
        {
            log.Add("inner");
            yield return Wait.Seconds(1f);
            log.Add("inner done");
        }
    }

    [Fact]
    public void WaitUntil_IsCheckedOncePerFrame()
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        var flag = false;
        var done = false;
        owner.StartSequence(WaitThen(Wait.Until(() => flag), () => done = true));
        host.RunFrames(5);
        Assert.False(done);
        flag = true;
        host.RunFrame();
        Assert.True(done);
    }

    [Fact]
    public void SequenceStartedInAFrame_ResumesFromTheNextFrame()
    {
        using var host = new HeadlessHost();
        var owner = SceneObject.Create("o").AddComponent<Owner>();
        var frames = new List<long>();
        owner.StartSequence(Forever(() => frames.Add(Time.FrameCount)));
        host.RunFrames(2);
        // The body runs up to its first yield inside StartSequence, at frame count 0, and then
        // resumes once in each of the two frames.
        Assert.Equal([0L, 1L, 2L], frames);
    }

    private static IEnumerator WaitThen(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class Owner : Component
    {
        /// <summary>
        /// The start value of -1 tells "OnFrame has not run" apart from a real delta of 0.
        /// </summary>
        public float LastDelta { get; private set; } = -1f;

        protected internal override void OnFrame() => LastDelta = Time.DeltaTime;
    }
}
