namespace Sources.Replay.Data.Commands;

/// <summary>An object's animation controller was told to play a state.</summary>
public sealed class ReplayPlayAnimation : BaseReplayCommand
{
    /// <summary>Makes an animation command for no object yet.</summary>
    public ReplayPlayAnimation()
        : base(ReplayCommandNames.Animation)
    {
    }

    /// <summary>The object whose animation changed.</summary>
    public int ObjectId { get; set; } = -1;

    /// <summary>Name of the animation state to play.</summary>
    public string AnimationName { get; set; } = "";

    /// <inheritdoc/>
    public override bool Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        writer.Write(ObjectId);
        writer.Write(AnimationName);
        return true;
    }

    internal override void ReadPayload(BinaryReader reader)
    {
        ObjectId = reader.ReadInt32();
        AnimationName = ReplayText.Read(reader);
    }
}
