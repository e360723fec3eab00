using System.Buffers.Binary;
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

    /// <summary>Bytes of a pose: ten floats.</summary>
    internal const int Bytes = 10 * sizeof(float);

    /// <summary>The pose in the first <see cref="Bytes"/> of <paramref name="bytes"/>: position, rotation, scale, little-endian floats.</summary>
    internal static ReplayTransform Read(ReadOnlySpan<byte> bytes) => new(
        new Vector3(Float(bytes, 0), Float(bytes, 1), Float(bytes, 2)),
        new Quaternion(Float(bytes, 3), Float(bytes, 4), Float(bytes, 5), Float(bytes, 6)),
        new Vector3(Float(bytes, 7), Float(bytes, 8), Float(bytes, 9)));

    private static float Float(ReadOnlySpan<byte> bytes, int index) => BinaryPrimitives.ReadSingleLittleEndian(bytes[(index * sizeof(float))..]);
}
