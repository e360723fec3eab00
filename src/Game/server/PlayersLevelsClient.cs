using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Mumo.Engine;
using Sources.Replay.Data;

namespace Sources.Server;

/// <summary>A downloaded level file, byte for byte, and the hash the server tagged it with.</summary>
public sealed record DownloadedLevel(byte[] Bytes, string? Hash);

/// <summary>How a request about players' levels ended: its value, or why there is none (and the server's reason, when it gave one).</summary>
public sealed record PlayersLevelsResult<T>(T? Value, ServerFailure Failure, string? Reason = null)
    where T : class
{
    public static PlayersLevelsResult<T> Failed(ServerFailure failure, string? reason = null) => new(null, failure, reason);
}

/// <summary>Which list of players' levels to ask for.</summary>
public enum PlayersLevelsOrder
{
    /// <summary>Newest first.</summary>
    New,

    /// <summary>Most runs first.</summary>
    Played,
}

/// <summary>
/// The game's client of the players' levels on the game server: share a level, list, describe,
/// download and take one down. It goes through the same requests as the rest of the game's server
/// calls (time-outs, offline, refusals with the server's reason), and reports every failure as a value.
/// </summary>
public sealed class PlayersLevelsClient
{
    private static readonly RuntimeLocal<PlayersLevelsClient> _shared = new(() => new PlayersLevelsClient());

    /// <summary>The client of the running game.</summary>
    public static PlayersLevelsClient Shared => _shared.Value;

    private static ServerSettings Settings => ServerSettings.Shared;

    private static string Url(string path) => (Settings.BaseUrl ?? "") + path;

    /// <summary>Shares a level: its file and its maker's winning run; with <paramref name="revises"/> and that version's maker key, as a new version of it.</summary>
    public async Task<PlayersLevelsResult<SharedLevel>> Upload(string name, byte[] level, byte[] makerRun, string? revises = null, string? revisesKey = null)
    {
        if (level.Length > PlayerLevels.MaxLevelBytes)
        {
            return PlayersLevelsResult<SharedLevel>.Failed(ServerFailure.TooLarge);
        }
        List<FormPart> parts = [new("name", null, Encoding.UTF8.GetBytes(name)), new("level", "text/plain; charset=utf-8", level), new("run", "application/replay", makerRun)];
        if (revises is not null)
        {
            parts.Add(new("revises", null, Encoding.UTF8.GetBytes(revises)));
        }
        var (body, contentType) = Form(parts);
        var request = new WebRequest(Url("/levels"), body, contentType);
        if (revises is not null && revisesKey is not null)
        {
            request.SetHeader("Authorization", "Bearer " + revisesKey);
        }
        var answer = await ServerAPI.Shared.SendRequest(request, Settings.UploadTimeoutSeconds, success: 201);
        if (answer.Body is not { } bytes)
        {
            return PlayersLevelsResult<SharedLevel>.Failed(answer.Failure, answer.Reason);
        }
        var shared = Parse<SharedLevel>(bytes, "shared level");
        if (shared is null || !PlayerLevels.IsCode(shared.Code) || shared.MakerKey.Length == 0)
        {
            return PlayersLevelsResult<SharedLevel>.Failed(ServerFailure.Refused, "its answer was not understood");
        }
        Log.Info("level shared: " + shared.Code);
        return new(shared, ServerFailure.None);
    }

    /// <summary>The newest or the most played levels, at most <paramref name="limit"/>; listings the game can't show are left out.</summary>
    public async Task<PlayersLevelsResult<IReadOnlyList<PlayerLevelListing>>> List(PlayersLevelsOrder order, int limit = 20)
    {
        var query = string.Create(CultureInfo.InvariantCulture, $"/levels?order={(order == PlayersLevelsOrder.New ? "new" : "played")}&limit={Math.Clamp(limit, 1, PlayerLevels.MaxListed)}");
        var answer = await ServerAPI.Shared.SendRequest(Get(query));
        if (answer.Body is not { } bytes)
        {
            return PlayersLevelsResult<IReadOnlyList<PlayerLevelListing>>.Failed(answer.Failure, answer.Reason);
        }
        var listings = Parse<PlayerLevelListing?[]>(bytes, "level list");
        return listings is null
            ? PlayersLevelsResult<IReadOnlyList<PlayerLevelListing>>.Failed(ServerFailure.Refused, "its answer was not understood")
            : new([.. listings.OfType<PlayerLevelListing>().Where(IsShowable).Take(PlayerLevels.MaxListed)], ServerFailure.None);
    }

    /// <summary>The listing of one level.</summary>
    public async Task<PlayersLevelsResult<PlayerLevelListing>> Info(string code)
    {
        if (!PlayerLevels.IsCode(code))
        {
            return PlayersLevelsResult<PlayerLevelListing>.Failed(ServerFailure.Refused, "not a level code");
        }
        var answer = await ServerAPI.Shared.SendRequest(Get("/levels/" + code + "/info"));
        if (answer.Body is not { } bytes)
        {
            return PlayersLevelsResult<PlayerLevelListing>.Failed(answer.Failure, ReasonOf(answer));
        }
        var listing = Parse<PlayerLevelListing>(bytes, "level listing");
        return listing is not null && IsShowable(listing) && listing.Code == code
            ? new(listing, ServerFailure.None)
            : PlayersLevelsResult<PlayerLevelListing>.Failed(ServerFailure.Refused, "its answer was not understood");
    }

