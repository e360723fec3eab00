using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Mumo.Desktop.Tests;

/// <summary>
/// Steady frames of every screen in the real window allocate no managed memory on the game's
/// thread once warm: no garbage builds up for the collector to pause the game over. A changing
/// text (the level clock, once a second) makes none either: its texts are made beforehand.
/// </summary>
public sealed class WindowFrameAllocationTests : IDisposable
{
    private readonly WindowFrames _frames = new();

    public void Dispose() => _frames.Dispose();

    [WindowTheory]
    [InlineData("StartScene", null, null)]
    [InlineData("StartScene", "start", null)]
    [InlineData("StartScene", "levels", null)]
    [InlineData("StartScene", "players-levels", null)]
    [InlineData("StartScene", "name", null)]
    [InlineData("StartScene", "credits", null)]
    [InlineData("StartScene", "records", null)]
    [InlineData("StartScene", "skins", null)]
    [InlineData("StartScene", "settings", null)]
    [InlineData("StartScene", "start", "editor")]
    [InlineData("Level002", "loading", null)]
    [InlineData("Level002", "popup", null)]
    [InlineData("Level002", "race", null)]
    [InlineData("Level005", "pause", null)]
    [InlineData("Level008", "settings", null)]
    [InlineData("Level002", "keys", null)]
    [InlineData("Level002", "keys-listen", null)]
    [InlineData("Level002", "assists", null)]
    [InlineData("Level002", "display", null)]
    [InlineData("Level002", "skins", null)]
    [InlineData("Level002", "cheats", null)]
    [InlineData("Level002", "failed", null)]
    [InlineData("Level000", "result", null)]
    [InlineData("Level000", "result-multi", null)]
    public void SteadyScreen_AllocatesNothing(string scene, string? screen, string? profile)
    {
        List<string> args = screen is null ? [] : ["--screen", screen];
        if (profile is not null)
        {
            args.AddRange(["--profile", profile]);
        }
        _frames.AssertWithin(scene, args, budget: 0, why: "nothing");
    }

    [WindowFact]
    public void WatchedRun_AllocatesOnlyTheObjectsItsRunMade()
    {
        // Watched at double speed, the run makes 7 objects in the timed frames (about 12.4 KB each,
        // built from their view templates), and its hero puts on its skin once (about 6.5 KB).
        const int madeObjects = 7;
        var run = Path.Combine(_frames.Temp, "Level000.mumo");
        _frames.Mumo(["play", "Level000", "--inputs", Path.Combine(AppContext.BaseDirectory, "Level000.inputs"), "--server", "none", "--replay-out", run]);
        _frames.AssertWithin("Level000", ["--screen", "watch", "--ghost", run], budget: (madeObjects * 13 * 1024) + (8 * 1024), why: "the objects the run made and its hero's skin");
    }

    [WindowFact]
    public void PhoneStartMenu_AllocatesOnlyForItsAds()
    {
        // The placeholder ad network gets ready after a second and loads its first ad two seconds
        // later, once a launch, as a real one would.
        _frames.AssertWithin("StartScene", ["--screen", "start", "--profile", "phone"], budget: 6 * 1024, why: "the ad network's start and first ad");
    }
}

/// <summary>
/// Playing every level the game ships, steady frames allocate nothing but what the level's own
/// pieces make as they play: a cannon builds a new fire ball from its template at every shot,
/// and a platform switched back on gets a new physics body. Those come from code every level's
/// version is hashed from (changing it would make every stored run one of an older version), so
/// each level's budget below is what they make in the timed frames, named with its cause.
/// </summary>
public sealed class PlayingFrameAllocationTests : IDisposable
{
    // What one cannon shot makes: the fire ball's objects, components, mesh and physics body (about
    // 4.8 KB), and as it goes out its collider switched off and its puff.
    private const int ShotBytes = 5 * 1024;

    // What one platform switched back on makes: a new physics body and shape (about 350 to 650 bytes).
    private const int SwitchBytes = 700;

