using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Sources;
using Sources.Server;

namespace Mumo.Server;

/// <summary>A shared run as its page shows it.</summary>
/// <param name="Scene">The level's scene name.</param>
/// <param name="ReplayId">The run's id on this server.</param>
/// <param name="Player">The name the player gave; shown as text, whatever it holds.</param>
/// <param name="Time">Level time, seconds.</param>
/// <param name="Diamonds">Diamonds collected.</param>
/// <param name="Deaths">Deaths on the way.</param>
/// <param name="UploadedAt">When the server took the run.</param>
internal sealed record SharedRun(string Scene, long ReplayId, string Player, float Time, int Diamonds, int Deaths, DateTimeOffset UploadedAt)
{
    /// <summary>The columns of the replays table a shared run is read from, in the order <see cref="Read"/> takes them.</summary>
    public const string Columns = "id, scene, player_name, time, diamonds, deaths, uploaded_at";

    /// <summary>The run in <paramref name="row"/>, its upload time read by the store that keeps it.</summary>
    public static SharedRun Read(System.Data.Common.DbDataReader row, Func<System.Data.Common.DbDataReader, int, DateTimeOffset> uploadedAt) => new(
        Scene: row.GetString(1),
        ReplayId: row.GetInt64(0),
        Player: row.GetString(2),
        Time: (float)row.GetDouble(3),
        Diamonds: row.GetInt32(4),
        Deaths: row.GetInt32(5),
        UploadedAt: uploadedAt(row, 6));
}

/// <summary>
/// The pages behind shared links, as plain HTML5 that needs no script and fits a phone: a run with
/// its route, a level's best runs, and a friendly page for a link that leads nowhere. Everything a
/// player wrote goes through the HTML encoder.
/// </summary>
internal static class SharePageHtml
{
    private const string GameTitle = "The Mumo: Adventure";

    // The pages' one stylesheet, inline; the content security policy names it by its hash.
    private const string Css = """
        :root { color-scheme: light; }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; font-family: system-ui, "Segoe UI", Roboto, "DejaVu Sans", sans-serif; color: #fff; background: linear-gradient(#8EC9F5, #FDEBD0) fixed; display: flex; justify-content: center; align-items: flex-start; padding: 24px 12px; }
        main { width: 100%; max-width: 860px; background: rgba(27, 42, 65, 0.92); border-radius: 24px; padding: 24px; box-shadow: 0 12px 32px rgba(27, 42, 65, 0.35); }
        h1 { margin: 0 0 16px; font-size: 1.8rem; line-height: 1.2; overflow-wrap: anywhere; }
        .kicker { margin: 0 0 4px; color: #FFC83D; font-weight: 700; text-transform: uppercase; letter-spacing: 0.06em; font-size: 0.85rem; }
        .name { color: #9FE6FF; overflow-wrap: anywhere; }
        .by { font-size: 1.1rem; font-weight: 400; }
        h2 { margin: 20px 0 8px; font-size: 1.25rem; }
        .older { background: #FFC83D; color: #1B2A41; border-radius: 12px; padding: 10px 14px; font-weight: 700; }
        .older a { color: #1B2A41; }
        .facts { display: grid; grid-template-columns: repeat(auto-fit, minmax(140px, 1fr)); gap: 12px; margin: 0 0 20px; }
        .facts div { background: rgba(255, 255, 255, 0.08); border-radius: 16px; padding: 10px 14px; }
        dt { font-size: 0.8rem; opacity: 0.8; }
        dd { margin: 2px 0 0; font-size: 1.35rem; font-weight: 700; font-variant-numeric: tabular-nums; }
        .route { margin: 0 0 20px; }
        .route svg { display: block; width: 100%; height: auto; }
        figcaption { font-size: 0.85rem; opacity: 0.8; margin-top: 8px; }
        .button { display: inline-block; padding: 14px 28px; border-radius: 999px; font-weight: 700; font-size: 1.1rem; text-decoration: none; }
        .primary { background: #FFC83D; color: #1B2A41; }
        .copy label { display: block; font-size: 0.85rem; opacity: 0.8; margin-bottom: 4px; }
        .copy input { width: 100%; padding: 10px 12px; border-radius: 12px; border: 0; font: inherit; font-size: 0.95rem; color: #1B2A41; }
        .best { width: 100%; table-layout: auto; border-collapse: collapse; font-variant-numeric: tabular-nums; margin-bottom: 20px; }
        .best th, .best td { text-align: left; padding: 8px 6px; border-bottom: 1px solid rgba(255, 255, 255, 0.15); }
        .best a { color: #FFC83D; font-weight: 700; }
        .short { display: none; }
        .hidden { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); }
        .get { font-size: 0.95rem; opacity: 0.9; margin-bottom: 0; }
        @media (max-width: 480px) {
          body { padding: 8px; }
          main { padding: 16px 12px; border-radius: 16px; }
          h1 { font-size: 1.45rem; }
          .best { font-size: 0.85rem; }
          .best th, .best td { padding: 6px 3px; }
          .best .name { overflow-wrap: anywhere; word-break: break-all; }
          .best .long { position: absolute; width: 1px; height: 1px; overflow: hidden; clip: rect(0 0 0 0); }
          .best .short { display: inline; }
        }
        """;

