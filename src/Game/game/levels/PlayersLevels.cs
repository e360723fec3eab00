using System.Text.Json;
using Mumo.Engine;
using Sources.Content;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>A players' level kept in the data folder: its file, read and judged, its hash and its listing as downloaded.</summary>
public sealed record PlayersLevel(string Code, PlayersLevelFile Content, string Hash, PlayerLevelListing Listing)
{
    /// <summary>The maker's time of the level's medals.</summary>
    public MedalTimes Medals => new((int)Math.Round(Listing.MakerTime * 1000));
}

/// <summary>What the maker of a shared level keeps to take it down: its code, the secret key and the server it went to.</summary>
public sealed class MakerKey
{
    [System.Text.Json.Serialization.JsonPropertyName("code")]
    public string Code { get; set; } = "";

    [System.Text.Json.Serialization.JsonPropertyName("makerKey")]
    public string Key { get; set; } = "";

    [System.Text.Json.Serialization.JsonPropertyName("server")]
    public string Server { get; set; } = "";
}

/// <summary>
/// The players' levels in the data folder's <c>players-levels/</c>: each <c>CODE.level</c> byte for byte
/// as downloaded, its listing <c>CODE.json</c>, and for the player's own shared levels the maker key
/// <c>CODE.shared.json</c>. Every path is made from a checked code, so nothing a server or a link
/// says can name a file outside the folder.
/// </summary>
public static class PlayersLevels
{
    /// <summary>The folder inside the data folder.</summary>
    public const string FolderName = "players-levels";

    /// <summary>Ending of a level's listing.</summary>
    public const string ListingExtension = ".json";

    /// <summary>Ending of a shared level's maker key.</summary>
    public const string KeyExtension = ".shared.json";

    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    /// <summary>The folder of the running game's data folder.</summary>
    public static string Folder => Path.Combine(Mumo.Engine.App.DataFolder, FolderName);

    /// <summary>The file of <paramref name="code"/> with <paramref name="extension"/>; the code must be one.</summary>
    public static string PathOf(string code, string extension) => PlayerLevels.IsCode(code)
        ? Path.Combine(Folder, code + extension)
        : throw new ArgumentException("not a level code", nameof(code));

    /// <summary>True when the level file of <paramref name="code"/> is in the data folder.</summary>
    public static bool IsDownloaded(string code) => PlayerLevels.IsCode(code) && System.IO.File.Exists(PathOf(code, LevelFiles.Extension));

    /// <summary>Judges a downloaded level (read, then the shared level checks) and keeps it and its listing; the level kept, or why it was refused (nothing is kept then).</summary>
    public static PlayersLevel? Keep(PlayerLevelListing listing, DownloadedLevel downloaded, out string problem)
    {
        var level = Judge(listing.Code, downloaded.Bytes, listing, out problem);
        if (level is null)
        {
            return null;
        }
        if (level.Content.FailedCheck() is { } failed)
        {
            problem = failed;
            return null;
        }
        // The listing (and the server's tag on the file) must name this very file: its maker's time is this file's.
        if (new[] { downloaded.Hash, listing.Hash }.Any(h => !string.IsNullOrEmpty(h) && !string.Equals(h, level.Hash, StringComparison.OrdinalIgnoreCase)))
        {
            problem = "the level the server sent is not the one it names";
            return null;
        }
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(PathOf(listing.Code, ListingExtension), JsonSerializer.SerializeToUtf8Bytes(listing, _indented));
            AtomicFile.Write(PathOf(listing.Code, LevelFiles.Extension), downloaded.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the level could not be kept on this computer: " + e.Message;
            return null;
        }
        return level;
    }

    /// <summary>The downloaded level <paramref name="code"/>, or why it can't be played.</summary>
    public static PlayersLevel? Load(string code, out string problem)
    {
        if (!IsDownloaded(code))
        {
            problem = "it is not on this computer";
            return null;
        }
        byte[] bytes;
        PlayerLevelListing? listing;
        try
        {
            bytes = System.IO.File.ReadAllBytes(PathOf(code, LevelFiles.Extension));
            listing = JsonSerializer.Deserialize<PlayerLevelListing>(System.IO.File.ReadAllBytes(PathOf(code, ListingExtension)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = "its files can't be read: " + e.Message;
            return null;
        }
        if (listing is null || listing.Code != code || !PlayersLevelsClient.IsShowable(listing))
        {
            problem = "its listing is damaged";
            return null;
        }
        return Judge(code, bytes, listing, out problem);
    }

    /// <summary>Every downloaded level the game can play, newest download first.</summary>
    public static IReadOnlyList<PlayersLevel> Downloaded()
    {
        if (!Directory.Exists(Folder))
        {
            return [];
        }
        var found = new List<(PlayersLevel Level, DateTime Written)>();
        foreach (var path in Directory.GetFiles(Folder, "*" + LevelFiles.Extension))
        {
            var code = Path.GetFileNameWithoutExtension(path);
            if (PlayerLevels.IsCode(code) && Load(code, out _) is { } level)
            {
                found.Add((level, System.IO.File.GetLastWriteTimeUtc(path)));
            }
        }
        return [.. found.OrderByDescending(f => f.Written).ThenBy(f => f.Level.Code, StringComparer.Ordinal).Select(f => f.Level)];
    }

    /// <summary>Makes the level a scene of the running game, by its code, built from its file.</summary>
    public static void Register(PlayersLevel level) => Scenes.Register(level.Code, level.Content.Parsed.Build);

    /// <summary>The maker key of one of the player's own shared levels, or none.</summary>
    public static MakerKey? KeyOf(string code)
    {
        if (!PlayerLevels.IsCode(code) || !System.IO.File.Exists(PathOf(code, KeyExtension)))
        {
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<MakerKey>(System.IO.File.ReadAllBytes(PathOf(code, KeyExtension))) is { Key.Length: > 0 } key && key.Code == code ? key : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Waning("Can't read the maker key of " + code + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Keeps the maker key of a level the player shared, beside the level; true when it is on disk.</summary>
    public static bool KeepKey(MakerKey key)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.Write(PathOf(key.Code, KeyExtension), JsonSerializer.SerializeToUtf8Bytes(key, _indented));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Waning("Can't keep the maker key of " + key.Code + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Forgets a level the player took down: its file, listing and key.</summary>
    public static void Remove(string code)
    {
        foreach (var extension in new[] { LevelFiles.Extension, ListingExtension, KeyExtension })
        {
            try
            {
                System.IO.File.Delete(PathOf(code, extension));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Waning("Can't remove " + code + extension + ": " + e.Message);
            }
        }
    }

    private static PlayersLevel? Judge(string code, byte[] bytes, PlayerLevelListing listing, out string problem)
    {
        if (!PlayerLevels.IsCode(code))
        {
            problem = "not a level code";
            return null;
        }
        if (PlayersLevelFile.Read(code, bytes, out problem) is not { } file)
        {
            return null;
        }
        if (!double.IsFinite(listing.MakerTime) || listing.MakerTime <= 0)
        {
            problem = "its maker's time is not a time";
            return null;
        }
        return new PlayersLevel(code, file, LevelHash.Of(bytes), listing);
    }
}
