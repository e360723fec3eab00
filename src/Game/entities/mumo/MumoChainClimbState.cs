using Mumo.Engine;
using Sources.Entities.Obstacles;
using Sources.Input;
using Sources.Sound;

namespace Sources.Entities.Mumo;

/// <summary>On a chain: no gravity, up and down with the vertical input, a lean towards a pressed side; a side with jump leaves.</summary>
public sealed class MumoChainClimbState(MumoBehaviour mumo, ChainBehaviour chain) : MumoState(mumo)
{
    /// <summary>How far the body leans towards a pressed side, degrees.</summary>
    private const float LeanAngle = 20f;

    /// <summary>Climbing speed, units per second.</summary>
    public readonly float Speed = 10f;

    /// <summary>The chain being climbed.</summary>
    public ChainBehaviour Chain { get; } = chain;

    /// <inheritdoc/>
    public override void Enter()
    {
        SoundManager.PlaySound("player_catch_chain", 1f);
        _mumo.Velocity = default;
        SetRotation(0f);
        PutOnLine();
    }

    /// <inheritdoc/>
    public override void Update()
    {
        if (InputController.Shared.GetHorizontalAxis() != 0 && InputController.Instance.GetJumpPressed())
        {
            JumpOff();
        }
        else
        {
            Climb();
        }
    }

    private void JumpOff()
    {
        Log.Info("chain jump off");
        Jump();
        UpdateDirectionVelocity();
        _mumo.Character.Move(_mumo.Velocity * Time.DeltaTime);
        _mumo.SetState(new MumoWalkState(_mumo));
    }

    private void Climb()
    {
        var input = InputController.Shared;
        SetRotation(input.GetHorizontalAxis() * LeanAngle);
        var v = input.GetVerticalAxis();
        _mumo.Velocity.Y = Speed * v;
        var flags = _mumo.Character.Move(_mumo.Velocity * Time.DeltaTime);
        PutOnLine();
        var moving = v != 0 && (flags & CollisionFlags.Above) == 0;
        _mumo.PlayAnimation("climb", moving ? 1f : 0f);
        if ((flags & CollisionFlags.Below) != 0)
        {
            SoundManager.PlaySound("player_grounded", 1f);
            _mumo.SetState(new MumoWalkState(_mumo));
        }
    }

    /// <summary>Moves the hero along its run axis onto the chain's line; height and depth stay.</summary>
    private void PutOnLine()
    {
        var policy = _mumo.DirectionPolicy;
        policy.SetPositionFromAxis(policy.GetPositionOnAxis(Chain.Origin.Position), _mumo.Origin);
    }
}