    /// <summary>The stylesheet's hash, as a content security policy names it.</summary>
    public static string StyleHash { get; } = "sha256-" + Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Css)));

    private static readonly HtmlEncoder _html = HtmlEncoder.Default;

    /// <summary>The page of one shared run, with its route picture.</summary>
    public static string Run(SharedRun run, string routeSvg, string shareLink, string gameLink, string pictureLink)
    {
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="kicker">Ghost race · {Text(run.Scene)}</p>
            <h1>Beat <span class="name">{Text(ProtocolLimits.ListedName(run.Player))}</span>'s ghost</h1>
            <dl class="facts">
            <div><dt>Time</dt><dd>{TimeUtils.FormatMinutes(run.Time, showMSec: true)}</dd></div>
            <div><dt>Diamonds</dt><dd>{run.Diamonds}</dd></div>
            <div><dt>Deaths</dt><dd>{run.Deaths}</dd></div>
            <div><dt>Uploaded</dt><dd><time datetime="{run.UploadedAt.UtcDateTime:yyyy-MM-ddTHH:mmZ}" title="{run.UploadedAt.UtcDateTime:HH:mm} UTC">{run.UploadedAt.UtcDateTime:d MMM yyyy}</time></dd></div>
            </dl>
            <figure class="route">{routeSvg}<figcaption>The route of the ghost, seen from the side: it starts at the green dot and ends at the gold chest; red crosses are deaths, white rings respawns.</figcaption></figure>
            <p><a class="button primary" href="{Text(gameLink)}">Open in the game</a></p>
            <p class="copy"><label for="link">Link to share</label><input id="link" type="text" readonly value="{Text(shareLink)}"></p>
            """);
        body.Append(GetTheGame);
        var description = string.Create(CultureInfo.InvariantCulture, $"{ProtocolLimits.ListedName(run.Player)} finished {run.Scene} in {TimeUtils.FormatMinutes(run.Time, showMSec: true)} with {run.Diamonds} diamonds and {run.Deaths} deaths. Race the ghost in {GameTitle}.");
        return Page($"{ProtocolLimits.ListedName(run.Player)}'s ghost in {run.Scene}", description, body.ToString(), shareLink, pictureLink);
    }

    /// <summary>The best runs of a level, each with its own share link.</summary>
    public static string Level(string scene, IReadOnlyList<SharedRun> best, Func<SharedRun, string> shareLink, string pageLink)
    {
        var body = new StringBuilder();
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="kicker">Ghost races</p>
            <h1>Best runs of {Text(scene)}</h1>
            """);
        BestRuns(body, best, shareLink);
        body.Append(GetTheGame);
        return Page($"Best runs of {scene}", $"The {best.Count} best runs of {scene}: pick a ghost and race it in {GameTitle}.", body.ToString(), pageLink, picture: null);
    }

    /// <summary>
    /// The page of a level a player made: its name and maker, the route of the maker's run, its
    /// best runs, and when the maker shared a later version, a link to that one.
    /// </summary>
    public static string PlayerLevel(PlayerLevel level, string routeSvg, IReadOnlyList<SharedRun> best, Func<SharedRun, string> shareLink, string pageLink, string pictureLink, string? newerPage)
    {
        var body = new StringBuilder();
        var maker = Text(ProtocolLimits.ListedName(level.Maker));
        body.Append(CultureInfo.InvariantCulture, $"""
            <p class="kicker">A level made by a player</p>
            <h1>{Text(level.Name)} <span class="by">by <span class="name">{maker}</span></span></h1>
            """);
        if (newerPage is not null)
        {
            body.Append(CultureInfo.InvariantCulture, $"""<p class="older">This is an older version of the level. <a href="{Text(newerPage)}">See the newer version</a></p>""");
        }
        body.Append(CultureInfo.InvariantCulture, $"""
            <dl class="facts">
            <div><dt>Code</dt><dd>{Text(level.Code)}</dd></div>
            <div><dt>Maker's time</dt><dd>{TimeUtils.FormatMinutes((float)level.MakerTime, showMSec: true)}</dd></div>
            <div><dt>Runs</dt><dd>{level.Plays}</dd></div>
            <div><dt>Shared</dt><dd><time datetime="{level.Created.UtcDateTime:yyyy-MM-ddTHH:mmZ}" title="{level.Created.UtcDateTime:HH:mm} UTC">{level.Created.UtcDateTime:d MMM yyyy}</time></dd></div>
            </dl>
            <figure class="route">{routeSvg}<figcaption>The route of the maker's run, seen from the side: it starts at the green dot and ends at the gold chest; red crosses are deaths, white rings respawns.</figcaption></figure>
            <p><a class="button primary" href="{Text(Sources.Server.PlayerLevels.GameLink(level.Code))}">Open in the game</a></p>
            <p class="copy"><label for="link">Link to share</label><input id="link" type="text" readonly value="{Text(pageLink)}"></p>
            <h2>Best runs</h2>
            """);
        BestRuns(body, best, shareLink);
        body.Append(GetTheGame);
        var description = string.Create(CultureInfo.InvariantCulture, $"{level.Name}, a level {ProtocolLimits.ListedName(level.Maker)} made, won by its maker in {TimeUtils.FormatMinutes((float)level.MakerTime, showMSec: true)}. Race it in {GameTitle}.");
        return Page($"{level.Name} by {ProtocolLimits.ListedName(level.Maker)}", description, body.ToString(), pageLink, pictureLink);
    }

    private static void BestRuns(StringBuilder body, IReadOnlyList<SharedRun> best, Func<SharedRun, string> shareLink)
    {
        if (best.Count == 0)
        {
            body.Append("<p>No runs of this level yet. Be the first: finish it in the game and share your ghost.</p>");
            return;
        }
        body.Append("""<table class="best"><thead><tr><th scope="col">#</th><th scope="col">Player</th><th scope="col">Time</th><th scope="col"><span class="long">Diamonds</span><span class="short" aria-hidden="true">◆</span></th><th scope="col"><span class="long">Deaths</span><span class="short" aria-hidden="true">✗</span></th><th scope="col"><span class="hidden">Race</span></th></tr></thead><tbody>""");
        for (var i = 0; i < best.Count; i++)
        {
            var run = best[i];
            body.Append(CultureInfo.InvariantCulture, $"""<tr><td>{i + 1}</td><td class="name">{Text(ProtocolLimits.ListedName(run.Player))}</td><td>{TimeUtils.FormatMinutes(run.Time, showMSec: true)}</td><td>{run.Diamonds}</td><td>{run.Deaths}</td><td><a href="{Text(shareLink(run))}">Race</a></td></tr>""");
        }
        body.Append("</tbody></table>");
    }

    /// <summary>The page of a players' level its maker or the operator took down.</summary>
    public static string LevelRemoved() => Page("Level taken down", "The level behind this link was taken down.", """
        <p class="kicker">A level made by a player</p>
        <h1>This level was taken down</h1>
        <p>The level behind this link was taken down by its maker or the server's operator. Start the game and race the levels it lists for you.</p>
        """ + GetTheGame);

    /// <summary>The page for a link to a run or a level this server doesn't have.</summary>
    public static string NotFound() => Page("Ghost not found", "This link leads to no ghost on this server.", """
        <p class="kicker">Ghost race</p>
        <h1>This ghost has run off</h1>
        <p>The link names a level or a run that this server doesn't know. Ask your friend for a fresh link, or start the game and race the ghosts it finds for you.</p>
        """ + GetTheGame);

    /// <summary>The page of a run the server's operator removed.</summary>
    public static string Removed() => Page("Ghost removed", "The run behind this link was removed.", """
        <p class="kicker">Ghost race</p>
        <h1>This ghost was removed</h1>
        <p>The run behind this link was taken down by the server's operator. Start the game and race the ghosts it finds for you.</p>
        """ + GetTheGame);

    private const string GetTheGame = """
        <p class="get">Don't have the game yet? <strong>The Mumo: Adventure</strong> is a bright 3D platform game with ghost races: get it, run the level, and the link opens the race.</p>
        """;

    private static string Page(string title, string description, string body, string? url = null, string? picture = null) => $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Text(title)}} · {{GameTitle}}</title>
        <meta name="description" content="{{Text(description)}}">
        <meta property="og:type" content="website">
        <meta property="og:title" content="{{Text(title)}}">
        <meta property="og:description" content="{{Text(description)}}">
        <meta property="og:site_name" content="{{GameTitle}}">{{(url is null ? "" : $"\n<meta property=\"og:url\" content=\"{Text(url)}\">")}}{{(picture is null ? "" : PreviewMetas(picture))}}
        <link rel="icon" href="/favicon.ico">
        <style>{{Css}}</style>
        </head>
        <body>
        <main>
        {{body}}
        </main>
        </body>
        </html>
        """;


    // The route picture for link previews, with its size so a preview can be laid out before it arrives.
    private static string PreviewMetas(string picture) => string.Create(CultureInfo.InvariantCulture, $"""

        <meta property="og:image" content="{Text(picture)}">
        <meta property="og:image:type" content="{SharePages.PreviewType}">
        <meta property="og:image:width" content="{RouteDrawing.PreviewWidthPixels}">
        <meta property="og:image:height" content="{RouteDrawing.PreviewHeightPixels}">
        <meta property="og:image:alt" content="The ghost's route, seen from the side">
        <meta name="twitter:card" content="summary_large_image">
        """);

    // Safe in text and in quoted attribute values alike: quotes and angle brackets are encoded too.
    private static string Text(string value) => _html.Encode(value);
}
