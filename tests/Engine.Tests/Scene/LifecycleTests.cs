/*
 * Pins down the order and timing of component hooks: creation, enabling, start, physics, frame,
 * after-frame, disabling and destruction. Tests attach a Probe to an object, run single frames on
 * a HeadlessHost and compare the probe's journal, often cleared first so that it holds only what
 * the step under test caused. Creating and enabling happen at once on a live object, start waits
 * for a frame, and destruction takes effect at the end of one.
 */
namespace Mumo.Engine.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void FirstFrame_RunsHooksInEngineOrder()
    {
        // With this frame time exactly one physics step falls into the first frame, so the whole
        // journal can be compared without filtering.
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var journal = new List<string>();
        var o = SceneObject.Create("o");
        o.AddComponent(new Probe { Journal = journal });
        host.RunFrame();

        Assert.Equal(["p.create", "p.enable", "p.start", "p.physics", "p.frame", "p.after"], journal);
    }

    [Fact]
    public void HiddenObject_IsCreatedOnlyWhenFirstShown()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The constructor makes an object outside the scene, unlike SceneObject.Create, so it can
        // be hidden before any hook has a chance to run.
        var o = new SceneObject("hidden");
        o.AddComponent(new Probe { Journal = journal });
        o.SetActive(false);
        o.AddToScene();
        host.RunFrames(2);
        Assert.Empty(journal);

        o.SetActive(true);
        host.RunFrame();
        Assert.Equal(["p.create", "p.enable", "p.start", "p.frame", "p.after"], WithoutPhysics(journal));
    }

    [Fact]
    public void ObjectMadeDuringAFrame_StartsBeforeItsFirstFrameCall_InTheNextFrame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var maker = SceneObject.Create("maker");
        var made = false;
        maker.AddComponent(new Probe
        {
            Journal = journal,
            Tag = "maker",
            OnFrameAction = () =>
            {
                // The action runs in each frame. Without the flag, the second frame would make
                // another child, whose "new.create" entry would upset the exact list below.
                if (!made)
                {
                    made = true;
                    SceneObject.Create("child").AddComponent(new Probe { Journal = journal, Tag = "new" });
                }
            },
        });
        host.RunFrame();
        // The child is created and enabled in the middle of this frame, but its start and its
        // first frame call wait for the next one.
        Assert.DoesNotContain("new.frame", journal);
        Assert.Contains("new.create", journal);

        journal.Clear();
        host.RunFrame();
        Assert.Equal(["new.start", "new.physics", "new.frame", "new.after"], journal.Where(e => e.StartsWith("new.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_ReadsGoneAtOnce_ButRemovesAtEndOfFrame()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("parent");
        var child = SceneObject.Create("child", parent.Transform);
        var journal = new List<string>();
        child.AddComponent(new Probe { Journal = journal });
        host.RunFrame();
        journal.Clear();

        // Called between frames, this only marks the object. The parent link and the hooks stay
        // untouched until the next frame ends.
        child.Destroy();

        Assert.True(child.IsDestroyed);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.Contains(child.Transform, parent.Transform.Children);
        Assert.Empty(journal);

        host.RunFrame();
        // The list is exact, so a destroyed object also gets no physics, frame or after-frame call
        // in the frame that removes it.
        Assert.Equal(["p.disable", "p.destroy"], journal);
        Assert.Empty(parent.Transform.Children);
        Assert.DoesNotContain(child, host.Runtime.Objects);
    }

    [Fact]
    public void DestroyedObject_GetsNoMoreFrameCalls_InTheFrameOfItsRemoval()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var victim = SceneObject.Create("victim");
        victim.AddComponent(new Probe { Journal = journal, Tag = "victim" });
        var killer = SceneObject.Create("killer");
        killer.AddComponent(new Probe { Journal = [], OnFrameAction = victim.Destroy });
        host.RunFrame();
        journal.Clear();
        host.RunFrame();
        Assert.DoesNotContain("victim.after", journal);
    }

    [Fact]
    public void DisablingAComponent_RunsDisable_AndStopsItsCalls()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var probe = SceneObject.Create("o").AddComponent(new Probe { Journal = journal });
        host.RunFrame();
        journal.Clear();

        probe.Enabled = false;
        host.RunFrame();
        Assert.Equal(["p.disable"], journal);

        probe.Enabled = true;
        host.RunFrame();
        // The journal was not cleared, so the earlier disable still leads. Enabling again repeats
        // neither create nor start, which run once in a component's life.
        Assert.Equal(["p.disable", "p.enable", "p.frame", "p.after"], WithoutPhysics(journal));
    }

    [Fact]
    public void DeactivatingAParent_DisablesTheWholeSubtree()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = SceneObject.Create("root");
        var child = SceneObject.Create("child", root.Transform);
        child.AddComponent(new Probe { Journal = journal });
        host.RunFrame();
        journal.Clear();

        root.SetActive(false);
        // No frame is run in between: the child's state and its disable hook must both follow from
        // SetActive itself.
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["p.disable"], journal);
    }

    [Fact]
    public void ComponentAddedToALiveObject_IsCreatedAndEnabledAtOnce()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var o = SceneObject.Create("o");
        o.AddComponent(new Probe { Journal = journal });
        // There is no "p.start" yet, because that hook waits for a frame.
        Assert.Equal(["p.create", "p.enable"], journal);
    }

    [Fact]
    public void TemplateCopy_IsPlacedBeforeItsCreationRuns()
    {
        using var host = new HeadlessHost();
        var seen = Vector3.Zero;
        // The factory returns an object that is not in the scene yet, which lets Instantiate set
        // its place and parent before OnCreate runs.
        var template = new Template("T", _ =>
        {
            var o = new SceneObject("t");
            o.AddComponent(new CreationSpy { OnCreated = t => seen = t.Position });
            return o;
        });
        var parent = SceneObject.Create("parent", new Vector3(10, 0, 0), Quaternion.Identity);

        var copy = template.Instantiate(new Vector3(3, 4, 5), Quaternion.Identity, parent.Transform);

        Assert.Equal(new Vector3(3, 4, 5), seen);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Instantiate takes a world position, so under a parent at x = 10 the local x becomes 3 -
        // 10 = -7.
        Assert.Equal(new Vector3(-7, 4, 5), copy.Transform.LocalPosition);
    }

    [Fact]
    public void ErrorInACallback_IsLogged_AndTheFrameGoesOn()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The exception must be caught around the single callback: the other probe still gets its
        // frame call, and the error is both counted by the runtime and written to the log.
        SceneObject.Create("bad").AddComponent(new Probe { Journal = [], OnFrameAction = () => throw new InvalidOperationException("boom") });
        SceneObject.Create("good").AddComponent(new Probe { Journal = journal, Tag = "good" });
        host.RunFrame();

        Assert.Contains("good.frame", journal);
        Assert.Single(host.Runtime.Errors);
        Assert.Contains(host.Log, l => l.Level == LogLevel.Error && l.Line.Contains("boom"));
    }

    /// <summary>
    /// Drops physics entries, since how many steps fall into a frame depends on the frame time and
    /// not on the behaviour under test.
    /// </summary>
    private static IEnumerable<string> WithoutPhysics(List<string> journal) =>
        journal.Where(e => !e.EndsWith(".physics", StringComparison.Ordinal));

    /// <summary>
    /// Hands out the transform from within OnCreate, so a test can see what a component would read
    /// at that very moment.
    /// </summary>
    private sealed class CreationSpy : Component
    {
        public Action<Transform>? OnCreated { get; set; }

        protected internal override void OnCreate() => OnCreated?.Invoke(Transform);
    }
}
