/*
 * Turns a RouteFigure into PNG bytes without a graphics library. Draw is the way in: it paints the
 * sky, then the lines, then the marks, each over what is already there, and hands the finished
 * pixels to PngFile. Callers give positions and sizes in picture units; the shape methods multiply
 * them by the scale, work out how much of each pixel a shape covers, and Put blends the colour in
 * by that amount. Strokes also share a coverage buffer that has to be all zero before each one
 * starts.
 */
using System.Numerics;

namespace Mumo.Server;

/// <summary>
/// Draws a laid-out route picture into pixels, smoothed at the edges: a vertical sky, the lines as
/// round-jointed strokes and the marks as discs, crosses and a rounded box, as the SVG draws them.
/// </summary>
internal sealed class RouteRaster
{
    private readonly int _width;
    private readonly int _height;
    private readonly float _scale;
    /// <summary>
    /// Three bytes per pixel, red first, rows from the top: pixel i starts at byte 3 * i.
    /// </summary>
    private readonly byte[] _rgb;
    /// <summary>
    /// Coverage of the stroke being drawn, one value per pixel; Stroke sets back to zero what it
    /// touched.
    /// </summary>
    private readonly float[] _cover;

    private RouteRaster(int width, int height, float scale)
    {
        (_width, _height, _scale) = (width, height, scale);
        _rgb = new byte[width * height * 3];
        _cover = new float[width * height];
    }

    /// <summary><paramref name="figure"/> drawn at <paramref name="scale"/> pixels per picture unit, as a PNG file.</summary>
    public static byte[] Draw(RouteFigure figure, float scale)
    {
        var raster = new RouteRaster((int)MathF.Round(figure.Width * scale), (int)MathF.Round(figure.Height * scale), scale);
        raster.Sky();
        foreach (var line in figure.Lines)
        {
            // The wider outline goes first, so (7 - 3.5) / 2 = 1.75 units of it stay visible on
            // each side of the route.
            raster.Stroke(line, RouteColours.OutlineWidth, RouteColours.Outline);
            raster.Stroke(line, RouteColours.RouteWidth, RouteColours.Route);
        }
        foreach (var (mark, at) in figure.Marks)
        {
            raster.Mark(mark, at);
        }
        return PngFile.Rgb(raster._width, raster._height, raster._rgb);
    }

    private void Sky()
    {
        for (var y = 0; y < _height; y++)
        {
            var colour = Mix(RouteColours.SkyTop, RouteColours.SkyBottom, (y + 0.5f) / _height);
            var row = _rgb.AsSpan(y * _width * 3, _width * 3);
            row[0] = (byte)(colour >> 16);
            row[1] = (byte)(colour >> 8);
            row[2] = (byte)colour;
            // Copies the filled start of the row onto the rest, doubling each time: for 1200
            // pixels 3, 6, 12 and so on up to 3072 bytes, then only the 528 left of 3600.
            for (var filled = 3; filled < row.Length; filled *= 2)
            {
                row[..Math.Min(filled, row.Length - filled)].CopyTo(row[filled..]);
            }
        }
    }

    // A stroke's width as the SVG's stroke-width (a border on each side of the centre is half of it).
    private void Mark(RouteMark mark, Vector2 at)
    {
        const float Border = 1.5f;
        switch (mark)
        {
            case RouteMark.Start:
                Disc(at, RouteColours.StartRadius + Border, RouteColours.Outline);
                Disc(at, RouteColours.StartRadius - Border, RouteColours.Start);
                break;
            case RouteMark.Respawn:
                Disc(at, RouteColours.RespawnRadius + Border, RouteColours.Outline);
                Disc(at, RouteColours.RespawnRadius - Border, RouteColours.Respawn);
                break;
            case RouteMark.Death:
                // Both outline bars come before both red ones, otherwise the second bar's outline
                // would cut through the first red bar.
                foreach (var (width, colour) in new[] { (7f, RouteColours.Outline), (4f, RouteColours.Death) })
                {
                    Stroke([at + new Vector2(-8, -8), at + new Vector2(8, 8)], width, colour);
                    Stroke([at + new Vector2(8, -8), at + new Vector2(-8, 8)], width, colour);
                }
                break;
            default:
                // Half-side and corner radius change by the same border, so both boxes round their
                // corners about the same points, 6 units from the centre on each axis.
                Box(at, 9 + Border, 3 + Border, RouteColours.Outline);
                Box(at, 9 - Border, 3 - Border, RouteColours.Chest);
                break;
        }
    }

