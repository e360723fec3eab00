using System.Numerics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Mumo.Engine;

/// <summary>
/// A dynamic box centred on its object: it falls, flies on, tumbles and rests on solid colliders
/// and other rigid bodies, and its object's transform follows it after every physics step. Setting
/// the transform moves the body there. It is its own collider in contact callbacks.
/// </summary>
public sealed class RigidBody : Collider
{
    // Jitter2 can't hold a box without volume; flatter boxes are made this thin.
    private const float MinSize = 1e-3f;

    // Lightest body Jitter2 accepts, in mass units.
    private const float MinMass = 1e-4f;

    private Vector3 _size = Vector3.One;
    private float _mass = 1f;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private bool _writingPose;

    /// <summary>Size of the box in the object's local space (the object's scale applies).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            SettingsChanged();
        }
    }

    /// <summary>Mass in mass units; only the ratio between bodies matters when they collide.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, MinMass);
            SettingsChanged();
        }
    }

    /// <summary>Whether the game's gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Velocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Velocity = value.ToJitter();
                Body.SetActivationState(true);
            }
        }
    }

    internal override ColliderShape WorldShape => Body is null
        ? TransformShape
        : ColliderShape.Box(HalfExtents, Body.Position.ToNumerics(), Body.Orientation.ToNumerics());

    /// <summary>The box where the object's transform puts it.</summary>
    internal ColliderShape TransformShape => ColliderShape.Box(HalfExtents, Transform.Position, Transform.Rotation);

    internal Vector3 HalfExtents => Vector3.Max(Vector3.Abs(_size * Transform.LossyScale), new Vector3(MinSize)) / 2f;

    /// <summary>The Jitter2 body while the component is enabled.</summary>
    internal JitterBody? Body { get; set; }

    internal override void SyncPose()
    {
        if (Body is not null)
        {
            World!.PlaceBody(Body, TransformShape, _mass);
        }
    }

    /// <summary>Moves the object to where the simulation put the body.</summary>
    internal void PullPose()
    {
        // A body at rest sleeps and doesn't move; its object is left alone.
        if (Body is not { IsActive: true })
        {
            return;
        }
        _writingPose = true;
        try
        {
            Transform.SetPositionAndRotation(Body.Position.ToNumerics(), Body.Orientation.ToNumerics());
        }
        finally
        {
            _writingPose = false;
        }
    }

    /// <summary>The velocity to start with when the body joins the world.</summary>
    internal Vector3 PendingVelocity => _velocity;

    /// <inheritdoc/>
    protected internal override void OnEnable() => Attach();

    private protected override void TransformMoved()
    {
        // The body itself moved the object; only the game's own moves teleport it.
        if (!_writingPose)
        {
            base.TransformMoved();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        if (Body is not null)
        {
            _velocity = Body.Velocity.ToNumerics();
        }
        Detach();
    }
}
