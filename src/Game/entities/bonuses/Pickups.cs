using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Sound;

namespace Sources.Entities.Bonuses;

/// <summary>Something the hero collects by touching it; its view spins and bobs.</summary>
public abstract class BaseBonusBehaviour : BaseBehaviour
{
    /// <summary>One over the square root of three: the bob phase runs along the diagonals.</summary>
    private const float Diagonal = 0.57735026f;

    /// <summary>Spin speed, degrees per second.</summary>
    private const float SpinSpeed = 90f;

    /// <summary>Bob phase speed, degrees per second (a period of two seconds).</summary>
    private const float BobSpeed = 180f;

    /// <summary>How far the view rises and falls, units.</summary>
    private const float BobHeight = 0.5f;

    private Transform _view = null!;
    private float _verticalAngle;
    private float _horizontalAngle;

    /// <summary>The spin angle, in [0, 360].</summary>
    public float SpinAngle => _horizontalAngle;

    /// <summary>The bob phase in degrees.</summary>
    public float BobPhase => _verticalAngle;

    /// <summary>Connects the model that spins and bobs.</summary>
    internal void WireView(Transform view) => _view = view;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        var p = Origin.Position;
        _verticalAngle = 30f * ((p.X * Diagonal) + (p.Y * Diagonal) + (p.Z * Diagonal));
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        _horizontalAngle += SpinSpeed * dt;
        if (_horizontalAngle > 360f)
        {
            _horizontalAngle -= 360f;
        }
        _view.LocalEulerAngles = new Vector3(0f, _horizontalAngle, 0f);
        _verticalAngle += BobSpeed * dt;
        _view.LocalPosition = new Vector3(0f, BobHeight * MathF.Sin(MathUtils.DegToRad(_verticalAngle)), 0f);
    }

    /// <summary>The hero touched the pickup: it leaves the scene.</summary>
    protected virtual void OnTouchPlayer(MumoBehaviour player) => TheObject?.Destroy();
}

/// <summary>A diamond: counts into the level's total when created and into the collected ones when taken.</summary>
public sealed class DiamondBehaviour : BaseBonusBehaviour
{
    private ParticlesAutoDestroy? _particles;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _particles = SceneObject.GetComponentInChildren<ParticlesAutoDestroy>();
        GameSession.Shared.TotalDiamonds.Value += 1;
    }

    /// <inheritdoc/>
    protected override void OnTouchPlayer(MumoBehaviour player)
    {
        SoundManager.PlaySound("diamond_taken", 1f);
        _particles?.StopAndDetach();
        GameSession.Shared.CollectedDiamonds.Value += 1;
        base.OnTouchPlayer(player);
    }
}

/// <summary>A pickup that goes into the inventory; with a full inventory it stays, silently.</summary>
public abstract class InventoryBonusBehaviour : BaseBonusBehaviour
{
    /// <inheritdoc/>
    protected override void OnTouchPlayer(MumoBehaviour player)
    {
        if (GameSession.Shared.Inventory.IsFull)
        {
            return;
        }
        GrabItem();
        base.OnTouchPlayer(player);
    }

    /// <summary>Puts the pickup's item into the inventory.</summary>
    protected abstract void GrabItem();
}

/// <summary>A coloured door key.</summary>
public sealed class KeyBehaviour : InventoryBonusBehaviour
{
    private DoorKeyType _keyType;
    private SceneObject _particles = null!;

    /// <summary>The key's colour.</summary>
    public DoorKeyType KeyType => _keyType;

    /// <summary>Connects the key's colour and its pickup effect (inactive until taken).</summary>
    internal void Wire(DoorKeyType keyType, SceneObject particles)
    {
        _keyType = keyType;
        _particles = particles;
    }

    /// <inheritdoc/>
    protected override void GrabItem()
    {
        GameSession.Shared.Inventory.AddItem(new DoorKeyItem(_keyType));
        _particles.SetActive(true);
        _particles.GetComponentInChildren<ParticlesAutoDestroy>()?.Detach();
        SoundManager.PlaySound("key_taken", 1f);
    }
}

/// <summary>The key of the goal chest.</summary>
public sealed class ChestKeyBehaviour : InventoryBonusBehaviour
{
    private ParticlesAutoDestroy _particles = null!;

    /// <summary>Connects the pickup effect (its object inactive until taken).</summary>
    internal void Wire(ParticlesAutoDestroy particles) => _particles = particles;

    /// <inheritdoc/>
    protected override void GrabItem()
    {
        GameSession.Shared.Inventory.AddItem(new ChestKeyItem());
        _particles.SceneObject.SetActive(true);
        _particles.Detach();
        SoundManager.PlaySound("key_chest_grab", 1f);
    }
}
