/*
 * Follows a replay file through the command line: play records it with --replay-out, replay info
 * summarises it, and play --ghost races it. Other tests feed in a file that is no replay and a
 * ghost from the wrong level, and check the exit code and message. Files live in a folder made for
 * each test and removed by Dispose.
 */
using System.Text.Json;

namespace Mumo.Desktop.Tests;

/// <summary>Recording a run, looking into the file, and racing it as a ghost, all from the command line.</summary>
public sealed class ReplayToolTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-cli-replay-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// One file serves the whole test: it is recorded, summarised and then raced. The frame limits
    /// are deliberately loose: at 60 frames a second, 4 seconds are about 240 frames against a
    /// limit of 150, and 3 seconds of ghost are about 180 against 100.
    /// </summary>
    [Fact]
    public void RecordedRun_IsAReplayOfItsLevel_AndRacesAsAGhost()
    {
        var file = Path.Combine(_folder, "run.mumo");
        var (code, _, error) = Cli.Run(["play", "Level000", "--server", "none", "--seconds", "4", "--inputs", Script(), "--replay-out", file]);
        Assert.True(code == 0, error);

        var (infoCode, info, _) = Cli.Run(["replay", "info", file]);
        Assert.Equal(0, infoCode);
        using var summary = JsonDocument.Parse(info);
        Assert.Equal("Level000", summary.RootElement.GetProperty("scene").GetString());
        Assert.Equal(1, summary.RootElement.GetProperty("commands").GetProperty("create").GetInt32());
        Assert.True(summary.RootElement.GetProperty("frames").GetInt32() > 150);

        var (ghostCode, ghostRun, _) = Cli.Run(["play", "Level000", "--server", "none", "--ghost", file, "--seconds", "3"]);
        Assert.Equal(0, ghostCode);
        using var report = JsonDocument.Parse(ghostRun);
        Assert.True(report.RootElement.GetProperty("ghostFramesPlayed").GetInt32() > 100);
        // Play types a name in when the game has none, as a new player does.
        Assert.Equal("Player1", report.RootElement.GetProperty("opponent").GetString());
    }

    /// <summary>
    /// An empty file and one that ends after five bytes must both give exit code 1, no output and a
    /// single error line, not an exception's stack trace.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "not a replay")]
    [InlineData(new byte[] { 4, (byte)'m', (byte)'u', (byte)'m', (byte)'o' }, "not a replay")]
    public void FileThatIsNotAReplay_IsRefusedWithOneLine(byte[] bytes, string expected)
    {
        var file = Path.Combine(_folder, "bad.mumo");
        File.WriteAllBytes(file, bytes);

        var (code, output, error) = Cli.Run(["replay", "info", file]);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains(expected, error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The ghost was recorded on Level000 but the run is on SampleScene. The command exits with 2,
    /// where an unreadable replay gives replay info a 1, and the error names the level the ghost
    /// came from.
    /// </summary>
    [Fact]
    public void GhostOfAnotherLevel_IsRefused()
    {
        var file = Path.Combine(_folder, "run.mumo");
        Cli.Run(["play", "Level000", "--server", "none", "--frames", "10", "--replay-out", file]);
        var (code, _, error) = Cli.Run(["play", "SampleScene", "--server", "none", "--ghost", file]);
        Assert.Equal(2, code);
        Assert.Contains("Level000", error);
    }

    /// <summary>
    /// Writes a one-line input script into the test's folder, so Dispose removes it with everything
    /// else.
    /// </summary>
    private string Script()
    {
        var path = Path.Combine(_folder, "right.inputs");
        File.WriteAllText(path, "0 right down\n");
        return path;
    }
}
