namespace Sources.Replay.Data.Commands;

/// <summary>An object's animation playback speed changed.</summary>
public sealed class ReplayAnimationSpeed : BaseReplayCommand
{
    /// <summary>Makes an animation speed command for object 0.</summary>
    public ReplayAnimationSpeed()
        : base(ReplayCommandNames.AnimationSpeed)
    {
    }

    /// <summary>The object whose animation speed changed.</summary>
    public int ObjectId { get; set; }

    /// <summary>Playback speed of its animation controller; 1 is normal.</summary>
    public float Speed { get; set; }

    /// <inheritdoc/>
    public override bool Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        writer.Write(ObjectId);
        writer.Write(Speed);
        return true;
    }

    internal override void ReadPayload(BinaryReader reader)
    {
        ObjectId = reader.ReadInt32();
        Speed = reader.ReadSingle();
    }
}
