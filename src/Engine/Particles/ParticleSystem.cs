using System.Numerics;

namespace Mumo.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>Where the particle is.</summary>
    public Vector3 Position;

    /// <summary>How fast it moves, units per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Share of its life used, 0 at birth and 1 at death.</summary>
    public readonly float Life(float lifetime) => Age / lifetime;
}

/// <summary>
/// A particle effect simulated on the CPU, so it runs the same with or without a window: a box
/// emitter with a constant rate, particles that live a fixed time, fly with a start speed, fall
/// or rise with their own gravity, and grow, shrink and fade from a start to an end look.
/// Emission follows scaled game time, so a paused game freezes its effects. While the game's
/// motion is reduced (<see cref="Runtime.ReduceMotion"/>) every system emits a third as many
/// particles at half the speed, and bursts don't flare at all.
/// </summary>
public sealed class ParticleSystem : Component, IAnimated
{
    /// <summary>The most particles one system keeps; the oldest make room beyond it.</summary>
    public const int MaxParticles = 4000;

    /// <summary>The most steps particles wait to take before they move (17 s at 60 steps a second).</summary>
    private const int MaxPendingSteps = 1024;

    /// <summary>Share of the particles emitted while motion is reduced.</summary>
    private const float GentleShare = 1f / 3f;

    /// <summary>How fast particles fly and fall while motion is reduced, as a share of their own speed.</summary>
    private const float GentleSpeed = 0.5f;

    // Oldest first: the dying leave from the front, and a full system drops its oldest without moving the rest.
    private readonly Ring<Particle> _particles = new();

    // Particles looked at since the last step (a window draws them every frame) move at once;
    // otherwise (a game without a window never looks where they are) they only age, and the steps
    // they have yet to move through are kept until they are looked at.
    private KeptSteps? _kept;
    private long _stepsTaken;
    private bool _lookedAt = true;

    // The systems below this one, gathered again each time they are asked for into a kept list.
    private readonly List<ParticleSystem> _childSystems = [];
    private bool? _playing;
    private Random _random = new(1);
    private double _emitDebt;

    /// <summary>Start emitting again at the end of <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds one emission cycle lasts.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Speed at emission along <see cref="Direction"/>, units per second.</summary>
    public float StartSpeed { get; set; } = 1f;

    /// <summary>How far emission directions scatter from <see cref="Direction"/>: 0 none, 1 any way.</summary>
    public float Spread { get; set; } = 0.2f;

    /// <summary>Emission direction in the object's local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Size at birth, world units.</summary>
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at death, world units.</summary>
    public float EndSize { get; set; } = 0.3f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (its alpha fades the particle out).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration of every particle in world space, units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Size of the emitting box in the object's local space.</summary>
    public Vector3 ShapeSize { get; set; } = Vector3.One;

    /// <summary>Scale of the emitting box (a fire strip stretches it along its length).</summary>
    public Vector3 ShapeScale { get; set; } = Vector3.One;

    /// <summary>Centre of the emitting box in the object's local space.</summary>
    public Vector3 ShapeOffset { get; set; }

    /// <summary>Particles emitted per second while emission is on.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Whether the system emits at its rate while it plays.</summary>
    public bool EmissionEnabled { get; set; } = true;

    /// <summary>Play from the start, before anything tells the system otherwise (it advances once its object is active).</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>A burst: a moment's flare of particles, left out while motion is reduced.</summary>
    public bool Burst { get; set; }

    /// <summary>Draw particles as light (added) rather than painted over.</summary>
    public bool Additive { get; set; }

    /// <summary>True while the system plays its cycle.</summary>
    public bool IsPlaying
    {
        get => _playing ?? PlayOnCreate;
        private set => _playing = value;
    }

    /// <summary>Seconds since the system started playing.</summary>
    public float PlaybackTime { get; set; }

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _particles.Count;

    /// <summary>The live particles.</summary>
    public RingView<Particle> Particles
    {
        get
        {
            CatchUp();
            _lookedAt = true;
            return new(_particles);
        }
    }

