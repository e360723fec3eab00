/*
 * Checks that particle counts, positions and ages follow from emission rate, lifetime, speed,
 * gravity and time scale, and that the same scene gives identical particles however it is watched.
 * A test makes a HeadlessHost, adds a ParticleSystem to a scene object and lets simulated time
 * pass with RunSeconds or RunFrame. It then reads ParticleCount, Particles or IsAlive. The host
 * has to exist before objects are made and is disposed when the test ends. Time is simulated, so
 * expected values can be worked out from rate and seconds.
 */
namespace Mumo.Engine.Tests.Particles;

public class ParticleSystemTests
{
    [Fact]
    public void ConstantRate_EmitsThatManyPerSecond()
    {
        using var host = new HeadlessHost();
        // 180 a second for one second gives 180, and a lifetime of 5 s means none has died by
        // then. The range allows two fewer for rounding over frames.
        var ps = SceneObject.Create("fire").AddComponent(new ParticleSystem { EmissionRate = 180, Lifetime = 5 });
        host.RunSeconds(1f);
        Assert.InRange(ps.ParticleCount, 178, 180);
    }

    [Theory]
    // Motion as it is: every particle, at full speed, bursts and puffs too.
    [InlineData(false, false, 180, 3f, 20)]
    [InlineData(false, true, 180, 3f, 20)]
    // Reduced: a third as many at half the speed; a burst and a puff flare not at all.
    [InlineData(true, false, 60, 1.5f, 0)]
    [InlineData(true, true, 0, 0f, 0)]
    public void ReducedMotion_EmitsFewerSlowerParticles_AndNoBursts(bool reduce, bool burst, int emitted, float farthest, int puffed)
    {
        using var host = new HeadlessHost();
        host.Runtime.ReduceMotion = reduce;
        // Zero spread and a zero-size shape start the particles at one point on one straight path,
        // so height depends on age alone and can be computed.
        var ps = SceneObject.Create("fx").AddComponent(new ParticleSystem { EmissionRate = 180, Lifetime = 5, StartSpeed = 3, Spread = 0, ShapeSize = Vector3.Zero, Gravity = new Vector3(0, -2, 0), Burst = burst });
        // With no emission rate, whatever this system holds comes from the Emit call.
        var puff = SceneObject.Create("puff").AddComponent(new ParticleSystem { EmissionRate = 0, Lifetime = 5 });

        host.RunSeconds(1f);
        puff.Emit(20);

        // When nothing is expected the range is -2 to 0, which only an empty system meets.
        Assert.InRange(ps.ParticleCount, emitted - 2, emitted);
        // The oldest particle has flown a second: as far up as its speed, less the fall, both halved when reduced.
        var rise = ps.ParticleCount == 0 ? 0f : ps.Particles.Max(p => p.Position.Y);
        // At full motion: 3 up in one second, less a fall of half of 2, gives 2, which is 3 - 3/3.
        // Reduced: 1.5 - 0.5 gives 1. An empty system gives 0 on both sides.
        Assert.Equal(farthest - (farthest / 3f), rise, 0.1f);
        Assert.Equal(puffed, puff.ParticleCount);
    }

