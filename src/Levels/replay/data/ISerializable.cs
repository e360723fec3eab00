namespace Sources.Replay.Data;

/// <summary>A part of a replay that writes itself to and reads itself from replay bytes.</summary>
public interface ISerializable
{
    /// <summary>Appends the object's bytes to the writer; true on success.</summary>
    bool Serialize(BinaryWriter writer);

    /// <summary>Fills the object from the reader; false when the bytes are not acceptable or end too early.</summary>
    bool Deserialize(BinaryReader reader);
}
