using System.Numerics;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Mumo.Engine;

/// <summary>
/// A box in its object's local space (the object's position, rotation and scale apply): solid, so
/// it blocks movers and rigid bodies, or a trigger volume that reports what enters and leaves it.
/// It follows its object when the object moves; disabling it ends its contacts without exit callbacks.
/// </summary>
public sealed class BoxCollider : Collider
{
    // Jitter2 can't hold a box without volume; flatter boxes are made this thin.
    private const float MinSize = 1e-3f;

    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private bool _isTrigger;
    private ColliderShape _shape;

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            SettingsChanged();
        }
    }

    /// <summary>Size of the box in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            SettingsChanged();
        }
    }

    /// <summary>True for a trigger volume, false for a solid box; changing it starts the box's contacts over.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                Reattach();
            }
        }
    }

    internal override bool IsTriggerVolume => _isTrigger;

    internal override ColliderShape WorldShape => _shape;

    /// <summary>The Jitter2 body standing for this box while it is enabled.</summary>
    internal JitterBody? Body { get; set; }

    internal override void SyncPose()
    {
        var scale = Transform.LossyScale;
        var size = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(MinSize));
        _shape = ColliderShape.Box(size / 2f, Transform.TransformPoint(_center), Transform.Rotation);
        if (Body is not null)
        {
            World!.PlaceBody(Body, _shape);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable() => Attach();

    /// <inheritdoc/>
    protected internal override void OnDisable() => Detach();
}
