using System.Buffers;
using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// A kinematic capsule standing upright on its object that moves by sweeping: it slides along
/// solid box colliders, steps up low ledges, won't climb slopes steeper than its limit, and
/// reports which sides touched something and every collider it touched. It is its own collider
/// in trigger callbacks, so a trigger hears the mover and its object (the hero). A disabled mover
/// takes no part in physics and can be placed by setting its transform.
/// </summary>
public sealed class CharacterMover : Collider
{
    // Slides per pass of a move; more only matter in tight corners.
    private const int MaxSlides = 4;

    // Push-outs from colliders the capsule was found inside (a box switched on around it, a platform moving into it).
    private const int MaxPushOuts = 4;

    // Moves shorter than this (units) are dropped, so a mover at rest keeps exactly the same position.
    private const float MinMoveDistance = 1e-4f;

    // Backing off from a surface met at a grazing angle is capped at 1 / this many skin widths.
    private const float MinApproachCos = 0.2f;

    // A surface facing down more steeply than this (normal y) is a ceiling.
    private const float CeilingNormalY = -0.05f;

    // Smallest capsule radius in units.
    private const float MinRadius = 0.01f;

    private readonly List<Collider> _touched = [];
    private readonly List<Collider> _sideTouched = [];
    private readonly List<Collider> _stepTouched = [];
    private readonly List<Collider> _scratch = [];
    private readonly List<Collider> _overlaps = [];
    private readonly Vector3[] _planes = new Vector3[MaxSlides];
    private float _radius = 0.5f;
    private Vector3? _center;
    private float _groundNormalY;

