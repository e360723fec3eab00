using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Sources.Content;
using Sources.Platform;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// The page a shared link lands on: <c>/mumo/webgl/?level=Level001&amp;replay=17</c> shows that run,
/// <c>?level=Level001</c> the level's best runs. Pages are plain HTML, cached briefly and then
/// revalidated; only levels this server knows have pages.
/// </summary>
internal static partial class SharePages
{
    /// <summary>The path of the pages, as the share link has it.</summary>
    public const string Path = "/mumo/webgl/";

    /// <summary>The greeting's answer header that tells the game where this server's pages are.</summary>
    public const string PagesHeader = "Mumo-Share-Pages";


    private const string HtmlType = "text/html; charset=utf-8";

    /// <summary>The path of a run's route picture as SVG.</summary>
    public const string PicturePath = Path + "route.svg";

    private const string PreviewFile = "route.png";

    /// <summary>The path of a run's route picture as PNG, which link previews show.</summary>
    public const string PreviewPath = Path + PreviewFile;

    /// <summary>The preview picture's type.</summary>
    public const string PreviewType = "image/png";

    /// <summary>The game's icon, shown in the browser's tab and bookmarks.</summary>
    public const string IconPath = "/favicon.ico";

    private const string IconType = "image/x-icon";

    private static readonly byte[] _icon = ReadIcon();

    private const string SvgType = "image/svg+xml";

    /// <summary>What crawlers may visit: the pages, not the operator's own endpoints.</summary>
    public const string RobotsPath = "/robots.txt";

    private const string Robots = "User-agent: *\nDisallow: /healthz\nDisallow: /readyz\nDisallow: /metrics\n";

    // Pages change when runs come in, or with a new release or public address: asked again after that long.
    private static readonly TimeSpan _listAge = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan _runAge = TimeSpan.FromMinutes(10);

    public static void Map(IEndpointRouteBuilder app, DateTimeOffset started)
    {
        string[] methods = [HttpMethods.Get, HttpMethods.Head];
        app.MapMethods(Path, methods, (HttpContext context, IReplayStore store, PublicAddress address, PlayerLevelCatalogue levels, RunModeration moderation, RunPages pages) => Page(context, store, address, levels, moderation, pages, started));
        app.MapMethods(PicturePath, methods, (HttpContext context, IReplayStore store, PlayerLevelCatalogue levels) =>
            Picture(context, store, levels, started, SvgType, (level, id) => SvgPicture(store, level, id, context.RequestAborted)));
        app.MapMethods(PreviewPath, methods, (HttpContext context, IReplayStore store, PlayerLevelCatalogue levels, RunPages pages) =>
            Picture(context, store, levels, started, PreviewType, (level, id) => pages.GetOrDrawPictureAsync(level, id, () => PngPicture(store, level, id, context.RequestAborted))));
        app.MapMethods(IconPath, methods, (HttpContext context) => WebAnswers.Cached(context, _icon, IconType, started, _runAge));
        app.MapMethods(RobotsPath, methods, (HttpContext context) => WebAnswers.Cached(context, Robots, "text/plain; charset=utf-8", started, _runAge));
        // Link checkers ask what a page allows before they fetch it.
        app.MapMethods(Path, [HttpMethods.Options], (HttpResponse response) =>
        {
            response.Headers.Allow = "GET, HEAD, OPTIONS";
            return Results.NoContent();
        });
    }

