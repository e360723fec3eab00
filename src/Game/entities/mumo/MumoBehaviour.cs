using System.Numerics;
using Mumo.Engine;
using Sources.Cameras;
using Sources.Content;
using Sources.Entities.Obstacles;
using Sources.Entities.Redirector;
using Sources.Game;
using Sources.Input;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Sound;
using Sources.UI.Skins;

namespace Sources.Entities.Mumo;

/// <summary>
/// The player's hero: runs along its axis at a fixed speed, jumps, falls, climbs chains, and dies
/// by breaking or burning. It announces itself to the level by message and reports its run to
/// the replay recorder, the sound and the camera.
/// </summary>
public sealed class MumoBehaviour : BaseBehaviour
{
    /// <summary>Running speed, units per second.</summary>
    public const float Speed = HeroFigures.Speed;

    /// <summary>Share of the remaining body turn taken per second.</summary>
    private const float BodyTurnSpeed = 10f;

    /// <summary>Playback speeds closer than this count as the same.</summary>
    private const float SpeedTolerance = 1e-18f;

    private readonly StateHolder<MumoState> _stateHolder = new();
    private Animator _animator = null!;
    private Transform _bodyTransform = null!;
    private DirectionMapping _direction;
    private Template _deadBodyProto = null!;
    private Template _burnProto = null!;
    private SkinnableBehaviour _skin = null!;
    private EaseRotateY _bodyRotate = null!;
    private string? _currentAnimation;
    private CharacterMover _character = null!;
    private DirectionPolicy _directionPolicy;
    private int _replayId = -1;

    private static ReplayRecorder Recorder => ReplayRecorder.Shared;

    /// <summary>A hero with the player's own steering source.</summary>
    public MumoBehaviour()
    {
        Controllers.Add(new StandardController());
        _directionPolicy = DirectionFactory.Create(_direction);
    }

    /// <summary>The steering sources.</summary>
    public PlayerControllers Controllers { get; } = new();

    /// <summary>Current velocity, units per second; written by the movement states.</summary>
    public Vector3 Velocity;

    /// <summary>The policy of the current running direction.</summary>
    public DirectionPolicy DirectionPolicy => _directionPolicy;

    /// <summary>The capsule mover.</summary>
    public CharacterMover Character => _character;

    /// <summary>The visible body, which turns; its pose is what the ghost replays.</summary>
    public Transform BodyTransform => _bodyTransform;

    /// <summary>The current movement state, or nothing once dead.</summary>
    public MumoState? State => _stateHolder.State;

