/*
 * Plays Level000 through the command line, alters the replay it wrote, then compares the verdict
 * of the local check with the answer of a running game server to an upload of the same file. xUnit
 * builds a new instance for each row, so each case gets its own folder and server. InitializeAsync
 * has to finish first, because the upload needs the server's address.
 */
using System.Text;
using Mumo.Server;
using Sources.Replay.Data;

namespace Mumo.Desktop.Tests;

/// <summary>The replay check on the command line judges a run exactly as the game server does.</summary>
public sealed class ReplayCheckTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-cli-check-").FullName;
    private GameServer? _server;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(Path.Combine(_folder, "server"));

    /// <summary>
    /// The server goes first because its own folder lies inside the one deleted next.
    /// </summary>
    public async Task DisposeAsync()
    {
        await _server!.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("the scripted run", "accepted: a possible run")]
    [InlineData("a shortened time", "refused: the time is")]
    [InlineData("an extra diamond", "refused: 12 diamonds of the level's 11")]
    [InlineData("a death that never happened", "refused: 1 deaths but the hero broke 0 times")]
    [InlineData("another build's level", "accepted: a possible run (by its header only: Level000 at this hash is not a level of this build)")]
    public void Check_SaysWhatTheServerDoesWithTheRun(string run, string verdict)
    {
        var file = Path.Combine(_folder, "run.mumo");
        var (played, _, error) = Cli.Run(["play", "Level000", "--server", "none", "--inputs", ShippedScript("Level000"), "--replay-out", file]);
        Assert.True(played == 0, error);
        Forge(file, run);

        var (checkCode, checkLine, _) = Cli.Run(["replay", "check", file]);
        var (uploadCode, _, _) = Cli.Run(["replay", "upload", file, "--server", _server!.BaseUrl]);

        // Only the start is compared: a row such as "refused: the time is" leaves out the figures
        // that follow.
        Assert.StartsWith(verdict, checkLine, StringComparison.Ordinal);
        Assert.Single(checkLine.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(verdict.StartsWith("accepted", StringComparison.Ordinal) ? 0 : 1, checkCode);
        // Both commands must end alike, 0 for an accepted run and 1 for a refused one, so a rule
        // changed on one side only fails here.
        Assert.Equal(checkCode, uploadCode);
    }

    /// <summary>
    /// Rewrites the file in place with one field changed. "the scripted run" matches no case, so it
    /// is read and written back unaltered and must still be accepted.
    /// </summary>
    private static void Forge(string file, string run)
    {
        var replay = ReplayReader.Read(File.ReadAllBytes(file), out _)!;
        switch (run)
        {
            case "a shortened time":
                replay.PassingTime -= 1;
                break;
            case "an extra diamond":
                replay.CollectedDiamonds++;
                break;
            case "a death that never happened":
                replay.DeathsCount++;
                break;
            case "another build's level":
                replay.Hash = "0000";
                break;
        }
        using var bytes = new MemoryStream();
        // The writer is closed before the bytes are taken, so nothing stays in its buffer;
        // leaveOpen keeps the stream open for that.
        using (var writer = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            Assert.True(replay.Serialize(writer));
        }
        File.WriteAllBytes(file, bytes.ToArray());
    }

    // The input script that ships beside a level, found from the test's folder up to the repository.
    private static string ShippedScript(string level)
    {
        // Parent is null above the root, which ends the climb and leads to the exception.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "src", "Levels", "Content", "Levels", level + ".inputs");
            if (File.Exists(script))
            {
                return script;
            }
        }
        throw new FileNotFoundException("no input script for " + level);
    }
}
