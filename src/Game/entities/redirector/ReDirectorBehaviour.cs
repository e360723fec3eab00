using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Input;

namespace Sources.Entities.Redirector;

/// <summary>
/// A corner where an x run meets a z run: inside it, up or down draws the hero to the centre,
/// where its running axis switches to the crossing one, in the directions set on the volume.
/// </summary>
public sealed class ReDirectorBehaviour : BaseBehaviour
{
    /// <summary>Width and depth of the volume.</summary>
    public const float Size = TemplateSizes.ReDirectorSize;

    /// <summary>The x direction this corner leads to: negative when set.</summary>
    public bool negativeX;

    /// <summary>The z direction this corner leads to: negative when set.</summary>
    public bool negativeZ;

    /// <summary>The x run's direction.</summary>
    public DirectionMapping XMapping => negativeX ? DirectionMapping.NegativeX : DirectionMapping.PositiveX;

    /// <summary>The z run's direction.</summary>
    public DirectionMapping ZMapping => negativeZ ? DirectionMapping.NegativeZ : DirectionMapping.PositiveZ;

    /// <summary>Height of the volume.</summary>
    public float Height { get; set; } = TemplateSizes.ReDirectorHeight;

    /// <summary>The hero entered: it gets a steering source of this corner and the hint shows.</summary>
    public void OnPlayerEnter(MumoBehaviour hero)
    {
        Log.Info("PlayerEntered");
        hero.Controllers.Add(new ReDirectorPlayerController(hero, this));
        GameSession.Shared.Events.RedirectionHint.Value = true;
    }

    /// <summary>The hero left: only this corner's sources go, and the hint clears.</summary>
    public void OnPlayerExit(MumoBehaviour hero)
    {
        hero.Controllers.Remove(c => c is ReDirectorPlayerController r && r.Player == hero && r.ReDirector == this);
        GameSession.Shared.Events.RedirectionHint.Value = false;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        Log.Info("awake");
        var volume = SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(Size, Height, Size);
        volume.Center = new Vector3(0f, Height / 2f, 0f);
    }
}

/// <summary>The corner's pull on the hero: toward the centre while a turn is asked, and the turn itself.</summary>
public sealed class ReDirectorPlayerController : IPlayerController
{
    /// <summary>The pull outweighs the player's own ±1.</summary>
    private const int Pull = 2;

    private Vector3 _prevPlayerPos;
    private bool _performTransition;
    private bool _wasVerticalPressed;

    /// <summary>Starts a source for the hero in this corner; up or down already held asks for the turn at once.</summary>
    public ReDirectorPlayerController(MumoBehaviour player, ReDirectorBehaviour reDirector)
    {
        Player = player;
        ReDirector = reDirector;
        _prevPlayerPos = player.Origin.Position;
        var pressed = InputController.Shared.GetVerticalAxis() != 0;
        _performTransition = _wasVerticalPressed = pressed;
    }

    /// <summary>The hero.</summary>
    public MumoBehaviour Player { get; }

    /// <summary>The corner.</summary>
    public ReDirectorBehaviour ReDirector { get; }

    /// <inheritdoc/>
    public int GetDirection()
    {
        if (!_performTransition)
        {
            return 0;
        }
        var d = Axis(ReDirector.Origin.Position) - Axis(Player.Origin.Position);
        return d == 0f ? 0 : Pull * MathF.Sign(d);
    }

    /// <inheritdoc/>
    public void Update()
    {
        var pressed = InputController.Shared.GetVerticalAxis() != 0;
        if (!pressed)
        {
            _performTransition = false;
            _wasVerticalPressed = false;
        }
        else if (!_wasVerticalPressed)
        {
            _performTransition = true;
            _wasVerticalPressed = true;
            TryTurn();
        }
        else if (_performTransition)
        {
            TryTurn();
        }
        _prevPlayerPos = Player.Origin.Position;
    }

    /// <inheritdoc/>
    public void Destroy() => Log.Info("re-director controller removed");

    private float Axis(Vector3 p) => Player.DirectionPolicy.GetPositionOnAxis(p);

    /// <summary>Turns once the hero's centre reached or passed the corner's centre this frame.</summary>
    private void TryTurn()
    {
        var a = Axis(_prevPlayerPos);
        var b = Axis(Player.Origin.Position);
        var c = Axis(ReDirector.Origin.Position);
        if (!MathUtils.InRange(c, a, b))
        {
            return;
        }
        Log.Info("Make transition");
        _performTransition = false;
        Player.Direction = Player.Direction switch
        {
            DirectionMapping.PositiveX or DirectionMapping.NegativeX => ReDirector.ZMapping,
            DirectionMapping.PositiveZ or DirectionMapping.NegativeZ => ReDirector.XMapping,
            _ => throw new InvalidOperationException("Invalid ReDirector direction!"),
        };
        Player.DirectionPolicy.SetDepth(ReDirector.Origin.Position);
    }
}
