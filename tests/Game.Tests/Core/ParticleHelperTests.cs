/*
 * Checks the controller that pauses, resumes and stops the particle systems of an object and its
 * children, and the component that removes an effect once it has died out. Each test builds its
 * objects in a headless host and lets simulated time pass, since emission, particle deaths and
 * removal happen as frames run. The last tests cover an effect that outlives its parent or was
 * destroyed along with it.
 */
using Sources;

namespace Mumo.Game.Tests.Core;

public class ParticleHelperTests
{
    [Fact]
    public void ControllerWithoutSystems_IsNotAlive_AndIgnoresEverything()
    {
        using var host = new HeadlessHost();
        var c = new ParticleSystemsController(SceneObject.Create("empty"));
        c.PauseAll();
        c.ResumeAll(true);
        c.StopAll();
        Assert.False(c.IsAlive());
    }

    [Fact]
    public void ResumeWithoutReplay_WakesOnlyLoopingSystems_ReplayRestartsAll()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("fx");
        var looping = root.AddComponent(new ParticleSystem { Loop = true });
        var once = SceneObject.Create("once", root.Transform).AddComponent(new ParticleSystem { Loop = false, Duration = 1 });
        var c = new ParticleSystemsController(root);
        // Stops halfway through the one-second system, so it is paused before its duration has
        // ended.
        host.RunSeconds(0.5f);
        c.PauseAll();

        c.ResumeAll(false);
        Assert.True(looping.EmissionEnabled);
        Assert.False(once.EmissionEnabled);

        // Replay also starts the one-shot system again from time zero instead of going on from 0.5
        // seconds.
        c.ResumeAll(true);
        Assert.True(once.EmissionEnabled);
        Assert.Equal(0f, once.PlaybackTime);
        Assert.True(once.IsPlaying);
    }

    [Fact]
    public void InactiveDescendants_AreNotDriven()
    {
        using var host = new HeadlessHost();
        var root = SceneObject.Create("fx");
        var hidden = SceneObject.Create("hidden", root.Transform);
        var ps = hidden.AddComponent(new ParticleSystem());
        // The child must be inactive before the controller is created and told to stop. Once it is
        // active again, its system still plays, which shows the stop didn't reach it.
        hidden.SetActive(false);
        new ParticleSystemsController(root).StopAll();
        hidden.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void AutoDestroy_RemovesItsObjectWhenTheLastParticleDied_AndSaysSoOnce()
    {
        using var host = new HeadlessHost();
        var fx = SceneObject.Create("fx");
        fx.AddComponent(new ParticleSystem { EmissionRate = 30, Lifetime = 0.5f });
        var auto = fx.AddComponent<ParticlesAutoDestroy>();
        var raised = 0;
        auto.ParticlesDestroyed += () => raised++;
        host.RunSeconds(1f);
        auto.StopAll();

        // Particles live 0.5 seconds, so those born just before the stop are still alive after
        // 0.45 seconds and gone after 0.65.
        host.RunSeconds(0.45f);
        Assert.False(fx.IsDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(fx.IsDestroyed);
        // Further frames would reveal a second notification after the removal.
        host.RunFrames(3);
        Assert.Equal(1, raised);
        Assert.DoesNotContain(fx, host.Runtime.Objects);
    }

    [Fact]
    public void AutoDestroyWithNothingPlaying_GoesInItsFirstFrame()
    {
        using var host = new HeadlessHost();
        var fx = SceneObject.Create("fx");
        // The system never starts and so has no particles to wait for, which lets the object go in
        // the first frame.
        fx.AddComponent(new ParticleSystem { PlayOnCreate = false });
        fx.AddComponent<ParticlesAutoDestroy>();
        host.RunFrame();
        Assert.DoesNotContain(fx, host.Runtime.Objects);
    }

    [Fact]
    public void DetachedEffect_KeepsItsPlace_WhenItsFormerParentGoesInTheSameFrame()
    {
        using var host = new HeadlessHost();
        var diamond = SceneObject.Create("diamond", new Vector3(4, 2, 0), Quaternion.Identity);
        var sparkles = SceneObject.Create("sparkles", diamond.Transform);
        sparkles.Transform.LocalPosition = new Vector3(0, 1, 0);
        sparkles.AddComponent(new ParticleSystem());
        var auto = sparkles.AddComponent<ParticlesAutoDestroy>();
        host.RunSeconds(0.5f);

        // Detaching has to come before the parent is destroyed, or the effect would go with it.
        // The world position is kept: parent (4, 2, 0) plus local offset (0, 1, 0) gives (4, 3,
        // 0).
        auto.StopAndDetach();
        diamond.Destroy();
        host.RunFrame();

        Assert.False(sparkles.IsDestroyed);
        Assert.Contains(sparkles, host.Runtime.Objects);
        Assert.Equal(new Vector3(4, 3, 0), sparkles.Transform.Position);
    }

    [Fact]
    public void StopAndDetach_AfterTheEffectWasDestroyed_DoesNothing()
    {
        using var host = new HeadlessHost();
        var parent = SceneObject.Create("parent");
        var fx = SceneObject.Create("fx", parent.Transform);
        var auto = fx.AddComponent<ParticlesAutoDestroy>();
        parent.Destroy();
        host.RunFrame();
        auto.StopAndDetach();
        // The unchanged parent shows that the late call returned without detaching anything.
        Assert.Same(parent.Transform, fx.Transform.Parent);
        Assert.Empty(host.Runtime.Errors);
    }
}
