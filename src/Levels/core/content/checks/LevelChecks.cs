using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Mumo.Engine;

namespace Sources.Content.Checks;

/// <summary>One check of a level before it is shared: passed, or why not and at which line of its file.</summary>
public sealed record LevelCheckResult(string Check, bool Passed, string Reason, int? Line)
{
    /// <summary>What a passed check says.</summary>
    public const string Ok = "ok";

    public static LevelCheckResult Pass(string check) => new(check, true, Ok, null);

    public override string ToString() => Check + ": " + (Line is { } line ? string.Create(CultureInfo.InvariantCulture, $"line {line}: {Reason}") : Reason);
}

/// <summary>
/// What a level must be before players may race it: readable, one spawn, one chest and its key,
/// every door's key before the door on the run, everything inside the world, and no door a
/// hero gets past while it is closed. The editor, the server and the commands run these same checks.
/// </summary>
public static partial class LevelChecks
{
    public const string Reads = "the file reads";
    public const string OneSpawn = "one spawn";
    public const string OneChest = "one chest and its key";
    public const string KeysBeforeDoors = "every key before its door";
    public const string InsideTheWorld = "everything inside the world";
    public const string DoorsHold = "no door passable while closed";

    /// <summary>How far from the world's middle anything may stand, on each axis, in units.</summary>
    public const float WorldExtent = 1000f;

    /// <summary>Every check of a level file's text, in order; a file that doesn't read gets that one result.</summary>
    public static IReadOnlyList<LevelCheckResult> Run(string path, string text)
    {
        try
        {
            var level = LevelFile.Parse(path, text);
            if (level.Entries.FirstOrDefault(e => !LevelFileTemplates.All.Contains(e.Template)) is { } stranger)
            {
                return [new LevelCheckResult(Reads, false, $"'{stranger.Template}' is nothing a level may hold", stranger.Line)];
            }
            // Every value the checks read must read; the shapes read them all.
            LevelShapes.Read(level);
            return Run(level);
        }
        catch (ContentException e)
        {
            return [Unreadable(e)];
        }
    }

    /// <summary>The failed <see cref="Reads"/> of a file the reader refused, with the line it named.</summary>
    public static LevelCheckResult Unreadable(ContentException e) => new(Reads, false, WithoutPlace(e.Message), LineOf(e.Message));

    /// <summary>Every check of a parsed level, in order.</summary>
    public static IReadOnlyList<LevelCheckResult> Run(LevelFile level)
    {
        var spawns = Of(level, LevelTemplates.SpawnPoint);
        LevelRun? run = spawns.Count == 1 ? LevelRun.Of(level, spawns[0]) : null;
        return
        [
            LevelCheckResult.Pass(Reads),
            One(OneSpawn, spawns, "spawn"),
            Chest(level),
            Keys(level, run),
            Inside(level),
            ClosedDoors.Check(level, LevelShapes.Read(level), run),
        ];
    }

    private static LevelCheckResult One(string check, List<LevelEntry> found, string what) => found.Count switch
    {
        0 => new LevelCheckResult(check, false, $"the level has no {what}", null),
        1 => LevelCheckResult.Pass(check),
        _ => new LevelCheckResult(check, false, $"a second {what}", found[1].Line),
    };

    private static LevelCheckResult Chest(LevelFile level)
    {
        var chest = One(OneChest, Of(level, LevelTemplates.Chest), "chest");
        return chest.Passed ? One(OneChest, Of(level, LevelTemplates.ChestKey), "chest key") : chest;
    }

    // The hero can run back along the run for a key behind it, so a key counts for every door
    // after it; the n-th door of a colour needs n keys of that colour before it, one a door.
    private static LevelCheckResult Keys(LevelFile level, LevelRun? run)
    {
        if (run is null)
        {
            return new LevelCheckResult(KeysBeforeDoors, false, "there is no run without one spawn", null);
        }
        var keys = new List<(string Color, float Place)>();
        foreach (var key in Of(level, LevelTemplates.Key))
        {
            if (run.PlaceOf(Position(level, key)) is { } place)
            {
                keys.Add((Color(level, key), place));
            }
        }
        var doors = new List<(LevelEntry Entry, string Color, float Place)>();
        foreach (var door in Of(level, LevelTemplates.Door))
        {
            if (run.PlaceOf(Position(level, door)) is not { } place)
            {
                return new LevelCheckResult(KeysBeforeDoors, false, $"the {Color(level, door)} door is not on the run", door.Line);
            }
            doors.Add((door, Color(level, door), place));
        }
        foreach (var (door, color, place) in doors.OrderBy(d => d.Place))
        {
            var before = keys.Count(k => k.Place < place && Same(k.Color, color));
            var opened = doors.Count(d => d.Place <= place && Same(d.Color, color));
            if (before < opened)
            {
                return new LevelCheckResult(KeysBeforeDoors, false, $"the {color} door has no {color} key of its own before it on the run", door.Line);
            }
        }
        var chests = Of(level, LevelTemplates.Chest);
        var chestKeys = Of(level, LevelTemplates.ChestKey);
        if (chests.Count == 1 && chestKeys.Count == 1)
        {
            var chest = run.PlaceOf(Position(level, chests[0]));
            var chestKey = run.PlaceOf(Position(level, chestKeys[0]));
            if (chest is null)
            {
                return new LevelCheckResult(KeysBeforeDoors, false, "the chest is not on the run", chests[0].Line);
            }
            if (chestKey is null || chestKey >= chest)
            {
                return new LevelCheckResult(KeysBeforeDoors, false, "the chest key is not before the chest on the run", chestKeys[0].Line);
            }
        }
        return LevelCheckResult.Pass(KeysBeforeDoors);
    }

    private static LevelCheckResult Inside(LevelFile level)
    {
        foreach (var entry in level.Entries)
        {
            var at = Position(level, entry);
            if (!(MathF.Abs(at.X) <= WorldExtent && MathF.Abs(at.Y) <= WorldExtent && MathF.Abs(at.Z) <= WorldExtent))
            {
                return new LevelCheckResult(InsideTheWorld, false, string.Create(CultureInfo.InvariantCulture, $"{entry.Template} stands outside the world ({WorldExtent:0} units from its middle)"), entry.Line);
            }
        }
        return LevelCheckResult.Pass(InsideTheWorld);
    }

    private static List<LevelEntry> Of(LevelFile level, string template) => [.. level.Entries.Where(e => e.Template == template)];

    private static Vector3 Position(LevelFile level, LevelEntry entry) => new TemplateArgs(entry.Settings, level.Path + " line " + entry.Line).Vector("pos", Vector3.Zero);

    private static string Color(LevelFile level, LevelEntry entry) => new TemplateArgs(entry.Settings, level.Path + " line " + entry.Line).String("color", LevelShapes.DefaultKeyColor);

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private static int? LineOf(string message) =>
        LinePattern().Match(message) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    // The reader names the file and the line before its reason; the result keeps the line apart.
    private static string WithoutPlace(string message) => LinePattern().Match(message) is { Success: true } m ? message[(m.Index + m.Length)..].TrimStart() : message;

    [GeneratedRegex(@" line (\d+):")]
    private static partial Regex LinePattern();
}
