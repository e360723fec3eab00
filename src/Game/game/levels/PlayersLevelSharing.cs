using System.Text.Json;
using Mumo.Engine;
using Sources.Content;
using Sources.Replay.Data;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>
/// Shares a level the player made: the file <c>NAME.level</c> and the maker's winning run
/// <c>NAME.maker.mumo</c> beside it go to the server; the answer's code and maker key are kept beside
/// the level as <c>NAME.shared.json</c> and in the data folder's players' levels, so the maker can
/// take it down from the game. A level shared before (its <c>NAME.shared.json</c> names the same
/// server) goes up as a new version of it.
/// </summary>
public static class PlayersLevelSharing
{
    /// <summary>Ending of the maker's winning run beside a level.</summary>
    public const string MakerRunEnding = ".maker.mumo";

    /// <summary>Ending of the code and maker key beside a shared level.</summary>
    public const string SharedEnding = ".shared.json";

    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    /// <summary>The file beside <paramref name="levelPath"/> with <paramref name="ending"/> in place of <c>.level</c>.</summary>
    public static string Beside(string levelPath, string ending) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(levelPath))!, NameOf(levelPath) + ending);

    /// <summary>The level's name: its file's name without <c>.level</c>.</summary>
    public static string NameOf(string levelPath)
    {
        var file = Path.GetFileName(levelPath);
        return file.EndsWith(LevelFiles.Extension, StringComparison.Ordinal) ? file[..^LevelFiles.Extension.Length] : file;
    }

    /// <summary>Shares the level at <paramref name="levelPath"/> with the game server; the server's answer, or why it is not shared.</summary>
    public static async Task<(SharedLevel? Shared, string Problem)> Share(string levelPath)
    {
        var name = NameOf(levelPath);
        if (!PlayerNames.IsValid(name))
        {
            return (null, "the level's name '" + Settings.ShownPlayerName(name) + "' can't be shared: " + PlayerNames.Rule.Replace("a player's name", "a level's name", StringComparison.Ordinal) + " (rename the file)");
        }
        var runPath = Beside(levelPath, MakerRunEnding);
        if (!File.Exists(runPath))
        {
            return (null, "the maker's run " + Path.GetFileName(runPath) + " is missing beside the level: win the level in the editor from the spawn first");
        }
        byte[] level, run;
        try
        {
            level = File.ReadAllBytes(levelPath);
            run = File.ReadAllBytes(runPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "can't read the level: " + e.Message);
        }
        var file = PlayersLevelFile.Read(Path.GetFileName(levelPath), level, out var problem);
        if (file is null)
        {
            return (null, problem);
        }
        if (file.FailedCheck() is { } failed)
        {
            return (null, failed);
        }
        var replay = ReplayReader.Read(run, out var error);
        if (replay is null)
        {
            return (null, Path.GetFileName(runPath) + " is not a run: " + error);
        }
        if (!string.Equals(replay.Hash, LevelHash.Of(level), StringComparison.OrdinalIgnoreCase))
        {
            return (null, "the maker's run was won on another version of the level: win it again in the editor");
        }
        var earlier = EarlierShare(levelPath);
        var answer = await PlayersLevelsClient.Shared.Upload(name, level, run, earlier?.Code, earlier?.Key);
        if (answer.Value is not { } shared)
        {
            return (null, PlayersLevelsClient.FailureText(answer));
        }
        var key = new MakerKey { Code = shared.Code, Key = shared.MakerKey, Server = ServerSettings.Shared.BaseUrl ?? "" };
        try
        {
            AtomicFile.Write(Beside(levelPath, SharedEnding), JsonSerializer.SerializeToUtf8Bytes(key, _indented));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The level is shared all the same; without the key beside it only its taking down waits for the data folder's copy.
            Log.Waning("Can't keep " + Path.GetFileName(Beside(levelPath, SharedEnding)) + ": " + e.Message);
        }
        var listing = new PlayerLevelListing { Code = shared.Code, Name = shared.Name, Maker = shared.Maker, MakerTime = shared.MakerTime, Hash = shared.Hash };
        if (PlayersLevels.Keep(listing, new DownloadedLevel(level, shared.Hash), out var notKept) is null)
        {
            Log.Waning("Shared level " + shared.Code + " not kept in the data folder: " + notKept);
        }
        PlayersLevels.KeepKey(key);
        return (shared, "");
    }

    // The code and key of this level's last share on the same server, if any: the new share is its next version.
    private static MakerKey? EarlierShare(string levelPath)
    {
        var path = Beside(levelPath, SharedEnding);
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<MakerKey>(File.ReadAllBytes(path)) is { } key
                && PlayerLevels.IsCode(key.Code) && key.Key.Length > 0 && key.Server == ServerSettings.Shared.BaseUrl ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Waning("Can't read " + Path.GetFileName(path) + ": " + e.Message);
            return null;
        }
    }
}
