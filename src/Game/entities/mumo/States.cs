using Mumo.Engine;
using Sources.Content;
using Sources.Game;
using Sources.Input;
using Sources.Sound;

namespace Sources.Entities.Mumo;

/// <summary>A state with an entry and an exit.</summary>
public interface IState
{
    void Enter();

    void Exit();
}

/// <summary>Holds the current state; a change exits the old state before entering the new one.</summary>
public sealed class StateHolder<T> where T : class, IState
{
    private IState? _state;

    /// <summary>The current state, or nothing.</summary>
    public T? State => _state as T;

    /// <summary>Exits the current state, stores the new one (nothing clears the holder) and enters it.</summary>
    public void SetState(T? state)
    {
        _state?.Exit();
        _state = state;
        _state?.Enter();
    }
}

/// <summary>A movement state of the hero.</summary>
public abstract class MumoState(MumoBehaviour mumo) : IState
{
    /// <summary>Vertical speed of a jump, units per second.</summary>
    public const float JumpSpeed = HeroFigures.JumpSpeed;

    protected readonly MumoBehaviour _mumo = mumo;

    /// <summary>The hero's steering sources.</summary>
    protected PlayerControllers Controllers => _mumo.Controllers;

    /// <inheritdoc/>
    public virtual void Enter()
    {
    }

    /// <inheritdoc/>
    public virtual void Exit()
    {
    }

    /// <summary>Runs the state for one frame.</summary>
    public abstract void Update();

    /// <summary>Plays an animation state at normal speed.</summary>
    protected void PlayAnimation(string name) => _mumo.PlayAnimation(name, 1f);

    /// <summary>Asks the body for a yaw relative to the running axis.</summary>
    protected void SetRotation(float angle) => _mumo.SetRotation(angle);

    /// <summary>Leaves the ground upward.</summary>
    protected void Jump()
    {
        _mumo.Velocity.Y = JumpSpeed;
        PlayAnimation("jump");
        SoundManager.PlaySound("player_jump", 1f);
    }

    /// <summary>Runs the way the steering sources want and faces that way; no wish changes nothing.</summary>
    protected void UpdateDirectionVelocity()
    {
        var d = Controllers.Direction;
        if (d == 0)
        {
            return;
        }
        _mumo.DirectionPolicy.SetVelocity(ref _mumo.Velocity, d * MumoBehaviour.Speed);
        SetRotation(d < 0 ? 270f : 90f);
    }
}

/// <summary>On the ground and in the air: gravity, jumps, landings, long falls and ceilings.</summary>
public sealed class MumoWalkState(MumoBehaviour mumo) : MumoState(mumo)
{
    /// <summary>A fall longer than this breaks the hero on touchdown, in units.</summary>
    public const float MaxFallHeight = 15f;

    /// <summary>A landing from less than this high makes no sound, in units.</summary>
    private const float SilentDrop = 0.01f;

    /// <summary>A hero that has fallen this far without landing has fallen off the world and breaks, in units.</summary>
    public const float FallOutDistance = HeroFigures.FallOutDistance;

    private float _fallPos;

    /// <inheritdoc/>
    public override void Enter() => _fallPos = _mumo.Origin.Position.Y;

    /// <inheritdoc/>
    public override void Update()
    {
        var mover = _mumo.Character;
        var t = Time.DeltaTime;
        if (mover.IsGrounded && _mumo.Velocity.Y < 0f)
        {
            _mumo.Velocity.Y = 0f;
        }
        var d = Controllers.Direction;
        if (d != 0)
        {
            UpdateDirectionVelocity();
        }
        else if (mover.IsGrounded)
        {
            _mumo.DirectionPolicy.SetVelocity(ref _mumo.Velocity, 0f);
        }
        if (mover.IsGrounded)
        {
            if (InputController.Instance.GetJumpPressed())
            {
                Jump();
            }
            else
            {
                PlayAnimation(d != 0 ? "walk" : "idle");
            }
        }
        else if (_mumo.Velocity.Y < -1f)
        {
            PlayAnimation("jump");
        }

        var wasGrounded = mover.IsGrounded;
        var before = _mumo.Velocity;
        var slowFall = _mumo.Velocity.Y < 0f && Assists.Shared.SlowFall.Value != 0;
        _mumo.Velocity += Physics.Gravity * (slowFall ? Assists.SlowFallGravity * t : t);
        if (before.Y >= 0f && _mumo.Velocity.Y < 0f)
        {
            _fallPos = _mumo.Origin.Position.Y;
        }
        var flags = mover.Move(_mumo.Velocity * t);
        if ((flags & CollisionFlags.Above) != 0 && _mumo.Velocity.Y > 0f)
        {
            _mumo.Velocity.Y = 0f;
        }
        var height = _mumo.Origin.Position.Y;
        if (!mover.IsGrounded && height < _fallPos - FallOutDistance)
        {
            _mumo.BreakBody();
            return;
        }
        if (mover.IsGrounded == wasGrounded)
        {
            return;
        }
        if (mover.IsGrounded)
        {
            var drop = height - _fallPos;
            _fallPos = height;
            if (drop < -MaxFallHeight)
            {
                _mumo.BreakBody();
                return;
            }
            if (drop < -SilentDrop)
            {
                SoundManager.PlaySound("player_grounded", 1f);
            }
        }
        else
        {
            _fallPos = height;
        }
    }
}