    /// <summary>Radius of the capsule in units.</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(value, MinRadius);
    }

    /// <summary>Total height of the capsule in units, both rounded ends included.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>
    /// Centre of the capsule as an offset from the object's origin in world units (the capsule
    /// neither turns nor scales with its object). Until set it is (0, Height / 2, 0), so the
    /// object's origin is the bottom of the capsule: the hero's feet.
    /// </summary>
    public Vector3 Center
    {
        get => _center ?? new Vector3(0f, Height / 2f, 0f);
        set => _center = value;
    }

    /// <summary>Gap in units the mover keeps from surfaces, so sweeps never start touching them.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Highest ledge in units the mover steps up while walking on the ground.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest ground in degrees the mover stands on and walks up; steeper surfaces are walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>True when the last move touched ground below; false while disabled.</summary>
    public bool IsGrounded { get; private set; }

    internal override ColliderShape WorldShape => CapsuleAt(Transform.Position);

    private float HalfLength => MathF.Max(0f, (Height / 2f) - _radius);

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units) as far as solid colliders allow, sliding
    /// along what it meets, and tells the object's components of every solid collider touched
    /// (<see cref="Component.OnMoverHit"/>). A disabled mover just moves there.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (World is not { } world)
        {
            Transform.Position += motion;
            IsGrounded = false;
            return CollisionFlags.None;
        }
        world.Sync();
        _groundNormalY = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathF.PI / 180f);
        var wasGrounded = IsGrounded;
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        _touched.Clear();

        var position = PushOut(world, start, _touched);
        if (motion.Y > 0f)
        {
            position = Slide(world, position, new Vector3(0f, motion.Y, 0f), Pass.Up, ref flags, _touched, out _);
        }
        var sideways = new Vector3(motion.X, 0f, motion.Z);
        if (sideways.LengthSquared() > 0f)
        {
            position = MoveSideways(world, position, sideways, wasGrounded, ref flags);
        }
        if (motion.Y < 0f)
        {
            position = Slide(world, position, new Vector3(0f, motion.Y, 0f), Pass.Down, ref flags, _touched, out _);
        }
        // Whatever the capsule rests against at the end counts as touched too (a second floor box under it).
        world.OverlapSolids(CapsuleAt(position).Inflated(SkinWidth * 2f), _scratch);
        AddAll(_touched, _scratch);

        if (position != start)
        {
            Transform.Position = position;
        }
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        // A snapshot, since a callback may move the capsule again; rented, as a mover moves every frame.
        var count = _touched.Count;
        var touched = ArrayPool<Collider>.Shared.Rent(count);
        _touched.CopyTo(touched);
        try
        {
            for (var i = 0; i < count && IsActiveAndEnabled; i++)
            {
                if (touched[i].IsActiveAndEnabled)
                {
                    ContactCallbacks.Raise(SceneObject, touched[i], ContactKind.MoverHit);
                }
            }
        }
        finally
        {
            Array.Clear(touched, 0, count);
            ArrayPool<Collider>.Shared.Return(touched);
        }
        return flags;
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        IsGrounded = false;
        Attach();
    }

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        IsGrounded = false;
        Detach();
    }

    /// <summary>The three passes of a move: rising, walking, falling.</summary>
    private enum Pass
    {
        Up,
        Side,
        Down,
    }

    private ColliderShape CapsuleAt(Vector3 origin) => ColliderShape.Capsule(_radius, HalfLength, origin + Center);

    /// <summary>Walks sideways; a walk blocked by a wall while on the ground tries stepping up onto it.</summary>
    private Vector3 MoveSideways(PhysicsWorld world, Vector3 position, Vector3 motion, bool wasGrounded, ref CollisionFlags flags)
    {
        var sideFlags = CollisionFlags.None;
        _sideTouched.Clear();
        var walked = Slide(world, position, motion, Pass.Side, ref sideFlags, _sideTouched, out var blocked);
        if (blocked && wasGrounded && StepOffset > 0f)
        {
            _stepTouched.Clear();
            if (TryStep(world, position, motion, _stepTouched, out var stepped)
                && HorizontalDistance(position, stepped) > HorizontalDistance(position, walked) + MinMoveDistance)
            {
                flags |= CollisionFlags.Below;
                AddAll(_touched, _sideTouched);
                AddAll(_touched, _stepTouched);
                return stepped;
            }
        }
        flags |= sideFlags;
        AddAll(_touched, _sideTouched);
        return walked;
    }

    /// <summary>Rises by the step offset, walks, and comes down again; it only counts when it lands on ground.</summary>
    private bool TryStep(PhysicsWorld world, Vector3 position, Vector3 motion, List<Collider> touched, out Vector3 landed)
    {
        landed = position;
        var ignored = CollisionFlags.None;
        var raised = Slide(world, position, new Vector3(0f, StepOffset, 0f), Pass.Up, ref ignored, touched, out _);
        var rise = raised.Y - position.Y;
        if (rise < MinMoveDistance)
        {
            return false;
        }
        var walked = Slide(world, raised, motion, Pass.Side, ref ignored, touched, out _);
        if (!world.SweepCapsule(CapsuleAt(walked), -Vector3.UnitY, rise + (SkinWidth * 2f), out var hit) || !IsGround(hit.Normal))
        {
            return false;
        }
        AddOnce(touched, hit.Collider);
        var drop = MathF.Max(0f, hit.Distance - (SkinWidth / MathF.Max(hit.Normal.Y, MinApproachCos)));
        landed = walked - new Vector3(0f, drop < MinMoveDistance ? 0f : drop, 0f);
        // Back on the floor it started from: keep its height exactly, so walking stays level.
        if (MathF.Abs(landed.Y - position.Y) < MinMoveDistance)
        {
            landed.Y = position.Y;
        }
        return true;
    }

    /// <summary>
    /// Sweeps along <paramref name="motion"/>, stopping a skin width short of what it meets and
    /// sliding on along the surface. Rising stops at a ceiling; walking treats steep surfaces as
    /// upright walls (it never climbs them) and sets <paramref name="blocked"/>; falling stops on
    /// ground and slides down anything steeper.
    /// </summary>
    private Vector3 Slide(PhysicsWorld world, Vector3 position, Vector3 motion, Pass pass, ref CollisionFlags flags, List<Collider> touched, out bool blocked)
    {
        blocked = false;
        var remaining = motion;
        var planes = 0;
        for (var i = 0; i < MaxSlides; i++)
        {
            var length = remaining.Length();
            if (length < MinMoveDistance)
            {
                break;
            }
            var direction = remaining / length;
            if (!world.SweepCapsule(CapsuleAt(position), direction, length + SkinWidth, out var hit))
            {
                position += remaining;
                break;
            }
            var normal = hit.Normal;
            if (normal == Vector3.Zero)
            {
                // Already touching: step out to a skin width first, then slide as from any contact.
                if (!PushOutOf(hit.Collider, ref position, out normal))
                {
                    AddOnce(touched, hit.Collider);
                    break;
                }
            }
            else
            {
                var approach = -Vector3.Dot(direction, normal);
                var travel = MathF.Min(length, hit.Distance - (SkinWidth / MathF.Max(approach, MinApproachCos)));
                var gap = hit.Distance * approach;
                if (travel >= MinMoveDistance)
                {
                    position += direction * travel;
                    remaining -= direction * travel;
                }
                else if (gap < SkinWidth * 0.5f)
                {
                    // Met at a grazing angle closer than the skin: step back out along the surface's normal.
                    position += normal * (SkinWidth - MathF.Max(gap, 0f));
                }
            }
            AddOnce(touched, hit.Collider);
            var side = Classify(normal);
            flags |= side;

            Vector3 plane;
            if (pass == Pass.Up)
            {
                if (side == CollisionFlags.Above)
                {
                    break;
                }
                plane = normal;
            }
            else if (pass == Pass.Down)
            {
                if (side == CollisionFlags.Below)
                {
                    break;
                }
                plane = normal;
            }
            else if (side == CollisionFlags.Below)
            {
                plane = normal;
            }
            else
            {
                blocked |= side == CollisionFlags.Sides;
                plane = new Vector3(normal.X, 0f, normal.Z);
                if (plane.LengthSquared() < 1e-6f)
                {
                    break;
                }
                plane = Vector3.Normalize(plane);
            }
            _planes[planes++] = plane;
            remaining = ClipToPlanes(remaining, planes);
            if (Vector3.Dot(remaining, motion) <= 0f)
            {
                break;
            }
        }
        return position;
    }

    /// <summary>
    /// Removes the part of a motion that runs into the latest plane; if that runs into an earlier
    /// plane, keeps only the part along the crease of the two, and nothing in a corner of three.
    /// </summary>
    private Vector3 ClipToPlanes(Vector3 motion, int count)
    {
        var plane = _planes[count - 1];
        var clipped = Project(motion, plane);
        for (var j = 0; j < count - 1; j++)
        {
            if (Vector3.Dot(clipped, _planes[j]) >= -1e-6f)
            {
                continue;
            }
            var crease = Vector3.Cross(_planes[j], plane);
            if (crease.LengthSquared() < 1e-8f)
            {
                return Vector3.Zero;
            }
            crease = Vector3.Normalize(crease);
            clipped = crease * Vector3.Dot(motion, crease);
            for (var k = 0; k < count - 1; k++)
            {
                if (k != j && Vector3.Dot(clipped, _planes[k]) < -1e-6f)
                {
                    return Vector3.Zero;
                }
            }
            break;
        }
        return clipped;
    }

    /// <summary>Moves the capsule out of every solid collider it is inside, to a skin width away.</summary>
    private Vector3 PushOut(PhysicsWorld world, Vector3 position, List<Collider> touched)
    {
        for (var i = 0; i < MaxPushOuts; i++)
        {
            world.OverlapSolids(CapsuleAt(position), _overlaps);
            var moved = false;
            foreach (var c in _overlaps)
            {
                if (PushOutOf(c, ref position, out _))
                {
                    AddOnce(touched, c);
                    moved = true;
                }
            }
            if (!moved)
            {
                break;
            }
        }
        return position;
    }

    /// <summary>Moves the capsule the shortest way out of a collider to a skin width from it; false when that can't be found.</summary>
    private bool PushOutOf(Collider collider, ref Vector3 position, out Vector3 outward)
    {
        if (!ColliderShape.CapsuleIntoBox(CapsuleAt(position), collider.WorldShape, out outward, out var depth))
        {
            return false;
        }
        var push = depth + SkinWidth;
        if (push > 0f)
        {
            position += outward * push;
        }
        return true;
    }

    private CollisionFlags Classify(Vector3 normal) =>
        IsGround(normal) ? CollisionFlags.Below : normal.Y < CeilingNormalY ? CollisionFlags.Above : CollisionFlags.Sides;

    private bool IsGround(Vector3 normal) => normal.Y >= _groundNormalY - 1e-4f;

    private static Vector3 Project(Vector3 v, Vector3 plane)
    {
        var into = Vector3.Dot(v, plane);
        return into < 0f ? v - (plane * into) : v;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    private static void AddOnce(List<Collider> list, Collider c)
    {
        if (!list.Contains(c))
        {
            list.Add(c);
        }
    }

    private static void AddAll(List<Collider> list, List<Collider> more)
    {
        foreach (var c in more)
        {
            AddOnce(list, c);
        }
    }
}
