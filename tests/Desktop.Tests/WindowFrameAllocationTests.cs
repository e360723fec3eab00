using System.Diagnostics;
using System.Text.Json;

namespace Mumo.Desktop.Tests;

/// <summary>
/// Steady frames in the real window allocate no managed memory on the game's thread once warm,
/// but for a text that changes (the level clock, once a second) and what is done once, the first
/// time it is needed (a message handler looked up): no garbage builds up for the collector to
/// pause the game over. That holds while playing too, the run being recorded every step (spikes,
/// chains).
/// </summary>
public sealed class WindowFrameAllocationTests : IDisposable
{
    // Generous bound on waiting for the program; nothing here measures how long it takes.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(3);

    private const int Frames = 240;

    // Frames of game time per clock change, and the most a changed clock text allocates (a short string), bytes.
    private const int FramesPerSecond = 60;
    private const int ClockTextBytes = 64;

    // What first uses after the warm-up may allocate in all, bytes: far less than a few bytes a frame would.
    private const int FirstUseBytes = 1024;

    private readonly string _temp = Directory.CreateTempSubdirectory("mumo-frames-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [WindowTheory]
    [InlineData("StartScene", null)]
    [InlineData("StartScene", "levels")]
    [InlineData("StartScene", "skins")]
    [InlineData("Level002", "popup")]
    [InlineData("Level005", "pause")]
    [InlineData("Level008", "settings")]
    [InlineData("Level002", "play")]
    [InlineData("Level006", "play")]
    public void SteadyFrames_AllocateNothing_ButAChangedClock(string scene, string? screen)
    {
        List<string> args = ["screenshot", scene, "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-stats", "--server", "none", "--out", Path.Combine(_temp, "shot.png")];
        if (screen is not null)
        {
            args.AddRange(["--screen", screen]);
        }

        // Work done once can land after the warm-up in one run on a busy machine (25 KB in the two
        // frames of first uses, now and then); garbage made every frame shows in a second run too.
        var first = Measure(args);
        var outcome = first.Steady ? first : Measure(args);
        Assert.True(outcome.Steady, first.Said + "; again: " + outcome.Said);
    }

    private (bool Steady, string Said) Measure(IReadOnlyList<string> args)
    {
        var stats = JsonDocument.Parse(Run(args)).RootElement;
        var frames = stats.GetProperty("frames").GetInt32();
        var allocated = stats.GetProperty("allocatedBytes").GetInt64();
        var clockChanges = (frames / FramesPerSecond) + 1;
        Assert.True(frames > 0, "no frame was counted");
        return (allocated <= FirstUseBytes + (clockChanges * ClockTextBytes), $"{frames} frames allocated {allocated} bytes in {stats.GetProperty("allocatingFrames").GetInt32()} of them");
    }

    private string Run(IReadOnlyList<string> args)
    {
        var mumo = Path.Combine(AppContext.BaseDirectory, "mumo.dll");
        var start = WindowTheoryAttribute.HasDisplay
            ? new ProcessStartInfo(DotnetHost(), [mumo, .. args])
            : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", DotnetHost(), mumo, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["XDG_DATA_HOME"] = _temp;
        using var program = Process.Start(start)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var error = program.StandardError.ReadToEndAsync();
        Assert.True(program.WaitForExit(_patience), "the program did not end");
        Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}: {error.Result}");
        return output.Result.Trim().Split('\n')[^1];
    }

    // The program runs the way the tests themselves do: on the dotnet host.
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}

/// <summary>A test that draws in a real window: on the desktop, else under Xvfb; skipped, saying so, where neither is there.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!HasDisplay && !OnPath("xvfb-run"))
        {
            Skip = "needs a display or Xvfb to draw in (apt-get install xvfb xauth)";
        }
    }

    /// <summary>Whether a display server is there to open windows on.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, program)));
}
