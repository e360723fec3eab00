using System.Text;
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
    /// <summary>Time-out of every request, in seconds.</summary>
    public const int RequestTimout = 20;

    /// <summary>Most runs the list of a level's best runs holds.</summary>
    public const int MaxTopRuns = ProtocolLimits.MaxTopRuns;

    /// <summary>Longest player name shown from the list, characters; longer ones are cut.</summary>
    public const int MaxListedNameLength = 32;

    /// <summary>Largest replay the server takes, in bytes; no answer of the server may be larger.</summary>
    public const int MaxReplayBytes = ProtocolLimits.MaxReplayBytes;

    /// <summary>The answer header in which a server names the address of its share pages.</summary>
    public const string SharePagesHeader = "Mumo-Share-Pages";

    private const string ReplayContentType = "application/replay";
    private const string FormContentType = "application/x-www-form-urlencoded";

    private static readonly RuntimeLocal<ServerAPI> _shared = new(() => new ServerAPI());

    private bool _started;

    // The server address whose last answer said it takes gzip bodies; uploads to it go compressed.
    private string? _gzipServer;

    /// <summary>The client of the running game.</summary>
    public static ServerAPI Shared => _shared.Value;

    /// <summary>Where the server the game plays against shows shared runs ("…/mumo/webgl/"), once it has said so; else null.</summary>
    public string? SharePagesUrl { get; private set; }

    private static ServerSettings Settings => ServerSettings.Shared;

    private static string Url(string path) => (Settings.BaseUrl ?? "") + path;

    /// <summary>Greets the server once per run of the game; true when it answered. Later calls answer true at once.</summary>
    public async Task<bool> StartGame()
    {
        if (_started)
        {
            return true;
        }
        // Set before the request, so a failed greeting is not repeated in this run.
        _started = true;
        return await SendRequest(new WebRequest(Url(""), [])) is not null;
    }

    /// <summary>Sends a usage event without waiting for it.</summary>
    public void SendStatAction(string action) => _ = SendStat(action);

    /// <summary>Uploads a finished run; the server's replay id, or -1.</summary>
    public async Task<int> UploadReplay(ReplayData data)
    {
        var url = Url("/upload/" + data.Scene);
        byte[] bytes;
        using (var buffer = new MemoryStream())
        {
            using (var writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
            {
                if (!data.Serialize(writer))
                {
                    return -1;
                }
            }
            bytes = buffer.ToArray();
        }
        var body = await SendRequest(new WebRequest(url, bytes, ReplayContentType) { GzipBody = _gzipServer == Settings.BaseUrl });
        if (body is null)
        {
            return -1;
        }
        var answer = ParseUploadResult(body);
        if (answer is not { Result: true })
        {
            Log.Waning("replay not stored: " + url);
            return -1;
        }
        Log.Info("replay uploaded: " + answer.ReplayId);
        return answer.ReplayId;
    }

    /// <summary>The replay <paramref name="replayId"/> of a level, or one the server chooses when the id is none or empty; none when there is none.</summary>
    public Task<ReplayData?> DownloadReplay(string levelName, string? replayId)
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
            return Task.FromResult<ReplayData?>(null);
        }
        return DownloadReplayRelativeUrl(levelName + "/" + Uri.EscapeDataString(replayId));
    }

    /// <summary>The best runs of a level against its newest version, best first (at most <see cref="MaxTopRuns"/>); none when the server can't be asked or its answer is not understood.</summary>
    public async Task<IReadOnlyList<TopRun>?> TopRuns(string levelName)
    {
        var body = await SendRequest(new WebRequest(Url("/top/" + levelName), [], FormContentType));
        return body is null ? null : ParseTopRuns(body);
    }

    private async Task<ReplayData?> DownloadReplayRelativeUrl(string relativeUrl)
    {
        var body = await SendRequest(new WebRequest(Url("/download/" + relativeUrl), [], FormContentType));
        if (body is null)
        {
            return null;
        }
        var replay = ReplayReader.Read(body, out var error);
        if (replay is null)
        {
            Log.Waning("downloaded replay is not readable: " + error);
        }
        return replay;
    }

    private async Task SendStat(string action)
    {
        await SendRequest(new WebRequest(Url("/stats/" + action), []));
        Log.Info("Stat sent:" + action);
    }

    // The response body of a 200 answer, or none for any other status, a network error or the time-out.
    private async Task<byte[]?> SendRequest(WebRequest request)
    {
        if (!Settings.IsOnline)
        {
            Log.Waning("request error: " + request.Url + ", code: 0 (playing offline)");
            return null;
        }
        Log.Info("sending: " + request.Url);
        request.SetHeader("user-agent", "MumoGame");
        request.SetHeader("game-name", "MumoProto");
        request.TimeoutSeconds = Settings.TimeoutSeconds;
        // Whatever answers at the server's address, a replay is all it may send.
        request.MaxResponseBytes = MaxReplayBytes;
        var op = request.Send();
        await AsyncUtils.WaitOperation(op);
        LearnEncodings(op);
        LearnSharePages(op);
        if (op.Status != 200)
        {
            Log.Waning("request error: " + request.Url + ", code: " + op.Status);
            return null;
        }
        return op.Body;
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
        if (runs is null)
        {
            return null;
        }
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
