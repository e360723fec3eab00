/*
 * Checks contrast in two ways. The first class paints small pictures in memory with Picture and
 * Fill and gives them to ContrastMeter, so it needs no display. The second runs the program's
 * contrast command as a separate process and reads one JSON object per output line. That run is
 * slow and shared: _rows holds its result for the whole class, and the tests reach it through
 * Rows, which first skips the test when there is neither Xvfb nor a display and then filters by
 * mood.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Mumo.Desktop.Tests;

/// <summary>The pixels <c>mumo contrast</c> measures, on small pictures whose answer is known.</summary>
public class ContrastMeterTests
{
    private static readonly Color _gold = Color.FromHex("#FFC83D");
    private static readonly Color _sky = Color.FromHex("#FDEBD0");
    private static readonly Color _ink = Color.FromHex("#0B1220");

    /// <summary>
    /// By the WCAG formula gold on this sky is about 1.3:1 and gold on the ink about 12:1, so the
    /// ranges tell whether the meter measured the text against its outline or against the sky
    /// behind it.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0, 1.5)]
    [InlineData(3, 9.0, 21.0)]
    public void GoldText_OnThePaleSky_ReadsOnlyWithItsOutline(int outline, double atLeast, double atMost)
    {
        var frame = Picture(60, 40, _sky);
        // A thick glyph stroke, with an outline round it when asked.
        Fill(frame, 20 - outline, 10 - outline, 20 + (2 * outline), 20 + (2 * outline), _ink);
        // Painted after the ink, so it covers the middle. With an outline of 3 the ink spans x 17
        // to 42 and the gold 20 to 39, which leaves a ring three pixels wide; with 0 nothing of
        // the ink remains.
        Fill(frame, 20, 10, 20, 20, _gold);

        var ratio = ContrastMeter.Text(frame, new PixelRect(10, 5, 40, 30), _gold);

        Assert.InRange(ratio, atLeast, atMost);
    }

    [Fact]
    public void ObjectWithADarkEdge_StandsOutFromTheSky_AndWithoutItDoesNot()
    {
        var noon = Color.FromHex("#8EC9F5");
        // The same view without the object; the meter is given it beside the picture with the
        // object.
        var hidden = Picture(40, 40, noon);
        var plain = Picture(40, 40, noon);
        Fill(plain, 10, 10, 20, 20, Color.FromHex("#E53935"));
        var edged = Picture(40, 40, noon);
        Fill(edged, 10, 10, 20, 20, _ink);
        // The red leaves three pixels of ink on each side. By the WCAG formula red on this sky is
        // about 2.4:1 and ink about 10.5:1, so only the edge can lift the result above 10.
        Fill(edged, 13, 13, 14, 14, Color.FromHex("#E53935"));

        var rect = new PixelRect(0, 0, 40, 40);

        Assert.InRange(ContrastMeter.Object(plain, hidden, rect), 1.5, 3.0);
        Assert.True(ContrastMeter.Object(edged, hidden, rect) > 10.0);
    }

    [Fact]
    public void WorldShowingThroughAPanel_IsSeen()
    {
        var a = Picture(20, 20, _ink);
        var b = Picture(20, 20, _ink);
        // Only 4 of the 400 pixels differ, and only slightly. The largest change has to show them,
        // where an average would all but lose them.
        Fill(b, 5, 5, 2, 2, _ink.Lerp(Color.White, 0.1f));

        Assert.Equal(0, ContrastMeter.LargestChange(a, a, new PixelRect(0, 0, 20, 20)));
        Assert.True(ContrastMeter.LargestChange(a, b, new PixelRect(0, 0, 20, 20)) > 10);
    }

    private static Image Picture(int width, int height, Color color)
    {
        var image = new Image("test", width, height, new byte[width * height * 4]);
        Fill(image, 0, 0, width, height, color);
        return image;
    }

    /// <summary>
    /// Does no clipping, so the rectangle must lie inside the picture: an x past the right edge
    /// would paint into the next row, and an index past the array throws.
    /// </summary>
    private static void Fill(Image image, int x0, int y0, int width, int height, Color color)
    {
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                // Four bytes a pixel, row by row: in a picture 40 wide, (10, 10) starts at byte
                // 1640.
                var i = ((y * image.Width) + x) * 4;
                // Rounds because a channel such as 200 / 255 may come back just below 200, which a
                // plain cast would turn into 199.
                image.Rgba[i] = (byte)MathF.Round(color.R * 255f);
                image.Rgba[i + 1] = (byte)MathF.Round(color.G * 255f);
                image.Rgba[i + 2] = (byte)MathF.Round(color.B * 255f);
                image.Rgba[i + 3] = 255;
            }
        }
    }
}

/// <summary>
/// Rendered under Xvfb, every mood's texts over the world, keys, doors and panels hold what a
/// player needs to read them: texts 4.5:1 against their surround, keys and doors 3:1 against the
/// sky, the grass and the earth, and no world showing through an open menu.
/// </summary>
public class ContrastOverTheMoodsTests
{
    /// <summary>
    /// Static and lazy, because xunit makes a new instance for each case and the measuring should
    /// run once. A failed run is remembered too, so later cases report the same error without
    /// starting it again.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<(string Mood, string Item, string Against, double? Ratio)>> _rows = new(Measure);

    [SkippableTheory]
    [InlineData("Morning")]
    [InlineData("Noon")]
    [InlineData("Sunset")]
    [InlineData("Night")]
    public void TextsOverTheWorld_HoldFourAndAHalfToOne(string mood)
    {
        var texts = Rows(mood).Where(r => r.Against == "surround").ToList();

        // Pins the names as well as the numbers, since Assert.All passes on an empty list. A null
        // ratio fails the next check, as comparing null with >= gives false.
        Assert.Equal(["Check Point!", "hint", "ghost's tag"], texts.Select(r => r.Item));
        Assert.All(texts, r => Assert.True(r.Ratio >= 4.5, $"{r.Item} in the {mood}: {r.Ratio}:1"));
    }

    [SkippableTheory]
    [InlineData("Morning")]
    [InlineData("Noon")]
    [InlineData("Sunset")]
    [InlineData("Night")]
    public void KeysAndDoors_HoldThreeToOne_AgainstTheSkyAndTheGround(string mood)
    {
        var keys = Rows(mood).Where(r => r.Item.EndsWith(" key", StringComparison.Ordinal) || r.Item.EndsWith(" door", StringComparison.Ordinal)).ToList();

        // Six colours of each, against the sky, the grass and the earth.
        Assert.Equal(36, keys.Count);
        Assert.All(keys, r => Assert.True(r.Ratio >= 3.0, $"{r.Item} against the {r.Against} in the {mood}: {r.Ratio}:1"));
    }

    [SkippableTheory]
    [InlineData("Morning")]
    [InlineData("Noon")]
    [InlineData("Sunset")]
    [InlineData("Night")]
    public void OpenMenu_ShowsNothingOfTheWorldBehindIt(string mood)
    {
        var menu = Assert.Single(Rows(mood), r => r.Item == "in-game menu");

        // Here zero is the good answer, unlike the contrast rows, where higher is better; a null
        // ratio fails.
        Assert.Equal(0, menu.Ratio);
    }

    [SkippableFact]
    public void Title_VersionHoldsFourAndAHalfToOne_AndTheLevelGridHidesTheWorld()
    {
        var title = Rows("Title").ToList();

        var version = Assert.Single(title, r => r.Item == "version");
        Assert.True(version.Ratio >= 4.5, $"version: {version.Ratio}:1");
        Assert.Equal(0, Assert.Single(title, r => r.Item == "level grid").Ratio);
    }

    private static IEnumerable<(string Mood, string Item, string Against, double? Ratio)> Rows(string mood)
    {
        // Must come before _rows.Value, which would start the process. As this method is no
        // iterator, the skip happens at the call and not when the rows are first read.
        Skip.If(XvfbRun() is null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs Xvfb (apt-get install xvfb) or a display");
        return _rows.Value.Where(r => r.Mood == mood);
    }

    private static string? XvfbRun() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    /// <summary>Runs the program's own measuring command once, in a virtual display of its own.</summary>
    private static IReadOnlyList<(string, string, string, double?)> Measure()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "mumo.dll");
        // Xvfb is preferred even when a display is set. xvfb-run's -a picks a free display number
        // and -s passes the screen size to the server; without it the program uses the display
        // there is.
        var start = XvfbRun() is { } xvfb
            ? new ProcessStartInfo(xvfb) { ArgumentList = { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", program, "contrast" } }
            : new ProcessStartInfo("dotnet") { ArgumentList = { program, "contrast" } };
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Read alongside the output: if the error pipe filled up while only the output was being
        // read, both processes would wait for each other.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"mumo contrast exited {process.ExitCode}: {error.Result}");
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line =>
        {
            var row = JsonDocument.Parse(line).RootElement;
            // The ratio may be JSON null, on which GetDouble would throw, so null is carried on as
            // null.
            var ratio = row.GetProperty("ratio");
            return (row.GetProperty("mood").GetString()!, row.GetProperty("item").GetString()!, row.GetProperty("against").GetString()!,
                ratio.ValueKind == JsonValueKind.Null ? (double?)null : ratio.GetDouble());
        })];
    }
}
