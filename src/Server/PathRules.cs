using System.Globalization;
using System.Numerics;
using Sources.Content;

namespace Mumo.Server;

/// <summary>
/// Follows the recorded hero through the shapes of its level and says when its path can't be a
/// hero's: inside a block, through a closed door before its key is held, longer or higher in the
/// air than a jump and a fall, round a corner outside a corner's volume, back at a checkpoint it
/// never reached, more diamonds than it passed, or at the chest without its key.
/// </summary>
internal sealed class PathRules(LevelShapes shapes, float stalled)
{
    // How far a timed platform's floor may be off its timetable as the hero sees it, in seconds: a
    // timetable moves on once a frame, and the hero's pose once a frame, each up to a longest frame.
    private const float TimetableSlack = (2 * Mumo.Engine.Time.MaxFrameTime) + 0.1f;

    private readonly float _stalled = MathF.Max(0f, stalled);

    // How far the hero's box may overlap a solid, in units: the capsule's rounded ends reach less
    // far than its box, and the mover keeps a skin between.
    private const float SolidTolerance = 0.45f;

    // How far around a pickup, a door, a checkpoint or a chain the hero counts as touching it, in units.
    private const float TouchMargin = 0.5f;

    // How far above or below a top face the hero's feet count as standing on it, in units.
    private const float StandBand = 0.6f;

    // How far outside a top face's edges the hero's feet still count as on it, in units: its radius
    // and a little.
    private const float StandReach = TemplateSizes.HeroRadius + 0.3f;

    // How far around a corner's volume the hero may turn, in units.
    private const float CornerMargin = 1.5f;

    // Sideways motion below this in one step is the hero kept on its line, not a turn, in units.
    private const float SidewaysSlack = 0.05f;

    // Physics step of every recording, in seconds.
    private const float Step = 0.02f;

    private static readonly float _gravity = MathF.Abs(Mumo.Engine.Physics.DefaultGravityY);

    // The longest a hero is in the air: up to a jump's top, then a fall to its breaking depth, and a
    // longest frame on either side whose motion the steps see at once.
    private static readonly float _longestAir = (HeroFigures.JumpSpeed / _gravity) + MathF.Sqrt(2 * HeroFigures.FallOutDistance / _gravity) + (2 * Mumo.Engine.Time.MaxFrameTime);

    // The highest a hero gets above where it last stood: a jump's top, and a longest frame of rising
    // at its jump speed that a slow machine's frames may add.
    private static readonly float _highestRise = (HeroFigures.JumpSpeed * HeroFigures.JumpSpeed / (2 * _gravity)) + (HeroFigures.JumpSpeed * Mumo.Engine.Time.MaxFrameTime);

    private readonly bool[] _diamonds = new bool[shapes.Diamonds.Count];
    private readonly bool[] _keys = new bool[shapes.Keys.Count];
    private readonly bool[] _openDoors = new bool[shapes.Doors.Count];
    private readonly bool[] _checkpoints = new bool[shapes.Checkpoints.Count];
    private readonly List<string> _keysHeld = [];
    private bool _chestKey;
    private int _stoodFrame;
    private float _stoodHeight;
    private int _axis;

    // Around each shape, farther than any test here reaches from it: a step that stays outside is
    // far from the shape, told so by a few comparisons (the exact test runs only near it). The
    // checks run for every recorded step of an upload: indexed loops, no closure or enumerator.
    private const float Far = TemplateSizes.HeroHeight + CornerMargin + 1f;

    // The cells of each level's shapes, made once per level.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelShapes, Cells> _cellsOfLevel = [];

    private readonly Cells _cells = _cellsOfLevel.GetValue(shapes, level => new Cells(level));

    /// <summary>Diamonds the path passed.</summary>
    public int DiamondsPassed => _diamonds.Count(d => d);

    /// <summary>True once the path passed the chest's key.</summary>
    public bool HasChestKey => _chestKey;

