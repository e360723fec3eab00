/*
 * Follows a player's level through `level upload`, `level download` and `play`, with a real
 * GameServer started for each test. MakeLevel prepares what an upload needs: the level file and,
 * beside it, the maker's winning replay. The upload prints a code, the download uses that code to
 * save the level under another data folder, and `play` then takes the code as the level's name.
 * The remaining tests check refusals: a missing maker's run, a malformed code and a code the
 * server doesn't know. The server's data, the maker's and the friend's all lie under one temporary
 * folder.
 */
using System.Text.Json;
using Mumo.Server;
using Sources.Content;
using Sources.Game.Levels;
using Sources.Server;

namespace Mumo.Desktop.Tests;

/// <summary>
/// A level a player made goes up with its maker's run, comes down into another player's data folder
/// byte for byte, and is raced there against the maker's ghost: all from the command line, against
/// the real server over HTTP.
/// </summary>
public sealed class PlayersLevelToolTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mumo-cli-players-").FullName;
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the test method. Url may
    /// therefore be read in a test but not in the constructor.
    /// </summary>
    private GameServer? _server;

    private string Url => _server!.BaseUrl;

    public async Task InitializeAsync() => _server = await GameServer.StartAsync(Path.Combine(_folder, "server"));

    public async Task DisposeAsync()
    {
        // The server goes first, because its files lie in the folder deleted next.
        await _server!.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void SharedLevel_DownloadsByteForByte_AndItsMakersGhostRacesLikeAnyOther()
    {
        var level = MakeLevel("MyLevel");

        // Here the second value, standard output, is the level's code itself, with a line end that
        // has to be trimmed before use.
        var (shared, code, error) = Cli.Run(["level", "upload", level, "--server", Url]);
        Assert.True(shared == 0, error);
        code = code.Trim();
        Assert.True(PlayerLevels.IsCode(code), code);
        // The upload leaves this record beside the level: the code, a key for the maker and the
        // server it went to.
        using (var key = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_folder, "MyLevel.shared.json"))))
        {
            Assert.Equal(code, key.RootElement.GetProperty("code").GetString());
            Assert.False(string.IsNullOrEmpty(key.RootElement.GetProperty("makerKey").GetString()));
            Assert.Equal(Url, key.RootElement.GetProperty("server").GetString());
        }

        // A folder of its own, so that the friend has nothing of the maker's and must get the
        // level from the server.
        var friend = Path.Combine(_folder, "friend");
        var (downloaded, saved, downloadError) = Cli.Run(["level", "download", code, "--server", Url, "--data-dir", friend]);
        Assert.True(downloaded == 0, downloadError);
        var file = Path.Combine(friend, PlayersLevels.FolderName, code + ".level");
        Assert.Equal("saved " + file, saved.Trim());
        Assert.Equal(File.ReadAllBytes(level), File.ReadAllBytes(file));
        using (var listing = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(friend, PlayersLevels.FolderName, code + ".json"))))
        {
            Assert.Equal("MyLevel", listing.RootElement.GetProperty("name").GetString());
            Assert.Equal("Player1", listing.RootElement.GetProperty("maker").GetString());
        }

        // The friend races the level: the server's pick is the maker's run, which plays as a ghost and is beaten or not like any other.
        var (raced, report, raceError) = Cli.Run(["play", code, "--server", Url, "--data-dir", friend, "--inputs", ShippedScript("Level000"), "-playerName", "Friend"]);
        Assert.True(raced == 0, raceError);
        using var run = JsonDocument.Parse(report);
        Assert.True(run.RootElement.GetProperty("completed").GetBoolean());
        Assert.Equal("Player1", run.RootElement.GetProperty("opponent").GetString());
        // More than 100 frames shows that the ghost really ran along and wasn't just named in the
        // report.
        Assert.True(run.RootElement.GetProperty("ghostFramesPlayed").GetInt32() > 100);
        Assert.NotEmpty(run.RootElement.GetProperty("splits").EnumerateArray());
        // A player's level, though completed, gives no star and unlocks no next level.
        Assert.False(run.RootElement.GetProperty("star").GetBoolean());
        Assert.False(run.RootElement.GetProperty("unlockedNext").GetBoolean());
        Assert.NotNull(run.RootElement.GetProperty("winner").GetString());
        Assert.True(run.RootElement.GetProperty("replayId").GetInt32() >= 0, "the friend's run was not uploaded");
    }

    [Fact]
    public void Upload_WithoutTheMakersRun_IsRefusedWithWhatToDo()
    {
        var level = MakeLevel("Lonely");
        // MakeLevel has just put this replay there; without it the level file alone must not be
        // enough to share.
        File.Delete(Path.Combine(_folder, "Lonely.maker.mumo"));

        var (code, output, error) = Cli.Run(["level", "upload", level, "--server", Url]);

        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Contains("Lonely.maker.mumo is missing beside the level", error, StringComparison.Ordinal);
        // No record of sharing may remain after a refusal, or the level would look shared.
        Assert.False(File.Exists(Path.Combine(_folder, "Lonely.shared.json")));
    }

    /// <summary>
    /// The cases are a path that climbs out of the folder, a code in capitals and a code of seven
    /// characters. They must be refused by their form with exit code 2, before a folder for
    /// players' levels is made.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ABCDEFGH")]
    [InlineData("k3m9x2q")]
    public void Download_OfAHostileCode_IsAMistakeOnTheCommandLine(string code)
    {
        var friend = Path.Combine(_folder, "friend");

        var (exit, _, error) = Cli.Run(["level", "download", code, "--server", Url, "--data-dir", friend]);

        Assert.Equal(2, exit);
        Assert.Contains("is not a level code", error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Path.Combine(friend, PlayersLevels.FolderName)));
    }

    [Fact]
    public void Download_OfAnUnknownCode_SaysThereIsNoSuchLevel()
    {
        // Eight small letters have the form of a code, so this one gets past the check of its form
        // and fails because no such level exists: exit code 1, not 2.
        var (exit, _, error) = Cli.Run(["level", "download", "zzzzzzzz", "--server", Url, "--data-dir", Path.Combine(_folder, "friend")]);

        Assert.Equal(1, exit);
        Assert.Contains("there is no such level", error, StringComparison.Ordinal);
    }

    // A level made from a shipped one, with the maker's winning run from the spawn beside it, as the editor leaves them.
    private string MakeLevel(string name)
    {
        // The same bytes serve the trial copy, its hash and the final level file. The replay is
        // recorded on the trial copy, so the level shared later must not differ from it.
        var bytes = LevelFiles.Embedded.LoadBytes(LevelFiles.PathOf("Level000"))!;
        var maker = Path.Combine(_folder, "maker");
        var folder = Path.Combine(maker, PlayersLevels.FolderName);
        Directory.CreateDirectory(folder);
        // `play` finds a player's level by its code in the data folder, so the level first gets a
        // made-up code of eight characters and a listing. The run is recorded under that code, and
        // the level is then written again under its own name beside the replay.
        const string trial = "mk7trqzz";
        File.WriteAllBytes(Path.Combine(folder, trial + ".level"), bytes);
        var listing = new PlayerLevelListing { Code = trial, Name = name, Maker = "Player1", MakerTime = 30f, Hash = LevelHash.Of(bytes) };
        File.WriteAllBytes(Path.Combine(folder, trial + ".json"), JsonSerializer.SerializeToUtf8Bytes(listing));
        var run = Path.Combine(_folder, name + ".maker.mumo");
        var (played, _, error) = Cli.Run(["play", trial, "--server", "none", "--data-dir", maker, "--inputs", ShippedScript("Level000"), "--replay-out", run]);
        Assert.True(played == 0, error);
        var level = Path.Combine(_folder, name + ".level");
        File.WriteAllBytes(level, bytes);
        return level;
    }

    /// <summary>
    /// Climbs from the test's output folder through its parents until one holds the script under
    /// src. The path returned is the source file itself, so callers must not change or delete it.
    /// If no parent has it, the method throws.
    /// </summary>
    private static string ShippedScript(string level)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var script = Path.Combine(folder.FullName, "src", "Levels", "Content", "Levels", level + ".inputs");
            if (File.Exists(script))
            {
                return script;
            }
        }
        throw new FileNotFoundException("no input script of " + level);
    }
}