    /// <summary>The running direction; writing makes the new policy and gives the camera its new side.</summary>
    public DirectionMapping Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateDirectionPolicy();
        }
    }

    /// <summary>True once the hero was killed, before the engine removes its object.</summary>
    public bool IsDead => IsGone;

    /// <summary>Catches a chain: the hero climbs it.</summary>
    public void GrabChain(ChainBehaviour chain) => SetState(new MumoChainClimbState(this, chain));

    /// <summary>Lets go of a chain if it is the one being climbed: the hero walks again.</summary>
    public void ReleaseChain(ChainBehaviour chain)
    {
        if (State is MumoChainClimbState climb && climb.Chain == chain)
        {
            Log.Info("release chain");
            SetState(new MumoWalkState(this));
        }
    }

    /// <summary>True while the hero climbs any chain.</summary>
    public bool IsOnChain() => State is MumoChainClimbState;

    /// <summary>Connects the parts the hero template builds.</summary>
    internal void Wire(Animator animator, Transform body, DirectionMapping direction, Template deadBody, Template burn, SkinnableBehaviour skin)
    {
        _skin = skin;
        _animator = animator;
        _bodyTransform = body;
        _direction = direction;
        _deadBodyProto = deadBody;
        _burnProto = burn;
    }

    /// <summary>Replaces the movement state.</summary>
    public void SetState(MumoState? state) => _stateHolder.SetState(state);

    /// <summary>Asks the body for the yaw <paramref name="rotation"/> relative to the running axis.</summary>
    public void SetRotation(float rotation) => _bodyRotate.Angle = _directionPolicy.Rotation + rotation;

    /// <summary>Starts an animation state (only when it changes) and sets the playback speed.</summary>
    public void PlayAnimation(string animationName, float speed)
    {
        if (animationName != _currentAnimation)
        {
            _currentAnimation = animationName;
            _animator.Play(animationName);
            Recorder.AddPlayAnimation(_replayId, animationName);
        }
        if (MathF.Abs(_animator.Speed - speed) > SpeedTolerance)
        {
            Recorder.AddAnimationSpeed(_replayId, speed);
        }
        _animator.Speed = speed;
    }

    /// <summary>Dies leaving a broken body whose pieces fly on.</summary>
    public void BreakBody()
    {
        if (IsDead)
        {
            return;
        }
        SoundManager.PlaySound("player_crashed", 1f);
        var body = _deadBodyProto.Instantiate(_bodyTransform.Position, _bodyTransform.Rotation);
        var dead = body.GetComponent<MumoDeadBodyBehaviour>()!;
        dead.SetVelocity(Velocity);
        body.GetComponent<SkinnableBehaviour>()!.SkinName = Settings.Shared.PlayerSkin.Value;
        CameraBehaviour.Shared?.SwitchTarget(dead);
        Kill();
    }

    /// <summary>Dies in flames.</summary>
    public void BurnBody()
    {
        if (IsDead)
        {
            return;
        }
        var position = Origin.Position;
        var rotation = Origin.Rotation;
        var burn = _burnProto.Instantiate(position, rotation).GetComponent<MumoBurnBehaviour>()!;
        var session = GameSession.Shared;
        burn.OnParticlesDisappeared = session.Events.NotifyPlayerDied;
        SoundManager.PlaySound("player_burn", 1f);
        CameraBehaviour.Shared?.SwitchTarget(burn);
        Recorder.AddCreateObject("Replay/MumoBurn", position, rotation);
        Kill();
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _character = SceneObject.GetComponent<CharacterMover>()!;
        // The spawn point places the hero by its transform before the mover takes over.
        _character.Enabled = false;
        _bodyRotate = new EaseRotateY(_bodyTransform, BodyTurnSpeed, unscaledTime: false);
        StartSequence(_bodyRotate.Update());
        _replayId = Recorder.AddCreateObject(HeroTrack.HeroView, Origin.Position, Origin.Rotation);
        Settings.Shared.PlayerSkin.OnChange += OnSkinChanged;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => Settings.Shared.PlayerSkin.OnChange -= OnSkinChanged;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        OnSkinChanged(Settings.Shared.PlayerSkin.Value);
        _character.Enabled = true;
        SetState(new MumoWalkState(this));
        UpdateDirectionPolicy();
        _directionPolicy.SetDepth(Origin.Position);
        CameraBehaviour.Shared?.SwitchTarget(this);
        SetRotation(180f);
        Log.Info("mumo started");
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        InputController.Instance.Update();
        _stateHolder.State?.Update();
        _directionPolicy.ValidateDepth(Origin);
        Controllers.Update();
        SoundListener.Position = Origin.Position;
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep() => Recorder.AddTransformChange(_replayId, _bodyTransform);

    /// <inheritdoc/>
    protected override void OnMoverHit(Collider other) => other.SceneObject.SendMessage("OnTouchPlayer", this);

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<ReDirectorBehaviour>() is { } redirector)
        {
            redirector.OnPlayerEnter(this);
        }
        else
        {
            other.SceneObject.SendMessage("OnTouchPlayer", this);
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) =>
        other.SceneObject.GetComponent<ReDirectorBehaviour>()?.OnPlayerExit(this);

    /// <inheritdoc/>
    protected override void OnBodyCollision(Collider other) => EngineLog.Info($"mumo collided with {other.SceneObject.Name}");

    /// <summary>The hero wears the skin the settings name now.</summary>
    private void OnSkinChanged(string _) => _skin.SkinName = Settings.Shared.PlayerSkin.Value;

    private void OnTouchSpikes() => BreakBody();

    private void OnFire() => BurnBody();

    /// <summary>The walk animation's footstep.</summary>
    private void OnAnimationStep() => SoundManager.PlaySound("player_step", 1f);

    private void UpdateDirectionPolicy()
    {
        _directionPolicy = DirectionFactory.Create(_direction);
        if (CameraBehaviour.Shared is { } camera)
        {
            camera.Direction = _directionPolicy.CamDirection;
        }
    }

    private void Kill()
    {
        var session = GameSession.Shared;
        // Invincible, a hazard only sends the hero back to its checkpoint.
        if (Assists.Shared.Invincible.Value == 0)
        {
            session.Lives.Value -= 1;
        }
        session.DeathsCount += 1;
        _stateHolder.SetState(null);
        TheObject!.Destroy();
        TheObject = null;
        Recorder.AddDestroyObject(_replayId);
    }
}
