namespace Sources.Replay.Data.Commands;

/// <summary>Makes an empty command of a given kind, for reading replay bytes.</summary>
public sealed class ReplayCommandsFactory
{
    // Indexed by command id: ids are small and dense, and every command read from a replay looks here.
    private readonly Func<BaseReplayCommand>?[] _map = new Func<BaseReplayCommand>?[(int)ReplayCommandNames.AnimationSpeed + 1];

    private ReplayCommandsFactory()
    {
        Register(ReplayCommandNames.AnimationSpeed, () => new ReplayAnimationSpeed());
        Register(ReplayCommandNames.Create, ReplayCreateObject.ForReading);
        Register(ReplayCommandNames.Destroy, () => new ReplayDestroyObject());
        Register(ReplayCommandNames.Animation, () => new ReplayPlayAnimation());
        Register(ReplayCommandNames.Transform, () => new ReplayTransformCommand());
    }

    /// <summary>The one factory; never changed after it is made, so any thread may use it.</summary>
    public static ReplayCommandsFactory Shared { get; } = new();

    /// <summary>A new command of that kind with its construction defaults, or null for a kind with no command.</summary>
    public BaseReplayCommand? Create(ReplayCommandNames name) =>
        (uint)name < (uint)_map.Length && _map[(int)name] is { } make ? make() : null;

    private void Register(ReplayCommandNames name, Func<BaseReplayCommand> make) => _map[(int)name] = make;
}
