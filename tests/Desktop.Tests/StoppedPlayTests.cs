using System.Diagnostics;

namespace Mumo.Desktop.Tests;

/// <summary>A headless run ended by a signal ends as it would have: its temporary data folder goes with it.</summary>
public sealed class StoppedPlayTests : IDisposable
{
    // Generous bounds on waiting for the program; nothing here measures how long it takes.
    private static readonly TimeSpan _patience = TimeSpan.FromMinutes(2);

    private readonly string _temp = Directory.CreateTempSubdirectory("mumo-signal-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Fact]
    public async Task Play_EndedBySigterm_RemovesItsTemporaryDataFolder()
    {
        var start = new ProcessStartInfo(DotnetHost(), [Path.Combine(AppContext.BaseDirectory, "mumo.dll"), "play", "Level000", "--server", "none", "--seconds", "100000"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        start.Environment["TMPDIR"] = _temp;
        using var play = Process.Start(start)!;
        var stderr = play.StandardError.ReadToEndAsync();
        _ = play.StandardOutput.ReadToEndAsync();

        Assert.True(SpinWait.SpinUntil(() => Directory.GetDirectories(_temp, "mumo-headless-*").Length > 0 || play.HasExited, _patience), "the run made no data folder");
        Assert.False(play.HasExited, "the run ended by itself");
        using (var kill = Process.Start("kill", ["-TERM", play.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        Assert.True(play.WaitForExit(_patience), "the run did not stop");

        Assert.Equal(128 + 15, play.ExitCode);
        Assert.Contains("stopped by SIGTERM", await stderr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetDirectories(_temp, "mumo-headless-*"));
    }

    // The program runs the way the tests themselves do: on the dotnet host.
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
}
