using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities.Mumo;
using Sources.Input;

namespace Sources.Entities.Obstacles;

/// <summary>
/// A chain hanging from above, its origin at the bottom: a column of links in a trigger volume.
/// A hero in the volume is drawn to the chain's line when the player gives no direction, and
/// catches the chain as soon as it reaches or passes that line.
/// </summary>
public sealed class ChainBehaviour : BaseBehaviour
{
    /// <summary>Depth of the volume across the run axis, units.</summary>
    public static readonly float DepthUnits = TemplateSizes.ChainVolume.Y;

    /// <summary>Height of one link, units.</summary>
    public static readonly float HeightUnits = TemplateSizes.ChainLinkHeight;

    /// <summary>How far behind the hero's line the links hang (local Z), units.</summary>
    public static readonly float ModelOffset = 1.5f;

    private readonly List<EnteredMumo> _mumos = [];
    private float _height = 1f;
    private Template _modelProto = null!;

    /// <summary>Sets the chain's length in links and the model of one link.</summary>
    internal void Wire(float height, Template modelProto)
    {
        _height = height;
        _modelProto = modelProto;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        var volume = SceneObject.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(TemplateSizes.ChainVolume.X, HeightUnits * _height, DepthUnits);
        volume.Center = new Vector3(0f, HeightUnits * _height / 2f, 0f);
        for (var x = 0; x < _height; x++)
        {
            var link = _modelProto.Build();
            link.Transform.LocalPosition = new Vector3(0f, HeightUnits * x, ModelOffset);
            link.Transform.SetParent(Origin, keepWorld: false);
        }
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        _mumos.RemoveAll(e => e.Mumo.IsDead);
        for (var i = _mumos.Count - 1; i >= 0; i--)
        {
            var entry = _mumos[i];
            var h = entry.Mumo.DirectionPolicy.GetPositionOnAxis(entry.Mumo.Origin.Position);
            var c = entry.Mumo.DirectionPolicy.GetPositionOnAxis(Origin.Position);
            if (MathUtils.InRange(c, entry.PrevPos, h))
            {
                entry.PrevPos = c;
                entry.Mumo.GrabChain(this);
                entry.ReleaseController();
            }
            else
            {
                entry.PrevPos = h;
            }
        }
        _mumos.RemoveAll(e =>
        {
            if (!e.Mumo.IsOnChain())
            {
                return false;
            }
            e.ReleaseController();
            return true;
        });
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<MumoBehaviour>() is not { } mumo)
        {
            return;
        }
        var entry = new EnteredMumo(mumo, new ChainPlayerController(mumo, this))
        {
            PrevPos = mumo.DirectionPolicy.GetPositionOnAxis(mumo.Origin.Position),
        };
        _mumos.Add(entry);
    }

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<MumoBehaviour>() is not { } mumo)
        {
            return;
        }
        mumo.ReleaseChain(this);
        _mumos.RemoveAll(e =>
        {
            if (e.Mumo != mumo)
            {
                return false;
            }
            e.ReleaseController();
            return true;
        });
    }
}

/// <summary>A hero inside a chain's volume that has not caught it yet, with the chain's pull on it.</summary>
public sealed class EnteredMumo
{
    private readonly ChainPlayerController _controller;

    /// <summary>Registers <paramref name="controller"/> with the hero.</summary>
    public EnteredMumo(MumoBehaviour mumo, ChainPlayerController controller)
    {
        Mumo = mumo;
        _controller = controller;
        mumo.Controllers.Add(controller);
    }

    /// <summary>The hero.</summary>
    public MumoBehaviour Mumo { get; }

    /// <summary>The hero's position on its run axis at the previous check.</summary>
    public float PrevPos { get; set; }

    /// <summary>Takes the chain's pull off the hero; nothing if it is already gone.</summary>
    public void ReleaseController() => Mumo.Controllers.Remove(_controller);
}

/// <summary>Draws the hero towards a chain's line while the player gives no direction.</summary>
public sealed class ChainPlayerController(MumoBehaviour player, ChainBehaviour chain) : IPlayerController
{
    private readonly MumoBehaviour _player = player;
    private readonly ChainBehaviour _chain = chain;
    private int _dir;

    /// <inheritdoc/>
    public int GetDirection() => _dir;

    /// <inheritdoc/>
    public void Update()
    {
        if (InputController.Shared.GetHorizontalAxis() != 0)
        {
            _dir = 0;
            return;
        }
        var policy = _player.DirectionPolicy;
        _dir = MathF.Sign(policy.GetPositionOnAxis(_chain.Origin.Position) - policy.GetPositionOnAxis(_player.Origin.Position));
    }

    /// <inheritdoc/>
    public void Destroy()
    {
    }
}
