using System.Buffers;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Server;

/// <summary>The game's requests: greeting, usage events, replay upload and download, and a level's best runs.</summary>
internal static partial class ReplayEndpoints
{
    /// <summary>Name of the rate-limiting policy on uploads.</summary>
    public const string UploadPolicy = "uploads";

    /// <summary>Name of the rate-limiting policy on usage events.</summary>
    public const string StatsPolicy = "stats";

    /// <summary>Runs in a level's list of best runs.</summary>
    public const int TopRunCount = ProtocolLimits.MaxTopRuns;

    /// <summary>Content type of replay bytes, both ways.</summary>
    public const string ReplayContentType = "application/replay";

    // The body's first buffer: a replay of a short level fits.
    private const int FirstBodyBufferBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/", Greet);
        app.MapPost("/stats/{action}", CountStat).RequireRateLimiting(StatsPolicy);
        app.MapPost("/upload/{scene}", Upload).RequireRateLimiting(UploadPolicy);
        app.MapPost("/download/{scene}/{id}", DownloadById);
        app.MapPost("/download/{scene}", DownloadChosen);
        app.MapPost("/top/{scene}", TopRuns);
    }

    // The body stays empty as the game expects; a header says where this server's share pages are.
    private static IResult Greet(HttpResponse response, PublicAddress address)
    {
        response.Headers[SharePages.PagesHeader] = address.PagesUrl;
        return Results.Ok();
    }

    private static async Task<IResult> CountStat(string action, IReplayStore store)
    {
        // Only the game's own names: anything else would be a new row a client could make at will.
        if (!StatActions.All.Contains(action))
        {
            return Results.BadRequest();
        }
        await store.CountAsync(action).ConfigureAwait(false);
        return Results.Ok();
    }

    private static async Task<IResult> Upload(string scene, HttpRequest request, IReplayStore store, ILoggerFactory loggers)
    {
        if (ReplayEncodings.IsStillEncoded(request))
        {
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        var bytes = await ReadBody(request).ConfigureAwait(false);
        if (bytes is null)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        var replay = ReplayReader.Read(bytes, out _);
        if (replay is null || !string.Equals(replay.Scene, scene, StringComparison.Ordinal))
        {
            return Refused(replay is null ? "it is not a replay" : "it is a run of another level");
        }
        var verdict = RunCheck.Check(replay, LevelFacts.Find(replay.Scene, replay.Hash));
        if (!verdict.Accepted)
        {
            // The player hears why (`mumo replay check` tells anyone the same), and the log keeps it.
            RunRefused(loggers.CreateLogger(typeof(RunCheck).FullName!), request.Path.ToUriComponent(), verdict.Reason);
            return Refused(verdict.Reason);
        }
        var id = await store.AddAsync(replay, bytes, ClientAddress.Of(request.HttpContext.Connection.RemoteIpAddress)).ConfigureAwait(false);
        return Results.Json(new ServerUploadResult { Result = true, ReplayId = checked((int)id) });
    }

    private static IResult Refused(string reason) =>
        Results.Json(new ServerResult { Result = false, Reason = reason }, statusCode: StatusCodes.Status400BadRequest);

    private static async Task<IResult> DownloadById(string scene, string id, IReplayStore store) =>
        long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var replayId)
            ? Replay(await store.OpenAsync(scene, replayId).ConfigureAwait(false))
            : Results.NotFound();

    private static async Task<IResult> DownloadChosen(string scene, IReplayStore store) =>
        Replay(await store.ChooseAsync(scene).ConfigureAwait(false) is { } id ? await store.OpenAsync(scene, id).ConfigureAwait(false) : null);

    // A name that could read as a path is no level, and no list.
    private static async Task<IResult> TopRuns(string scene, IReplayStore store) =>
        SharePages.IsLevelName(scene)
            ? Results.Json((await store.BestAsync(scene, TopRunCount).ConfigureAwait(false)).Select(r => new TopRun
            {
                Player = ProtocolLimits.ListedName(r.Player),
                Time = r.Time,
                Diamonds = r.Diamonds,
                Deaths = r.Deaths,
                ReplayId = checked((int)r.ReplayId),
            }))
            : Results.BadRequest();

    // The bytes go out as they were uploaded (compressed on the way for a client that accepts it).
    private static IResult Replay(Stream? bytes) => bytes is null ? Results.NotFound() : Results.Stream(bytes, ReplayContentType);

    // The body up to the replay size limit, or null when it is larger (inflated, when it came
    // compressed; nothing when it doesn't inflate); a body announced as larger is refused before a byte of it is read. The buffer
    // grows with the bytes that arrive: an announced length sizes nothing. It grows in buffers
    // borrowed from the pool and the body is copied out once at its size: a buffer grown by doubling
    // for every upload (on the large-object heap past 85 KB) kept the collector busy under load.
    private static async Task<byte[]?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > ServerLimits.MaxReplayBytes)
        {
            return null;
        }
        var pool = ArrayPool<byte>.Shared;
        var buffer = pool.Rent(FirstBodyBufferBytes);
        var length = 0;
        try
        {
            while (true)
            {
                var read = await request.BodyReader.ReadAsync().ConfigureAwait(false);
                var end = length + read.Buffer.Length;
                if (end > ServerLimits.MaxReplayBytes)
                {
                    return null;
                }
                if (end > buffer.Length)
                {
                    var bigger = pool.Rent((int)Math.Min(ServerLimits.MaxReplayBytes, Math.Max(end, 2L * buffer.Length)));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    pool.Return(buffer);
                    buffer = bigger;
                }
                read.Buffer.CopyTo(buffer.AsSpan(length));
                length = (int)end;
                request.BodyReader.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted)
                {
                    return buffer.AsSpan(0, length).ToArray();
                }
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A compressed body that doesn't inflate (gzip and brotli say so differently) holds no replay.
            return [];
        }
        finally
        {
            pool.Return(buffer);
        }
    }

    [LoggerMessage(EventId = 2, Level = LogLevel.Information, Message = "{Path} refused: {Reason}")]
    private static partial void RunRefused(ILogger logger, string path, string reason);
}
