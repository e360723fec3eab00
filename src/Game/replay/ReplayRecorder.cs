using System.Numerics;
using Mumo.Engine;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Sources.Replay;

/// <summary>
/// Records the run: the replay being built and the frame commands go into. Objects report their
/// creation, transforms, animation changes and destruction; while no recording runs every report
/// is dropped, so reporters never need to know.
/// </summary>
public sealed class ReplayRecorder
{
    private static readonly RuntimeLocal<ReplayRecorder> _shared = new(Create);

    // Physics steps recorded before the run's storage first grows: a block of its frames, about 17 s of play.
    private const int ReservedSteps = 1024;

    private ReplayData? _data;

    private ReplayRecorder()
    {
    }

    /// <summary>The recorder, made on first use with its physics-step driver on an object that survives scene loads.</summary>
    public static ReplayRecorder Shared => _shared.Value;

    /// <summary>The replay being recorded, or none.</summary>
    public ReplayData? Data => _data;

    /// <summary>Starts a new recording of <paramref name="sceneName"/> against its content hash.</summary>
    public void BeginRecord(string sceneName, string? hash)
    {
        if (string.IsNullOrEmpty(hash))
        {
            _data = null;
            throw new InvalidOperationException("Can't record replay. Scene hash is not specified!");
        }
        _data = new ReplayData { Scene = sceneName, Hash = hash };
        _data.Reserve(ReservedSteps);
        _data.AddCompactFrame();
    }

    /// <summary>Stops recording; whoever took <see cref="Data"/> keeps the replay.</summary>
    public void StopRecord() => _data = null;

    /// <summary>Records an object's creation; its id, or -1 while not recording (the id counter does not move then).</summary>
    public int AddCreateObject(string prefabName, Vector3 position, Quaternion rotation)
    {
        if (_data is null)
        {
            return -1;
        }
        Log.Info("add object creation: " + prefabName);
        var command = new ReplayCreateObject { PrefabName = prefabName, Position = position, Rotation = rotation };
        _data.AddCommand(command);
        return command.ObjectId;
    }

    /// <summary>Records where an object is now: world position, world rotation, local scale.</summary>
    public void AddTransformChange(int objectId, Transform transform) =>
        _data?.AddPose(objectId, ReplayTransform.From(transform));

    /// <summary>Records an animation start.</summary>
    public void AddPlayAnimation(int objectId, string animationName) =>
        _data?.AddCommand(new ReplayPlayAnimation { ObjectId = objectId, AnimationName = animationName });

    /// <summary>Records an animation speed change.</summary>
    public void AddAnimationSpeed(int objectId, float speed) =>
        _data?.AddCommand(new ReplayAnimationSpeed { ObjectId = objectId, Speed = speed });

    /// <summary>Records an object's removal.</summary>
    public void AddDestroyObject(int objectId) =>
        _data?.AddCommand(new ReplayDestroyObject { ObjectId = objectId });

    /// <summary>Opens the next frame; one per physics step.</summary>
    internal void AdvanceFrame() => _data?.AddCompactFrame();

    private static ReplayRecorder Create()
    {
        var obj = SceneObject.Create("ReplayRecorder");
        obj.KeepAcrossLoads();
        obj.AddComponent<ReplayRecordUpdate>();
        return new ReplayRecorder();
    }
}

/// <summary>Gives the recorder its physics-step tick.</summary>
public sealed class ReplayRecordUpdate : Component
{
    /// <inheritdoc/>
    protected override void OnPhysicsStep() => ReplayRecorder.Shared.AdvanceFrame();
}

/// <summary>Records its object for the ghost: creation, a transform every physics step, destruction.</summary>
public sealed class ObjectRecorderBehaviour : BaseBehaviour
{
    private int _replayId = -1;

    /// <summary>Resource path of the template that stands for this object in playback.</summary>
    public string replayPrefabName = "";

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        _replayId = ReplayRecorder.Shared.AddCreateObject(replayPrefabName, Origin.Position, Origin.Rotation);
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep() => ReplayRecorder.Shared.AddTransformChange(_replayId, Origin);

    /// <inheritdoc/>
    protected override void OnDestroy() => ReplayRecorder.Shared.AddDestroyObject(_replayId);
}
