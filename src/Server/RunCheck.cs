using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Replay.Data;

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
    public const string HeroTemplate = HeroTrack.HeroView;

    // Physics step of every recording, in seconds.
    private const float FixedStep = 0.02f;

    // How far the level clock may run behind the recorded steps, in seconds (every shipped run:
    // within 0.015). It never runs behind by more; it runs ahead after stalls, whose time the
    // physics steps drop.
    private const float ClockSlackSeconds = 0.1f;

    // Headroom over the hero's fastest motion (its run, jump and fall speeds, and a carrying
    // platform's): the shipped runs, at frame times from 1/60 s to 0.5 s, all pass with none and
    // fail at 0.9 of it, so the hero does reach those speeds; a tenth more for what they don't.
    private const float SpeedMargin = 1.1f;

    // How far from its spawn point or checkpoint a hero first stands, in units (shipped runs: 0.25).
    private const float AppearRadius = 1f;

    // How far from the chest the hero stands when the run ends, in units (shipped runs: 2.61).
    private const float ChestRadius = 4f;

    // The fastest fall: from the height at which a falling hero breaks.
    private static readonly float _fallSpeed = MathF.Sqrt(2 * MathF.Abs(Mumo.Engine.Physics.DefaultGravityY) * HeroFigures.FallOutDistance);

    /// <summary>
    /// The verdict on <paramref name="run"/>; <paramref name="level"/> is null for a level this
    /// build doesn't know. A run read without its frames (<see cref="ReplayData.FramesKept"/> false)
    /// is followed through its bytes, <paramref name="bytes"/>.
    /// </summary>
    public static RunVerdict Check(ReplayData run, LevelFacts? level, Stream? bytes = null)
    {
        // The game never records a negative or endless time or count; such a run would rank first.
        if (!(float.IsFinite(run.PassingTime) && run.PassingTime >= 0 && run.CollectedDiamonds >= 0 && run.DeathsCount >= 0))
        {
            return RunVerdict.Refuse("a negative or endless time or count");
        }
        // Written so that a step that is not a number fails it too.
        if (!(MathF.Abs(run.FixedDeltaTime - FixedStep) <= 1e-6f))
        {
            return Refuse("the physics step is {0} s, not {1} s", run.FixedDeltaTime, FixedStep);
        }
        var recorded = run.Length * FixedStep;
        if (run.PassingTime < recorded - ClockSlackSeconds)
        {
            return Refuse("the time is {0} s but the frames last {1} s", run.PassingTime, recorded);
        }
        if (level is not null && run.CollectedDiamonds > level.Diamonds)
        {
            return Refuse("{0} diamonds of the level's {1}", run.CollectedDiamonds, level.Diamonds);
        }
        var hero = new HeroPath(level, stalled: run.PassingTime - recorded);
        // The frames stay compact: the check looks at every pose of a run and keeps none.
        if (!(run.FramesKept ? hero.Follow(run) : hero.Follow(bytes ?? throw new ArgumentNullException(nameof(bytes), "a run read without its frames is judged by its bytes"))))
        {
            return RunVerdict.Refuse(hero.Refusal!);
        }
        if (hero.Deaths != run.DeathsCount)
        {
            return Refuse("{0} deaths but the hero broke {1} times", run.DeathsCount, hero.Deaths);
        }
        if (level is not null && !(hero.Last is { } end && Vector3.Distance(end, level.Chest) <= ChestRadius))
        {
            return RunVerdict.Refuse("the hero does not end at the chest");
        }
        if (hero.Rules is { } rules && !rules.HasChestKey)
        {
            return RunVerdict.Refuse("the hero opens the chest without its key");
        }
        if (hero.Rules is { } passed && run.CollectedDiamonds > passed.DiamondsPassed)
        {
            return Refuse("{0} diamonds but the hero passed {1}", run.CollectedDiamonds, passed.DiamondsPassed);
        }
        return RunVerdict.Accept;
    }

    private static RunVerdict Refuse(string format, params object[] values) =>
        RunVerdict.Refuse(string.Format(CultureInfo.InvariantCulture, format, values));

    // The hero through the frames: each hero object from its creation to its destruction.
    private sealed class HeroPath(LevelFacts? level, float stalled)
    {
        private readonly float _stalled = MathF.Max(0, stalled);
        private readonly HeroTrack _track = new();

        // What the path met of the level, across all its lives.
        public PathRules? Rules { get; } = level is null ? null : new PathRules(level.Shapes, stalled);
        private bool _alive;
        private bool _placed;
        private int _lastFrame;
        private Reach _across;
        private Reach _rise;
        private Reach _drop;

        public int Deaths { get; private set; }

        public Vector3? Last { get; private set; }

        // Why the run is not possible, once a command showed it.
        public string? Refusal { get; private set; }

        // True while the run is possible so far.
        public bool Follow(ReplayData run) => _track.Walk(run, See) && Refuse(FirstIsNotHero());

        public bool Follow(Stream bytes) => _track.Walk(bytes, See) && Refuse(FirstIsNotHero());

        private bool See(HeroEvent e)
        {
            if (FirstIsNotHero() is { } refusal)
            {
                return Refuse(refusal);
            }
            switch (e.Kind)
            {
                case HeroEventKind.Appeared when _alive:
                    return Refuse("a second hero while the first still stands");
                case HeroEventKind.Appeared:
                    (_alive, _placed) = (true, false);
                    return true;
                case HeroEventKind.Died:
                    (_alive, Deaths) = (false, Deaths + 1);
                    return true;
                case HeroEventKind.Stepped when !(float.IsFinite(e.Position.X) && float.IsFinite(e.Position.Y) && float.IsFinite(e.Position.Z)):
                    return Refuse(string.Format(CultureInfo.InvariantCulture, "the hero stands at {0} at frame {1}, not a place", e.Position, e.Frame));
                default:
                    return Refuse(level is null ? null : Move(level, e.Position, e.Frame));
            }
        }

        private bool Refuse(string? refusal)
        {
            Refusal = refusal;
            return refusal is null;
        }

        private string? FirstIsNotHero() => _track.OpensWithOther && level is not null ? "the run does not start with the hero" : null;

        // A hero first stands where it appears (its creation is recorded before it is placed):
        // at the spawn point, or after a death at a checkpoint too.
        private string? Appear(LevelFacts level, Vector3 at, int frame)
        {
            _placed = true;
            (_lastFrame, Last) = (frame, at);
            (_across, _rise, _drop) = (new Reach(HeroFigures.Speed, _stalled), new Reach(HeroFigures.JumpSpeed, _stalled), new Reach(_fallSpeed, _stalled));
            var atSpawn = level.Spawns.Any(p => Vector3.Distance(p, at) <= AppearRadius);
            var atCheckpoint = Deaths > 0 && level.Checkpoints.Any(p => Vector3.Distance(p, at) <= AppearRadius);
            if (atCheckpoint && !atSpawn && !Rules!.ReachedCheckpointAt(at))
            {
                return string.Format(CultureInfo.InvariantCulture, "the hero comes back at {0}, a checkpoint it never reached", at);
            }
            return atSpawn || atCheckpoint
                ? Rules!.Appear(at, frame)
                : string.Format(CultureInfo.InvariantCulture, "the hero appears at {0}, not at a {1}", at, Deaths == 0 ? "spawn point" : "spawn point or checkpoint");
        }

        // Then it moves no farther than its speed allows in the time that passed.
        private string? Move(LevelFacts level, Vector3 to, int frame)
        {
            if (!_placed)
            {
                return Appear(level, to, frame);
            }
            var steps = frame - _lastFrame;
            var from = Last!.Value;
            (_lastFrame, Last) = (frame, to);
            var across = MathF.Sqrt(((to.X - from.X) * (to.X - from.X)) + ((to.Z - from.Z) * (to.Z - from.Z)));
            var rise = to.Y - from.Y;
            var carried = level.CarrySpeedAt(from);
            return _across.Take(across, steps, carried) && _rise.Take(MathF.Max(0, rise), steps, carried) && _drop.Take(MathF.Max(0, -rise), steps, carried)
                ? Rules!.Move(from, to, frame)
                : string.Format(CultureInfo.InvariantCulture, "the hero moves from {0} to {1} at frame {2}, faster than it can", from, to, frame);
        }
    }

    // How far the hero may still move in one direction. A frame moves the hero by its speed times
    // the frame's time, and the steps recorded in that frame see the move all at once in the next
    // one: so up to a longest frame's motion may come in one step, built up again step by step.
    // Time the steps dropped in stalls (the clock ahead of the steps) builds it up too, once. A
    // platform that carries the hero adds its speed.
    private struct Reach(float speed, float stalled)
    {
        private float _stalled = stalled;
        private float _left = speed * SpeedMargin * Time.MaxFrameTime;

        public bool Take(float distance, int steps, float carried)
        {
            var perSecond = (speed + carried) * SpeedMargin;
            var most = perSecond * Time.MaxFrameTime;
            _left = MathF.Min(most, _left + (perSecond * FixedStep * steps));
            if (_left < distance && _stalled > 0)
            {
                var topUp = MathF.Min(_stalled, (MathF.Min(most, distance) - _left) / perSecond);
                (_left, _stalled) = (_left + (topUp * perSecond), _stalled - topUp);
            }
            _left -= distance;
            return _left >= 0;
        }
    }
}
