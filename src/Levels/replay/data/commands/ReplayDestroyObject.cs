namespace Sources.Replay.Data.Commands;

/// <summary>An object disappeared.</summary>
public sealed class ReplayDestroyObject : BaseReplayCommand
{
    /// <summary>Makes a destroy command for no object yet.</summary>
    public ReplayDestroyObject()
        : base(ReplayCommandNames.Destroy)
    {
    }

    /// <summary>The object that disappeared.</summary>
    public int ObjectId { get; set; } = -1;

    /// <inheritdoc/>
    public override bool Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        writer.Write(ObjectId);
        return true;
    }

    internal override void ReadPayload(BinaryReader reader) => ObjectId = reader.ReadInt32();
}
