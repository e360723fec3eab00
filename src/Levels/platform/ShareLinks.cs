using System.Globalization;

namespace Sources.Platform;

/// <summary>The link to a shared run, as the game builds it and the share pages answer it.</summary>
public static class ShareLinks
{
    /// <summary>The link to a run's page below <paramref name="pagesUrl"/> (an address ending in "/mumo/webgl/").</summary>
    public static string Run(string pagesUrl, string levelName, long replayId) =>
        pagesUrl + string.Format(CultureInfo.InvariantCulture, "?{0}={1}&{2}={3}", "level", levelName, "replay", replayId);
}
