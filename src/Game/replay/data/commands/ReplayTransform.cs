using System.Numerics;
using Mumo.Engine;

namespace Sources.Replay.Data.Commands;

/// <summary>Where a recorded object was in one step: world position, world rotation and local scale.</summary>
/// <param name="Position">World position.</param>
/// <param name="Angles">World rotation.</param>
/// <param name="Scale">Local scale.</param>
public readonly record struct ReplayTransform(Vector3 Position, Quaternion Angles, Vector3 Scale)
{
    /// <summary>The pose of <paramref name="transform"/> now, as a replay records it.</summary>
    public static ReplayTransform From(Transform transform) => new(transform.Position, transform.Rotation, transform.LocalScale);

    /// <summary>Puts <paramref name="transform"/> in this pose: world position, world rotation, then local scale.</summary>
    public void ApplyTo(Transform transform)
    {
        transform.Position = Position;
        transform.Rotation = Angles;
        transform.LocalScale = Scale;
    }

    internal void Serialize(BinaryWriter writer)
    {
        MathUtils.Serialize(Position, writer);
        MathUtils.Serialize(Angles, writer);
        MathUtils.Serialize(Scale, writer);
    }

    internal static ReplayTransform Read(BinaryReader reader)
    {
        var position = MathUtils.ReadVec3(reader);
        var angles = MathUtils.ReadQuaternion(reader);
        var scale = MathUtils.ReadVec3(reader);
        return new ReplayTransform(position, angles, scale);
    }
}