    // The polyline as one shape: each pixel covered as much as its nearest segment covers it, so
    // joints are never painted twice.
    private void Stroke(IReadOnlyList<Vector2> line, float width, uint colour)
    {
        var radius = width / 2 * _scale;
        // Starts as an inside-out box, so a line without points paints nothing.
        var (left, top, right, bottom) = (_width, _height, -1, -1);
        for (var i = 0; i < line.Count; i++)
        {
            var a = line[i] * _scale;
            // The last point is paired with itself, which lets a line of a single point still draw
            // a dot.
            var b = line[Math.Min(i + 1, line.Count - 1)] * _scale;
            var along = b - a;
            // Two equal points have length zero; the floor avoids 0 / 0, which would spread NaN
            // into the coverage.
            var length = Math.Max(along.LengthSquared(), 1e-6f);
            var (x0, y0, x1, y1) = Bounds(Vector2.Min(a, b), Vector2.Max(a, b), radius + 1);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Where on the segment the nearest point lies, 0 at a and 1 at b; the clamp is
                    // what rounds ends and joints.
                    var t = Math.Clamp(Vector2.Dot(p - a, along) / length, 0, 1);
                    // Half covered right on the edge, fading over one pixel: with a radius of
                    // 5.25, a pixel centre 5 away gets 0.75.
                    var cover = Math.Clamp(radius - Vector2.Distance(p, a + (t * along)) + 0.5f, 0, 1);
                    ref var kept = ref _cover[(y * _width) + x];
                    kept = Math.Max(kept, cover);
                }
            }
            (left, top, right, bottom) = (Math.Min(left, x0), Math.Min(top, y0), Math.Max(right, x1), Math.Max(bottom, y1));
        }
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                var i = (y * _width) + x;
                Put(i, colour, _cover[i]);
                _cover[i] = 0;
            }
        }
    }

    private void Disc(Vector2 centre, float radius, uint colour) =>
        Fill(centre, radius, colour, p => Vector2.Distance(p, centre * _scale) - (radius * _scale));

    // A square of half-side halfSize with corners rounded by cornerRadius, centred on centre.
    private void Box(Vector2 centre, float halfSize, float cornerRadius, uint colour) =>
        Fill(centre, halfSize * MathF.Sqrt(2), colour, p =>
        {
            var inner = (halfSize - cornerRadius) * _scale;
            var q = Vector2.Abs(p - (centre * _scale)) - new Vector2(inner);
            // Distance to the square shrunk by the corner radius, less that radius: outside it the
            // first term counts, inside it the negative second one.
            return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - (cornerRadius * _scale);
        });

    // Paints every pixel by how far inside the shape its centre is (a negative distance is inside).
    private void Fill(Vector2 centre, float reach, uint colour, Func<Vector2, float> distance)
    {
        var (x0, y0, x1, y1) = Bounds(centre * _scale, centre * _scale, (reach * _scale) + 1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                Put((y * _width) + x, colour, Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0, 1));
            }
        }
    }

    /// <summary>
    /// Inclusive pixel ranges clipped to the picture, so indexes stay valid; a shape wholly outside
    /// gets an end before its start and its loops don't run.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Bounds(Vector2 min, Vector2 max, float grow) => (
        Math.Max(0, (int)MathF.Floor(min.X - grow)), Math.Max(0, (int)MathF.Floor(min.Y - grow)),
        Math.Min(_width - 1, (int)MathF.Ceiling(max.X + grow)), Math.Min(_height - 1, (int)MathF.Ceiling(max.Y + grow)));

    private void Put(int pixel, uint colour, float amount)
    {
        if (amount <= 0)
        {
            return;
        }
        var at = pixel * 3;
        for (var channel = 0; channel < 3; channel++)
        {
            var value = (int)((colour >> (16 - (8 * channel))) & 0xFF);
            // Moves the old value towards the new by amount: 100 towards 200 at 0.25 gives 125.
            _rgb[at + channel] = (byte)MathF.Round(_rgb[at + channel] + ((value - _rgb[at + channel]) * amount));
        }
    }

    private static uint Mix(uint from, uint to, float t)
    {
        uint mixed = 0;
        for (var shift = 16; shift >= 0; shift -= 8)
        {
            var a = (from >> shift) & 0xFF;
            var b = (to >> shift) & 0xFF;
            // The cast to float matters: blue falls from 245 to 208 down the sky, and the unsigned
            // difference would wrap instead of giving -37.
            mixed |= (uint)MathF.Round(a + ((b - (float)a) * t)) << shift;
        }
        return mixed;
    }
}
