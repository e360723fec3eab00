using Mumo.Engine;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>
/// What a players' level needs before the level start can build it: its file in the data folder
/// (downloaded first when it isn't there), judged, and made a scene of the game by its code. A level
/// once downloaded plays offline.
/// </summary>
public static class PlayersLevelStart
{
    private static readonly RuntimeLocal<Dictionary<string, PlayersLevel>> _registered = new(() => new(StringComparer.Ordinal));

    /// <summary>The players' level being played, or none in a shipped level or a menu.</summary>
    public static PlayersLevel? Playing => _registered.Value.GetValueOrDefault(Scenes.ActiveName);

    /// <summary>The players' level <paramref name="code"/>, ready to load as a scene; or why it can't be played.</summary>
    public static async Task<(PlayersLevel? Level, string Problem)> Prepare(string code)
    {
        var problem = "";
        var level = PlayersLevels.IsDownloaded(code) ? PlayersLevels.Load(code, out problem) : null;
        // A level is judged by the shared checks before every start: a file changed on this computer is no exception.
        if (level?.Content.FailedCheck() is { } failed)
        {
            (level, problem) = (null, failed);
        }
        if (level is null)
        {
            // A kept file the game refuses is downloaded afresh; when that fails too, the player hears what was wrong with it.
            var kept = PlayersLevels.IsDownloaded(code);
            var (downloaded, notDownloaded) = await Download(code);
            (level, problem) = (downloaded, kept ? problem : notDownloaded);
        }
        if (level is not null)
        {
            PlayersLevels.Register(level);
            _registered.Value[code] = level;
        }
        return (level, problem);
    }

    /// <summary>Downloads the players' level <paramref name="code"/> into the data folder: its listing, then its file, judged before it is kept.</summary>
    public static async Task<(PlayersLevel? Level, string Problem)> Download(string code)
    {
        var client = PlayersLevelsClient.Shared;
        var info = await client.Info(code);
        if (info.Value is not { } listing)
        {
            return (null, PlayersLevelsClient.FailureText(info));
        }
        var file = await client.Download(code);
        if (file.Value is not { } downloaded)
        {
            return (null, PlayersLevelsClient.FailureText(file));
        }
        var level = PlayersLevels.Keep(listing, downloaded, out var problem);
        if (level is null)
        {
            Log.Waning("Players' level " + code + " refused: " + problem);
        }
        return (level, problem);
    }

    /// <summary>The hash of a level scene, shipped or a players' level in the data folder; none for a scene that is neither.</summary>
    public static string? HashOf(string sceneName)
    {
        if (!PlayerLevels.IsCode(sceneName))
        {
            return ScenesHashList.HasLevelHash(sceneName) ? ScenesHashList.GetLevelHash(sceneName) : null;
        }
        return _registered.Value.TryGetValue(sceneName, out var level) ? level.Hash : PlayersLevels.Load(sceneName, out _)?.Hash;
    }

    /// <summary>The key a players' level's records are kept under: its hash, so a new version starts afresh.</summary>
    public static string RecordKey(PlayersLevel level) => level.Hash;
}
