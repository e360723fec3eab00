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
        app.MapPost("/rank/{scene}/{id}", RankOf);
    }

    // The body stays empty as the game expects; a header says where this server's share pages are.
    private static IResult Greet(HttpResponse response, PublicAddress address)
    {
        response.Headers[SharePages.PagesHeader] = address.PagesUrl;
        return Results.Ok();
    }

    private static async Task<IResult> CountStat(string action, IReplayStore store, HttpContext context)
    {
        // Only the game's own names: anything else would be a new row a client could make at will.
        if (!StatActions.All.Contains(action))
        {
            return Results.BadRequest();
        }
        await store.CountAsync(action, context.RequestAborted).ConfigureAwait(false);
        return Results.Ok();
    }

    private static async Task<IResult> Upload(string scene, HttpRequest request, IReplayStore store, OldRunRemoval removal, ILoggerFactory loggers)
    {
        if (ReplayEncodings.IsStillEncoded(request))
        {
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        using var body = await ReadBody(request).ConfigureAwait(false);
        if (body is null)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        var replay = ReplayReader.Read(body.Open(), out _);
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
        var id = await store.AddAsync(replay, body.Bytes, ClientAddress.Of(request.HttpContext.Connection.RemoteIpAddress), request.HttpContext.RequestAborted).ConfigureAwait(false);
        removal.RunStored();
        return Results.Json(new ServerUploadResult { Result = true, ReplayId = checked((int)id) });
    }

    private static IResult Refused(string reason) =>
        Results.Json(new ServerResult { Result = false, Reason = reason }, statusCode: StatusCodes.Status400BadRequest);

    private static async Task<IResult> DownloadById(string scene, string id, IReplayStore store, HttpContext context) =>
        long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var replayId)
            ? Replay(await store.OpenAsync(scene, replayId, context.RequestAborted).ConfigureAwait(false))
            : Results.NotFound();

    private static async Task<IResult> DownloadChosen(string scene, IReplayStore store, HttpContext context) =>
        Replay(await store.ChooseAsync(scene, context.RequestAborted).ConfigureAwait(false) is { } id ? await store.OpenAsync(scene, id, context.RequestAborted).ConfigureAwait(false) : null);

    // A name that could read as a path is no level, and no list.
    private static async Task<IResult> TopRuns(string scene, IReplayStore store, HttpContext context) =>
        SharePages.IsLevelName(scene)
            ? Results.Json((await store.BestAsync(scene, TopRunCount, context.RequestAborted).ConfigureAwait(false)).Select(r => Listed(r, 0)))
            : Results.BadRequest();

    // Where a run stands, as the list's rows with their places; 404 for a run that isn't ranked.
    private static async Task<IResult> RankOf(string scene, string id, IReplayStore store, HttpContext context)
    {
        if (!SharePages.IsLevelName(scene))
        {
            return Results.BadRequest();
        }
        if (!long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var replayId)
            || await store.RankAsync(scene, replayId, context.RequestAborted).ConfigureAwait(false) is not { } standing)
        {
            return Results.NotFound();
        }
        return Results.Json(new RunRank
        {
            Rank = standing.Rank,
            Of = standing.Of,
            Runs = [.. standing.Around.Select(a => Listed(a.Run, a.Place))],
        });
    }

    private static TopRun Listed(SharedRun run, int place) => new()
    {
        Player = ProtocolLimits.ListedName(run.Player),
        Time = run.Time,
        Diamonds = run.Diamonds,
        Deaths = run.Deaths,
        ReplayId = checked((int)run.ReplayId),
        Place = place,
    };

    // The bytes go out as they were uploaded (compressed on the way for a client that accepts it).
    private static IResult Replay(Stream? bytes) => bytes is null ? Results.NotFound() : Results.Stream(bytes, ReplayContentType);

    // The body up to the replay size limit, or null when it is larger (inflated, when it came
    // compressed; nothing when it doesn't inflate); a body announced as larger is refused before a byte of it is read. The buffer
    // grows with the bytes that arrive: an announced length sizes nothing. It grows in buffers
    // borrowed from the pool and stays there until the upload is answered: a buffer of its own for
    // every upload (on the large-object heap past 85 KB) kept the collector busy under load.
    private static async Task<PooledBody?> ReadBody(HttpRequest request)
    {
        if (request.ContentLength > ServerLimits.MaxReplayBytes)
        {
            return null;
        }
        var pool = ArrayPool<byte>.Shared;
        var buffer = pool.Rent(FirstBodyBufferBytes);
        // Once the body holds the buffer, the body gives it back.
        var handedOver = false;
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
                    handedOver = true;
                    return new PooledBody(buffer, length);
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
            handedOver = true;
            return new PooledBody(buffer, 0);
        }
        finally
        {
            if (!handedOver)
            {
                pool.Return(buffer);
            }
        }
    }

    // An upload's body in a buffer borrowed from the pool, given back when the upload is answered.
    private sealed class PooledBody(byte[] buffer, int length) : IDisposable
    {
        public ReadOnlyMemory<byte> Bytes => buffer.AsMemory(0, length);

        public Stream Open() => new MemoryStream(buffer, 0, length, writable: false);

        public void Dispose() => ArrayPool<byte>.Shared.Return(buffer);
    }

    [LoggerMessage(EventId = LogEvents.RunRefused, Level = LogLevel.Information, Message = "{Path} refused: {Reason}")]
    private static partial void RunRefused(ILogger logger, string path, string reason);
}
