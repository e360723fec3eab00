using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Mumo.Engine;

/// <summary>The two shapes colliders have.</summary>
internal enum ShapeKind
{
    Box,
    Capsule,
}

/// <summary>A collider's shape placed in the world: a rotated box, or a capsule standing along y.</summary>
internal readonly struct ColliderShape
{
    private ColliderShape(ShapeKind kind, Vector3 halfExtents, float radius, float halfLength, Vector3 position, Quaternion orientation)
    {
        Kind = kind;
        HalfExtents = halfExtents;
        Radius = radius;
        HalfLength = halfLength;
        Position = position;
        Orientation = orientation;
    }

    public ShapeKind Kind { get; }

    /// <summary>Half the box's size along its own axes.</summary>
    public Vector3 HalfExtents { get; }

    /// <summary>The capsule's radius.</summary>
    public float Radius { get; }

    /// <summary>Half the length of the capsule's straight part.</summary>
    public float HalfLength { get; }

    /// <summary>The shape's centre.</summary>
    public Vector3 Position { get; }

    public Quaternion Orientation { get; }

    public static ColliderShape Box(Vector3 halfExtents, Vector3 position, Quaternion orientation) =>
        new(ShapeKind.Box, halfExtents, 0f, 0f, position, orientation);

    public static ColliderShape Capsule(float radius, float halfLength, Vector3 position) =>
        new(ShapeKind.Capsule, Vector3.Zero, radius, halfLength, position, Quaternion.Identity);

    /// <summary>The axis-aligned box around the shape.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            Vector3 extent;
            if (Kind == ShapeKind.Capsule)
            {
                extent = new Vector3(Radius, Radius + HalfLength, Radius);
            }
            else
            {
                var m = Matrix4x4.CreateFromQuaternion(Orientation);
                extent = new Vector3(
                    (MathF.Abs(m.M11) * HalfExtents.X) + (MathF.Abs(m.M21) * HalfExtents.Y) + (MathF.Abs(m.M31) * HalfExtents.Z),
                    (MathF.Abs(m.M12) * HalfExtents.X) + (MathF.Abs(m.M22) * HalfExtents.Y) + (MathF.Abs(m.M32) * HalfExtents.Z),
                    (MathF.Abs(m.M13) * HalfExtents.X) + (MathF.Abs(m.M23) * HalfExtents.Y) + (MathF.Abs(m.M33) * HalfExtents.Z));
            }
            return (Position - extent, Position + extent);
        }
    }

    public JBoundingBox JitterBounds
    {
        get
        {
            var (min, max) = Bounds;
            return new JBoundingBox(min.ToJitter(), max.ToJitter());
        }
    }

    /// <summary>The same shape grown by <paramref name="margin"/> on every side (capsules only).</summary>
    public ColliderShape Inflated(float margin) => Capsule(Radius + margin, HalfLength, Position);

    /// <summary>True when the axis-aligned boxes around the two shapes overlap.</summary>
    public static bool BoundsOverlap(in ColliderShape a, in ColliderShape b)
    {
        var (aMin, aMax) = a.Bounds;
        var (bMin, bMax) = b.Bounds;
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y && aMin.Z <= bMax.Z && bMin.Z <= aMax.Z;
    }

    /// <summary>True when the two shapes overlap (shapes that only touch don't).</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        // Level boxes are mostly axis-aligned; those are tested exactly without the general search.
        if (a.IsAxisAligned && b.IsAxisAligned)
        {
            return (a.Kind, b.Kind) switch
            {
                (ShapeKind.Box, ShapeKind.Box) => AlignedBoxesOverlap(a, b),
                (ShapeKind.Box, ShapeKind.Capsule) => CapsuleOverlapsAlignedBox(b, a),
                (ShapeKind.Capsule, ShapeKind.Box) => CapsuleOverlapsAlignedBox(a, b),
                _ => CapsulesOverlap(a, b),
            };
        }
        return OverlapBySearch(a, b);
    }

    /// <summary>The general overlap test of any two shapes (Jitter2's support-map search).</summary>
    public static bool OverlapBySearch(in ColliderShape a, in ColliderShape b)
    {
        JQuaternion qa = a.Orientation.ToJitter(), qb = b.Orientation.ToJitter();
        JVector pa = a.Position.ToJitter(), pb = b.Position.ToJitter();
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Box, ShapeKind.Box) => NarrowPhase.Overlap(a.BoxSupport, b.BoxSupport, qa, qb, pa, pb),
            (ShapeKind.Box, ShapeKind.Capsule) => NarrowPhase.Overlap(a.BoxSupport, b.CapsuleSupport, qa, qb, pa, pb),
            (ShapeKind.Capsule, ShapeKind.Box) => NarrowPhase.Overlap(a.CapsuleSupport, b.BoxSupport, qa, qb, pa, pb),
            _ => NarrowPhase.Overlap(a.CapsuleSupport, b.CapsuleSupport, qa, qb, pa, pb),
        };
    }

    /// <summary>
    /// How deep a capsule reaches into a box: the signed depth (negative while apart) and the
    /// direction that moves the capsule out. False when the search failed.
    /// </summary>
    public static bool CapsuleIntoBox(in ColliderShape capsule, in ColliderShape box, out Vector3 outward, out float depth)
    {
        var found = NarrowPhase.Collision(
            capsule.CapsuleSupport, box.BoxSupport, capsule.Orientation.ToJitter(), box.Orientation.ToJitter(),
            capsule.Position.ToJitter(), box.Position.ToJitter(), out _, out _, out var normal, out var penetration);
        // Jitter's normal points from the capsule into the box.
        outward = -normal.ToNumerics();
        depth = penetration;
        return found && outward.LengthSquared() > 0.5f;
    }

    /// <summary>True for capsules, and for boxes whose edges run along the world axes.</summary>
    private bool IsAxisAligned
    {
        get
        {
            if (Kind == ShapeKind.Capsule)
            {
                return true;
            }
            var m = Matrix4x4.CreateFromQuaternion(Orientation);
            return IsUnitOrZero(m.M11) && IsUnitOrZero(m.M12) && IsUnitOrZero(m.M13)
                && IsUnitOrZero(m.M21) && IsUnitOrZero(m.M22) && IsUnitOrZero(m.M23)
                && IsUnitOrZero(m.M31) && IsUnitOrZero(m.M32) && IsUnitOrZero(m.M33);

            static bool IsUnitOrZero(float v) => MathF.Abs(v) < 1e-6f || MathF.Abs(MathF.Abs(v) - 1f) < 1e-6f;
        }
    }

    private static bool AlignedBoxesOverlap(in ColliderShape a, in ColliderShape b)
    {
        var (aMin, aMax) = a.Bounds;
        var (bMin, bMax) = b.Bounds;
        return aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y && aMin.Z < bMax.Z && bMin.Z < aMax.Z;
    }

    /// <summary>An upright capsule overlaps an axis-aligned box when its axis passes closer than its radius.</summary>
    private static bool CapsuleOverlapsAlignedBox(in ColliderShape capsule, in ColliderShape box)
    {
        var (min, max) = box.Bounds;
        var c = capsule.Position;
        var dx = MathF.Max(0f, MathF.Max(min.X - c.X, c.X - max.X));
        var dz = MathF.Max(0f, MathF.Max(min.Z - c.Z, c.Z - max.Z));
        // The axis runs from c.Y − h to c.Y + h; the gap to the box along y is what lies between.
        var dy = MathF.Max(0f, MathF.Max(min.Y - (c.Y + capsule.HalfLength), (c.Y - capsule.HalfLength) - max.Y));
        return (dx * dx) + (dy * dy) + (dz * dz) < capsule.Radius * capsule.Radius;
    }

    private static bool CapsulesOverlap(in ColliderShape a, in ColliderShape b)
    {
        var d = new Vector2(a.Position.X - b.Position.X, a.Position.Z - b.Position.Z).Length();
        var gap = MathF.Max(0f, MathF.Abs(a.Position.Y - b.Position.Y) - a.HalfLength - b.HalfLength);
        var reach = a.Radius + b.Radius;
        return (d * d) + (gap * gap) < reach * reach;
    }

    private SupportPrimitives.Box BoxSupport => new(HalfExtents.ToJitter());

    private SupportPrimitives.Capsule CapsuleSupport => new(Radius, HalfLength);
}

/// <summary>Conversions between the engine's vectors and Jitter2's.</summary>
internal static class JitterConversions
{
    public static JVector ToJitter(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJitter(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