    // What a level's pieces make once, the first time: their particles' room, borrowed before any
    // was given back, and the first fire ball removed.
    private const int FirstTimeBytes = 16 * 1024;

    private readonly WindowFrames _frames = new();

    public void Dispose() => _frames.Dispose();

    /// <summary>Shots and platform switches counted in each level's timed frames (the game is deterministic at a fixed frame time).</summary>
    [WindowTheory]
    [InlineData("Level000", 0, 0)]
    [InlineData("Level001", 0, 0)]
    [InlineData("Level002", 0, 0)]
    [InlineData("Level003", 0, 0)]
    [InlineData("Level004", 13, 0)]
    [InlineData("Level005", 0, 33)]
    [InlineData("Level006", 0, 0)]
    [InlineData("Level007", 12, 3)]
    [InlineData("Level008", 2, 2)]
    [InlineData("Level009", 8, 10)]
    [InlineData("Level010", 3, 7)]
    [InlineData("DevScene001", 5, 7)]
    [InlineData("SampleScene", 0, 11)]
    public void PlayingFrames_AllocateOnlyWhatCannonsAndPlatformsMake(string level, int shots, int switches)
    {
        var budget = (shots * ShotBytes) + (switches * SwitchBytes) + (shots + switches > 0 ? FirstTimeBytes : 0);
        _frames.AssertWithin(level, ["--screen", "play"], budget, $"{shots} shots and {switches} platform switches");
    }
}

/// <summary>Runs the program in a real window and reads what its timed frames allocated.</summary>
internal sealed class WindowFrames : IDisposable
{
    // Generous bound on waiting for the program; nothing here measures how long it takes.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(3);

    // Frames drawn: the warm-up, then more than three seconds of game time, so the clock ticks.
    private const int Frames = 240;

    public string Temp { get; } = Directory.CreateTempSubdirectory("mumo-frames-").FullName;

    public void Dispose() => Directory.Delete(Temp, recursive: true);

    /// <summary>
    /// Draws the scene's screen and fails when its timed frames allocated more than <paramref name="budget"/>
    /// bytes. Work done once can land after the warm-up in one run on a busy machine; garbage made
    /// every frame shows in a second run too.
    /// </summary>
    public void AssertWithin(string scene, IReadOnlyList<string> screenArgs, int budget, string why)
    {
        List<string> args = ["screenshot", scene, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--frame-stats", "--server", "none", "--out", Path.Combine(Temp, "shot.png"), .. screenArgs];
        var first = Measure(args, budget);
        var outcome = first.Within ? first : Measure(args, budget);
        Assert.True(outcome.Within, $"allowed {budget} bytes for {why}; {first.Said}; again: {outcome.Said}");
    }

    /// <summary>Runs the program to its end and returns the last line it printed.</summary>
    public string Mumo(IReadOnlyList<string> args)
    {
        var mumo = Path.Combine(AppContext.BaseDirectory, "mumo.dll");
        var start = WindowTheoryAttribute.HasDisplay
            ? new ProcessStartInfo(DotnetHost(), [mumo, .. args])
            : new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", DotnetHost(), mumo, .. args]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.Environment["XDG_DATA_HOME"] = Temp;
        using var program = Process.Start(start)!;
        var output = program.StandardOutput.ReadToEndAsync();
        var error = program.StandardError.ReadToEndAsync();
        Assert.True(program.WaitForExit(_patience), "the program did not end");
        Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}: {error.Result}");
        return output.Result.Trim().Split('\n')[^1];
    }

    private (bool Within, string Said) Measure(IReadOnlyList<string> args, int budget)
    {
        var stats = JsonDocument.Parse(Mumo(args)).RootElement;
        var frames = stats.GetProperty("frames").GetInt32();
        var allocated = stats.GetProperty("allocatedBytes").GetInt64();
        Assert.True(frames > 0, "no frame was counted");
        return (allocated <= budget, $"{frames} frames allocated {allocated} bytes in {stats.GetProperty("allocatingFrames").GetInt32()} of them");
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
