using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterBody = Jitter2.Dynamics.RigidBody;

namespace Mumo.Engine;

/// <summary>
/// The physics of one running game on a Jitter2 world: box colliders are static bodies, rigid
/// bodies dynamic ones; movers sweep through the world's tree; trigger pairs are found here at
/// every physics step. Everything runs on the main thread in a fixed order, so a run repeats exactly.
/// </summary>
internal sealed class PhysicsWorld : IDisposable
{
    /// <summary>
    /// Jitter2 steps per physics step. The game steps at 0.02 s and Jitter2 wants steps of at most
    /// 1/60 s, so each physics step runs Jitter2 twice for 0.01 s. Measured against one 0.02 s
    /// step with 1, 2, 4 or 8 substeps (pieces of 0.6 × 0.5 × 0.7 units, CCD on): a piece hitting
    /// the floor at 40 u/s sinks in 0.087, 0.051, 0.020, 0.013 units, two 0.01 s steps 0.011; a
    /// stack of four tumbling at 15 u/s sinks 0.60, 0.21, 0.23, 0.09, two 0.01 s steps 0.065. The
    /// cost of a step was the same for all within the noise (about 60–95 µs for four pieces).
    /// </summary>
    internal const int JitterStepsPerStep = 2;

    /// <summary>Seconds a body must be apart from a collider before touching it again counts as a new collision (bounces and tumbling don't).</summary>
    private const double RecontactTime = 0.1;

