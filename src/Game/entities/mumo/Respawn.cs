using System.Collections;
using Mumo.Engine;
using Sources.Cameras;
using Sources.Content;
using Sources.Game;
using Sources.Sound;

namespace Sources.Entities.Mumo;

/// <summary>
/// A spawn point: the start point is active from the level's start, a checkpoint once the hero
/// runs through it. The active one brings a new hero at the start and after every death while
/// lives remain.
/// </summary>
public sealed class MumoRespawnBehaviour : BaseBehaviour
{
    /// <summary>Height of the spawn point's volume.</summary>
    public const float Height = TemplateSizes.SpawnHeight;

    /// <summary>Width of the spawn point's volume.</summary>
    public const float Width = TemplateSizes.SpawnWidth;

    /// <summary>False for a start point, true for a checkpoint.</summary>
    public bool checkPoint;

    /// <summary>The flag shown while this checkpoint is the active spawn point.</summary>
    public SceneObject? checkFlag;

    private DirectionMapping _direction;
    private Template _mumoProto = null!;
    private DirectionPolicy _policy = null!;
    private ParticleSystemsController _particles = null!;

    /// <summary>The direction heroes run in from here.</summary>
    public DirectionMapping Direction => _direction;

    /// <summary>True while this is the session's active spawn point.</summary>
    public bool IsActive => GameSession.Shared.ActiveSpawnPoint == this && !IsGone;

    /// <summary>Connects the hero template and the direction heroes get here.</summary>
    internal void Wire(Template mumoProto, DirectionMapping direction)
    {
        _mumoProto = mumoProto;
        _direction = direction;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _policy = DirectionFactory.Create(_direction);
        _particles = new ParticleSystemsController(SceneObject);
        _particles.StopAll();
        if (checkPoint)
        {
            checkFlag?.SetActive(false);
        }
        else
        {
            GameSession.Shared.ActiveSpawnPoint = this;
        }
        GameSession.Shared.Events.OnPlayerDied += OnPlayerDied;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => GameSession.Shared.Events.OnPlayerDied -= OnPlayerDied;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (IsActive && CameraBehaviour.Shared is { } camera)
        {
            camera.Direction = _policy.CamDirection;
            camera.Target = this;
        }
        SpawnMumo();
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!checkPoint || other.SceneObject.GetComponent<MumoBehaviour>() is null || IsActive)
        {
            return;
        }
        var session = GameSession.Shared;
        if (session.ActiveSpawnPoint is MumoRespawnBehaviour previous)
        {
            session.ActiveSpawnPoint = null;
            previous.checkFlag?.SetActive(false);
        }
        Log.Info("enter check point!");
        SoundManager.PlaySound("check_point", 1f);
        session.Events.TriggerNotify("Check Point!");
        session.ActiveSpawnPoint = this;
        checkFlag?.SetActive(true);
    }

    private void OnPlayerDied()
    {
        if (GameSession.Shared.Lives.Value > 0)
        {
            SpawnMumo();
        }
    }

    private void SpawnMumo()
    {
        // A watched run is the ghost's alone.
        if (!IsActive || GameSession.Shared.Watching)
        {
            return;
        }
        SoundListener.Position = Origin.Position;
        StartSequence(Spawn());
    }

    private IEnumerator Spawn()
    {
        if (CameraBehaviour.Shared is { } camera)
        {
            camera.SwitchTarget(this);
            camera.Direction = _policy.CamDirection;
        }
        yield return Wait.Seconds(1f);
        _particles.ResumeAll(true);
        SoundManager.PlaySound("player_appear", 1f);
        yield return Wait.Seconds(1f);
        var hero = _mumoProto.Instantiate().GetComponent<MumoBehaviour>()!;
        Log.Info("mumo created");
        hero.Origin.Position = Origin.Position;
        hero.Direction = _direction;
        Log.Info("mumo position updated");
        yield return Wait.Seconds(0.1f);
        _particles.PauseAll();
    }
}

/// <summary>The broken hero: loose pieces that fly on, lie for two seconds, then tell the level of the death.</summary>
public sealed class MumoDeadBodyBehaviour : BaseBehaviour
{
    private RigidBody[] _parts = [];

    /// <summary>Connects the loose pieces the template builds.</summary>
    internal void Wire(RigidBody[] parts) => _parts = parts;

    /// <summary>Gives every piece the hero's velocity.</summary>
    public void SetVelocity(System.Numerics.Vector3 vel)
    {
        foreach (var part in _parts)
        {
            part.Velocity = vel;
        }
    }

    /// <inheritdoc/>
    protected override void OnStart() => StartSequence(Dying());

    private IEnumerator Dying()
    {
        var session = GameSession.Shared;
        yield return Wait.Seconds(2f);
        GameSession.Shared.Events.NotifyPlayerDied();
        yield return Wait.Seconds(1f);
        if (session.Lives.Value > 0)
        {
            TheObject?.Destroy();
        }
    }
}

/// <summary>The burning hero: flames that play once; when they are gone the level hears of the death.</summary>
public sealed class MumoBurnBehaviour : ParticlesAutoDestroy
{
    /// <summary>Called once the flames have died out.</summary>
    public Action? OnParticlesDisappeared { get; set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        Resume(true);
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        OnParticlesDisappeared?.Invoke();
    }
}
