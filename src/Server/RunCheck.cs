using System.Globalization;
using System.Numerics;
using Sources.Replay.Data;
using Sources.Replay.Data.Commands;

namespace Mumo.Server;

/// <summary>Whether a run could have been played, and if not, why.</summary>
public readonly record struct RunVerdict(bool Accepted, string Reason)
{
    public static RunVerdict Accept { get; } = new(true, "a possible run");

    public static RunVerdict Refuse(string reason) => new(false, reason);
}

/// <summary>
/// Judges an uploaded run before it becomes anyone's opponent: its header must agree with its
/// frames, and on a level of this build its hero must start at the spawn point, come back only at
/// a spawn point or a checkpoint, never move faster than a hero can, and end at the chest. A run
/// of a level this build doesn't know (another version) is judged by its header alone.
/// </summary>
public static class RunCheck
{
    /// <summary>The replay template the hero records itself as.</summary>
    public const string HeroTemplate = "Replay/MumoReplayView";

    // Physics step of every recording, in seconds.
    private const float FixedStep = 0.02f;

    // How far the level clock may be from the recorded steps, in seconds (every shipped run: within 0.015).
    private const float ClockSlackSeconds = 0.1f;

    // Farthest a hero moves in one physics step, in units. Shipped runs: across 0.56 (running,
    // corners), up 0.95 (jumps), down 3.22 (the 80-unit fall that breaks the hero); a third more.
    private const float MaxStepAcross = 0.75f;
    private const float MaxStepUp = 1.25f;
    private const float MaxStepDown = 4.3f;

    // How far from its spawn point or checkpoint a hero first stands, in units (shipped runs: 0.25).
    private const float AppearRadius = 1f;

    // How far from the chest the hero stands when the run ends, in units (shipped runs: 2.61).
    private const float ChestRadius = 4f;

    /// <summary>The verdict on <paramref name="run"/>; <paramref name="level"/> is null for a level this build doesn't know.</summary>
    public static RunVerdict Check(ReplayData run, LevelFacts? level)
    {
        // The game never records a negative or endless time or count; such a run would rank first.
        if (!(float.IsFinite(run.PassingTime) && run.PassingTime >= 0 && run.CollectedDiamonds >= 0 && run.DeathsCount >= 0))
        {
            return RunVerdict.Refuse("a negative or endless time or count");
        }
        if (MathF.Abs(run.FixedDeltaTime - FixedStep) > 1e-6f)
        {
            return Refuse("the physics step is {0} s, not {1} s", run.FixedDeltaTime, FixedStep);
        }
        var recorded = run.Length * FixedStep;
        if (!(MathF.Abs(recorded - run.PassingTime) <= ClockSlackSeconds))
        {
            return Refuse("the time is {0} s but the frames last {1} s", run.PassingTime, recorded);
        }
        if (level is not null && run.CollectedDiamonds > level.Diamonds)
        {
            return Refuse("{0} diamonds of the level's {1}", run.CollectedDiamonds, level.Diamonds);
        }
        var hero = new HeroTrack(level);
        for (var f = 0; f < run.Length; f++)
        {
            var frame = run.GetFrame(f);
            for (var c = 0; c < frame.Length; c++)
            {
                if (hero.Follow(frame.GetCommand(c), f) is { } refusal)
                {
                    return RunVerdict.Refuse(refusal);
                }
            }
        }
        if (hero.Deaths != run.DeathsCount)
        {
            return Refuse("{0} deaths but the hero broke {1} times", run.DeathsCount, hero.Deaths);
        }
        if (level is not null && !(hero.Last is { } end && Vector3.Distance(end, level.Chest) <= ChestRadius))
        {
            return RunVerdict.Refuse("the hero does not end at the chest");
        }
        return RunVerdict.Accept;
    }

    private static RunVerdict Refuse(string format, params object[] values) =>
        RunVerdict.Refuse(string.Format(CultureInfo.InvariantCulture, format, values));

    // The hero through the frames: each hero object from its creation to its destruction.
    private sealed class HeroTrack(LevelFacts? level)
    {
        private int _id = -1;
        private bool _placed;
        private int _lastFrame;
        private bool _anyCommand;

        public int Deaths { get; private set; }

        public Vector3? Last { get; private set; }

        // Null while the run is possible so far, else why not.
        public string? Follow(BaseReplayCommand command, int frame)
        {
            var first = !_anyCommand;
            _anyCommand = true;
            switch (command)
            {
                case ReplayCreateObject create when create.PrefabName == HeroTemplate:
                    if (_id >= 0)
                    {
                        return "a second hero while the first still stands";
                    }
                    (_id, _placed) = (create.ObjectId, false);
                    return null;
                case ReplayDestroyObject destroy when destroy.ObjectId == _id:
                    (_id, Deaths) = (-1, Deaths + 1);
                    return null;
                case ReplayTransformCommand move when move.ObjectId == _id:
                    return Move(move.Origin.Position, frame);
                default:
                    return first && level is not null ? "the run does not start with the hero" : null;
            }
        }

        private string? Move(Vector3 to, int frame)
        {
            if (level is null)
            {
                return null;
            }
            if (!_placed)
            {
                _placed = true;
                (_lastFrame, Last) = (frame, to);
                var places = Deaths == 0 ? level.Spawns : [.. level.Spawns, .. level.Checkpoints];
                return places.Any(p => Vector3.Distance(p, to) <= AppearRadius)
                    ? null
                    : string.Format(CultureInfo.InvariantCulture, "the hero appears at {0}, not at a {1}", to, Deaths == 0 ? "spawn point" : "spawn point or checkpoint");
            }
            var steps = frame - _lastFrame;
            var from = Last!.Value;
            (_lastFrame, Last) = (frame, to);
            var across = MathF.Sqrt(((to.X - from.X) * (to.X - from.X)) + ((to.Z - from.Z) * (to.Z - from.Z)));
            var rise = to.Y - from.Y;
            return across <= MaxStepAcross * steps && rise <= MaxStepUp * steps && -rise <= MaxStepDown * steps
                ? null
                : string.Format(CultureInfo.InvariantCulture, "the hero moves from {0} to {1} in {2} steps at frame {3}", from, to, steps, frame);
        }
    }
}
