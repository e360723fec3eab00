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

    internal override void ReadPayload(BinaryReader reader)
    {
        ObjectId = reader.ReadInt32();
        Origin = ReplayTransform.Read(reader);
    }
}
