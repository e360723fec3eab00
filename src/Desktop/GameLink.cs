namespace Mumo.Desktop;

/// <summary>
/// The game's own links, <c>mumo://race?level=Level001&amp;replay=17</c>: what a share page's "Open in
/// the game" button and a desktop launcher hand the program. They carry the keys of the web share link.
/// </summary>
internal static class GameLink
{
    /// <summary>The link scheme the program handles.</summary>
    public const string Scheme = "mumo";

    // The keys a shared run names; nothing else in a link from someone else reaches the game.
    private static readonly string[] _keys = ["level", "replay", "watch"];

    /// <summary>True when <paramref name="text"/> is a link of the game's own scheme.</summary>
    public static bool IsGameLink(string text) => text.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The link the game opens: a game link keeps only its level, replay and watch (a friend's link can't
    /// rename the player or show the developer tools); any other link is passed on as it is.
    /// </summary>
    public static string ForGame(string url)
    {
        if (!IsGameLink(url))
        {
            return url;
        }
        var query = url.IndexOf('?', StringComparison.Ordinal) is var q and >= 0 ? url[(q + 1)..] : "";
        var kept = new List<string>();
        foreach (var part in query.Split('&'))
        {
            var pair = part.Split('=');
            if (pair.Length == 2 && Array.IndexOf(_keys, pair[0]) >= 0 && !kept.Exists(k => k.StartsWith(pair[0] + "=", StringComparison.Ordinal)))
            {
                kept.Add(part);
            }
        }
        return Scheme + "://race" + (kept.Count > 0 ? "?" + string.Join('&', kept) : "");
    }
}
