using System.Numerics;
using Mumo.Engine;

namespace Sources.Content.Checks;

/// <summary>One straight stretch of the run: from <paramref name="Start"/> along <paramref name="Forward"/> (a unit x or z), <paramref name="Length"/> long (endless for the last), starting <paramref name="Before"/> units into the run.</summary>
public readonly record struct Lane(Vector3 Start, Vector3 Forward, float Length, float Before);

/// <summary>
/// The run of a level: from the spawn along its direction, and at each corner met ahead onto the
/// axis the corner turns the hero to. A place on the run is how far along it the hero reaches it;
/// the hero runs both ways on a lane, so everything at a smaller place is behind it and in reach.
/// </summary>
public sealed class LevelRun
{
    // How far across a lane a corner may stand and still be met, in units: within its volume.
    private const float CornerReach = TemplateSizes.ReDirectorSize / 2f;

    // How far across a lane a thing may stand and be on it, in units: half a lane's usual depth and the hero's width.
    private const float LaneReach = 4f + TemplateSizes.HeroRadius;

    private LevelRun(IReadOnlyList<Lane> lanes) => Lanes = lanes;

    /// <summary>The lanes in the order the hero runs them.</summary>
    public IReadOnlyList<Lane> Lanes { get; }

    /// <summary>The run from <paramref name="spawn"/> (its entry) through the corners of <paramref name="level"/>.</summary>
    public static LevelRun Of(LevelFile level, LevelEntry spawn)
    {
        var corners = level.Entries.Where(e => e.Template == LevelTemplates.ReDirector).Select(e => Args(level, e)).ToList();
        var spawnArgs = Args(level, spawn);
        var at = spawnArgs.Vector("pos", Vector3.Zero);
        var forward = Direction(spawnArgs.String("direction", "PositiveX"));
        var lanes = new List<Lane>();
        var before = 0f;
        var used = new bool[corners.Count];
        while (true)
        {
            // The nearest corner ahead on this lane that the run hasn't turned at.
            var next = -1;
            var nearest = float.PositiveInfinity;
            for (var i = 0; i < corners.Count; i++)
            {
                var offset = corners[i].Vector("pos", Vector3.Zero) - at;
                var along = Vector3.Dot(offset, forward);
                if (!used[i] && along > 0f && along < nearest && Across(offset, forward) <= CornerReach)
                {
                    (next, nearest) = (i, along);
                }
            }
            if (next < 0)
            {
                lanes.Add(new Lane(at, forward, float.PositiveInfinity, before));
                return new LevelRun(lanes);
            }
            used[next] = true;
            lanes.Add(new Lane(at, forward, nearest, before));
            before += nearest;
            var corner = corners[next];
            at += forward * nearest;
            // Off a lane along x the corner turns onto z, and the other way round.
            forward = forward.X != 0f
                ? new Vector3(0, 0, corner.Bool("negativeZ", false) ? -1 : 1)
                : new Vector3(corner.Bool("negativeX", false) ? -1 : 1, 0, 0);
        }
    }

    /// <summary>How far along the run the hero reaches <paramref name="point"/>, or null when it is on no lane. Before the spawn, the first lane's place is below 0.</summary>
    public float? PlaceOf(Vector3 point)
    {
        for (var i = 0; i < Lanes.Count; i++)
        {
            var lane = Lanes[i];
            var offset = point - lane.Start;
            var along = Vector3.Dot(offset, lane.Forward);
            var reach = i == 0 ? float.NegativeInfinity : -LaneReach;
            if (along >= reach && along <= lane.Length + LaneReach && Across(offset, lane.Forward) <= LaneReach)
            {
                return lane.Before + along;
            }
        }
        return null;
    }

    // The horizontal distance of an offset from the lane's line.
    private static float Across(Vector3 offset, Vector3 forward) =>
        MathF.Abs(forward.X != 0f ? offset.Z : offset.X);

    private static Vector3 Direction(string name) => name switch
    {
        "NegativeX" or "1" => -Vector3.UnitX,
        "PositiveZ" or "2" => Vector3.UnitZ,
        "NegativeZ" or "3" => -Vector3.UnitZ,
        _ => Vector3.UnitX,
    };

    private static TemplateArgs Args(LevelFile level, LevelEntry entry) => new(entry.Settings, level.Path + " line " + entry.Line);
}
