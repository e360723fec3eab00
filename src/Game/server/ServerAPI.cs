using System.Text.Json;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Replay.Data;

namespace Sources.Server;

/// <summary>
/// The game server's client: the start greeting, usage events, replay upload and download, and the
/// list of a level's best runs. Every
/// operation reports failure as a value (false, -1, none), never as an error.
/// </summary>
public sealed class ServerAPI
{
    /// <summary>
    /// Time-out of every request but an upload, in seconds: short, as the menu and a level start
    /// wait for these (a level start waits no longer than this on the server).
    /// </summary>
    public const int RequestTimout = 3;

    /// <summary>Time-out of an upload, in seconds: a whole run goes up, over whatever connection the player has.</summary>
    public const int UploadTimeout = 20;

    /// <summary>Longest reason of a refusal shown to the player, characters.</summary>
    public const int MaxReasonLength = 200;

    /// <summary>Most runs the list of a level's best runs holds.</summary>
    public const int MaxTopRuns = ProtocolLimits.MaxTopRuns;

    /// <summary>Longest player name shown from the list, characters; longer ones are cut.</summary>
    public const int MaxListedNameLength = ProtocolLimits.MaxListedNameLength;

    /// <summary>Largest replay the server takes, in bytes; no answer of the server may be larger.</summary>
    public const int MaxReplayBytes = ProtocolLimits.MaxReplayBytes;

    /// <summary>The answer header in which a server names the address of its share pages.</summary>
    public const string SharePagesHeader = "Mumo-Share-Pages";

    private const string ReplayContentType = "application/replay";
    private const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly RuntimeLocal<ServerAPI> _shared = new(() => new ServerAPI());

    private bool _started;

    /// <summary>The answer to a request: its body, or why there is none (the status, and the server's reason when it gave one); the ETag of a body that has one.</summary>
    internal readonly record struct Answer(byte[]? Body, ServerFailure Failure, string? Reason = null, int Status = 0, string? ETag = null);

    // The server address whose last answer said it takes gzip bodies; uploads to it go compressed.
    private string? _gzipServer;

    /// <summary>The client of the running game.</summary>
    public static ServerAPI Shared => _shared.Value;

    /// <summary>Where the server the game plays against shows shared runs ("…/mumo/webgl/"), once it has said so; else null.</summary>
    public string? SharePagesUrl { get; private set; }

    private static ServerSettings Settings => ServerSettings.Shared;

    private static string Url(string path) => (Settings.BaseUrl ?? "") + path;

    /// <summary>True once the game greeted the server (or tried to) in this run.</summary>
    public bool Started => _started;

    /// <summary>Greets the server once per run of the game; true when it answered. Later calls answer true at once.</summary>
    public async Task<bool> StartGame()
    {
        if (_started)
        {
            return true;
        }
        // Set before the request, so a failed greeting is not repeated in this run.
        _started = true;
        return (await SendRequest(new WebRequest(Url(""), []))).Body is not null;
    }

    /// <summary>Sends a usage event without waiting for it.</summary>
    public void SendStatAction(string action) => _ = SendStat(action);

    /// <summary>Uploads a finished run; the server's replay id, or -1.</summary>
    public async Task<int> UploadReplay(ReplayData data) => (await Upload(data)).ReplayId;

    /// <summary>Uploads a finished run; the server's replay id, or why it was not stored.</summary>
    public async Task<UploadOutcome> Upload(ReplayData data)
    {
        var url = Url("/upload/" + data.Scene);
        if (data.ToBytes() is not { } bytes)
        {
            return UploadOutcome.Failed(ServerFailure.Refused, "the run could not be written");
        }
        var request = new WebRequest(url, bytes, ReplayContentType) { GzipBody = _gzipServer is not null && _gzipServer == Settings.BaseUrl };
        var answer = await SendRequest(request, Settings.UploadTimeoutSeconds);
        if (answer.Body is not { } body)
        {
            return UploadOutcome.Failed(answer.Failure, answer.Reason);
        }
        var stored = ParseUploadResult(body);
        if (stored is not { Result: true })
        {
            Log.Waning("replay not stored: " + url);
            return UploadOutcome.Failed(ServerFailure.Refused, stored is null ? "its answer was not understood" : ShownReason(stored.Reason));
        }
        Log.Info("replay uploaded: " + stored.ReplayId);
        return new UploadOutcome(stored.ReplayId, ServerFailure.None);
    }

    /// <summary>The replay <paramref name="replayId"/> of a level, or one the server chooses when the id is none or empty; none when there is none.</summary>
    public async Task<ReplayData?> DownloadReplay(string levelName, string? replayId) => (await Download(levelName, replayId)).Replay;

