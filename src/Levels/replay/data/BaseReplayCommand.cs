namespace Sources.Replay.Data;

/// <summary>One thing that happened to a recorded object in one physics step.</summary>
public abstract class BaseReplayCommand : ISerializable
{
    protected BaseReplayCommand(ReplayCommandNames commandId) => CommandId = commandId;

    /// <summary>The kind of this command; fixed by each command class.</summary>
    public ReplayCommandNames CommandId { get; }

    /// <summary>Reads one command id.</summary>
    public static ReplayCommandNames ReadCommandName(BinaryReader reader) => (ReplayCommandNames)reader.ReadInt32();

    /// <summary>Writes the command id; each command then writes its own fields.</summary>
    public virtual bool Serialize(BinaryWriter writer)
    {
        writer.Write((int)CommandId);
        return true;
    }

    /// <summary>Reads the command's own fields (its id was read by the frame); false when the bytes end or are not acceptable.</summary>
    public bool Deserialize(BinaryReader reader)
    {
        try
        {
            ReadPayload(reader);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return false;
        }
    }

    /// <summary>Reads the command's own fields; throws <see cref="EndOfStreamException"/> or <see cref="InvalidDataException"/> on bad bytes.</summary>
    internal abstract void ReadPayload(BinaryReader reader);
}
