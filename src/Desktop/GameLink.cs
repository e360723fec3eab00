namespace Mumo.Desktop;

/// <summary>
/// The links a launch opens: the game's own, <c>mumo://race?level=Level001&amp;replay=17</c> (what a
/// share page's "Open in the game" button and a desktop launcher hand the program) and
/// <c>mumo://level?code=k3m9x2qa</c> (a players' level), and the web share link they carry the keys
/// of. All come from someone else.
/// </summary>
internal static class GameLink
{
    /// <summary>The link scheme the program handles.</summary>
    public const string Scheme = "mumo";

    // The keys a shared run names; nothing else in a link from someone else reaches the game.
    private static readonly string[] _keys = ["level", "replay", "watch", "code"];

    // The game's own links: a race (the default) or a players' level.
    private const string RaceLink = Scheme + "://race";
    private const string LevelLink = Scheme + "://level";

    /// <summary>True when <paramref name="text"/> is a link of the game's own scheme.</summary>
    public static bool IsGameLink(string text) => text.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The link the game opens: only its level, replay, watch and code (a friend's link can't rename the
    /// player or show the developer tools). A game link is named the game's way; a web link keeps its address.
    /// </summary>
    public static string ForGame(string url)
    {
        var q = url.IndexOf('?', StringComparison.Ordinal);
        var query = q >= 0 ? url[(q + 1)..] : "";
        var kept = new List<string>();
        foreach (var part in query.Split('&'))
        {
            var pair = part.Split('=');
            if (pair.Length == 2 && Array.IndexOf(_keys, pair[0]) >= 0 && !kept.Exists(k => k.StartsWith(pair[0] + "=", StringComparison.Ordinal)))
            {
                kept.Add(part);
            }
        }
        var address = !IsGameLink(url) ? (q >= 0 ? url[..q] : url)
            : (q >= 0 ? url[..q] : url).Equals(LevelLink, StringComparison.OrdinalIgnoreCase) ? LevelLink : RaceLink;
        return address + (kept.Count > 0 ? "?" + string.Join('&', kept) : "");
    }
}
