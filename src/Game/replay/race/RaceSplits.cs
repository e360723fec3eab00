using System.Globalization;
using Mumo.Engine;
using Sources.Game;
using Sources.Replay.Data;

namespace Sources.Replay.Race;

/// <summary>The time to the ghost at one place of the level.</summary>
/// <param name="Place">Where: "Check point 1", "Check point 2"… in the order the hero reached them, or "Chest".</param>
/// <param name="Seconds">The hero's time there minus the ghost's: below 0 ahead, above 0 behind.</param>
public sealed record RaceSplit(string Place, float Seconds)
{
    /// <summary>The split in tenths of a second.</summary>
    public float Tenths => MathF.Round(Seconds, 1, MidpointRounding.AwayFromZero);

    /// <summary>True when the hero was there at least a tenth earlier than the ghost.</summary>
    public bool IsAhead => Tenths < 0f;

    /// <summary>True when the hero was there at least a tenth later than the ghost.</summary>
    public bool IsBehind => Tenths > 0f;

    /// <summary>The split as the status bar shows it: "−1.2" ahead, "+0.8" behind, "0.0" level.</summary>
    public string Text
    {
        get
        {
            var size = MathF.Abs(Tenths).ToString("0.0", CultureInfo.InvariantCulture);
            return IsAhead ? "\u2212" + size : IsBehind ? "+" + size : size;
        }
    }
}

/// <summary>
/// Times the race against the ghosts: the first time the hero reaches a checkpoint or the chest,
/// its time there is set against the time each ghost's hero first reached the same place, both
/// read from the recorded paths (the player's own recording and the ghost's replay), so the same
/// run gives the same time on both sides. A place a ghost never reached gives no split against it.
/// Of a pack, the status bar shows the split against the ghost nearest ahead of the hero (leading
/// them all, the nearest behind).
/// </summary>
public sealed class RaceSplits : Component
{
    private readonly HeroTrack _playerTrack = new();
    private readonly List<SplitPlace> _places = [];
    private readonly List<Raced> _ghosts = [];
    private readonly List<bool> _reached = [];
    private readonly List<RaceSplit> _atPlace = [];
    private Action<HeroEvent> _onPlayerEvent = null!;
    private GameSession _session = null!;
    private int _checkpointsReached;

    /// <summary>Starts timing the level just loaded against the opponent <paramref name="ghost"/> and its <paramref name="rivals"/>.</summary>
    public static RaceSplits Begin(ReplayData ghost, IReadOnlyList<RivalGhost> rivals)
    {
        var splits = SceneObject.Create(nameof(RaceSplits)).AddComponent<RaceSplits>();
        var places = SplitPlace.InScene();
        splits._places.AddRange(places);
        splits._reached.AddRange(places.Select(_ => false));
        splits._ghosts.Add(new Raced(FirstFrames(ghost, places), splits._session.AddSplit));
        foreach (var rival in rivals)
        {
            splits._ghosts.Add(new Raced(FirstFrames(rival.Run, places), rival.AddSplit));
        }
        return splits;
    }

    /// <summary>The split the status bar shows of those at one place: against the ghost nearest ahead, or leading them all, the nearest behind.</summary>
    public static RaceSplit Shown(IReadOnlyList<RaceSplit> atPlace)
    {
        var ahead = atPlace.Where(s => s.Seconds >= 0f).ToList();
        return ahead.Count > 0 ? ahead.MinBy(s => s.Seconds)! : atPlace.MaxBy(s => s.Seconds)!;
    }

    /// <summary>The replay frame in which the hero of <paramref name="replay"/> first reached each place, or none where it never did.</summary>
    public static int?[] FirstFrames(ReplayData replay, IReadOnlyList<SplitPlace> places)
    {
        var frames = new int?[places.Count];
        new HeroTrack().ReadOn(replay, e =>
        {
            if (e.Kind != HeroEventKind.Stepped)
            {
                return;
            }
            for (var i = 0; i < places.Count; i++)
            {
                if (frames[i] is null && places[i].Reaches(e.Position))
                {
                    frames[i] = e.Frame;
                }
            }
        });
        return frames;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _session = GameSession.Shared;
        _onPlayerEvent = OnPlayerEvent;
    }

    /// <inheritdoc/>
    protected override void OnPhysicsStep()
    {
        if (ReplayRecorder.Shared.Data is { } recording)
        {
            _playerTrack.ReadOn(recording, _onPlayerEvent);
        }
    }

    private void OnPlayerEvent(HeroEvent e)
    {
        if (e.Kind != HeroEventKind.Stepped)
        {
            return;
        }
        for (var i = 0; i < _places.Count; i++)
        {
            if (_reached[i] || !_places[i].Reaches(e.Position))
            {
                continue;
            }
            _reached[i] = true;
            var place = _places[i].IsChest ? "Chest" : "Check point " + (++_checkpointsReached).ToString(CultureInfo.InvariantCulture);
            _atPlace.Clear();
            foreach (var ghost in _ghosts)
            {
                if (ghost.Frames[i] is { } ghostFrame)
                {
                    // Ghost frame k plays at the step the recording opens its frame k: one timeline.
                    var split = new RaceSplit(place, (e.Frame - ghostFrame) * Time.FixedDeltaTime);
                    ghost.Keep(split);
                    _atPlace.Add(split);
                }
            }
            if (_atPlace.Count > 0)
            {
                _session.Events.NotifySplit(Shown(_atPlace));
            }
        }
    }

    /// <summary>One ghost of the race: the frames its hero first reached each place in, and where its splits are kept.</summary>
    private sealed record Raced(int?[] Frames, Action<RaceSplit> Keep);
}
