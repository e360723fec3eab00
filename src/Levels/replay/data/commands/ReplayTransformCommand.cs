using System.Buffers.Binary;

namespace Sources.Replay.Data.Commands;

/// <summary>An object's pose in this step.</summary>
public sealed class ReplayTransformCommand : BaseReplayCommand
{
    /// <summary>Makes a transform command for object 0.</summary>
    public ReplayTransformCommand()
        : base(ReplayCommandNames.Transform)
    {
    }

    /// <summary>The object that moved.</summary>
    public int ObjectId { get; set; }

    /// <summary>Its pose in this step.</summary>
    public ReplayTransform Origin { get; set; }

    /// <inheritdoc/>
    public override bool Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        writer.Write(ObjectId);
        Origin.Serialize(writer);
        return true;
    }

    /// <summary>Bytes of the payload: the object id and ten floats.</summary>
    internal const int PayloadBytes = 4 + ReplayTransform.Bytes;

    internal override void ReadPayload(BinaryReader reader) => (ObjectId, Origin) = ReadFields(reader);

    /// <summary>Reads the object id and the pose in one go; throws <see cref="EndOfStreamException"/> when the bytes end first.</summary>
    internal static (int ObjectId, ReplayTransform Origin) ReadFields(BinaryReader reader)
    {
        Span<byte> payload = stackalloc byte[PayloadBytes];
        ReplayText.Fill(reader, payload);
        return (BinaryPrimitives.ReadInt32LittleEndian(payload), ReplayTransform.Read(payload[4..]));
    }
}