    [Fact]
    public void OneShotSystem_StopsEmittingAtItsDuration_AndDiesWithItsLastParticle()
    {
        using var host = new HeadlessHost();
        var ps = SceneObject.Create("burn").AddComponent(new ParticleSystem { Loop = false, Duration = 0.5f, Lifetime = 0.5f, EmissionRate = 60 });
        host.RunSeconds(0.6f);
        Assert.False(ps.IsPlaying);
        var count = ps.ParticleCount;
        // Emission ends after 0.5 s at 60 a second, so about 30 were made, with one spare for
        // rounding. Those born in the first 0.1 s have already passed their lifetime.
        Assert.InRange(count, 1, 31);
        Assert.True(ps.IsAlive());
        // This reaches 1.1 s, past the last possible death at 0.5 + 0.5 = 1 s.
        host.RunSeconds(0.5f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Stop_LetsLiveParticlesFinish_AndClearRemovesThem()
    {
        using var host = new HeadlessHost();
        var ps = SceneObject.Create("p").AddComponent(new ParticleSystem { EmissionRate = 60, Lifetime = 1 });
        host.RunSeconds(0.5f);
        ps.Stop();
        // At 0.5 s no particle is near its 1 s lifetime, so an unchanged count after another frame
        // shows that emission has stopped.
        var count = ps.ParticleCount;
        host.RunFrame();
        Assert.Equal(count, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        ps.Clear();
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void Pause_FreezesParticlesAndEmission()
    {
        using var host = new HeadlessHost();
        var ps = SceneObject.Create("p").AddComponent(new ParticleSystem { EmissionRate = 60, StartSpeed = 3 });
        host.RunSeconds(0.5f);
        // Copied into an array now, because a lazy query would read the later positions and
        // compare them with themselves.
        var before = ps.Particles.Select(p => p.Position).ToArray();
        Time.TimeScale = 0;
        host.RunSeconds(1f);
        Assert.Equal(before, ps.Particles.Select(p => p.Position));
    }

    [Fact]
    public void ShapeScale_StretchesTheEmittingBox()
    {
        using var host = new HeadlessHost();
        // A box 1 wide stretched by 6 runs from -3 to 3 about its centre. Zero speed leaves the
        // particles at the X where they were born.
        var ps = SceneObject.Create("strip").AddComponent(new ParticleSystem { EmissionRate = 500, StartSpeed = 0, ShapeSize = new Vector3(1, 0, 0), ShapeScale = new Vector3(6, 1, 1), Lifetime = 5 });
        host.RunSeconds(1f);
        Assert.All(ps.Particles, p => Assert.InRange(p.Position.X, -3.01f, 3.01f));
        // Unstretched, the box would reach only 0.5, so a particle beyond 2.5 proves the scale is
        // used.
        Assert.True(ps.Particles.Max(p => p.Position.X) > 2.5f);
    }

    [Fact]
    public void SameScene_GivesTheSameParticlesEveryRun()
    {
        // Positions are copied out before the host is disposed, and the second run starts with a
        // host of its own.
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            var ps = SceneObject.Create("sparkles").AddComponent(new ParticleSystem { EmissionRate = 50, Spread = 1, StartSpeed = 2 });
            host.RunSeconds(0.5f);
            return [.. ps.Particles.Select(p => p.Position)];
        }
        Assert.Equal(Run(), Run());
    }

    [Theory]
    // Looked at every frame (a window drawing them), now and then, or only at the end (no window).
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(int.MaxValue)]
    public void Particles_AreTheSameHoweverOftenTheyAreLookedAt(int lookEvery)
    {
        static (Vector3, Vector3, float)[] Run(int lookEvery)
        {
            using var host = new HeadlessHost();
            var ps = SceneObject.Create("sparkles").AddComponent(new ParticleSystem { EmissionRate = 300, Lifetime = 0.7f, Spread = 1, StartSpeed = 3, Gravity = new Vector3(0, -9, 0) });
            // Every three frames last 2/75 + 1/30 = 0.06 s, so 240 frames cover 4.8 s, several
            // lifetimes of 0.7 s.
            for (var frame = 1; frame <= 240; frame++)
            {
                // Uneven frames, a pull that changes, motion reduced for a while and a puff between frames.
                host.FrameTime = frame % 3 == 0 ? 1f / 30f : 1f / 75f;
                ps.Gravity = new Vector3(frame % 50, -9, 0);
                host.Runtime.ReduceMotion = frame is > 100 and < 130;
                if (frame == 60)
                {
                    ps.Emit(40);
                }
                host.RunFrame();
                // int.MaxValue divides no frame number here, so that run first looks at its
                // particles when it returns them.
                if (frame % lookEvery == 0)
                {
                    _ = ps.Particles.Count;
                }
            }
            return [.. ps.Particles.Select(p => (p.Position, p.Velocity, p.Age))];
        }
        var everyFrame = Run(1);

        // About 300 x 0.7 = 210 particles should be alive. The lower bound keeps the comparison
        // from passing on nearly empty lists.
        Assert.InRange(everyFrame.Length, 100, ParticleSystem.MaxParticles);
        Assert.Equal(everyFrame, Run(lookEvery));
    }

    [Theory]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(4f, 10f, 0f)]
    [InlineData(2f, 1f, 0.3f)]
    public void FullSystem_KeepsItsNewestParticles_OldestFirst(float seconds, float lifetime, float stoppedFor)
    {
        using var host = new HeadlessHost();
        // 6,000 a second: full after 2/3 s, the oldest making room from then on.
        var ps = SceneObject.Create("storm").AddComponent(new ParticleSystem { EmissionRate = 6000, Lifetime = lifetime, StartSpeed = 0 });
        host.RunSeconds(seconds);
        // Added on top of a system that may already be full, where the 25 new ones must push out
        // the oldest.
        ps.Emit(25);
        ps.Stop();
        host.RunSeconds(stoppedFor);
        host.RunFrame();

        var ages = ps.Particles.Select(p => p.Age).ToArray();
        Assert.Equal(ages.Length, ps.ParticleCount);
        Assert.InRange(ages.Length, 1, ParticleSystem.MaxParticles);
        // Sorting by falling age must change nothing, so index 0 holds the oldest particle.
        Assert.Equal(ages.OrderByDescending(a => a), ages);
        Assert.All(ages, a => Assert.True(a < lifetime));
        Assert.Equal(ages, Enumerable.Range(0, ps.ParticleCount).Select(i => ps.Particles[i].Age));
        // Only the 4 s case gets here: 0.5 s makes just 3,000 particles, and the third case runs
        // on after stopping.
        if (stoppedFor == 0f && seconds > 1f)
        {
            Assert.Equal(ParticleSystem.MaxParticles, ps.ParticleCount);
        }
    }
}
