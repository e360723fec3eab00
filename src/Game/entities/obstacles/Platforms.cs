using System.Collections;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Sound;

namespace Sources.Entities.Obstacles;

/// <summary>One on and off pair of a timed platform's timetable, in seconds.</summary>
public struct PlatformInterval
{
    /// <summary>How long the platform stays on.</summary>
    public float active;

    /// <summary>How long it then stays off.</summary>
    public float inactive;
}

/// <summary>
/// A floor of streaming particles, switched on and off on a fixed timetable in game time. While
/// it is on, its solid box follows the hero's presence in the band above it: it holds a hero
/// standing on it, and drops it the moment it switches off.
/// </summary>
public sealed class PlatformBehaviour : Component
{
    /// <summary>Particles per second per unit of platform length.</summary>
    public const float ParticlesPerUnit = 100f;

    /// <summary>Thickness of the solid floor, units.</summary>
    private const float Thickness = TemplateSizes.TimedPlatformThickness;

    /// <summary>Depth of the floor and its band across the run axis, units.</summary>
    private const float Width = TemplateSizes.TimedPlatformWidth;

    /// <summary>Height of the band's centre above the origin, units: a hero standing on the floor overlaps it.</summary>
    private const float BandHeight = 5f;

    /// <summary>Height of the band, units.</summary>
    private const float BandThickness = 2f;

    /// <summary>How far the band reaches beyond each end of the floor, units.</summary>
    private const float BandOverhang = 1f;

    /// <summary>Delay before the first on-phase, seconds.</summary>
    public float phaseTime;

    /// <summary>Length of the first on-phase of each cycle, seconds.</summary>
    public float activeTime = 2f;

    /// <summary>Length of the first off-phase of each cycle, seconds.</summary>
    public float inActiveTime = 2f;

    /// <summary>Further on and off pairs, in order, after the first.</summary>
    public PlatformInterval[] additionalIntervals = [];

    /// <summary>The particles that form the visible floor.</summary>
    public ParticleSystem particles = null!;

    /// <summary>Length of the platform along its local X axis, units.</summary>
    public float size = 5f;

    /// <summary>The solid top edge shown while the platform is on, so its floor reads at a glance.</summary>
    public MeshRenderer? floorView;

    /// <summary>Seconds before switching off during which the top edge blinks.</summary>
    private const float BlinkTime = 0.6f;

    /// <summary>Seconds of one blink, on and off.</summary>
    private const float BlinkPeriod = 0.2f;

    private bool _on;
    private float _onLeft;

    private BoxCollider _boxCollider = null!;
    private BoxCollider _triggerCollider = null!;
    private readonly List<PlatformInterval> _intervals = [];

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _boxCollider = SceneObject.AddComponent<BoxCollider>();
        _boxCollider.Size = new Vector3(size, Thickness, Width);
        _triggerCollider = SceneObject.AddComponent<BoxCollider>();
        _triggerCollider.IsTrigger = true;
        _triggerCollider.Center = new Vector3(0f, BandHeight, 0f);
        _triggerCollider.Size = new Vector3(size + (2f * BandOverhang), BandThickness, Width);
        particles.ShapeScale = particles.ShapeScale with { X = size };
        particles.EmissionRate = size * ParticlesPerUnit;
        _intervals.Add(new PlatformInterval { active = activeTime, inactive = inActiveTime });
        _intervals.AddRange(additionalIntervals);
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        Deactivate();
        particles.Clear();
        StartSequence(Timetable());
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<MumoBehaviour>() is not null)
        {
            _boxCollider.Enabled = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<MumoBehaviour>() is not null)
        {
            _boxCollider.Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // Only the picture: the timetable alone decides when the floor holds the hero.
        _onLeft -= Time.DeltaTime;
        if (floorView is not null)
        {
            if (Runtime.Current.ReduceMotion)
            {
                // No blinking: the edge fades out over the same warning time instead.
                floorView.Enabled = _on;
                floorView.Opacity = Math.Clamp(_onLeft / BlinkTime, 0f, 1f);
            }
            else
            {
                floorView.Enabled = _on && (_onLeft > BlinkTime || (_onLeft % BlinkPeriod) > BlinkPeriod / 2f);
                floorView.Opacity = 1f;
            }
        }
    }

    private IEnumerator Timetable()
    {
        yield return Wait.Seconds(phaseTime);
        while (true)
        {
            foreach (var interval in _intervals)
            {
                Activate(interval.active);
                yield return Wait.Seconds(interval.active);
                Deactivate();
                yield return Wait.Seconds(interval.inactive);
            }
        }
    }

    private void Activate(float duration)
    {
        _on = true;
        _onLeft = duration;
        // The floor itself waits for the hero to be in the band; switching the band on around it counts.
        _triggerCollider.Enabled = true;
        particles.EmissionEnabled = true;
    }

    private void Deactivate()
    {
        _on = false;
        particles.EmissionEnabled = false;
        _triggerCollider.Enabled = false;
        _boxCollider.Enabled = false;
    }
}

/// <summary>
/// A stone platform that hops between stops along its own right axis, in game time: it waits,
/// fires the emitter on its trailing side, flies to the next stop and waits there.
/// </summary>
public sealed class HFlyingPlatform : BaseBehaviour
{
    /// <summary>Length of the platform along its right axis, units.</summary>
    public const float PlatformLength = TemplateSizes.FlyingPlatformLength;

    /// <summary>Distance between neighbouring stops, units.</summary>
    public float stepSize = FlyingPlatformFigures.StepSize;

    /// <summary>Wait at each stop and before the first hop, seconds.</summary>
    public float stepPause = 1f;

    /// <summary>Sets the farthest stop: the platform shuttles between stop 0 and stop max(1, numSteps - 1).</summary>
    public float numSteps = 1f;

    /// <summary>Flight speed between stops, units per second.</summary>
    public float speed = FlyingPlatformFigures.Speed;

    /// <summary>The effect on the platform's right side.</summary>
    public SceneObject rightEmitter = null!;

    /// <summary>The effect on the platform's left side.</summary>
    public SceneObject leftEmitter = null!;

    private float _currentStep;
    private float _stepDir = 1f;
    private Vector3 _startPos;
    private ParticleSystemsController _rightParticles = null!;
    private ParticleSystemsController _leftParticles = null!;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _startPos = Origin.Position;
        _rightParticles = new ParticleSystemsController(rightEmitter);
        _leftParticles = new ParticleSystemsController(leftEmitter);
        _rightParticles.PauseAll();
        _leftParticles.PauseAll();
        StartSequence(Flight());
    }

    private IEnumerator Flight()
    {
        while (true)
        {
            yield return Wait.Seconds(stepPause);
            (_stepDir < 0f ? _rightParticles : _leftParticles).ResumeAll(false);
            _currentStep += _stepDir;
            if (_currentStep <= 0f || _currentStep >= numSteps - 1f)
            {
                _stepDir = -_stepDir;
            }
            var target = _startPos + (Origin.Right * _currentStep * stepSize);
            SoundListener.PlaySound("platform_step", Origin.Position);
            var next = Vector3.Zero;
            while (MathUtils.MoveVector3(Origin.Position, target, speed * Time.DeltaTime, ref next))
            {
                Origin.Position = next;
                yield return null;
            }
            Origin.Position = target;
            _rightParticles.PauseAll();
            _leftParticles.PauseAll();
        }
    }
}