    private readonly List<Collider> _triggers = [];
    private readonly List<CharacterMover> _movers = [];
    private readonly List<RigidBody> _bodies = [];
    private readonly List<Collider> _moved = [];
    private readonly List<(RigidBody Body, Collider Other)> _bodyHits = [];
    private readonly Dictionary<(RigidBody Body, Collider Other), BodyContact> _bodyContacts = [];
    private readonly TriggerPairs _pairs = new();
    private readonly List<TriggerPair> _found = [];
    private readonly List<TriggerEvent> _events = [];
    private readonly List<Collider> _candidates = [];
    private readonly List<IDynamicTreeProxy> _proxies = [];
    private World? _world;
    private double _time;
    private Vector3 _gravity = new(0f, Physics.DefaultGravityY, 0f);

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world is not null)
            {
                _world.Gravity = value.ToJitter();
            }
        }
    }

    /// <summary>The Jitter2 world, made when the first collider needs it.</summary>
    private World JitterWorld => _world ??= new World
    {
        Gravity = _gravity.ToJitter(),
        BroadPhaseFilter = new BodyPairFilter(),
    };

    public void Add(Collider collider)
    {
        switch (collider)
        {
            case BoxCollider box:
                box.Body = CreateBody(box, MotionType.Static);
                box.SyncPose();
                if (box.IsTrigger)
                {
                    _triggers.Add(box);
                }
                break;
            case RigidBody rigid:
                var body = CreateBody(rigid, MotionType.Dynamic);
                rigid.Body = body;
                PlaceBody(body, rigid.TransformShape, rigid.Mass);
                body.AffectedByGravity = rigid.UseGravity;
                // Flying pieces keep their speed; only contacts slow them down.
                body.Damping = (0f, body.Damping.angular);
                // Pieces of a broken hero fly at 40 u/s and more; sweeping them keeps them out of floors.
                body.EnableCcd = true;
                body.Velocity = rigid.PendingVelocity.ToJitter();
                body.BeginCollide += arbiter => BodyTouched(rigid, arbiter, touching: true);
                body.EndCollide += arbiter => BodyTouched(rigid, arbiter, touching: false);
                _bodies.Add(rigid);
                break;
            case CharacterMover mover:
                _movers.Add(mover);
                break;
        }
    }

    public void Remove(Collider collider)
    {
        _pairs.Forget(collider);
        if (_bodyContacts.Count > 0)
        {
            foreach (var key in _bodyContacts.Keys.Where(k => k.Body == collider || k.Other == collider).ToArray())
            {
                _bodyContacts.Remove(key);
            }
        }
        switch (collider)
        {
            case BoxCollider box:
                _triggers.Remove(box);
                RemoveBody(box.Body);
                box.Body = null;
                break;
            case RigidBody rigid:
                _bodies.Remove(rigid);
                RemoveBody(rigid.Body);
                rigid.Body = null;
                break;
            case CharacterMover mover:
                _movers.Remove(mover);
                break;
        }
    }

    /// <summary>Notes that a collider's transform moved; its body follows before the next query or step.</summary>
    public void MarkMoved(Collider collider)
    {
        if (!collider.IsMoved)
        {
            collider.IsMoved = true;
            _moved.Add(collider);
        }
    }

    /// <summary>Hands every moved collider's pose to Jitter2.</summary>
    public void Sync()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var c = _moved[i];
            c.IsMoved = false;
            if (c.World == this)
            {
                c.SyncPose();
            }
        }
        _moved.Clear();
    }

    /// <summary>Puts a body's box where the collider says, resizing it (and setting its mass) when asked.</summary>
    public void PlaceBody(JitterBody body, in ColliderShape shape, float mass = 0f)
    {
        var box = (BoxShape)body.Shapes[0];
        var size = (shape.HalfExtents * 2f).ToJitter();
        if (box.Size.X != size.X || box.Size.Y != size.Y || box.Size.Z != size.Z)
        {
            box.Size = size;
        }
        if (mass > 0f && body.Mass != mass)
        {
            body.SetMassInertia(mass);
        }
        body.Position = shape.Position.ToJitter();
        body.Orientation = shape.Orientation.ToJitter();
    }

    /// <summary>Advances rigid bodies by one physics step; their objects follow and hear what they hit.</summary>
    public void Step(float dt)
    {
        if (_world is null)
        {
            return;
        }
        Sync();
        if (_bodies.Count == 0)
        {
            return;
        }
        for (var i = 0; i < JitterStepsPerStep; i++)
        {
            _world.Step(dt / JitterStepsPerStep, multiThread: false);
            _time += dt / JitterStepsPerStep;
        }
        foreach (var rigid in _bodies)
        {
            rigid.PullPose();
        }
        Sync();
        if (_bodyHits.Count == 0)
        {
            return;
        }
        var hits = _bodyHits.ToArray();
        _bodyHits.Clear();
        foreach (var (rigid, other) in hits)
        {
            if (rigid.IsActiveAndEnabled && other.IsActiveAndEnabled)
            {
                ContactCallbacks.Raise(rigid.SceneObject, other, ContactKind.BodyCollision);
            }
        }
    }

    /// <summary>Reports trigger pairs that began or ended since the last step, to both objects of each pair.</summary>
    public void DispatchTriggers()
    {
        if (_triggers.Count == 0 && _pairs.Count == 0)
        {
            return;
        }
        Sync();
        FindTriggerPairs();
        _events.Clear();
        _pairs.Replace(_found, _events);
        if (_events.Count == 0)
        {
            return;
        }
        var events = _events.ToArray();
        foreach (var (pair, entered) in events)
        {
            var kind = entered ? ContactKind.TriggerEnter : ContactKind.TriggerExit;
            // A callback may have switched a collider off or removed its object: then the rest is not told.
            if (InPlay(pair))
            {
                ContactCallbacks.Raise(pair.Trigger.SceneObject, pair.Other, kind);
            }
            if (InPlay(pair))
            {
                ContactCallbacks.Raise(pair.Other.SceneObject, pair.Trigger, kind);
            }
        }
    }

    /// <summary>The nearest solid box collider a capsule meets moving <paramref name="distance"/> along a unit direction.</summary>
    public bool SweepCapsule(in ColliderShape capsule, Vector3 direction, float distance, out SweepHit hit)
    {
        if (_world is null)
        {
            hit = default;
            return false;
        }
        var found = _world.DynamicTree.SweepCastCapsule(
            capsule.Radius, capsule.HalfLength, JQuaternion.Identity, capsule.Position.ToJitter(), direction.ToJitter(), distance,
            _blocksMovers, null, out var proxy, out _, out _, out var normal, out var lambda);
        if (!found || ColliderOf(proxy) is not { } collider)
        {
            hit = default;
            return false;
        }
        // Jitter2's normal points from the capsule to what it hit; the surface faces the other way.
        hit = new SweepHit(collider, lambda, -normal.ToNumerics());
        return true;
    }

    /// <summary>Fills <paramref name="results"/> with the solid box colliders overlapping a capsule, in the order they were made.</summary>
    public void OverlapSolids(in ColliderShape capsule, List<Collider> results)
    {
        results.Clear();
        if (_world is null)
        {
            return;
        }
        QueryTree(capsule.JitterBounds);
        foreach (var proxy in _proxies)
        {
            if (BlocksMovers(proxy) && ColliderOf(proxy) is { } c && ColliderShape.Overlap(capsule, c.WorldShape))
            {
                results.Add(c);
            }
        }
        results.Sort(_byOrder);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        if (_world is null || maxDistance <= 0f || direction.LengthSquared() < 1e-12f)
        {
            return false;
        }
        Sync();
        var unit = Vector3.Normalize(direction);
        var found = _world.DynamicTree.RayCast(
            origin.ToJitter(), unit.ToJitter(), maxDistance, includeTriggers ? _anyCollider : _solidCollider, null,
            out var proxy, out var normal, out var lambda);
        if (!found || ColliderOf(proxy) is not { } collider)
        {
            return false;
        }
        hit = new RaycastHit(origin + (unit * lambda), normal.ToNumerics(), lambda, collider);
        return true;
    }

    /// <summary>Frees the Jitter2 world; a later use makes a new one.</summary>
    public void Dispose()
    {
        _world?.Dispose();
        _world = null;
    }

    private static readonly Comparison<Collider> _byOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private static readonly DynamicTree.SweepCastFilterPre _blocksMovers = BlocksMovers;

    private static readonly DynamicTree.RayCastFilterPre _solidCollider = static p => ColliderOf(p) is { IsTriggerVolume: false, IsActiveAndEnabled: true };

    private static readonly DynamicTree.RayCastFilterPre _anyCollider = static p => ColliderOf(p) is { IsActiveAndEnabled: true };

    /// <summary>Movers slide along solid box colliders only: triggers never block them, and loose rigid bodies are debris they walk through.</summary>
    private static bool BlocksMovers(IDynamicTreeProxy proxy) => ColliderOf(proxy) is BoxCollider { IsTrigger: false, IsActiveAndEnabled: true };

    private static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as RigidBodyShape)?.RigidBody.Tag as Collider;

    private JitterBody CreateBody(Collider owner, MotionType motion)
    {
        var body = JitterWorld.CreateRigidBody();
        body.Tag = owner;
        body.AddShape(new BoxShape(1f));
        body.MotionType = motion;
        return body;
    }

    private void RemoveBody(JitterBody? body)
    {
        if (body is not null && _world is not null)
        {
            _world.Remove(body);
        }
    }

    /// <summary>Jitter2 began or ended a contact of a body; a collision is reported when a touch begins after a while apart.</summary>
    private void BodyTouched(RigidBody rigid, Arbiter arbiter, bool touching)
    {
        var other = arbiter.Body1 == rigid.Body ? arbiter.Body2 : arbiter.Body1;
        if (other.Tag is not Collider collider)
        {
            return;
        }
        var key = (rigid, collider);
        var known = _bodyContacts.TryGetValue(key, out var contact);
        if (touching && !contact.Touching && (!known || _time - contact.Parted > RecontactTime))
        {
            _bodyHits.Add(key);
        }
        _bodyContacts[key] = new BodyContact(touching, touching ? contact.Parted : _time);
    }

    /// <summary>Whether a body touches a collider now, and when they last parted.</summary>
    private readonly record struct BodyContact(bool Touching, double Parted);

    private void QueryTree(in JBoundingBox box)
    {
        _proxies.Clear();
        _world!.DynamicTree.Query(_proxies, box);
    }

    private void FindTriggerPairs()
    {
        _found.Clear();
        foreach (var trigger in _triggers)
        {
            if (!trigger.IsActiveAndEnabled)
            {
                continue;
            }
            var shape = trigger.WorldShape;
            _candidates.Clear();
            QueryTree(shape.JitterBounds);
            foreach (var proxy in _proxies)
            {
                if (ColliderOf(proxy) is { IsTriggerVolume: false, IsActiveAndEnabled: true } c)
                {
                    _candidates.Add(c);
                }
            }
            foreach (var mover in _movers)
            {
                if (mover.IsActiveAndEnabled)
                {
                    _candidates.Add(mover);
                }
            }
            _candidates.Sort(_byOrder);
            foreach (var c in _candidates)
            {
                var other = c.WorldShape;
                if (ColliderShape.BoundsOverlap(shape, other) && ColliderShape.Overlap(shape, other))
                {
                    _found.Add(new TriggerPair(trigger, c));
                }
            }
        }
    }

    private static bool InPlay(TriggerPair pair) => pair.Trigger.IsActiveAndEnabled && pair.Other.IsActiveAndEnabled;

    /// <summary>Rigid bodies collide with solid colliders and each other, never with trigger volumes.</summary>
    private sealed class BodyPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            ColliderOf(proxyA) is { IsTriggerVolume: false, IsActiveAndEnabled: true }
            && ColliderOf(proxyB) is { IsTriggerVolume: false, IsActiveAndEnabled: true };
    }
}

/// <summary>Where a swept capsule first met a solid collider.</summary>
/// <param name="Collider">The collider met.</param>
/// <param name="Distance">How far the capsule got before touching it (0 when it already touched).</param>
/// <param name="Normal">The surface direction at the contact, zero when the capsule already touched.</param>
internal readonly record struct SweepHit(Collider Collider, float Distance, Vector3 Normal);
