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

    /// <summary>Share of the particles emitted while motion is reduced.</summary>
    private const float GentleShare = 1f / 3f;

    /// <summary>How fast particles fly and fall while motion is reduced, as a share of their own speed.</summary>
    private const float GentleSpeed = 0.5f;

    // Oldest first: the dead leave from anywhere in one pass, and a full system drops its oldest without moving the rest.
    private readonly Ring<Particle> _particles = new();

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
    public RingView<Particle> Particles => new(_particles);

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
    public void Clear(bool withChildren = true) => ForEach(withChildren, s => s._particles.Clear());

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
        // The living particles move down over the dead ones in one pass, keeping their order.
        var kept = 0;
        for (var i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= Lifetime)
            {
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[kept++] = p;
        }
        _particles.KeepOldest(kept);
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

    private void Spawn(float speed)
    {
        if (_particles.Count >= MaxParticles)
        {
            _particles.DropOldest();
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
    }

    // Particles alive at once while the system emits at its rate: one lifetime's worth (one cycle's, when shorter and not looping).
    private int SteadyCount()
    {
        var emitting = Loop ? Lifetime : MathF.Min(Lifetime, Duration);
        return (int)MathF.Min(MaxParticles, MathF.Ceiling(EmissionRate * emitting) + 1);
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy() => _particles.Release();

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