    /// <summary>The replay <paramref name="replayId"/> of a level, or one the server chooses when the id is none or empty; or why there is none.</summary>
    public Task<DownloadOutcome> Download(string levelName, string? replayId)
    {
        if (string.IsNullOrEmpty(replayId))
        {
            return DownloadReplayRelativeUrl(levelName);
        }
        // The id comes from a shared link and is sent as one path segment, encoded. A "." or ".."
        // would still be read as a step along the path, so such an id names no replay.
        if (replayId is "." or "..")
        {
            Log.Waning("not a replay id: " + replayId);
            return Task.FromResult(new DownloadOutcome(null, ServerFailure.Refused));
        }
        return DownloadReplayRelativeUrl(levelName + "/" + Uri.EscapeDataString(replayId));
    }

    /// <summary>The best runs of a level against its newest version, best first (at most <see cref="MaxTopRuns"/>); none when the server can't be asked or its answer is not understood.</summary>
    public async Task<IReadOnlyList<TopRun>?> TopRuns(string levelName)
    {
        var body = (await SendRequest(new WebRequest(Url("/top/" + levelName), [], FormContentType))).Body;
        return body is null ? null : ParseTopRuns(body);
    }

    /// <summary>Where run <paramref name="replayId"/> stands among the runs of a level, with its neighbours; none when the server can't be asked, doesn't rank the run or its answer is not understood.</summary>
    public async Task<RunRank?> RankOf(string levelName, int replayId)
    {
        var body = (await SendRequest(new WebRequest(Url("/rank/" + levelName + "/" + replayId.ToString(System.Globalization.CultureInfo.InvariantCulture)), [], FormContentType))).Body;
        return body is null ? null : ParseRunRank(body);
    }

    private async Task<DownloadOutcome> DownloadReplayRelativeUrl(string relativeUrl)
    {
        var answer = await SendRequest(new WebRequest(Url("/download/" + relativeUrl), [], FormContentType));
        if (answer.Body is not { } body)
        {
            return new DownloadOutcome(null, answer.Failure);
        }
        var replay = ReplayReader.Read(body, out var error);
        if (replay is null)
        {
            Log.Waning("downloaded replay is not readable: " + error);
            return new DownloadOutcome(null, ServerFailure.Refused);
        }
        return new DownloadOutcome(replay, ServerFailure.None);
    }

    private async Task SendStat(string action)
    {
        await SendRequest(new WebRequest(Url("/stats/" + action), []));
        Log.Info("Stat sent:" + action);
    }

    // The response body of an answer of the status the request succeeds with (200, or 201 for a
    // created level, 204 for a removed one), or why there is none: any other status, a network error, the time-out.
    internal async Task<Answer> SendRequest(WebRequest request, double? timeoutSeconds = null, int success = 200)
    {
        var timeout = timeoutSeconds ?? Settings.TimeoutSeconds;
        if (Settings.Starting is not null)
        {
            // The server is still starting: the wait for it counts in the request's time-out.
            var asked = Time.RealTimeSinceStart;
            if (!await Settings.WaitForStart(timeout))
            {
                Log.Waning("request error: " + request.Url + ", code: 0 (the game's server is still starting)");
                return new Answer(null, ServerFailure.Network, "the game's server is still starting");
            }
            // Made while the address was not known yet: the path alone.
            request.Url = Settings.BaseUrl + request.Url;
            timeout -= Time.RealTimeSinceStart - asked;
        }
        if (!Settings.IsOnline)
        {
            Log.Waning("request error: " + request.Url + ", code: 0 (playing offline)");
            // Without an address the server is as unreachable as one that doesn't answer; only a game that plays offline sends nothing on purpose.
            return new Answer(null, Settings.NoServer is null ? ServerFailure.Network : ServerFailure.Offline);
        }
        Log.Info("sending: " + request.Url);
        request.SetHeader("user-agent", "MumoGame");
        request.SetHeader("game-name", "MumoProto");
        request.TimeoutSeconds = timeout;
        // Whatever answers at the server's address, a replay is all it may send.
        request.MaxResponseBytes = MaxReplayBytes;
        var op = request.Send();
        await AsyncUtils.WaitOperation(op);
        LearnEncodings(op);
        LearnSharePages(op);
        if (op.Status == success)
        {
            return new Answer(op.Body, ServerFailure.None, Status: op.Status, ETag: op.ResponseHeader("ETag"));
        }
        Log.Waning("request error: " + request.Url + ", code: " + op.Status);
        if (op.Error is { } error)
        {
            Log.Info("request failed: " + request.Url + ": " + error);
        }
        return op.Status switch
        {
            0 when op.Failure == WebFailure.Untrusted => new Answer(null, ServerFailure.Untrusted, op.Error),
            0 => new Answer(null, ServerFailure.Network, op.Error),
            413 => new Answer(null, ServerFailure.TooLarge, Status: 413),
            408 or 429 or >= 500 => new Answer(null, ServerFailure.Busy, Status: op.Status),
            _ => new Answer(null, ServerFailure.Refused, RefusalReason(op.Body), op.Status),
        };
    }

