using System.Globalization;
using System.Numerics;
using System.Text;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>What a mark on the route picture stands for.</summary>
internal enum RouteMark
{
    Start,
    Respawn,
    Death,
    Chest,
}

/// <summary>The route picture laid out: its size, each life's line and the marks, in picture units.</summary>
internal sealed record RouteFigure(float Width, float Height, IReadOnlyList<IReadOnlyList<Vector2>> Lines, IReadOnlyList<(RouteMark Mark, Vector2 At)> Marks);

/// <summary>
/// The ghost's route seen from the side: the route is unrolled along the distance run, so corners
/// along x and z read as one line, with height kept. Deaths are red crosses, respawns white rings,
/// the start green and the end at the chest gold. Drawn as an inline SVG for the page, and as a
/// PNG for link previews, which most fetchers want.
/// </summary>
internal static class RouteDrawing
{
    private const float Width = 800;
    private const float MinHeight = 160;
    private const float MaxHeight = 320;
    private const float Margin = 24;

    // Link previews show a 1.91:1 card: the figure laid out at 800 × 420, drawn at 1.5 times.
    private const float PreviewHeight = 420;
    private const float PreviewScale = 1.5f;

    /// <summary>The preview picture's size in pixels.</summary>
    public const int PreviewWidthPixels = (int)(Width * PreviewScale);

    /// <inheritdoc cref="PreviewWidthPixels"/>
    public const int PreviewHeightPixels = (int)(PreviewHeight * PreviewScale);

    /// <summary>Enough points for a smooth line at this size; a long run records thousands of steps.</summary>
    public const int MaxPointsPerLife = 400;

    /// <summary>The picture of <paramref name="lives"/> as SVG, as tall as the route needs within bounds; a plain sky when the run never shows the hero.</summary>
    public static string Svg(IReadOnlyList<ReplayLife> lives) => Svg(Lay(lives, height: null));

    /// <summary>The picture of <paramref name="lives"/> as a PNG of <see cref="PreviewWidthPixels"/> × <see cref="PreviewHeightPixels"/>.</summary>
    public static byte[] Png(IReadOnlyList<ReplayLife> lives) => RouteRaster.Draw(Lay(lives, PreviewHeight), PreviewScale);

    // The route fitted into the picture: its own height (within bounds) when none is given.
    private static RouteFigure Lay(IReadOnlyList<ReplayLife> lives, float? height)
    {
        var unrolled = Unroll(lives);
        var all = unrolled.SelectMany(l => l.Points).ToList();
        var (minD, maxD) = all.Count > 0 ? (all.Min(p => p.X), all.Max(p => p.X)) : (0f, 1f);
        var (minY, maxY) = all.Count > 0 ? (all.Min(p => p.Y), all.Max(p => p.Y)) : (0f, 1f);
        var scale = (Width - 2 * Margin) / Math.Max(1f, maxD - minD);
        var frame = height ?? Math.Clamp(((maxY - minY) * scale) + (2 * Margin), MinHeight, MaxHeight);
        scale = Math.Min(scale, (frame - 2 * Margin) / Math.Max(1f, maxY - minY));
        var left = (Width - ((maxD - minD) * scale)) / 2;
        var top = (frame - ((maxY - minY) * scale)) / 2;
        Vector2 ToPicture(Vector2 p) => new(left + ((p.X - minD) * scale), top + ((maxY - p.Y) * scale));

        var lines = unrolled.Select(l => (IReadOnlyList<Vector2>)l.Points.Select(ToPicture).ToList()).ToList();
        var marks = new List<(RouteMark, Vector2)>();
        for (var i = 0; i < unrolled.Count; i++)
        {
            marks.Add((i == 0 ? RouteMark.Start : RouteMark.Respawn, lines[i][0]));
            if (unrolled[i].Died)
            {
                marks.Add((RouteMark.Death, lines[i][^1]));
            }
            else if (i == unrolled.Count - 1)
            {
                marks.Add((RouteMark.Chest, lines[i][^1]));
            }
        }
        return new RouteFigure(Width, frame, lines, marks);
    }

    private static string Svg(RouteFigure figure)
    {
        var svg = new StringBuilder();
        svg.Append(CultureInfo.InvariantCulture, $"""<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {figure.Width:0} {figure.Height:0}" role="img" aria-labelledby="route-title">""");
        svg.Append("""<title id="route-title">The ghost's route, seen from the side</title>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<defs><linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{Hex(RouteColours.SkyTop)}"/><stop offset="1" stop-color="{Hex(RouteColours.SkyBottom)}"/></linearGradient></defs>""");
        svg.Append(CultureInfo.InvariantCulture, $"""<rect width="{figure.Width:0}" height="{figure.Height:0}" rx="16" fill="url(#sky)"/>""");
        foreach (var line in figure.Lines)
        {
            var points = string.Join(' ', line.Select(Format));
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline points="{points}" fill="none" stroke="{Hex(RouteColours.Outline)}" stroke-width="{RouteColours.OutlineWidth}" stroke-linejoin="round" stroke-linecap="round"/>""");
            svg.Append(CultureInfo.InvariantCulture, $"""<polyline points="{points}" fill="none" stroke="{Hex(RouteColours.Route)}" stroke-width="{RouteColours.RouteWidth}" stroke-linejoin="round" stroke-linecap="round"/>""");
        }
        foreach (var (mark, at) in figure.Marks)
        {
            svg.Append(mark switch
            {
                RouteMark.Start => Mark(at, $"""<circle r="{RouteColours.StartRadius}" fill="{Hex(RouteColours.Start)}" stroke="{Hex(RouteColours.Outline)}" stroke-width="3"/>""", "Start"),
                RouteMark.Respawn => Mark(at, $"""<circle r="{RouteColours.RespawnRadius}" fill="{Hex(RouteColours.Respawn)}" stroke="{Hex(RouteColours.Outline)}" stroke-width="3"/>""", "Respawn"),
                RouteMark.Death => Mark(at, $"""<path d="M-8,-8L8,8M8,-8L-8,8" stroke="{Hex(RouteColours.Outline)}" stroke-width="7" stroke-linecap="round"/><path d="M-8,-8L8,8M8,-8L-8,8" stroke="{Hex(RouteColours.Death)}" stroke-width="4" stroke-linecap="round"/>""", "Death"),
                _ => Mark(at, $"""<rect x="-9" y="-9" width="18" height="18" rx="3" fill="{Hex(RouteColours.Chest)}" stroke="{Hex(RouteColours.Outline)}" stroke-width="3"/>""", "Chest"),
            });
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

    private static string Hex(uint rgb) => string.Create(CultureInfo.InvariantCulture, $"#{rgb:X6}");
}

/// <summary>The route picture's colours (0xRRGGBB) and sizes, in picture units, shared by its SVG and its PNG.</summary>
internal static class RouteColours
{
    public const uint SkyTop = 0x8EC9F5;
    public const uint SkyBottom = 0xFDEBD0;
    public const uint Outline = 0x1B2A41;
    public const uint Route = 0x9FE6FF;
    public const uint Start = 0x43A047;
    public const uint Respawn = 0xFFFFFF;
    public const uint Death = 0xE53935;
    public const uint Chest = 0xFFC83D;
    public const float OutlineWidth = 7;
    public const float RouteWidth = 3.5f;
    public const float StartRadius = 9;
    public const float RespawnRadius = 8;
}
