using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Sources.Content;
using Sources.Platform;
using Sources.Replay.Data;

namespace Mumo.Server;

/// <summary>
/// The page a shared link lands on: <c>/mumo/webgl/?level=Level001&amp;replay=17</c> shows that run,
/// <c>?level=Level001</c> the level's best runs. Pages are plain HTML; a run's page never changes,
/// so it may be cached for good.
/// </summary>
internal static partial class SharePages
{
    /// <summary>The path of the pages, as the share link has it.</summary>
    public const string Path = "/mumo/webgl/";

    /// <summary>The greeting's answer header that tells the game where this server's pages are.</summary>
    public const string PagesHeader = "Mumo-Share-Pages";


    private const string HtmlType = "text/html; charset=utf-8";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet(Path, Page);

    private static async Task<IResult> Page(HttpContext context, IReplayStore store, PublicAddress address, RunPages pages)
    {
        var query = context.Request.Query;
        var level = query["level"].ToString();
        var replay = query["replay"].ToString();
        if (!IsLevelName(level))
        {
            return NotFound(context);
        }
        if (replay.Length == 0)
        {
            var best = await store.BestAsync(level, ReplayEndpoints.TopRunCount, context.RequestAborted).ConfigureAwait(false);
            // The list grows with every upload; a short cache still spares a busy server.
            context.Response.Headers.CacheControl = "public, max-age=60";
            return Results.Content(SharePageHtml.Level(level, best, run => address.ShareLink(run.Scene, run.ReplayId)), HtmlType);
        }
        if (!long.TryParse(replay, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || await pages.GetOrBuildAsync(level, id, () => RunPage(store, address, level, id, context.RequestAborted)).ConfigureAwait(false) is not { } html)
        {
            return NotFound(context);
        }
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.Content(html, HtmlType);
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
        var route = RouteDrawing.Svg(ReplayRoute.Lives(data, HeroFigures.Lives, RouteDrawing.MaxPointsPerLife));
        return SharePageHtml.Run(run, route, address.ShareLink(level, id), GameLink(level, id));
    }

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

    // The link that opens the race in an installed game.
    private static string GameLink(string level, long id) =>
        string.Create(CultureInfo.InvariantCulture, $"mumo://race?level={level}&replay={id}");

    // Scene names are letters, digits and underscores; anything else names no level here.
    /// <summary>True for a name a level can have: letters, digits and underscores, nothing that reads as a path.</summary>
    public static bool IsLevelName(string name) => LevelName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex LevelName();
}

/// <summary>
/// The address this server's pages are reached at: the <c>public-url</c> setting (behind a proxy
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
