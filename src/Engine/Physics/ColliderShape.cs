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

    /// <summary>True when the two shapes overlap.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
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
