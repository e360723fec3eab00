using System.Numerics;
using Mumo.Engine;

namespace Sources.Content;

/// <summary>A box of a level that blocks the hero, named as a refusal tells it; <paramref name="Gate"/> for the wall over a door.</summary>
public readonly record struct Solid(string Name, LevelBox Box, bool Gate = false);

/// <summary>A door's bar, closed until a hero holding a key of its <paramref name="Color"/> touches it; <paramref name="Line"/> of the level file.</summary>
public readonly record struct DoorBar(string Color, LevelBox Box, int Line = 0);

/// <summary>
/// When a timed platform's floor holds, from the level's start: first after <paramref name="Phase"/>
/// seconds, then each (active, inactive) pair in turn, round and round.
/// </summary>
public sealed record Timetable(float Phase, IReadOnlyList<(float Active, float Inactive)> Intervals)
{
    /// <summary>True when the floor holds at some moment from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public bool HoldsBetween(float from, float to)
    {
        var cycle = Intervals.Sum(i => i.Active + i.Inactive);
        if (to < Phase || cycle <= 0f)
        {
            return to >= Phase && Intervals.Any(i => i.Active > 0f);
        }
        var start = Phase + (MathF.Floor(MathF.Max(0f, from - Phase) / cycle) * cycle);
        for (; start <= to; start += cycle)
        {
            var at = start;
            foreach (var (active, inactive) in Intervals)
            {
                if (active > 0f && at <= to && at + active >= from)
                {
                    return true;
                }
                at += active + inactive;
            }
        }
        return false;
    }
}

/// <summary>A platform wherever it may fly; a timed one only while its <paramref name="When"/> says it holds.</summary>
public readonly record struct Platform(LevelBox Box, Timetable? When);

/// <summary>A key of <paramref name="Color"/>, taken where a hero touches its volume.</summary>
public readonly record struct KeyVolume(string Color, LevelBox Box);

