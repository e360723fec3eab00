using System.Numerics;
using Mumo.Engine;

namespace Sources.Entities.Mumo;

/// <summary>The four running directions; stored as whole numbers in level data.</summary>
public enum DirectionMapping
{
    PositiveX = 0,
    NegativeX = 1,
    PositiveZ = 2,
    NegativeZ = 3,
}

/// <summary>
/// Everything that depends on the hero's current running axis: velocity along it, projection of
/// positions onto it, the fixed line (depth), the body's yaw offset and the camera's side.
/// </summary>
public abstract class DirectionPolicy
{
    /// <summary>Stores the positive running direction and the body yaw offset; the camera's side is the direction turned a quarter clockwise.</summary>
    protected DirectionPolicy(Vector3 direction, float rotation)
    {
        Direction = direction;
        Rotation = rotation;
        CamDirection = new Vector3(direction.Z, 0f, -direction.X);
    }

    /// <summary>The fixed coordinate of the line on the other horizontal axis.</summary>
    protected float Depth { get; set; }

    /// <summary>Unit vector of the positive running direction.</summary>
    public Vector3 Direction { get; }

    /// <summary>Yaw offset added to every body yaw the hero asks for.</summary>
    public float Rotation { get; }

    /// <summary>Unit vector from the followed object toward the camera.</summary>
    public Vector3 CamDirection { get; }

    /// <summary>Writes the horizontal velocity: <paramref name="speed"/> along the axis, 0 across it; y is kept.</summary>
    public abstract void SetVelocity(ref Vector3 v, float speed);

    /// <summary>Pins the transform to the line (its depth coordinate).</summary>
    public abstract void ValidateDepth(Transform t);

    /// <summary>Takes the line from a world position.</summary>
    public abstract void SetDepth(Vector3 pos);

    /// <summary>The coordinate of <paramref name="pos"/> along the running direction; ahead is greater.</summary>
    public float GetPositionOnAxis(Vector3 pos) => (pos.Z * Direction.Z) + ((pos.X * Direction.X) + (pos.Y * Direction.Y));

    /// <summary>Moves <paramref name="t"/> to the point of its line at <paramref name="axisPoint"/>, keeping its height.</summary>
    public void SetPositionFromAxis(float axisPoint, Transform t)
    {
        t.Position = new Vector3(Direction.X * axisPoint, t.Position.Y, Direction.Z * axisPoint);
        ValidateDepth(t);
    }
}

/// <summary>Runs along x; the line is a world z.</summary>
public abstract class XDirectionPolicy(Vector3 direction, float rotation) : DirectionPolicy(direction, rotation)
{
    /// <inheritdoc/>
    public override void SetVelocity(ref Vector3 v, float speed)
    {
        v.X = Direction.X * speed;
        v.Z = 0f;
    }

    /// <inheritdoc/>
    public override void ValidateDepth(Transform t)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, Depth);
    }

    /// <inheritdoc/>
    public override void SetDepth(Vector3 pos) => Depth = pos.Z;
}

/// <summary>Runs along z; the line is a world x.</summary>
public abstract class ZDirectionPolicy(Vector3 direction, float rotation) : DirectionPolicy(direction, rotation)
{
    /// <inheritdoc/>
    public override void SetVelocity(ref Vector3 v, float speed)
    {
        v.Z = Direction.Z * speed;
        v.X = 0f;
    }

    /// <inheritdoc/>
    public override void ValidateDepth(Transform t)
    {
        var p = t.Position;
        t.Position = new Vector3(Depth, p.Y, p.Z);
    }

    /// <inheritdoc/>
    public override void SetDepth(Vector3 pos) => Depth = pos.X;
}

/// <summary>Runs toward +x; the camera stands at -z.</summary>
public sealed class PositiveXDirectionPolicy() : XDirectionPolicy(Vector3.UnitX, 0f);

/// <summary>Runs toward -x; the camera stands at +z.</summary>
public sealed class NegativeXDirectionPolicy() : XDirectionPolicy(-Vector3.UnitX, 180f);

/// <summary>Runs toward +z; the camera stands at +x.</summary>
public sealed class PositiveZDirectionPolicy() : ZDirectionPolicy(Vector3.UnitZ, 270f);

/// <summary>Runs toward -z; the camera stands at -x.</summary>
public sealed class NegativeZDirectionPolicy() : ZDirectionPolicy(-Vector3.UnitZ, 90f);

/// <summary>Makes a new policy for a direction; policies are never shared, each carries its own line.</summary>
public static class DirectionFactory
{
    /// <summary>Makes a policy.</summary>
    public delegate DirectionPolicy FactoryFunc();

    private static readonly Dictionary<DirectionMapping, FactoryFunc> _map = new()
    {
        [DirectionMapping.PositiveX] = () => new PositiveXDirectionPolicy(),
        [DirectionMapping.NegativeX] = () => new NegativeXDirectionPolicy(),
        [DirectionMapping.PositiveZ] = () => new PositiveZDirectionPolicy(),
        [DirectionMapping.NegativeZ] = () => new NegativeZDirectionPolicy(),
    };

    /// <summary>A new policy with depth 0; an unknown mapping raises a lookup error.</summary>
    public static DirectionPolicy Create(DirectionMapping mapping) => _map[mapping]();
}
