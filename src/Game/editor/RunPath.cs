using System.Numerics;
using Sources.Content;
using Sources.Entities.Mumo;

namespace Sources.Editor;

/// <summary>One straight run of the hero's line: from where it starts, the way it runs, to where it turns or ends.</summary>
public readonly record struct RunLeg(Vector3 From, Vector3 To, DirectionMapping Direction);

/// <summary>
/// The hero's line through a level as the game turns it: from the spawn along its direction, onto
/// the other axis at every corner whose volume the line runs through, as far as the last corner
/// and a little beyond.
/// </summary>
public static class RunPath
{
    /// <summary>How far the line is drawn past its last corner, units.</summary>
    public const float Beyond = 40f;

    /// <summary>A level turning more often than this goes round in circles; the line stops there.</summary>
    private const int MostLegs = 64;

    /// <summary>The legs of the run of <paramref name="lines"/>, none when the level has no spawn.</summary>
    public static List<RunLeg> Of(IEnumerable<LevelLine> lines)
    {
        var all = lines.Where(l => l.IsObject).ToList();
        var legs = new List<RunLeg>();
        var spawn = all.FirstOrDefault(l => l.Template == LevelTemplates.SpawnPoint);
        if (spawn is null)
        {
            return legs;
        }
        var corners = all.Where(l => l.Template == LevelTemplates.ReDirector).Select(c => (Line: c, At: LevelPlace.Position(c))).ToList();
        var at = LevelPlace.Position(spawn);
        var direction = DirectionOf(spawn);
        var used = new HashSet<LevelLine>();
        while (legs.Count < MostLegs)
        {
            var axis = Axis(direction);
            var next = corners
                .Where(c => !used.Contains(c.Line) && OnLine(at, c.At, axis) && Vector3.Dot(c.At - at, axis) > 0f)
                .OrderBy(c => Vector3.Dot(c.At - at, axis))
                .Cast<(LevelLine Line, Vector3 At)?>()
                .FirstOrDefault();
            if (next is not { } corner)
            {
                legs.Add(new RunLeg(at, at + (axis * Beyond), direction));
                break;
            }
            // The hero turns at the corner's middle, onto the line through it.
            var turn = Along(at, corner.At, axis);
            legs.Add(new RunLeg(at, turn, direction));
            used.Add(corner.Line);
            direction = Turned(direction, corner.Line);
            at = turn;
        }
        return legs;
    }

    /// <summary>The world direction the hero runs in along <paramref name="direction"/>.</summary>
    public static Vector3 Axis(DirectionMapping direction) => direction switch
    {
        DirectionMapping.PositiveX => Vector3.UnitX,
        DirectionMapping.NegativeX => -Vector3.UnitX,
        DirectionMapping.PositiveZ => Vector3.UnitZ,
        _ => -Vector3.UnitZ,
    };

    /// <summary>True for a run along x.</summary>
    public static bool AlongX(DirectionMapping direction) => direction is DirectionMapping.PositiveX or DirectionMapping.NegativeX;

    private static DirectionMapping DirectionOf(LevelLine spawn) =>
        Enum.TryParse<DirectionMapping>(spawn.Get("direction"), out var d) ? d : DirectionMapping.PositiveX;

    private static DirectionMapping Turned(DirectionMapping direction, LevelLine corner) => AlongX(direction)
        ? (corner.Get("negativeZ") == "true" ? DirectionMapping.NegativeZ : DirectionMapping.PositiveZ)
        : (corner.Get("negativeX") == "true" ? DirectionMapping.NegativeX : DirectionMapping.PositiveX);

    /// <summary>True when the line through <paramref name="from"/> along <paramref name="axis"/> crosses the corner's volume.</summary>
    private static bool OnLine(Vector3 from, Vector3 corner, Vector3 axis)
    {
        var across = axis.X != 0f ? MathF.Abs(corner.Z - from.Z) : MathF.Abs(corner.X - from.X);
        return across <= TemplateSizes.ReDirectorSize / 2f;
    }

    /// <summary>The point of the line abreast of the corner's middle, at the corner's height.</summary>
    private static Vector3 Along(Vector3 from, Vector3 corner, Vector3 axis) =>
        axis.X != 0f ? new Vector3(corner.X, corner.Y, from.Z) : new Vector3(from.X, corner.Y, corner.Z);
}
