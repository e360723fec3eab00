using Sources.Replay.Data;

namespace Sources.Replay.Race;

/// <summary>A ghost raced beside the opponent: its run, its tag and the times to it at the places the hero reached.</summary>
public sealed class RivalGhost(ReplayData run, GhostTag tag)
{
    private readonly List<RaceSplit> _splits = [];

    /// <summary>The rival's recorded run.</summary>
    public ReplayData Run { get; } = run;

    /// <summary>Its name tag, with its tint.</summary>
    public GhostTag Tag { get; } = tag;

    /// <summary>The times to this rival so far, in the order the hero reached the places.</summary>
    public IReadOnlyList<RaceSplit> Splits => _splits;

    internal void AddSplit(RaceSplit split) => _splits.Add(split);
}