    // A refusal may say why in the game's JSON ("reason", or "error" with the level file's "line");
    // a proxy's page or anything else says nothing to show.
    private static string? RefusalReason(byte[] body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            if (json.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var root = json.RootElement;
            var reason = StringOf(root, "reason") ?? StringOf(root, "error");
            if (reason is not null && root.TryGetProperty("line", out var line) && line.TryGetInt32(out var number) && number > 0)
            {
                reason += " (line " + number.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            }
            return ShownReason(reason);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? StringOf(JsonElement json, string name) =>
        json.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    // The server's words reach the screen: one line, not too long.
    private static string? ShownReason(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason))
        {
            return null;
        }
        var line = reason.ReplaceLineEndings(" ").Trim();
        return line.Length > MaxReasonLength ? line[..MaxReasonLength] + "\u2026" : line;
    }

    // Every answer of a server says which encodings it takes for bodies; one that stops naming
    // gzip (another server at the address, or a refusal) gets plain bodies again.
    private void LearnEncodings(WebRequestOperation op)
    {
        if (op.Status == 0)
        {
            return;
        }
        var accepted = op.ResponseHeader("Accept-Encoding") ?? "";
        var takesGzip = accepted.Split(',', StringSplitOptions.TrimEntries).Contains("gzip", StringComparer.OrdinalIgnoreCase);
        _gzipServer = takesGzip ? Settings.BaseUrl : null;
    }

    // A server names its pages in its answers; only an http address in the share link's form is taken.
    private void LearnSharePages(WebRequestOperation op)
    {
        if (op.ResponseHeader(SharePagesHeader) is { } pages
            && Uri.TryCreate(pages, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https"
            && uri.AbsolutePath.EndsWith("/mumo/webgl/", StringComparison.Ordinal)
            && uri.Query.Length == 0
            && uri.Fragment.Length == 0)
        {
            SharePagesUrl = pages;
        }
    }

    // Another player's names and numbers end up on screen: what can't be shown is left out, a long name is cut.
    private static List<TopRun>? ParseTopRuns(byte[] body)
    {
        TopRun?[]? runs;
        try
        {
            runs = JsonSerializer.Deserialize<TopRun?[]>(body);
        }
        catch (JsonException e)
        {
            Log.Waning("run list is not understood: " + e.Message);
            return null;
        }
        return runs is null ? null : Shown(runs);
    }

    // A rank the game can show: a place within the count, and the runs around it as a list shows them.
    private static RunRank? ParseRunRank(byte[] body)
    {
        RunRank? rank;
        try
        {
            rank = JsonSerializer.Deserialize<RunRank>(body);
        }
        catch (JsonException e)
        {
            Log.Waning("rank is not understood: " + e.Message);
            return null;
        }
        if (rank is null || rank.Rank < 1 || rank.Of < rank.Rank)
        {
            Log.Waning("rank is not understood");
            return null;
        }
        rank.Runs = [.. Shown(rank.Runs ?? []).Where(r => r.Place >= 1 && r.Place <= rank.Of)];
        return rank;
    }

    // The runs of an answer a list can show, at most a list's length, names cut to what it shows.
    private static List<TopRun> Shown(TopRun?[] runs)
    {
        var shown = new List<TopRun>(MaxTopRuns);
        foreach (var run in runs)
        {
            if (shown.Count == MaxTopRuns)
            {
                break;
            }
            if (run is null || !float.IsFinite(run.Time) || run.Time < 0f || run.Diamonds < 0 || run.Deaths < 0 || run.ReplayId < 0)
            {
                continue;
            }
            run.Player ??= "";
            if (run.Player.Length > MaxListedNameLength)
            {
                run.Player = run.Player[..MaxListedNameLength];
            }
            shown.Add(run);
        }
        return shown;
    }

    private static ServerUploadResult? ParseUploadResult(byte[] body)
    {
        try
        {
            return JsonSerializer.Deserialize<ServerUploadResult>(body);
        }
        catch (JsonException e)
        {
            Log.Waning("upload answer is not understood: " + e.Message);
            return null;
        }
    }
}
