using System.Collections;
using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Mumo;
using Sources.Sound;

namespace Sources.Entities.Obstacles;

/// <summary>A trigger volume that breaks the body of whatever enters it; only the hero answers.</summary>
public sealed class SpikesBehaviour : Component
{
    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => other.SceneObject.SendMessage("OnTouchSpikes");
}

/// <summary>A strip of fire along its local X axis: its flames burn the hero that touches them.</summary>
public sealed class FireBehaviour : BaseBehaviour
{
    /// <summary>Height of the deadly box, units.</summary>
    public const float Height = 2f;

    /// <summary>Depth of the deadly box across the run axis, units.</summary>
    public const float Depth = 5f;

    /// <summary>Flame particles per second per unit of length.</summary>
    public const float ParticlesPerUnit = 30f;

    /// <summary>Length of the strip along its local X axis, units.</summary>
    public float size = 4f;

    /// <summary>The deadly box in the strip's local space: its base lies on the strip's origin plane.</summary>
    public (Vector3 Center, Vector3 Size) GetBounds() => (new Vector3(0f, Height / 2f, 0f), new Vector3(size, Height, Depth));

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        var flames = SceneObject.GetComponent<ParticleSystem>()!;
        flames.ShapeScale = flames.ShapeScale with { X = size };
        flames.EmissionRate = size * ParticlesPerUnit;
        var (center, extent) = GetBounds();
        var volume = SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Center = center;
        volume.Size = extent;
    }

    private void OnTouchPlayer(MumoBehaviour player) => player.BurnBody();
}

/// <summary>
/// Fires a fire ball along its own up axis on a fixed rhythm in game time: after its phase, the
/// muzzle glows for a moment, the ball leaves, and the cannon rests before the next shot.
/// </summary>
public sealed class CannonBehaviour : BaseBehaviour
{
    /// <summary>How long the muzzle glows before each shot, seconds.</summary>
    public const float PrepareTime = 0.5f;

    /// <summary>The muzzle effect; its position is where every ball starts.</summary>
    public ParticleSystem shotParticles = null!;

    /// <summary>Delay before the first shot cycle, seconds.</summary>
    public float phaseTime;

    /// <summary>Rest after each shot before the next cycle, seconds.</summary>
    public float shootTime = 2f;

    /// <summary>The fire ball every shot is a copy of.</summary>
    public Template fireBallProto = null!;

    /// <summary>Flight speed of the balls, units per second.</summary>
    public float fireBallSpeed = 15f;

    /// <summary>Range of the balls, units.</summary>
    public float fireDistance = 20f;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        shotParticles.EmissionEnabled = false;
        shotParticles.Clear();
    }

    /// <inheritdoc/>
    protected override void OnStart() => StartSequence(Shooting());

    private IEnumerator Shooting()
    {
        yield return Wait.Seconds(phaseTime);
        while (true)
        {
            shotParticles.EmissionEnabled = true;
            yield return Wait.Seconds(PrepareTime);
            shotParticles.EmissionEnabled = false;
            Shoot();
            yield return Wait.Seconds(shootTime);
        }
    }

    private void Shoot()
    {
        var pos = shotParticles.Transform.Position;
        var ball = fireBallProto.Instantiate(pos, Origin.Rotation, active: false).GetComponent<FireBallBehaviour>()!;
        ball.Fire(pos, Origin.Up, fireBallSpeed, fireDistance);
        SoundListener.PlaySound("cannon_shoot", pos);
    }
}

/// <summary>
/// A glowing ball that flies in a straight line, burns the first thing it meets and goes out in a
/// puff; it removes itself once its last particles have died.
/// </summary>
public sealed class FireBallBehaviour : ParticlesAutoDestroy
{
    /// <summary>Particles of the puff when the ball goes out.</summary>
    private const int PuffParticles = 24;

    /// <summary>The ball's trigger volume.</summary>
    public BoxCollider boxCollider = null!;

    private SceneObject _core = null!;
    private ParticleSystem _puff = null!;
    private Vector3 _dir;
    private float _speed;
    private Vector3 _pos;
    private float _dist;
    private bool _moving;

    /// <summary>True while the ball flies.</summary>
    public bool IsMoving => _moving;

    /// <summary>Connects the glowing core, hidden when the ball goes out, and the puff it leaves.</summary>
    internal void Wire(SceneObject core, ParticleSystem puff)
    {
        _core = core;
        _puff = puff;
    }

    /// <summary>Launches the ball from <paramref name="pos"/> along <paramref name="dir"/> and shows it.</summary>
    public void Fire(Vector3 pos, Vector3 dir, float speed, float distance)
    {
        _dist = distance;
        Transform.Position = pos;
        _pos = pos;
        _dir = dir;
        _speed = speed;
        _moving = true;
        SceneObject.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_moving)
        {
            return;
        }
        Transform.Position += _dir * _speed * Time.DeltaTime;
        if (Vector3.Distance(_pos, Transform.Position) > _dist)
        {
            GoOut();
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        // Going out switches the volume off, so only the first collider met hears of the ball.
        other.SceneObject.SendMessage("OnFire");
        GoOut();
    }

    private void GoOut()
    {
        SoundListener.PlaySound("fireball_poof", Transform.Position);
        boxCollider.Enabled = false;
        _moving = false;
        StopAll();
        _core.SetActive(false);
        _puff.Emit(PuffParticles);
    }
}
