/*
 * Serves the levels players make, from upload to take-down. Map ties the routes to handlers, and
 * the handlers for a single code first ask PlayerLevelCatalogue.FindAsync what the code stands
 * for, with Missing turning a level that is not up into 404 or 410. Share runs its checks in
 * order, then stores the maker's run, then the level that refers to it. Share and TakeDown look
 * the code up again after writing, because that lookup is what updates LevelHashes. A maker proves
 * ownership with a key handed out once by Share, of which the store keeps only a hash.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.Features;

using Sources.Content.Checks;
using Sources.Game.Levels;
using Sources.Replay.Data;
using Sources.Server;

namespace Mumo.Server;

/// <summary>
/// Levels made by players: shared (<c>POST /levels</c>), listed (<c>GET /levels</c>), downloaded
/// (<c>GET /levels/{code}</c>), described (<c>GET /levels/{code}/info</c>) and taken down by their
/// maker (<c>DELETE /levels/{code}</c>). Their runs go through the run routes with the code as the
/// level. A level is checked once, when it is shared; its runs are judged by the facts of its file.
/// </summary>
internal static partial class PlayerLevelEndpoints
{
    private const string LevelContentType = "text/plain; charset=utf-8";

    // The largest form: a level and a maker's run at their largest, and the name.
    private const long MaxFormBytes = ServerLimits.MaxReplayBytes;

    /// <summary>
    /// Throws DecoderFallbackException on bytes that are not UTF-8, where Encoding.UTF8 would
    /// quietly put replacement characters in their place. Share relies on the throw to refuse such
    /// a file.
    /// </summary>
    private static readonly UTF8Encoding _strictText = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/levels", Share).RequireRateLimiting(ReplayEndpoints.UploadPolicy);
        app.MapGet("/levels", List);
        app.MapGet("/levels/{code}", Download);
        app.MapGet("/levels/{code}/info", Info);
        app.MapDelete("/levels/{code}", TakeDown);
    }

    /// <summary>
    /// Refusals come before any write: form, name, level file, run, revised level, then the verdict
    /// on the run. Keep new checks above the call to AddAsync for the run, or a refused upload
    /// leaves a stored run behind.
    /// </summary>
    private static async Task<IResult> Share(HttpRequest request, IReplayStore runs, PlayerLevelStore levels, PlayerLevelCatalogue catalogue, PublicAddress address, ServerMetrics metrics, TimeProvider time, ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger(typeof(PlayerLevelEndpoints).FullName!);
        IResult Refuse(string error, int? line = null)
        {
            LevelRefused(log, error);
            metrics.Level(ServerMetrics.LevelOutcome.Refused);
            return Results.Json(new LevelRefusal { Error = error, Line = line }, statusCode: StatusCodes.Status400BadRequest);
        }
        IResult TooLarge()
        {
            metrics.Level(ServerMetrics.LevelOutcome.TooLarge);
            return Results.Json(new LevelRefusal { Error = "the level is larger than 256 KiB" }, statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        if (!request.HasFormContentType)
        {
            return Refuse("a level is shared as a form: name, level and run");
        }
        IFormCollection form;
        try
        {
            // The value limit covers the plain fields, name and revises, while the two files fall
            // under the body limit. A limit set here that is exceeded surfaces as
            // InvalidDataException, one of the web server's own as BadHttpRequestException with
            // status 413, hence the two catches with one answer.
            form = await request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = MaxFormBytes, ValueLengthLimit = PlayerNames.MaxLength * 4 }, request.HttpContext.RequestAborted).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return TooLarge();
        }
        catch (InvalidDataException)
        {
            return TooLarge();
        }
        var name = form["name"].ToString();
        if (!PlayerNames.IsValid(name))
        {
            return Refuse("a level's name is 1 to 16 letters A-Z, a-z or digits");
        }
        if (form.Files["level"] is not { } levelFile || form.Files["run"] is not { } runFile)
        {
            return Refuse("a level is shared with its file (level) and the maker's winning run (run)");
        }
        // The form's limit leaves room for the run too, so the level needs its own. Testing Length
        // first avoids copying an oversized file into memory; a file of exactly MaxLevelBytes
        // passes.
        if (levelFile.Length > PlayerLevels.MaxLevelBytes)
        {
            return TooLarge();
        }
        var bytes = await Read(levelFile).ConfigureAwait(false);
        string text;
        try
        {
            text = _strictText.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return Refuse("the level file is not text (UTF-8)");
        }
        // Once for the level, never for its runs.
        if (LevelChecks.Run("level", text).FirstOrDefault(r => !r.Passed) is { } failed)
        {
            // Only the first failed check is reported, with its line when it has one, so a level
            // with several faults is refused for one at a time.
            return Refuse(failed.Check + ": " + failed.Reason, failed.Line);
        }
        // Taken from the uploaded bytes, the same ones that are stored and served. The hash ties
        // the maker's run to this file, keys the catalogue's facts and later serves as the
        // download's ETag.
        var hash = LevelHash.Of(bytes);
        var run = ReplayReader.Read(await Read(runFile).ConfigureAwait(false), out _);
        if (run is null)
        {
            return Refuse("the maker's run is not a replay");
        }
        if (!string.Equals(run.Hash, hash, StringComparison.Ordinal))
        {
            return Refuse("the maker's run was not played on this level");
        }
        // This name becomes the level's Maker, shown in listings, so it must meet the rule for
        // names before anything is stored.
        if (!PlayerNames.IsValid(run.PlayerName))
        {
            return Refuse("the maker's run: " + PlayerNames.Rule);
        }
        var revises = form["revises"].ToString();
        PlayerLevel? older = null;
        if (revises.Length > 0)
        {
            var (state, found) = await catalogue.FindAsync(revises, request.HttpContext.RequestAborted).ConfigureAwait(false);
            // A shipped level's name comes back as Known with no level, so found is tested as
            // well: such a name gets 404, a level taken down gets 410.
            if (state != LevelState.Known || found is null)
            {
                return Results.Json(new LevelRefusal { Error = "the level this revises is not on this server" }, statusCode: state == LevelState.Removed ? StatusCodes.Status410Gone : StatusCodes.Status404NotFound);
            }
            if (!IsMakersKey(request, found))
            {
                return Results.Json(new LevelRefusal { Error = "only the level's maker may revise it" }, statusCode: StatusCodes.Status403Forbidden);
            }
            older = found;
        }
        // Made before the facts and the verdict because both need the code. It is not reserved:
        // should another upload insert the same code first, the table's primary key rejects this
        // one.
        var code = await NewCode(levels, request.HttpContext.RequestAborted).ConfigureAwait(false);
        LevelFacts? facts;
        try
        {
            facts = catalogue.Remember(code, hash, bytes);
        }
        catch (Mumo.Engine.ContentException e)
        {
            var unreadable = LevelChecks.Unreadable(e);
            return Refuse(unreadable.Check + ": " + unreadable.Reason, unreadable.Line);
        }
        if (facts is null)
        {
            return Refuse(LevelChecks.Reads + ": the level can't be judged");
        }
        // The level had no code when its maker played it. Setting it before the check and before
        // ToBytes makes the stored run name the code, which is also how the store counts a level's
        // plays.
        run.Scene = code;
        var verdict = RunCheck.Check(run, facts);
        if (!verdict.Accepted)
        {
            return Refuse("the maker's run does not win the level from its spawn: " + verdict.Reason);
        }
        // The maker's run is the level's first run, stored with the level's code as its level.
        var runBytes = run.ToBytes() ?? throw new InvalidOperationException("a run just read could not be written again");
        var uploader = ClientAddress.Of(request.HttpContext.Connection.RemoteIpAddress);
        // Stored ahead of the level because the level's row holds the run's id.
        var runId = await metrics.StoreWrite(() => runs.AddAsync(run, runBytes, uploader, request.HttpContext.RequestAborted)).ConfigureAwait(false);
        // 32 random bytes make 44 base64 characters, the last one padding, so the key is 43
        // characters with + and / swapped for URL-friendly signs.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = time.GetUtcNow();
        // The time is cut to the whole second: 12:00:05.678 becomes 12:00:05. Plays starts at 1
        // for the maker's run stored just above.
        var level = new PlayerLevel(code, name, run.PlayerName, run.PassingTime, hash, runId, now.AddTicks(-(now.Ticks % TimeSpan.TicksPerSecond)), null, false, KeyHash(key), 1);
        await levels.AddAsync(level, bytes, uploader, older?.Code, request.HttpContext.RequestAborted).ConfigureAwait(false);
        // Called for its effect, not its result: it makes the new code and its hash known to
        // LevelHashes.
        await catalogue.FindAsync(code, request.HttpContext.RequestAborted).ConfigureAwait(false);
        metrics.Level(ServerMetrics.LevelOutcome.Shared);
        var shared = new SharedLevel
        {
            Page = PageOf(address, code),
            Link = PlayerLevels.GameLink(code),
            MakerKey = key,
        };
        Fill(shared, level);
        return Results.Json(shared, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> List(HttpRequest request, PlayerLevelStore levels)
    {
        var order = request.Query["order"].ToString();
        if (order.Length > 0 && order is not (PlayerLevels.OrderNew or PlayerLevels.OrderPlayed))
        {
            return Results.Json(new LevelRefusal { Error = "order is new or played" }, statusCode: StatusCodes.Status400BadRequest);
        }
        var limit = PlayerLevels.DefaultListed;
        var asked = request.Query["limit"].ToString();
        // An absent limit skips the parse and keeps the default. NumberStyles.None takes digits
        // only, so "+5", "-1" and " 5" are refused, while "0" parses but falls outside the range.
        if (asked.Length > 0 && !(int.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out limit) && limit is >= 1 and <= PlayerLevels.MaxListed))
        {
            return Results.Json(new LevelRefusal { Error = "limit is 1 to 50" }, statusCode: StatusCodes.Status400BadRequest);
        }
        var listed = await levels.ListAsync(order == PlayerLevels.OrderPlayed, limit, request.HttpContext.RequestAborted).ConfigureAwait(false);
        return Results.Json(listed.Select(Listing));
    }

    private static async Task<IResult> Download(string code, HttpContext context, PlayerLevelCatalogue catalogue, PlayerLevelStore levels)
    {
        var (state, level) = await catalogue.FindAsync(code, context.RequestAborted).ConfigureAwait(false);
        if (Missing(state, level) is { } missing)
        {
            return missing;
        }
        // The level was up a moment ago, but BytesAsync skips levels taken down, so null here
        // means it went down between the two queries.
        if (await levels.BytesAsync(code, context.RequestAborted).ConfigureAwait(false) is not { } bytes)
        {
            return Results.StatusCode(StatusCodes.Status410Gone);
        }
        var tag = "\"" + level!.Hash + "\"";
        // Set before the comparison so that the 304 carries the tag as well.
        context.Response.Headers.ETag = tag;
        if (context.Request.Headers.IfNoneMatch.Contains(tag))
        {
            return Results.StatusCode(StatusCodes.Status304NotModified);
        }
        return Results.Bytes(bytes, LevelContentType);
    }

    private static async Task<IResult> Info(string code, HttpContext context, PlayerLevelCatalogue catalogue)
    {
        var (state, level) = await catalogue.FindAsync(code, context.RequestAborted).ConfigureAwait(false);
        return Missing(state, level) ?? Results.Json(Listing(level!));
    }

    private static async Task<IResult> TakeDown(string code, HttpRequest request, PlayerLevelCatalogue catalogue, PlayerLevelStore levels, TimeProvider time, ILoggerFactory loggers)
    {
        var (state, level) = await catalogue.FindAsync(code, request.HttpContext.RequestAborted).ConfigureAwait(false);
        if (Missing(state, level) is { } missing)
        {
            return missing;
        }
        if (!IsMakersKey(request, level!))
        {
            return Results.Json(new LevelRefusal { Error = "only the level's maker may take it down" }, statusCode: StatusCodes.Status403Forbidden);
        }
        await levels.RemoveAsync(code, time.GetUtcNow(), request.HttpContext.RequestAborted).ConfigureAwait(false);
        // Finding the level removed makes the catalogue drop its hash from LevelHashes.
        await catalogue.FindAsync(code, request.HttpContext.RequestAborted).ConfigureAwait(false);
        LevelTakenDown(loggers.CreateLogger(typeof(PlayerLevelEndpoints).FullName!), code);
        return Results.NoContent();
    }

    /// <summary>The answer for a level that is not up: 404 for a code no level had (or a shipped level's name), 410 for one taken down.</summary>
    private static IResult? Missing(LevelState state, PlayerLevel? level) => state switch
    {
        LevelState.Known when level is not null => null,
        LevelState.Removed => Results.StatusCode(StatusCodes.Status410Gone),
        _ => Results.NotFound(),
    };

    /// <summary>The share page of a players' level.</summary>
    public static string PageOf(PublicAddress address, string code) => address.PagesUrl + "?level=" + code;

    private static PlayerLevelListing Listing(PlayerLevel level)
    {
        var listing = new PlayerLevelListing();
        Fill(listing, level);
        return listing;
    }

    /// <summary>
    /// Shared by listings and the answer to an upload. MakerKeyHash and MakerRunId are left out, so
    /// neither reaches a client; the maker's time is narrowed from double to float.
    /// </summary>
    private static void Fill(PlayerLevelListing listing, PlayerLevel level)
    {
        listing.Code = level.Code;
        listing.Name = level.Name;
        listing.Maker = level.Maker;
        listing.MakerTime = (float)level.MakerTime;
        listing.Plays = level.Plays;
        listing.Hash = level.Hash;
        listing.Created = level.Created.UtcDateTime;
        listing.NewerCode = level.NewerCode;
    }

    // A code no level had yet: random, so codes tell nothing of how many levels there are.
    private static async Task<string> NewCode(PlayerLevelStore levels, CancellationToken cancel)
    {
        while (true)
        {
            var code = new string(RandomNumberGenerator.GetItems<char>(PlayerLevels.CodeAlphabet, PlayerLevels.CodeLength));
            // FindAsync also returns levels taken down, so their codes are not drawn again and old
            // links keep answering 410.
            if (await levels.FindAsync(code, cancel).ConfigureAwait(false) is null)
            {
                return code;
            }
        }
    }

    // The key is compared by its hash, in constant time: the store never holds the key itself.
    private static bool IsMakersKey(HttpRequest request, PlayerLevel level)
    {
        // A missing header reads as an empty string and fails the prefix test, so a request
        // without a key is simply not the maker's.
        var header = request.Headers.Authorization.ToString();
        const string Bearer = "Bearer ";
        if (!header.StartsWith(Bearer, StringComparison.Ordinal))
        {
            return false;
        }
        var presented = Encoding.ASCII.GetBytes(KeyHash(header[Bearer.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(presented, Encoding.ASCII.GetBytes(level.MakerKeyHash));
    }

    /// <summary>
    /// Gives 64 uppercase hex characters. Stored hashes are compared as text, so a change of case
    /// or algorithm would lock makers out of their existing levels.
    /// </summary>
    private static string KeyHash(string key) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    /// <summary>
    /// Sets no limit of its own: Share checks the level's length beforehand, and the run is bounded
    /// by the form's limit.
    /// </summary>
    private static async Task<byte[]> Read(IFormFile file)
    {
        using var bytes = new MemoryStream();
        await file.CopyToAsync(bytes).ConfigureAwait(false);
        return bytes.ToArray();
    }

    [LoggerMessage(EventId = LogEvents.LevelRefused, Level = LogLevel.Information, Message = "level refused: {Reason}")]
    private static partial void LevelRefused(ILogger logger, string reason);

    [LoggerMessage(EventId = LogEvents.LevelTakenDown, Level = LogLevel.Information, Message = "level {Code} taken down by its maker")]
    private static partial void LevelTakenDown(ILogger logger, string code);
}
