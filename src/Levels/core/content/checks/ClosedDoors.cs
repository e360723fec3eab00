using System.Globalization;
using System.Numerics;

namespace Sources.Content.Checks;

/// <summary>
/// Whether a closed door holds, judged on the level's shapes: the run must pass through its bar,
/// the bar must stand on a floor (or the hero drops under it), and nothing the hero may stand on
/// near it (a block, a platform wherever it flies, the top of a chain) may lift a jump over its
/// gate. The same reckoning as the run check's, so the server can judge a level without playing it.
/// </summary>
internal static class ClosedDoors
{
    // The highest a jump lifts the hero's feet, in units.
    private static readonly float _jumpRise = HeroFigures.JumpSpeed * HeroFigures.JumpSpeed / (2f * MathF.Abs(Mumo.Engine.Physics.DefaultGravityY));

    // How far a jump carries the hero while it is up, in units: its run speed over the whole jump.
    private static readonly float _jumpReach = HeroFigures.Speed * 2f * HeroFigures.JumpSpeed / MathF.Abs(Mumo.Engine.Physics.DefaultGravityY);

    // Ground this much higher than a door's floor is left out, as scenery above the lane, in units.
    private const float LookAbove = 60f;

    // How near a floor's top a door's foot must stand, in units.
    private const float FloorBand = 0.6f;

    // Headroom for what the figures leave out (a longest frame's rise, the capsule's skin), in units.
    private const float Margin = 0.25f;

    public static LevelCheckResult Check(LevelFile level, LevelShapes shapes, LevelRun? run)
    {
        foreach (var door in shapes.Doors)
        {
            if (WayPast(shapes, door, run) is { } way)
            {
                return new LevelCheckResult(LevelChecks.DoorsHold, false, $"the {door.Color} door at {Place(Middle(door.Box) with { Y = door.Box.Min.Y })} is passable while closed: {way}", door.Line);
            }
        }
        return LevelCheckResult.Pass(LevelChecks.DoorsHold);
    }

    private static string? WayPast(LevelShapes shapes, DoorBar door, LevelRun? run)
    {
        var bar = door.Box;
        var middle = Middle(bar);
        // The hero runs across the bar's thin side.
        var alongX = bar.Max.X - bar.Min.X <= bar.Max.Z - bar.Min.Z;
        float Along(Vector3 v) => alongX ? v.X : v.Z;
        float Across(Vector3 v) => alongX ? v.Z : v.X;
        var floor = bar.Min.Y;
        var gateTop = floor + TemplateSizes.DoorGateHeight;
        if (run?.Lanes.FirstOrDefault(l => (l.Forward.X != 0f) == alongX && MathF.Abs(Across(l.Start) - Across(middle)) <= (Across(bar.Max) - Across(bar.Min)) / 2f + TemplateSizes.HeroRadius) is null && run is not null)
        {
            return "the run passes beside it";
        }
        var standsOnFloor = shapes.Solids.Any(s => !s.Gate && MathF.Abs(s.Box.Max.Y - floor) <= FloorBand && Holds(s.Box, middle));
        if (!standsOnFloor)
        {
            return "it stands on no floor, and the hero drops under it";
        }
        // Whatever the hero may stand on within a jump of the door: under the hero's line (its
        // capsule's width about the door's middle), since it runs along that line only.
        bool Near(LevelBox box) =>
            Across(box.Min) < Across(middle) + TemplateSizes.HeroRadius && Across(box.Max) > Across(middle) - TemplateSizes.HeroRadius
            && MathF.Max(0f, MathF.Max(Along(box.Min) - Along(middle), Along(middle) - Along(box.Max))) <= _jumpReach;
        var takeOffs = shapes.Solids.Where(s => !s.Gate).Select(s => (s.Name, s.Box))
            .Concat(shapes.Platforms.Select(p => ("a platform", p.Box)))
            .Concat(shapes.Chains.Select(c => ("a chain", c)));
        foreach (var (name, box) in takeOffs)
        {
            var top = box.Max.Y;
            if (Near(box) && top <= floor + LookAbove && top + _jumpRise + Margin > gateTop)
            {
                return string.Create(CultureInfo.InvariantCulture, $"a jump from {name} (its top at {top:0.#}) clears its gate (top at {gateTop:0.#})");
            }
        }
        return null;
    }

    private static bool Holds(LevelBox box, Vector3 point) =>
        point.X >= box.Min.X && point.X <= box.Max.X && point.Z >= box.Min.Z && point.Z <= box.Max.Z;

    private static Vector3 Middle(LevelBox box) => (box.Min + box.Max) / 2f;

    private static string Place(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#},{p.Z:0.#}");
}
