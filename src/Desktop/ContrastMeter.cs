using Mumo.Engine;

namespace Mumo.Desktop;

/// <summary>A rectangle of a picture's pixels: from its top-left corner, rows running down.</summary>
internal readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>The part of the rectangle inside a picture of that size.</summary>
    public PixelRect Within(int width, int height)
    {
        var x0 = Math.Clamp(X, 0, width);
        var y0 = Math.Clamp(Y, 0, height);
        var x1 = Math.Clamp(X + Width, 0, width);
        var y1 = Math.Clamp(Y + Height, 0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The rectangle grown by <paramref name="by"/> pixels on every side (shrunk when negative).</summary>
    public PixelRect Grown(int by) => new(X - by, Y - by, Width + (2 * by), Height + (2 * by));
}

/// <summary>
/// Measures how well things stand out on screen, from the pixels of rendered frames: the
/// luminance ratio (1:1 to 21:1) between what is drawn and what lies around or behind it.
/// </summary>
internal static class ContrastMeter
{
    /// <summary>How near a pixel's colour must be to a text's own (sum of the three channels' differences) to count as the text.</summary>
    private const int FillTolerance = 60;

    /// <summary>How far from a glyph the pixels it is read against are taken, pixels.</summary>
    private const int RingDistance = 2;

    /// <summary>A channel must change by more than this for a pixel to belong to a thing shown or hidden.</summary>
    private const int ChangeThreshold = 12;

    /// <summary>How far inside an object's silhouette its edge band reaches, pixels.</summary>
    private const int BandWidth = 2;

    /// <summary>Fewer pixels than this of a thing, and it is taken as not found.</summary>
    private const int MinPixels = 12;

    /// <summary>The relative luminance of an sRGB colour given as bytes, 0 (black) to 1 (white).</summary>
    public static double Luminance(byte r, byte g, byte b) => (0.2126 * Linear(r)) + (0.7152 * Linear(g)) + (0.0722 * Linear(b));

    /// <summary>The contrast ratio of two luminances, 1 to 21.</summary>
    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    /// <summary>
    /// The contrast of a text drawn in <paramref name="fill"/> inside <paramref name="rect"/>: its
    /// glyphs' pixels against the pixels a couple of pixels outside them (its outline, its backing
    /// or the world behind it); NaN when the text is not found there.
    /// </summary>
    public static double Text(Image frame, PixelRect rect, Color fill)
    {
        var area = rect.Grown(RingDistance + 2).Within(frame.Width, frame.Height);
        var (fr, fg, fb) = (Byte(fill.R), Byte(fill.G), Byte(fill.B));
        var isFill = new bool[area.Width * area.Height];
        var fillLuminance = new List<double>();
        var inner = rect.Within(frame.Width, frame.Height);
        for (var y = inner.Y; y < inner.Y + inner.Height; y++)
        {
            for (var x = inner.X; x < inner.X + inner.Width; x++)
            {
                var i = ((y * frame.Width) + x) * 4;
                var px = frame.Rgba;
                if (Math.Abs(px[i] - fr) + Math.Abs(px[i + 1] - fg) + Math.Abs(px[i + 2] - fb) <= FillTolerance)
                {
                    isFill[((y - area.Y) * area.Width) + (x - area.X)] = true;
                    fillLuminance.Add(Luminance(px[i], px[i + 1], px[i + 2]));
                }
            }
        }
        var near = Dilate(isFill, area.Width, area.Height, RingDistance - 1);
        var reach = Dilate(isFill, area.Width, area.Height, RingDistance);
        var ringLuminance = new List<double>();
        for (var k = 0; k < isFill.Length; k++)
        {
            if (reach[k] && !near[k])
            {
                ringLuminance.Add(LuminanceAt(frame, area.X + (k % area.Width), area.Y + (k / area.Width)));
            }
        }
        return fillLuminance.Count < MinPixels || ringLuminance.Count < MinPixels ? double.NaN : Ratio(Median(fillLuminance), Median(ringLuminance));
    }

    /// <summary>
    /// The contrast of an object against what lies behind it, from a frame with it shown and one
    /// with it hidden: in a band along the inside of its silhouette (where its outline is), and in
    /// the band just inside that one, each pixel against the same pixel without it; the median of
    /// those ratios in the band that stands out more. With <paramref name="bare"/> (the frame with the
    /// whole thing the object belongs to hidden), only its edges against the world count. NaN when
    /// nothing of it shows in <paramref name="rect"/>.
    /// </summary>
    public static double Object(Image shown, Image hidden, PixelRect rect, Image? bare = null)
    {
        var area = rect.Within(shown.Width, shown.Height);
        var mask = new bool[area.Width * area.Height];
        for (var k = 0; k < mask.Length; k++)
        {
            var i = (((area.Y + (k / area.Width)) * shown.Width) + area.X + (k % area.Width)) * 4;
            mask[k] = Math.Abs(shown.Rgba[i] - hidden.Rgba[i]) > ChangeThreshold
                || Math.Abs(shown.Rgba[i + 1] - hidden.Rgba[i + 1]) > ChangeThreshold
                || Math.Abs(shown.Rgba[i + 2] - hidden.Rgba[i + 2]) > ChangeThreshold;
        }
        // What lies outside is what the rectangle's border reaches without crossing the object: a
        // part of it that happens to match the world behind (a pale symbol on the sky) stays its own.
        var outside = Reachable(mask, area.Width, area.Height);
        for (var k = 0; k < mask.Length; k++)
        {
            mask[k] = !outside[k];
            // Where the object meets the rest of its own thing (a leaf its door's frame), it meets no world.
            if (bare is not null && outside[k])
            {
                var i = (((area.Y + (k / area.Width)) * shown.Width) + area.X + (k % area.Width)) * 4;
                outside[k] = Math.Abs(bare.Rgba[i] - hidden.Rgba[i]) <= ChangeThreshold
                    && Math.Abs(bare.Rgba[i + 1] - hidden.Rgba[i + 1]) <= ChangeThreshold
                    && Math.Abs(bare.Rgba[i + 2] - hidden.Rgba[i + 2]) <= ChangeThreshold;
            }
        }
        // The outer band along the silhouette, and the one just inside it.
        var outer = Dilate(outside, area.Width, area.Height, BandWidth);
        var innerStart = Dilate(outside, area.Width, area.Height, (2 * BandWidth) - 1);
        var innerEnd = Dilate(outside, area.Width, area.Height, 3 * BandWidth);
        var outerRatios = new List<double>();
        var innerRatios = new List<double>();
        for (var k = 0; k < mask.Length; k++)
        {
            if (!mask[k])
            {
                continue;
            }
            var (x, y) = (area.X + (k % area.Width), area.Y + (k / area.Width));
            var band = outer[k] ? outerRatios : innerStart[k] && innerEnd[k] ? null : innerEnd[k] ? innerRatios : null;
            band?.Add(Ratio(LuminanceAt(shown, x, y), LuminanceAt(hidden, x, y)));
        }
        if (outerRatios.Count < MinPixels)
        {
            return double.NaN;
        }
        // An edge of two tones stands out wherever one of them does.
        return innerRatios.Count < MinPixels ? Median(outerRatios) : Math.Max(Median(outerRatios), Median(innerRatios));
    }

    /// <summary>The largest change of any channel between two frames inside <paramref name="rect"/>: 0 where nothing changed.</summary>
    public static int LargestChange(Image a, Image b, PixelRect rect)
    {
        var area = rect.Within(a.Width, a.Height);
        var largest = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                var i = ((y * a.Width) + x) * 4;
                for (var c = 0; c < 3; c++)
                {
                    largest = Math.Max(largest, Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]));
                }
            }
        }
        return largest;
    }

    /// <summary>The cells that are not set and can be reached from the border through cells that are not set.</summary>
    private static bool[] Reachable(bool[] set, int width, int height)
    {
        var reached = new bool[set.Length];
        var queue = new Queue<int>();
        for (var k = 0; k < set.Length; k++)
        {
            var (x, y) = (k % width, k / width);
            if (!set[k] && (x == 0 || y == 0 || x == width - 1 || y == height - 1))
            {
                reached[k] = true;
                queue.Enqueue(k);
            }
        }
        while (queue.TryDequeue(out var k))
        {
            var (x, y) = (k % width, k / width);
            foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
            {
                var n = (ny * width) + nx;
                if (nx >= 0 && ny >= 0 && nx < width && ny < height && !set[n] && !reached[n])
                {
                    reached[n] = true;
                    queue.Enqueue(n);
                }
            }
        }
        return reached;
    }

    private static double LuminanceAt(Image frame, int x, int y)
    {
        var i = ((y * frame.Width) + x) * 4;
        return Luminance(frame.Rgba[i], frame.Rgba[i + 1], frame.Rgba[i + 2]);
    }

    /// <summary>Every cell within <paramref name="by"/> cells (across or diagonally) of a set one.</summary>
    private static bool[] Dilate(bool[] set, int width, int height, int by)
    {
        var result = new bool[set.Length];
        for (var k = 0; k < set.Length; k++)
        {
            if (!set[k])
            {
                continue;
            }
            var (x, y) = (k % width, k / width);
            for (var dy = -by; dy <= by; dy++)
            {
                for (var dx = -by; dx <= by; dx++)
                {
                    var (nx, ny) = (x + dx, y + dy);
                    if (nx >= 0 && ny >= 0 && nx < width && ny < height)
                    {
                        result[(ny * width) + nx] = true;
                    }
                }
            }
        }
        return result;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Linear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
