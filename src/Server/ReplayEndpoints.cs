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

    private static async Task<IResult> Upload(string scene, HttpRequest request, IReplayStore store, UploadBodies bodies, ServerMetrics metrics, OldRunRemoval removal, PlayerLevelCatalogue levels, ILoggerFactory loggers)
    {
        if (ReplayEncodings.IsStillEncoded(request))
        {
            metrics.Upload(ServerMetrics.Outcome.Encoding);
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        }
        using var body = await bodies.ReadAsync(request).ConfigureAwait(false);
        switch (body.Outcome)
        {
            case BodyOutcome.TooLarge:
                metrics.Upload(ServerMetrics.Outcome.TooLarge);
                return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            case BodyOutcome.Busy:
                metrics.Upload(ServerMetrics.Outcome.Busy);
                request.HttpContext.Response.Headers.RetryAfter = StoreOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
            case BodyOutcome.Abandoned:
                metrics.Upload(ServerMetrics.Outcome.Abandoned);
                return Results.Empty;
        }
        // Every frame is checked as it is read, and none is kept: the run check reads them again from the body.
        ReplayData? replay;
        using (var stream = body.Open())
        {
            replay = ReplayReader.ReadWithoutFrames(stream, out _);
        }
        if (replay is null)
        {
            return Refused(request, loggers, metrics, ServerMetrics.Outcome.NotAReplay, "it is not a replay");
        }
        if (!string.Equals(replay.Scene, scene, StringComparison.Ordinal))
        {
            return Refused(request, loggers, metrics, ServerMetrics.Outcome.OtherLevel, "it is a run of another level");
        }
        // The game could never send another name; a page shows whatever the name holds.
        if (!PlayerNames.IsValid(replay.PlayerName))
        {
            return Refused(request, loggers, metrics, ServerMetrics.Outcome.PlayerName, PlayerNames.Rule);
        }
        LevelFacts? facts;
        if (PlayerLevels.IsCode(scene))
        {
            // A players' level is judged by the facts of its own file; it never had another version.
            var (state, level) = await levels.FindAsync(scene, request.HttpContext.RequestAborted).ConfigureAwait(false);
            if (state != LevelState.Known || level is null)
            {
                return Refused(request, loggers, metrics, ServerMetrics.Outcome.OtherLevel, state == LevelState.Removed ? "the level was taken down" : "there is no such level");
            }
            if (!string.Equals(replay.Hash, level.Hash, StringComparison.Ordinal))
            {
                return Refused(request, loggers, metrics, ServerMetrics.Outcome.OtherLevel, "it is a run of another version of the level");
            }
            facts = await levels.FactsAsync(level, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        else
        {
            facts = LevelFacts.Find(replay.Scene, replay.Hash);
        }
        RunVerdict verdict;
        using (var frames = body.Open())
        {
            verdict = RunCheck.Check(replay, facts, frames);
        }
        if (!verdict.Accepted)
        {
            // The player hears why (`mumo replay check` tells anyone the same), and the log keeps it.
            return Refused(request, loggers, metrics, ServerMetrics.Outcome.RunCheck, verdict.Reason);
        }
        var uploader = ClientAddress.Of(request.HttpContext.Connection.RemoteIpAddress);
        var id = await metrics.StoreWrite(() => store.AddAsync(replay, body.Bytes, uploader, request.HttpContext.RequestAborted)).ConfigureAwait(false);
        metrics.Upload(ServerMetrics.Outcome.Accepted);
        removal.RunStored();
        return Results.Json(new ServerUploadResult { Result = true, ReplayId = checked((int)id) });
    }

    private static async Task<IResult> DownloadById(string scene, string id, IReplayStore store, PlayerLevelCatalogue levels, HttpContext context) =>
        await Gone(scene, levels, context) is { } gone ? gone
        : long.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var replayId)
            ? Replay(await store.OpenAsync(scene, replayId, context.RequestAborted).ConfigureAwait(false))
            : Results.NotFound();

    private static async Task<IResult> DownloadChosen(string scene, IReplayStore store, PlayerLevelCatalogue levels, HttpContext context) =>
        await Gone(scene, levels, context) is { } gone ? gone
        : Replay(await store.ChooseAsync(scene, context.RequestAborted).ConfigureAwait(false) is { } id ? await store.OpenAsync(scene, id, context.RequestAborted).ConfigureAwait(false) : null);

    // A name that could read as a path is no level, and no list; a level this server doesn't know has none to show.
    private static async Task<IResult> TopRuns(string scene, IReplayStore store, PlayerLevelCatalogue levels, HttpContext context) =>
        !SharePages.IsLevelName(scene) ? Results.BadRequest()
        : (await levels.FindAsync(scene, context.RequestAborted).ConfigureAwait(false)).State is var state && state != LevelState.Known ? Missing(state)
        : Results.Json((await store.BestAsync(scene, TopRunCount, context.RequestAborted).ConfigureAwait(false)).Select(r => Listed(r, 0)));

    // Where a run stands, as the list's rows with their places; 404 for a run that isn't ranked.
    private static async Task<IResult> RankOf(string scene, string id, IReplayStore store, PlayerLevelCatalogue levels, HttpContext context)
    {
        if (!SharePages.IsLevelName(scene))
        {
            return Results.BadRequest();
        }
        if (await Gone(scene, levels, context) is { } gone)
        {
            return gone;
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

    // The runs of a players' level that is not up (taken down: 410) or never was (404); null for
    // every other level, whose runs are kept whatever version they are of.
    private static async Task<IResult?> Gone(string scene, PlayerLevelCatalogue levels, HttpContext context) =>
        PlayerLevels.IsCode(scene) && (await levels.FindAsync(scene, context.RequestAborted).ConfigureAwait(false)).State is var state && state != LevelState.Known
            ? Missing(state)
            : null;

    private static IResult Missing(LevelState state) => state == LevelState.Removed ? Results.StatusCode(StatusCodes.Status410Gone) : Results.NotFound();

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

    private static IResult Refused(HttpRequest request, ILoggerFactory loggers, ServerMetrics metrics, ServerMetrics.Outcome outcome, string reason)
    {
        RunRefused(loggers.CreateLogger(typeof(ReplayEndpoints).FullName!), request.Path.ToUriComponent(), reason);
        metrics.Upload(outcome);
        return Results.Json(new ServerResult { Result = false, Reason = reason }, statusCode: StatusCodes.Status400BadRequest);
    }

    [LoggerMessage(EventId = LogEvents.RunRefused, Level = LogLevel.Information, Message = "{Path} refused: {Reason}")]
    private static partial void RunRefused(ILogger logger, string path, string reason);
}
