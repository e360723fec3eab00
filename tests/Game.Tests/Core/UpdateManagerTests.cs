/*
 * Checks the order and timing of the shared update manager's calls to its listeners, and the timed
 * actions that can be chained in a loop. The listener tests run host frames and read a shared list
 * of names, to which each Listener adds its own when called. The action tests need no host, as
 * they pass the elapsed time to Update themselves.
 */
using Sources;

namespace Mumo.Game.Tests.Core;

public class UpdateManagerTests
{
    [Fact]
    public void Listeners_AreCalledLastRegisteredFirst_AndMayRemoveThemselves()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var a = new Listener("A", calls);
        var b = new Listener("B", calls) { RemoveSelf = true };
        var c = new Listener("C", calls);
        UpdateManager.Shared.AddListener(a);
        UpdateManager.Shared.AddListener(b);
        UpdateManager.Shared.AddListener(c);

        host.RunFrames(2);

        // B removes itself in the middle of the first pass, yet A, which comes after it, is still
        // called. The second frame then has only C and A.
        Assert.Equal(["C", "B", "A", "C", "A"], calls);
    }

    [Fact]
    public void ListenerAddedDuringAPass_IsFirstCalledNextFrame()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var late = new Listener("late", calls);
        var adder = new Listener("adder", calls) { OnUpdate = () => UpdateManager.Shared.AddListener(late) };
        UpdateManager.Shared.AddListener(adder);
        host.RunFrame();
        Assert.Equal(["adder"], calls);
        host.RunFrame();
        // The late listener was registered last, so it is called before the adder in the second
        // frame.
        Assert.Equal("late", calls[1]);
    }

    [Fact]
    public void Service_SurvivesASceneLoad()
    {
        using var host = new HeadlessHost();
        Scenes.Register("Other", () => { });
        var first = UpdateManager.Shared;
        Scenes.Load("Other");
        host.RunFrame();
        Assert.Same(first, UpdateManager.Shared);
    }

    [Fact]
    public void WaitAction_DropsTheOvershoot()
    {
        var wait = new WaitAction(1f);
        var completions = new List<int>();
        var step = 0;
        wait.OnComplete += () => completions.Add(step);
        // The handler captures step itself, so it records the update in which it fires. The sums
        // are 0.4, 0.8 and 1.2, done at step 3. Carrying the extra 0.2 over would finish the
        // second wait at step 5 instead of 6.
        for (step = 1; step <= 6; step++)
        {
            wait.Update(0.4f);
        }
        Assert.Equal([3, 6], completions);
    }

    [Fact]
    public void ActionsLoop_RunsItsActionsInTurnForever()
    {
        var loop = new ActionsLoop();
        var first = new WaitAction(1f);
        var second = new WaitAction(1f);
        var done = new List<string>();
        first.OnComplete += () => done.Add("first");
        second.OnComplete += () => done.Add("second");
        loop.list.Add(first);
        loop.list.Add(second);

        // The first update completes nothing, although it brings a full second. Each of the next
        // three completes one action, and the third of these is the first action again.
        loop.Update(1f);
        Assert.Empty(done);
        loop.Update(1f);
        loop.Update(1f);
        loop.Update(1f);
        Assert.Equal(["first", "second", "first"], done);
    }

    private sealed class Listener(string name, List<string> calls) : IUpdateListener
    {
        public bool RemoveSelf { get; init; }

        public Action? OnUpdate { get; init; }

        /// <summary>
        /// The name is recorded before the callback and the removal, so the list shows the call
        /// even when the listener leaves during it.
        /// </summary>
        public void Update()
        {
            calls.Add(name);
            OnUpdate?.Invoke();
            if (RemoveSelf)
            {
                UpdateManager.Shared.RemoveListener(this);
            }
        }
    }
}