    /// <summary>Starts playing (and the systems of its children).</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, s =>
    {
        if (!s.IsPlaying)
        {
            s.IsPlaying = true;
            s.PlaybackTime = 0f;
        }
    });

    /// <summary>Stops emitting; live particles finish their lifetime.</summary>
    public void Stop(bool withChildren = true) => ForEach(withChildren, s => s.IsPlaying = false);

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, s => s.DropOldest(s._particles.Count));

    /// <summary>True while the system (or a child system) has live particles or will emit more.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (ParticleCount > 0 || (IsPlaying && (Loop || PlaybackTime < Duration)))
        {
            return true;
        }
        if (withChildren)
        {
            foreach (var s in ChildSystems())
            {
                if (s.IsAlive(withChildren: false))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles at once (a puff); none while motion is reduced.</summary>
    public void Emit(int count)
    {
        if (Runtime.Current.ReduceMotion)
        {
            return;
        }
        for (var i = 0; i < count; i++)
        {
            Spawn(StartSpeed);
        }
    }

    /// <summary>Size of a particle now.</summary>
    public float SizeOf(in Particle p) => StartSize + ((EndSize - StartSize) * p.Life(Lifetime));

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => StartColor.Lerp(EndColor, p.Life(Lifetime));

    /// <inheritdoc/>
    protected internal override void OnCreate()
    {
        // Each system draws its own repeatable sequence, so a run looks the same every time.
        _random = new Random(StableHash(SceneObject.Name) ^ Runtime.Current.ObjectList.Count);
    }

    void IAnimated.Advance(float scaledDeltaTime, float realDeltaTime)
    {
        var dt = scaledDeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        var gentle = Runtime.Current.ReduceMotion;
        var gravity = gentle ? Gravity * GentleSpeed : Gravity;
        _stepsTaken++;
        // Every particle ages alike and the oldest come first, so those dying now are the oldest
        // few: they leave from the front, and the rest age where they lie.
        var dying = 0;
        while (dying < _particles.Count && _particles[dying].Age + dt >= Lifetime)
        {
            dying++;
        }
        DropOldest(dying);
        if (_lookedAt && StepsKept == 0)
        {
            Move(_particles.Older, dt, gravity);
            Move(_particles.Newer, dt, gravity);
        }
        else if (_particles.Count > 0)
        {
            var kept = _kept ??= new KeptSteps();
            kept.Steps.Add(new Step(dt, gravity));
            Age(_particles.Older, dt);
            Age(_particles.Newer, dt);
            // No particle needs the steps its oldest has moved through already; particles nobody
            // looks at for long (a long life, far from any window) move now and then, so the steps stay few.
            if (kept.BornWhileKept == _particles.Count)
            {
                kept.Steps.DropOldest((int)(kept.Births[0].Step - FirstStep));
                kept.BornWhileKept -= kept.Births[0].Count;
                kept.Births.DropOldest();
            }
            if (kept.Steps.Count > MaxPendingSteps)
            {
                CatchUp();
            }
        }
        else
        {
            _kept?.Steps.DropOldest(_kept.Steps.Count);
        }
        // No particle left is none unseen: a puff emitted into an empty system moves at once.
        _lookedAt = _particles.Count == 0;
        if (!IsPlaying)
        {
            return;
        }
        var before = PlaybackTime;
        PlaybackTime += dt;
        if (EmissionEnabled && !(gentle && Burst))
        {
            // Only the part of this step inside the cycle emits, so a one-shot effect ends on time.
            var emitting = Loop ? dt : MathF.Max(0f, MathF.Min(PlaybackTime, Duration) - before);
            _emitDebt += EmissionRate * emitting * (gentle ? GentleShare : 1f);
            while (_emitDebt >= 1d)
            {
                _emitDebt -= 1d;
                Spawn(gentle ? StartSpeed * GentleSpeed : StartSpeed);
            }
        }
        else
        {
            _emitDebt = 0;
        }
        if (!Loop && PlaybackTime >= Duration)
        {
            IsPlaying = false;
        }
    }

    /// <summary>A step of the particles: its seconds and the pull on them.</summary>
    private readonly record struct Step(float Dt, Vector3 Gravity);

    /// <summary>The number of the oldest step kept.</summary>
    private long FirstStep => _stepsTaken - StepsKept;

    /// <summary>Particles born on one step while steps were kept.</summary>
    private readonly record struct Births(long Step, int Count);

    /// <summary>
    /// The steps particles have aged by but not moved through, and the particles born meanwhile:
    /// newest last, in runs born on one step each (the older ones have moved through every step
    /// before the kept ones). Made the first time particles go a step without being looked at.
    /// </summary>
    private sealed class KeptSteps
    {
        public readonly Ring<Step> Steps = new();
        public readonly Ring<Births> Births = new();
        public int BornWhileKept;
    }

    private int StepsKept => _kept?.Steps.Count ?? 0;

    private static void Move(Span<Particle> particles, float dt, Vector3 gravity)
    {
        foreach (ref var p in particles)
        {
            p.Age += dt;
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
    }

    /// <summary>Drops the <paramref name="count"/> oldest particles: those born before the kept steps first.</summary>
    private void DropOldest(int count)
    {
        _particles.DropOldest(count);
        if (_kept is not { } kept)
        {
            return;
        }
        var born = Math.Max(0, count - (_particles.Count + count - kept.BornWhileKept));
        kept.BornWhileKept -= born;
        while (born > 0)
        {
            var first = kept.Births[0];
            if (first.Count > born)
            {
                kept.Births[0] = first with { Count = first.Count - born };
                break;
            }
            born -= first.Count;
            kept.Births.DropOldest();
        }
    }

    private void AddBirth(KeptSteps kept)
    {
        kept.BornWhileKept++;
        var births = kept.Births;
        if (births.Count > 0 && births[births.Count - 1].Step == _stepsTaken)
        {
            births[births.Count - 1] = births[births.Count - 1] with { Count = births[births.Count - 1].Count + 1 };
            return;
        }
        births.Add(new Births(_stepsTaken, 1));
    }

    private static void Age(Span<Particle> particles, float dt)
    {
        foreach (ref var p in particles)
        {
            p.Age += dt;
        }
    }

    /// <summary>Moves every particle through the steps it has aged by since it last moved, as each step would have moved it.</summary>
    private void CatchUp()
    {
        if (_kept is not { Steps.Count: > 0 } kept)
        {
            return;
        }
        var older = _particles.Count - kept.BornWhileKept;
        var index = 0;
        for (; index < older; index++)
        {
            MoveThroughSteps(kept.Steps, index, FirstStep);
        }
        for (var run = 0; run < kept.Births.Count; run++)
        {
            var births = kept.Births[run];
            for (var end = index + births.Count; index < end; index++)
            {
                MoveThroughSteps(kept.Steps, index, births.Step);
            }
        }
        kept.Steps.DropOldest(kept.Steps.Count);
        kept.Births.DropOldest(kept.Births.Count);
        kept.BornWhileKept = 0;
    }

    private void MoveThroughSteps(Ring<Step> steps, int index, long from)
    {
        var p = _particles[index];
        for (var s = from; s < _stepsTaken; s++)
        {
            var step = steps[(int)(s - FirstStep)];
            p.Velocity += step.Gravity * step.Dt;
            p.Position += p.Velocity * step.Dt;
        }
        _particles[index] = p;
    }

    private void Spawn(float speed)
    {
        if (_particles.Count >= MaxParticles)
        {
            DropOldest(1);
        }
        else if (_particles.Count == _particles.Capacity)
        {
            // Room for as many as the system keeps alive at its rate, made at once: grown a step at
            // a time, the ring would go on making garbage for a whole lifetime of its particles.
            _particles.Reserve(Math.Min(MaxParticles, Math.Max(_particles.Count * 2, SteadyCount())));
        }
        var box = ShapeSize * ShapeScale;
        var local = ShapeOffset + new Vector3(Jitter() * box.X, Jitter() * box.Y, Jitter() * box.Z);
        var scatter = new Vector3(Jitter(), Jitter(), Jitter()) * 2f * Spread;
        var dir = Direction + scatter;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : Vector3.UnitY;
        _particles.Add(new Particle
        {
            Position = Transform.TransformPoint(local),
            Velocity = Transform.TransformDirection(dir) * speed,
        });
        if (_kept is { Steps.Count: > 0 } kept)
        {
            AddBirth(kept);
        }
    }

    // Particles alive at once while the system emits at its rate: one lifetime's worth (one cycle's, when shorter and not looping).
    private int SteadyCount()
    {
        var emitting = Loop ? Lifetime : MathF.Min(Lifetime, Duration);
        return (int)MathF.Min(MaxParticles, MathF.Ceiling(EmissionRate * emitting) + 1);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        _particles.Release();
        _kept?.Steps.Release();
        _kept?.Births.Release();
    }

    /// <summary>A uniform value in [-0.5, 0.5].</summary>
    private float Jitter() => (float)_random.NextDouble() - 0.5f;

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (withChildren)
        {
            foreach (var s in ChildSystems())
            {
                action(s);
            }
        }
    }

    private List<ParticleSystem> ChildSystems()
    {
        _childSystems.Clear();
        SceneObject.GetComponentsInChildren(_childSystems);
        _childSystems.Remove(this);
        return _childSystems;
    }

    private static int StableHash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text)
        {
            h = (h ^ c) * 16777619u;
        }
        return (int)h;
    }
}
