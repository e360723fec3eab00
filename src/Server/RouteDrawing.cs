using System.Globalization;
using System.Numerics;
using System.Text;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// The ghost's route as an inline SVG picture, seen from the side: the route is unrolled along the
/// distance run, so corners along x and z read as one line, with height kept. Deaths are red
/// crosses, respawns white rings, the start green and the end at the chest gold.
/// </summary>
internal static class RouteDrawing
{
    private const float Width = 800;
    private const float MinHeight = 160;
    private const float MaxHeight = 320;
    private const float Margin = 24;

    /// <summary>Enough points for a smooth line at this size; a long run records thousands of steps.</summary>
    public const int MaxPointsPerLife = 400;

    /// <summary>The picture of <paramref name="lives"/>; a plain sky when the run never shows the hero.</summary>
    public static string Svg(IReadOnlyList<ReplayLife> lives)
    {
        var unrolled = Unroll(lives);
        var all = unrolled.SelectMany(l => l.Points).ToList();
        var (minD, maxD) = all.Count > 0 ? (all.Min(p => p.X), all.Max(p => p.X)) : (0f, 1f);
        var (minY, maxY) = all.Count > 0 ? (all.Min(p => p.Y), all.Max(p => p.Y)) : (0f, 1f);
        var scale = (Width - 2 * Margin) / Math.Max(1f, maxD - minD);
        var height = Math.Clamp(((maxY - minY) * scale) + (2 * Margin), MinHeight, MaxHeight);
        scale = Math.Min(scale, (height - 2 * Margin) / Math.Max(1f, maxY - minY));
        var left = (Width - ((maxD - minD) * scale)) / 2;
        var top = (height - ((maxY - minY) * scale)) / 2;
        Vector2 ToPicture(Vector2 p) => new(left + ((p.X - minD) * scale), top + ((maxY - p.Y) * scale));

        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {Width:0} {height:0}" role="img" aria-labelledby="route-title">""");
        svg.Append("""<title id="route-title">The ghost's route, seen from the side</title>""");
        svg.Append("""<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#8EC9F5"/><stop offset="1" stop-color="#FDEBD0"/></linearGradient></defs>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<rect width="{Width:0}" height="{height:0}" rx="16" fill="url(#sky)"/>""");
        foreach (var life in unrolled)
        {
            var points = string.Join(' ', life.Points.Select(p => Format(ToPicture(p))));
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline points="{points}" fill="none" stroke="#1B2A41" stroke-width="7" stroke-linejoin="round" stroke-linecap="round"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline points="{points}" fill="none" stroke="#9FE6FF" stroke-width="3.5" stroke-linejoin="round" stroke-linecap="round"/>""");
        }
        for (var i = 0; i < unrolled.Count; i++)
        {
            var life = unrolled[i];
            var first = ToPicture(life.Points[0]);
            var last = ToPicture(life.Points[^1]);
            svg.Append(i == 0
                ? Mark(first, """<circle r="9" fill="#43A047" stroke="#1B2A41" stroke-width="3"/>""", "Start")
                : Mark(first, """<circle r="8" fill="#FFFFFF" stroke="#1B2A41" stroke-width="3"/>""", "Respawn"));
            if (life.Died)
            {
                svg.Append(Mark(last, """<path d="M-8,-8L8,8M8,-8L-8,8" stroke="#1B2A41" stroke-width="7" stroke-linecap="round"/><path d="M-8,-8L8,8M8,-8L-8,8" stroke="#E53935" stroke-width="4" stroke-linecap="round"/>""", "Death"));
            }
            else if (i == unrolled.Count - 1)
            {
                svg.Append(Mark(last, """<rect x="-9" y="-9" width="18" height="18" rx="3" fill="#FFC83D" stroke="#1B2A41" stroke-width="3"/>""", "Chest"));
            }
        }
        svg.Append("</svg>");
        return svg.ToString();
    }

    // Each life's points as (distance along the route, height). A respawn starts where the route
    // earlier passed closest to it, so a second try overlays the first.
    private static List<(List<Vector2> Points, bool Died)> Unroll(IReadOnlyList<ReplayLife> lives)
    {
        var seen = new List<(Vector3 At, float Distance)>();
        var unrolled = new List<(List<Vector2>, bool)>();
        foreach (var life in lives)
        {
            var finite = life.Points.Where(IsFinite).ToList();
            if (finite.Count == 0)
            {
                continue;
            }
            var distance = seen.Count == 0 ? 0f : seen.MinBy(s => Vector3.DistanceSquared(s.At, finite[0])).Distance;
            var points = new List<Vector2>(Math.Min(finite.Count, MaxPointsPerLife + 1));
            var step = Math.Max(1, (finite.Count + MaxPointsPerLife - 1) / MaxPointsPerLife);
            for (var i = 0; i < finite.Count; i++)
            {
                if (i > 0)
                {
                    var move = finite[i] - finite[i - 1];
                    distance += MathF.Sqrt((move.X * move.X) + (move.Z * move.Z));
                }
                if (!float.IsFinite(distance))
                {
                    break;
                }
                seen.Add((finite[i], distance));
                if (i % step == 0 || i == finite.Count - 1)
                {
                    points.Add(new Vector2(distance, finite[i].Y));
                }
            }
            unrolled.Add((points, life.Died));
        }
        return unrolled;
    }

    private static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    private static string Mark(Vector2 at, string shape, string title) =>
        string.Create(CultureInfo.InvariantCulture, $"""<g transform="translate({Format(at)})"><title>{title}</title>{shape}</g>""");

    private static string Format(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.#},{p.Y:0.#}");
}