    /// <summary>The level file of <paramref name="code"/>, as the server keeps it.</summary>
    public async Task<PlayersLevelsResult<DownloadedLevel>> Download(string code)
    {
        if (!PlayerLevels.IsCode(code))
        {
            return PlayersLevelsResult<DownloadedLevel>.Failed(ServerFailure.Refused, "not a level code");
        }
        var answer = await ServerAPI.Shared.SendRequest(Get("/levels/" + code));
        if (answer.Body is not { } bytes)
        {
            return PlayersLevelsResult<DownloadedLevel>.Failed(answer.Failure, ReasonOf(answer));
        }
        return bytes.Length > PlayerLevels.MaxLevelBytes
            ? PlayersLevelsResult<DownloadedLevel>.Failed(ServerFailure.TooLarge)
            : new(new DownloadedLevel(bytes, Unquoted(answer.ETag)), ServerFailure.None);
    }

    /// <summary>Takes the maker's own level down; the server then no longer lists, sends or ranks it.</summary>
    public async Task<PlayersLevelsResult<string>> TakeDown(string code, string makerKey)
    {
        if (!PlayerLevels.IsCode(code))
        {
            return PlayersLevelsResult<string>.Failed(ServerFailure.Refused, "not a level code");
        }
        var request = new WebRequest(Url("/levels/" + code)) { Method = HttpMethod.Delete };
        request.SetHeader("Authorization", "Bearer " + makerKey);
        var answer = await ServerAPI.Shared.SendRequest(request, success: 204);
        return answer.Body is null
            ? PlayersLevelsResult<string>.Failed(answer.Failure, answer.Status == 403 ? "this level was shared with another key" : ReasonOf(answer))
            : new(code, ServerFailure.None);
    }

    /// <summary>The words for a failed request about a level, as a player reads them.</summary>
    public static string FailureText<T>(PlayersLevelsResult<T> result)
        where T : class => result.Failure switch
        {
            ServerFailure.Offline => "Playing offline: the players' levels need the game server",
            ServerFailure.Network => "The server did not answer",
            ServerFailure.Busy => "The server is busy; try again in a moment",
            ServerFailure.Untrusted => "The server's certificate is not trusted",
            ServerFailure.TooLarge => "The level is larger than the server takes",
            _ => "The server refused" + (result.Reason is { } reason ? ": " + reason.TrimEnd('.') : ""),
        };

    private static WebRequest Get(string path) => new(Url(path)) { Method = HttpMethod.Get };

    // 404 and 410 say what they mean without a body the game would show.
    private static string? ReasonOf(ServerAPI.Answer answer) => answer.Status switch
    {
        404 => "there is no such level",
        410 => "the level was taken down",
        _ => answer.Reason,
    };

    private static string? Unquoted(string? etag) => etag?.Replace("W/", "", StringComparison.Ordinal).Trim('"');

    /// <summary>True for a listing that keeps to the rules: another player's names and numbers end up on screen only then.</summary>
    public static bool IsShowable(PlayerLevelListing l) =>
        PlayerLevels.IsCode(l.Code) && PlayerNames.IsValid(l.Name) && PlayerNames.IsValid(l.Maker)
        && double.IsFinite(l.MakerTime) && l.MakerTime > 0 && l.Plays >= 0
        && l.Hash.Length == 64 && l.Hash.All(char.IsAsciiHexDigit)
        && (l.NewerCode is null || PlayerLevels.IsCode(l.NewerCode));

    private static T? Parse<T>(byte[] body, string what)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(body);
        }
        catch (JsonException e)
        {
            Log.Waning(what + " is not understood: " + e.Message);
            return null;
        }
    }

    // A multipart form; its boundary comes from what it carries, so no part can hold it.
    private static (byte[] Body, string ContentType) Form(List<FormPart> parts)
    {
        using var digest = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var part in parts)
        {
            digest.AppendData(part.Value);
        }
        var boundary = "mumo-" + Convert.ToHexString(digest.GetHashAndReset());
        using var body = new MemoryStream();
        void Write(string text) => body.Write(Encoding.UTF8.GetBytes(text));
        foreach (var (name, contentType, value) in parts)
        {
            Write("--" + boundary + "\r\nContent-Disposition: form-data; name=\"" + name + "\"" + (contentType is null ? "" : "; filename=\"" + name + "\"\r\nContent-Type: " + contentType) + "\r\n\r\n");
            body.Write(value);
            Write("\r\n");
        }
        Write("--" + boundary + "--\r\n");
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    // One field of a form; a file part has a content type.
    private readonly record struct FormPart(string Name, string? ContentType, byte[] Value);
}
