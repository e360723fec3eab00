using System.Numerics;
using System.Runtime.CompilerServices;
using Mumo.Engine;

namespace Sources.Replay.Data.Commands;

/// <summary>An object appeared: the template that plays it back and where it was created.</summary>
public sealed class ReplayCreateObject : BaseReplayCommand
{
    // Never reset, so ids stay unique for the life of the game. Each running game counts its own,
    // so the same run records the same ids whatever else runs in the process. Only recording
    // counts: a ghost read from a file carries its own ids and must not move the player's.
    private static readonly RuntimeLocal<StrongBox<int>> _gameIdCounter = new(() => new StrongBox<int>());

    // Where no game runs (the server reads uploads on several threads) one shared counter serves.
    private static int _idCounter;

    /// <summary>Makes a create command with the next object id.</summary>
    public ReplayCreateObject()
        : this(NextObjectId())
    {
    }

    private ReplayCreateObject(int objectId)
        : base(ReplayCommandNames.Create) => ObjectId = objectId;

    /// <summary>Resource path of the template that plays the object back.</summary>
    public string PrefabName { get; set; } = "";

    /// <summary>World position at creation.</summary>
    public Vector3 Position { get; set; }

    /// <summary>World rotation at creation.</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>The id the other commands use for this object.</summary>
    public int ObjectId { get; private set; }

    /// <inheritdoc/>
    public override bool Serialize(BinaryWriter writer)
    {
        base.Serialize(writer);
        writer.Write(PrefabName);
        writer.Write(ObjectId);
        MathUtils.Serialize(Position, writer);
        MathUtils.Serialize(Rotation, writer);
        return true;
    }

    /// <summary>An empty create command to read into; its id comes from the bytes, not the counter.</summary>
    internal static ReplayCreateObject ForReading() => new(-1);

    private static int NextObjectId() =>
        Runtime.CurrentOrNull is not null ? _gameIdCounter.Value.Value++ : Interlocked.Increment(ref _idCounter) - 1;

    internal override void ReadPayload(BinaryReader reader)
    {
        PrefabName = ReplayText.Read(reader);
        ObjectId = reader.ReadInt32();
        Position = MathUtils.ReadVec3(reader);
        Rotation = MathUtils.ReadQuaternion(reader);
    }
}