/// <summary>
/// The shapes of a level a hero's path must obey, read from its level file with the sizes its
/// templates build: what blocks the hero, what carries it, where it may turn, and what it takes.
/// A flying platform counts anywhere along its flight; a timed one when its timetable says it holds.
/// </summary>
public sealed record LevelShapes(
    IReadOnlyList<Solid> Solids,
    IReadOnlyList<Platform> Platforms,
    IReadOnlyList<LevelBox> Chains,
    IReadOnlyList<DoorBar> Doors,
    IReadOnlyList<KeyVolume> Keys,
    IReadOnlyList<LevelBox> ChestKeys,
    IReadOnlyList<LevelBox> Diamonds,
    IReadOnlyList<LevelBox> Corners,
    IReadOnlyList<LevelBox> Checkpoints)
{
    /// <summary>The colour of a key or a door whose line doesn't give one.</summary>
    public const string DefaultKeyColor = "Red";

    /// <summary>The shapes of <paramref name="level"/>.</summary>
    public static LevelShapes Read(LevelFile level)
    {
        var solids = new List<Solid>();
        var platforms = new List<Platform>();
        var chains = new List<LevelBox>();
        var doors = new List<DoorBar>();
        var keys = new List<KeyVolume>();
        var chestKeys = new List<LevelBox>();
        var diamonds = new List<LevelBox>();
        var corners = new List<LevelBox>();
        var checkpoints = new List<LevelBox>();
        foreach (var entry in level.Entries)
        {
            var a = new TemplateArgs(entry.Settings, level.Path + " line " + entry.Line);
            var at = a.Vector("pos", Vector3.Zero);
            var turn = Angles.ToQuaternion(a.Vector("rot", Vector3.Zero));
            LevelBox Standing(Vector3 size) => LevelBox.Of(at, turn, new Vector3(0, size.Y / 2f, 0), size);
            var name = a.String("name", entry.Template) + " at " + a.String("pos", "0,0,0");
            switch (entry.Template)
            {
                case LevelTemplates.Ground or LevelTemplates.Stone:
                    var size = a.Vector("size", TemplateSizes.Block);
                    solids.Add(new Solid(name, LevelBox.Of(at, turn, new Vector3(0, -size.Y / 2f, 0), size)));
                    break;
                case LevelTemplates.Chest:
                    solids.Add(new Solid(name, Standing(TemplateSizes.Chest)));
                    break;
                case LevelTemplates.Cannon:
                    solids.Add(new Solid(name, Standing(TemplateSizes.Cannon)));
                    break;
                case LevelTemplates.Door:
                    doors.Add(new DoorBar(a.String("color", DefaultKeyColor), Standing(TemplateSizes.DoorBar), entry.Line));
                    // The gate over the bar stays when the door opens.
                    solids.Add(new Solid(name, LevelBox.Of(at, turn, new Vector3(0, TemplateSizes.DoorBar.Y + (TemplateSizes.DoorGate.Y / 2f), 0), TemplateSizes.DoorGate), Gate: true));
                    break;
                case LevelTemplates.Key:
                    keys.Add(new KeyVolume(a.String("color", DefaultKeyColor), LevelBox.Of(at, turn, Vector3.Zero, TemplateSizes.Pickup)));
                    break;
                case LevelTemplates.ChestKey:
                    chestKeys.Add(LevelBox.Of(at, turn, Vector3.Zero, TemplateSizes.Pickup));
                    break;
                case LevelTemplates.Diamond:
                    diamonds.Add(LevelBox.Of(at, turn, Vector3.Zero, TemplateSizes.Pickup));
                    break;
                case LevelTemplates.ReDirector:
                    var height = a.Float("height", TemplateSizes.ReDirectorHeight);
                    corners.Add(Standing(new Vector3(TemplateSizes.ReDirectorSize, height, TemplateSizes.ReDirectorSize)));
                    break;
                case LevelTemplates.CheckPoint:
                    checkpoints.Add(Standing(new Vector3(TemplateSizes.SpawnWidth, TemplateSizes.SpawnHeight, TemplateSizes.SpawnWidth)));
                    break;
                case LevelTemplates.TimedPlatform:
                    var length = a.Float("size", TemplateSizes.TimedPlatformSize);
                    var floor = LevelBox.Of(at, turn, Vector3.Zero, new Vector3(length, TemplateSizes.TimedPlatformThickness, TemplateSizes.TimedPlatformWidth));
                    var first = (a.Float("activeTime", TimedPlatformFigures.ActiveTime), a.Float("inActiveTime", TimedPlatformFigures.InactiveTime));
                    platforms.Add(new Platform(floor, new Timetable(a.Float("phaseTime", 0f), [first, .. a.Pairs("intervals")])));
                    break;
                case LevelTemplates.FlyingPlatform:
                    platforms.Add(new Platform(Flight(a, at, turn), null));
                    break;
                case LevelTemplates.Chain:
                    var links = a.Float("height", 1f) * TemplateSizes.ChainLinkHeight;
                    chains.Add(Standing(new Vector3(TemplateSizes.ChainVolume.X, links, TemplateSizes.ChainVolume.Y)));
                    break;
            }
        }
        return new LevelShapes(solids, platforms, chains, doors, keys, chestKeys, diamonds, corners, checkpoints);
    }

    // A flying platform's body wherever it flies: from where it stands along its right by up to
    // (stops - 1) stops.
    private static LevelBox Flight(TemplateArgs a, Vector3 at, Quaternion turn)
    {
        var body = new Vector3(TemplateSizes.FlyingPlatformLength, TemplateSizes.FlyingPlatformThickness, TemplateSizes.FlyingPlatformDepth);
        var middle = new Vector3(0, -body.Y / 2f, 0);
        var flight = MathF.Max(1f, a.Float("numSteps", 1f) - 1f) * a.Float("stepSize", FlyingPlatformFigures.StepSize);
        var right = Vector3.Transform(Vector3.UnitX, turn);
        return LevelBox.Of(at, turn, middle, body).Union(LevelBox.Of(at + (right * flight), turn, middle, body));
    }
}
