namespace Sources.Replay.Data.Commands;

/// <summary>Makes an empty command of a given kind, for reading replay bytes.</summary>
public sealed class ReplayCommandsFactory
{
    private readonly Dictionary<ReplayCommandNames, Func<BaseReplayCommand>> _map = [];

    private ReplayCommandsFactory()
    {
        _map.Add(ReplayCommandNames.AnimationSpeed, () => new ReplayAnimationSpeed());
        _map.Add(ReplayCommandNames.Create, () => new ReplayCreateObject());
        _map.Add(ReplayCommandNames.Destroy, () => new ReplayDestroyObject());
        _map.Add(ReplayCommandNames.Animation, () => new ReplayPlayAnimation());
        _map.Add(ReplayCommandNames.Transform, () => new ReplayTransformCommand());
    }

    /// <summary>The one factory; never changed after it is made, so any thread may use it.</summary>
    public static ReplayCommandsFactory Shared { get; } = new();

    /// <summary>A new command of that kind with its construction defaults, or null for a kind with no command.</summary>
    public BaseReplayCommand? Create(ReplayCommandNames name) => _map.TryGetValue(name, out var make) ? make() : null;
}