    private static async Task<IResult> Page(HttpContext context, IReplayStore store, PublicAddress address, PlayerLevelCatalogue levels, RunModeration moderation, RunPages pages, DateTimeOffset started)
    {
        var query = context.Request.Query;
        var level = query["level"].ToString();
        var replay = query["replay"].ToString();
        // A made-up name gets no page: nobody may put words of their own on the server's site.
        if (!IsLevelName(level))
        {
            return NotFound(context);
        }
        var (state, made) = await levels.FindAsync(level, context.RequestAborted).ConfigureAwait(false);
        if (state != LevelState.Known)
        {
            return state == LevelState.Removed ? LevelRemoved(context) : NotFound(context);
        }
        if (replay.Length == 0 && made is not null)
        {
            return await PlayerLevelPage(context, store, address, made, started).ConfigureAwait(false);
        }
        if (replay.Length == 0)
        {
            var best = await store.BestAsync(level, ReplayEndpoints.TopRunCount, context.RequestAborted).ConfigureAwait(false);
            var newest = best.Select(r => r.UploadedAt).Append(started).Max();
            var list = SharePageHtml.Level(level, best, run => address.ShareLink(run.Scene, run.ReplayId), address.PagesUrl + "?level=" + level);
            return WebAnswers.Cached(context, list, HtmlType, newest, _listAge);
        }
        if (!long.TryParse(replay, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return NotFound(context);
        }
        // The page is built once and kept; whether the run is still there is asked every time (an operator may remove it).
        if (await store.DescribeAsync(level, id, context.RequestAborted).ConfigureAwait(false) is not { } run)
        {
            return await moderation.WasRemovedAsync(level, id).ConfigureAwait(false) ? Removed(context) : NotFound(context);
        }
        if (await pages.GetOrBuildAsync(level, id, () => RunPage(store, address, level, id, context.RequestAborted)).ConfigureAwait(false) is not { } html)
        {
            return NotFound(context);
        }
        return WebAnswers.Cached(context, html, HtmlType, Max(run.UploadedAt, started), _runAge);
    }

    // A run's page, its route drawn from no more lives than a hero has and no more points than the
    // picture shows, whatever the file holds.
    private static async Task<string?> RunPage(IReplayStore store, PublicAddress address, string level, long id, CancellationToken cancel)
    {
        if (await store.DescribeAsync(level, id, cancel).ConfigureAwait(false) is not { } run
            || await ReadReplay(store, level, id, cancel).ConfigureAwait(false) is not { } data)
        {
            return null;
        }
        var picture = string.Create(CultureInfo.InvariantCulture, $"{address.PagesUrl}{PreviewFile}?level={level}&replay={id}");
        return SharePageHtml.Run(run, Route(data), address.ShareLink(level, id), GameLink(level, id), picture);
    }

    // A players' level: the route of its maker's run, its best runs, and the way to its newer version.
    private static async Task<IResult> PlayerLevelPage(HttpContext context, IReplayStore store, PublicAddress address, PlayerLevel level, DateTimeOffset started)
    {
        var best = await store.BestAsync(level.Code, ReplayEndpoints.TopRunCount, context.RequestAborted).ConfigureAwait(false);
        var route = await ReadReplay(store, level.Code, level.MakerRunId, context.RequestAborted).ConfigureAwait(false) is { } makers ? Route(makers) : RouteDrawing.Svg([]);
        var picture = string.Create(CultureInfo.InvariantCulture, $"{address.PagesUrl}{PreviewFile}?level={level.Code}&replay={level.MakerRunId}");
        var newer = level.NewerCode is { } code ? PlayerLevelEndpoints.PageOf(address, code) : null;
        var html = SharePageHtml.PlayerLevel(level, route, best, run => address.ShareLink(run.Scene, run.ReplayId), PlayerLevelEndpoints.PageOf(address, level.Code), picture, newer);
        var newest = best.Select(r => r.UploadedAt).Append(started).Append(level.Created).Max();
        return WebAnswers.Cached(context, html, HtmlType, newest, _listAge);
    }

    // The route picture alone, drawn by draw; whether the run is still there is asked every time.
    private static async Task<IResult> Picture(HttpContext context, IReplayStore store, PlayerLevelCatalogue levels, DateTimeOffset started, string type, Func<string, long, Task<byte[]?>> draw)
    {
        var query = context.Request.Query;
        var level = query["level"].ToString();
        if (!IsLevelName(level) || (await levels.FindAsync(level, context.RequestAborted).ConfigureAwait(false)).State != LevelState.Known
            || !long.TryParse(query["replay"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || await store.DescribeAsync(level, id, context.RequestAborted).ConfigureAwait(false) is not { } run
            || await draw(level, id).ConfigureAwait(false) is not { } picture)
        {
            return Results.NotFound();
        }
        return WebAnswers.Cached(context, picture, type, Max(run.UploadedAt, started), _runAge);
    }

    private static async Task<byte[]?> SvgPicture(IReplayStore store, string level, long id, CancellationToken cancel) =>
        await ReadReplay(store, level, id, cancel).ConfigureAwait(false) is { } data ? Encoding.UTF8.GetBytes(Route(data)) : null;

    private static async Task<byte[]?> PngPicture(IReplayStore store, string level, long id, CancellationToken cancel) =>
        await ReadReplay(store, level, id, cancel).ConfigureAwait(false) is { } data ? RouteDrawing.Png(Lives(data)) : null;

    private static IReadOnlyList<ReplayLife> Lives(ReplayData data) => ReplayRoute.Lives(data, HeroFigures.Lives, RouteDrawing.MaxPointsPerLife);

    private static string Route(ReplayData data) => RouteDrawing.Svg(Lives(data));

    private static DateTimeOffset Max(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    private static async Task<ReplayData?> ReadReplay(IReplayStore store, string level, long id, CancellationToken cancel)
    {
        await using var bytes = await store.OpenAsync(level, id, cancel).ConfigureAwait(false);
        return bytes is null ? null : ReplayReader.Read(bytes, out _);
    }

    private static IResult NotFound(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(SharePageHtml.NotFound(), HtmlType, statusCode: StatusCodes.Status404NotFound);
    }

    // The operator took the run down: caches and link checkers may forget it for good.
    private static IResult Removed(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(SharePageHtml.Removed(), HtmlType, statusCode: StatusCodes.Status410Gone);
    }

    // The maker or the operator took the level down.
    private static IResult LevelRemoved(HttpContext context)
    {
        context.Response.Headers.CacheControl = "no-store";
        return Results.Content(SharePageHtml.LevelRemoved(), HtmlType, statusCode: StatusCodes.Status410Gone);
    }

    // The link that opens the race in an installed game.
    private static string GameLink(string level, long id) =>
        string.Create(CultureInfo.InvariantCulture, $"mumo://race?level={level}&replay={id}");

    // Scene names are letters, digits and underscores; anything else names no level here.
    /// <summary>True for a name a level can have: letters, digits and underscores, nothing that reads as a path.</summary>
    public static bool IsLevelName(string name) => LevelName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex LevelName();

    private static byte[] ReadIcon()
    {
        using var stream = typeof(SharePages).Assembly.GetManifestResourceStream("favicon.ico")
            ?? throw new InvalidOperationException("The game's icon is missing from the server's build.");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}

/// <summary>
/// The address this server's pages are reached at: the <c>PublicUrl</c> setting (behind a proxy
/// or a load balancer), else the first address the server listens on.
/// </summary>
internal sealed class PublicAddress(IServer server, string? configured)
{
    /// <summary>Where the share pages are, ending in <see cref="SharePages.Path"/>.</summary>
    public string PagesUrl => (configured ?? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "").TrimEnd('/') + SharePages.Path;

    /// <summary>The share link of a run on this server, in the form the game builds.</summary>
    public string ShareLink(string level, long id) => ShareLinks.Run(PagesUrl, level, id);

    /// <summary>True for a setting the pages can be reached at: an absolute http or https address without a query.</summary>
    public static bool IsValid(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Query.Length == 0 && uri.Fragment.Length == 0;
}
