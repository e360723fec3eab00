using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// Something of a scene object that takes part in physics: a <see cref="BoxCollider"/> (solid or
/// trigger), a <see cref="CharacterMover"/>'s capsule or a <see cref="RigidBody"/>'s box. Contact
/// callbacks name the other side by its collider; its <see cref="Component.SceneObject"/> is the
/// object that was touched. Contacts reach every component of an object, enabled or not, like
/// named messages do.
/// </summary>
public abstract class Collider : Component
{
    private static long _nextOrder;
    private Action? _markMoved;

    // Contacts are reported in the order colliders were made, so a run never depends on hashing.
    internal long Order { get; } = Interlocked.Increment(ref _nextOrder);

    /// <summary>The physics world this collider is registered with while it is enabled, else null.</summary>
    internal PhysicsWorld? World { get; private set; }

    /// <summary>True while its transform moved since its pose was last handed to the physics world.</summary>
    internal bool IsMoved { get; set; }

    /// <summary>True for a trigger volume, which reports overlaps but never blocks.</summary>
    internal virtual bool IsTriggerVolume => false;

    /// <summary>The collider's shape and pose in the world now.</summary>
    internal abstract ColliderShape WorldShape { get; }

    /// <summary>Brings the physics world's copy of this collider up to date with its transform and settings.</summary>
    internal virtual void SyncPose() { }

    /// <summary>
    /// True when an upright capsule of <paramref name="radius"/> and <paramref name="height"/> with
    /// its bottom at <paramref name="bottom"/> overlaps this collider where it stands now, by the
    /// same test that tells a trigger a character mover entered it; false while disabled.
    /// </summary>
    public bool OverlapsCapsule(Vector3 bottom, float radius, float height)
    {
        if (World is null)
        {
            return false;
        }
        if (IsMoved)
        {
            World.Sync();
        }
        var capsule = ColliderShape.Capsule(radius, MathF.Max(0f, (height / 2f) - radius), bottom + new Vector3(0f, height / 2f, 0f));
        return ColliderShape.Overlap(capsule, WorldShape);
    }

    /// <summary>Joins the game's physics world and starts following the transform.</summary>
    private protected void Attach()
    {
        World = Runtime.Current.Physics;
        _markMoved ??= TransformMoved;
        Transform.Moved += _markMoved;
        World.Add(this);
    }

    /// <summary>Leaves the physics world; its contacts end without exit callbacks.</summary>
    private protected void Detach()
    {
        if (World is null)
        {
            return;
        }
        Transform.Moved -= _markMoved;
        World.Remove(this);
        World = null;
    }

    /// <summary>Re-enters the physics world after a change of kind (solid or trigger); contacts start over.</summary>
    private protected void Reattach()
    {
        if (World is not null)
        {
            Detach();
            Attach();
        }
    }

    /// <summary>Called when the object or one of its parents moved.</summary>
    private protected virtual void TransformMoved() => World?.MarkMoved(this);

    /// <summary>Marks the pose as out of date after a change of shape settings.</summary>
    private protected void SettingsChanged() => World?.MarkMoved(this);
}