    /// <summary>True when a hero may first stand at <paramref name="at"/> after a death: at a checkpoint the path reached before.</summary>
    public bool ReachedCheckpointAt(Vector3 at)
    {
        for (var i = 0; i < _checkpoints.Length; i++)
        {
            if (_checkpoints[i] && Touches(shapes.Checkpoints[i], at, at, 0f))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A hero first stands at <paramref name="at"/> in <paramref name="frame"/>.</summary>
    public string? Appear(Vector3 at, int frame)
    {
        (_stoodFrame, _stoodHeight, _axis) = (frame, at.Y, 0);
        return Take(at, at);
    }

    /// <summary>The hero moved from <paramref name="from"/> to <paramref name="to"/>, arriving in <paramref name="frame"/>.</summary>
    public string? Move(Vector3 from, Vector3 to, int frame)
    {
        return Take(from, to) ?? Blocked(from, to) ?? Turned(from, to) ?? Airborne(to, frame);
    }

    // Picks up what the path passes, opens the doors it touches with their keys, and marks the
    // checkpoints it reaches.
    private string? Take(Vector3 from, Vector3 to)
    {
        foreach (var i in _cells.Diamonds.Near(from, to))
        {
            _diamonds[i] |= _cells.Diamonds.Reaches(i, from, to) && Touches(shapes.Diamonds[i], from, to, TouchMargin);
        }
        foreach (var i in _cells.Keys.Near(from, to))
        {
            if (!_keys[i] && _cells.Keys.Reaches(i, from, to) && Touches(shapes.Keys[i].Box, from, to, TouchMargin))
            {
                _keys[i] = true;
                _keysHeld.Add(shapes.Keys[i].Color);
            }
        }
        _chestKey |= TouchesAny(shapes.ChestKeys, _cells.ChestKeys, from, to, TouchMargin);
        foreach (var i in _cells.Checkpoints.Near(from, to))
        {
            _checkpoints[i] |= _cells.Checkpoints.Reaches(i, from, to) && Touches(shapes.Checkpoints[i], from, to, 0f);
        }
        foreach (var i in _cells.Doors.Near(from, to))
        {
            var door = shapes.Doors[i];
            if (!_openDoors[i] && _cells.Doors.Reaches(i, from, to) && Touches(door.Box, from, to, TouchMargin) && HeldKey(door.Color) is var key and >= 0)
            {
                _keysHeld.RemoveAt(key);
                _openDoors[i] = true;
            }
        }
        return null;
    }

    // Never inside a solid or a closed door. A long step may have slid along a face on its way, so
    // the straight line between its ends may cut a corner by up to half its length; and a platform
    // passing over the hero presses it into the ground for a frame.
    private string? Blocked(Vector3 from, Vector3 to)
    {
        var cut = Vector3.Distance(from, to) / 2f;
        var pressed = false;
        foreach (var i in _cells.Platforms.Near(from, to))
        {
            pressed |= _cells.Platforms.Reaches(i, from, to) && Touches(shapes.Platforms[i].Box, from, to, TouchMargin);
        }
        foreach (var i in pressed ? [] : _cells.Solids.Near(from, to))
        {
            if (_cells.Solids.Reaches(i, from, to) && Inside(shapes.Solids[i].Box, from, to, cut))
            {
                return Say("the hero goes through {0} at {1}", shapes.Solids[i].Name, to);
            }
        }
        foreach (var i in _cells.Doors.Near(from, to))
        {
            if (!_openDoors[i] && _cells.Doors.Reaches(i, from, to) && Inside(shapes.Doors[i].Box, from, to, cut))
            {
                return Say("the hero goes through the {0} door at {1} without its key", shapes.Doors[i].Color, to);
            }
        }
        return null;
    }

    // The hero runs along one axis at a time and turns only inside a corner's volume.
    private string? Turned(Vector3 from, Vector3 to)
    {
        var (alongX, alongZ) = (MathF.Abs(to.X - from.X) > SidewaysSlack, MathF.Abs(to.Z - from.Z) > SidewaysSlack);
        var axis = alongX == alongZ ? (alongX ? 3 : 0) : (alongX ? 1 : 2);
        if (axis == 0)
        {
            return null;
        }
        var turns = axis == 3 || (_axis != 0 && axis != _axis);
        _axis = axis == 3 ? _axis : axis;
        if (turns && !TouchesAny(shapes.Corners, _cells.Corners, from, to, CornerMargin))
        {
            return Say("the hero turns at {0}, outside any corner", to);
        }
        return null;
    }

    // Off the ground, a chain or a platform no longer and no higher than a jump and a fall allow.
    private string? Airborne(Vector3 at, int frame)
    {
        if (Stands(at, frame * Step))
        {
            (_stoodFrame, _stoodHeight) = (frame, at.Y);
            return null;
        }
        var air = (frame - _stoodFrame) * Step;
        if (air > _longestAir)
        {
            return Say("the hero is in the air for {0} s at {1}", air, at);
        }
        if (at.Y - _stoodHeight > _highestRise)
        {
            return Say("the hero rises {0} above where it stood, at {1}", at.Y - _stoodHeight, at);
        }
        return null;
    }

    // Whether the hero stands in frame <paramref name="frame"/>, at <paramref name="at"/> seconds
    // of level time at the earliest (later by the time stalls dropped).
    private bool Stands(Vector3 feet, float at)
    {
        foreach (var i in _cells.Solids.Near(feet, feet))
        {
            if (_cells.Solids.Reaches(i, feet, feet) && OnTop(shapes.Solids[i].Box, feet))
            {
                return true;
            }
        }
        foreach (var i in _cells.Doors.Near(feet, feet))
        {
            if (!_openDoors[i] && _cells.Doors.Reaches(i, feet, feet) && OnTop(shapes.Doors[i].Box, feet))
            {
                return true;
            }
        }
        foreach (var i in _cells.Platforms.Near(feet, feet))
        {
            var platform = shapes.Platforms[i];
            if (_cells.Platforms.Reaches(i, feet, feet) && OnTop(platform.Box, feet) && (platform.When is not { } when || when.HoldsBetween(at - TimetableSlack, at + _stalled + TimetableSlack)))
            {
                return true;
            }
        }
        return TouchesAny(shapes.Chains, _cells.Chains, feet, feet, TouchMargin);
    }

    // Which of the held keys opens a door of that colour, or -1.
    private int HeldKey(string color)
    {
        for (var i = 0; i < _keysHeld.Count; i++)
        {
            if (string.Equals(_keysHeld[i], color, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    private static bool TouchesAny(IReadOnlyList<LevelBox> boxes, ShapeCells cells, Vector3 from, Vector3 to, float margin)
    {
        foreach (var i in cells.Near(from, to))
        {
            if (cells.Reaches(i, from, to) && Touches(boxes[i], from, to, margin))
            {
                return true;
            }
        }
        return false;
    }

    // Each kind of shape by where it lies in the level.
    private sealed class Cells(LevelShapes shapes)
    {
        public ShapeCells Diamonds { get; } = ShapeCells.Of(shapes.Diamonds, b => b, Far);

        public ShapeCells Keys { get; } = ShapeCells.Of(shapes.Keys, k => k.Box, Far);

        public ShapeCells ChestKeys { get; } = ShapeCells.Of(shapes.ChestKeys, b => b, Far);

        public ShapeCells Checkpoints { get; } = ShapeCells.Of(shapes.Checkpoints, b => b, Far);

        public ShapeCells Doors { get; } = ShapeCells.Of(shapes.Doors, d => d.Box, Far);

        public ShapeCells Solids { get; } = ShapeCells.Of(shapes.Solids, s => s.Box, Far);

        public ShapeCells Platforms { get; } = ShapeCells.Of(shapes.Platforms, p => p.Box, Far);

        public ShapeCells Chains { get; } = ShapeCells.Of(shapes.Chains, b => b, Far);

        public ShapeCells Corners { get; } = ShapeCells.Of(shapes.Corners, b => b, Far);
    }

    private static bool OnTop(LevelBox box, Vector3 feet) =>
        MathF.Abs(feet.Y - box.Max.Y) <= StandBand
        && feet.X >= box.Min.X - StandReach && feet.X <= box.Max.X + StandReach
        && feet.Z >= box.Min.Z - StandReach && feet.Z <= box.Max.Z + StandReach;

    // The hero's box (feet at the point, its capsule's width and height) meets the box grown by
    // margin somewhere on the line.
    private static bool Touches(LevelBox box, Vector3 from, Vector3 to, float margin) =>
        Reach(box, TemplateSizes.HeroRadius + margin, TemplateSizes.HeroHeight + margin, margin).Crossed(from, to);

    // The hero's box overlaps the box by more than the tolerance (and the cut) somewhere on the line.
    private static bool Inside(LevelBox box, Vector3 from, Vector3 to, float cut) =>
        Reach(box, TemplateSizes.HeroRadius - SolidTolerance - cut, TemplateSizes.HeroHeight - SolidTolerance - cut, -SolidTolerance - cut).Crossed(from, to);

    // Where the hero's feet are when its box meets the box: grown by the hero's half width across,
    // by its height below and by <paramref name="above"/> over the top.
    private static LevelBox Reach(LevelBox box, float across, float below, float above) =>
        new(box.Min - new Vector3(across, below, across), box.Max + new Vector3(across, above, across));

    private static string Say(string format, params object[] values) => string.Format(CultureInfo.InvariantCulture, format, values);
}
