using System.Diagnostics;
using System.Globalization;

namespace Mumo.Desktop.Tests;

/// <summary>The real program in a real window (under Xvfb where it is there), ended as a desktop ends it.</summary>
internal static class WindowProgram
{
    // Generous bound on waiting for the program; nothing here measures how long it takes.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(3);

    // The screen the tests' window system has (xvfb-run's).
    private const string XvfbScreen = "-screen 0 1280x720x24";

    /// <summary>
    /// Plays the game in its window on <paramref name="dataDir"/> until the start scene's music begins (in its first
    /// frame), then ends it with SIGTERM, as a desktop does; returns its log, once it has ended as it should.
    /// </summary>
    public static string RunUntilStopped(string dataDir, params string[] options)
    {
        var mumo = Path.Combine(AppContext.BaseDirectory, "mumo.dll");
        string[] args = [mumo, "--data-dir", dataDir, "--log", .. options];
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
            program.WaitForExit();
            Assert.True(program.ExitCode == 0, $"the game ended with {program.ExitCode}: {log}");
            lock (log)
            {
                return log.ToString();
            }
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
