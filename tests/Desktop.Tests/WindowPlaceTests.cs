using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Mumo.Desktop.Tests;

/// <summary>
/// The game's window opens where and as large as it was when the game last closed: the real
/// program, in a real window, ended as a desktop ends it (SIGTERM), keeps its window's place
/// and size for the next run, which takes them back unless they don't fit the screen.
/// </summary>
public sealed class WindowPlaceTests : IDisposable
{
    // Generous bound on waiting for the program; nothing here measures how long it takes.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(3);

    // The screen the tests' window system has (xvfb-run's), and the window the game opens at first.
    private const string XvfbScreen = "-screen 0 1280x720x24";
    private const int FirstWidth = 1280;
    private const int FirstHeight = 720;

    private readonly string _data = Directory.CreateTempSubdirectory("mumo-place-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowTheory]
    // A place from the last run is taken back, and kept again at the end.
    [InlineData(100, 60, 1000, 600, 1000, 600)]
    [InlineData(0, 0, 960, 540, 960, 540)]
    // Smaller than the game allows, or reaching off the screen: the window opens as at first.
    [InlineData(100, 60, 400, 300, FirstWidth, FirstHeight)]
    [InlineData(20000, 60, 1000, 600, FirstWidth, FirstHeight)]
    public void TheWindowsPlaceAndSize_AreKeptFromOneRunToTheNext(int x, int y, int width, int height, int keptWidth, int keptHeight)
    {
        WritePlace(x, y, width, height);

        RunUntilStopped();

        var kept = StoredPlace();
        Assert.Equal((keptWidth, keptHeight), (kept.Width, kept.Height));
        if ((keptWidth, keptHeight) == (width, height))
        {
            Assert.Equal((x, y), (kept.X, kept.Y));
        }
    }

    [WindowFact]
    public void AFirstRun_KeepsItsWindow_AndTheNextRunOpensItThere()
    {
        RunUntilStopped();
        var first = StoredPlace();
        Assert.Equal((FirstWidth, FirstHeight), (first.Width, first.Height));

        RunUntilStopped();

        Assert.Equal(first, StoredPlace());
    }

    private void WritePlace(int x, int y, int width, int height) =>
        File.WriteAllText(Path.Combine(_data, "prefs.json"), $"{{\"ints\":{{\"WindowX\":{x},\"WindowY\":{y},\"WindowWidth\":{width},\"WindowHeight\":{height}}}}}");

    private (int X, int Y, int Width, int Height) StoredPlace()
    {
        var ints = JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json")))!["ints"]!;
        return (ints["WindowX"]!.GetValue<int>(), ints["WindowY"]!.GetValue<int>(), ints["WindowWidth"]!.GetValue<int>(), ints["WindowHeight"]!.GetValue<int>());
    }

    /// <summary>Plays the game in its window until the start scene's music begins, then ends it with SIGTERM.</summary>
    private void RunUntilStopped()
    {
        var mumo = Path.Combine(AppContext.BaseDirectory, "mumo.dll");
        string[] args = [mumo, "--data-dir", _data, "--server", "none", "--log"];
        // Xvfb where it is there, so the screen is the same wherever the tests run.
        var start = UseXvfb
            ? new ProcessStartInfo("xvfb-run", ["-a", "-s", XvfbScreen, DotnetHost(), .. args])
            : new ProcessStartInfo(DotnetHost(), args);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var program = Process.Start(start)!;
        _ = program.StandardOutput.ReadToEndAsync();
        var log = new StringWriter();
        var playing = new ManualResetEventSlim();
        program.ErrorDataReceived += (_, e) =>
        {
            lock (log)
            {
                log.WriteLine(e.Data);
            }
            // The start scene's music begins once the window runs its frames.
            if (e.Data?.Contains("play track: Music/menu", StringComparison.Ordinal) == true)
            {
                playing.Set();
            }
        };
        program.BeginErrorReadLine();
        try
        {
            Assert.True(playing.Wait(_patience), "the game did not start playing: " + log);
            var game = GameProcess(program.Id) ?? throw new InvalidOperationException("the game's process was not found under " + program.Id);
            using (var kill = Process.Start("kill", ["-TERM", game.ToString(CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }
            Assert.True(program.WaitForExit(_patience), "the game did not stop");
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>The game's own process: the one started, or under xvfb-run the dotnet host it started.</summary>
    private static int? GameProcess(int started)
    {
        if (!UseXvfb)
        {
            return started;
        }
        var pending = new Queue<int>([started]);
        while (pending.Count > 0)
        {
            var pid = pending.Dequeue();
            if (pid != started && File.ReadAllText($"/proc/{pid}/cmdline").Contains("mumo.dll", StringComparison.Ordinal))
            {
                return pid;
            }
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                var children = File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries);
                foreach (var child in children)
                {
                    pending.Enqueue(int.Parse(child, CultureInfo.InvariantCulture));
                }
            }
        }
        return null;
    }

    private static bool UseXvfb =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(folder => File.Exists(Path.Combine(folder, "xvfb-run")));

    // The program runs the way the tests themselves do: on the dotnet host.
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}

/// <summary>A test that opens a real window: on the desktop, else under Xvfb; skipped, saying so, where neither is there.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (new WindowTheoryAttribute().Skip is { } why)
        {
            Skip = why;
        }
    }
}
