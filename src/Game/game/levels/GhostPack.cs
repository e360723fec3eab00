using System.Globalization;
using Sources.PlayMode;
using Sources.Replay.Data;
using Sources.Server;

namespace Sources.Game.Levels;

/// <summary>
/// The rivals raced beside a level's opponent: the runs chosen as files, the server's runs added
/// in "Race…", then the player's own best run, each once and only for the level as it is, up to
/// the pack's size. A rival that can't be fetched is left out; the start goes on without it.
/// </summary>
public static class GhostPack
{
    /// <summary>Fetches the candidates of a start of <paramref name="sceneName"/>, best kept first; started beside the opponent's fetch, so a start waits for the slower of the two.</summary>
    public static async Task<IReadOnlyList<ReplayData>> Candidates(string sceneName, IReadOnlyList<ReplayData> chosen)
    {
        var picked = RivalPicks.Of(sceneName)
            .Select(id => ServerAPI.Shared.DownloadReplay(sceneName, id.ToString(CultureInfo.InvariantCulture)))
            .ToList();
        var ownBest = PlayModelPolicy.Shared.LoadStoredReplay(sceneName);
        var downloaded = await Task.WhenAll(picked);
        return [.. chosen.Where(r => r.Scene == sceneName), .. downloaded.OfType<ReplayData>().Where(r => IsForLevel(r, sceneName)), .. (await ownBest) is { } own ? [own] : Array.Empty<ReplayData>()];
    }

    /// <summary>The rivals of <paramref name="opponent"/> among <paramref name="candidates"/>: none the same run as the opponent or as another, at most the pack's size.</summary>
    public static IReadOnlyList<ReplayData> Rivals(ReplayData opponent, IReadOnlyList<ReplayData> candidates)
    {
        var rivals = new List<ReplayData>();
        foreach (var run in candidates)
        {
            if (rivals.Count == GameSession.MaxGhosts - 1)
            {
                break;
            }
            if (!SameRun(run, opponent) && !rivals.Any(r => SameRun(r, run)))
            {
                rivals.Add(run);
            }
        }
        return rivals;
    }

    /// <summary>True when two replays are one run: one player, one time, one length (the same run fetched twice, or kept and uploaded).</summary>
    public static bool SameRun(ReplayData a, ReplayData b) =>
        ReferenceEquals(a, b) || (a.PlayerName == b.PlayerName && a.PassingTime == b.PassingTime && a.Length == b.Length && a.DeathsCount == b.DeathsCount);

    private static bool IsForLevel(ReplayData run, string sceneName)
    {
        if (PlayersLevelStart.HashOf(sceneName) is { } hash && ReplayData.IsValidForScene(run, sceneName, hash))
        {
            return true;
        }
        Log.Info("Rival left out: its run is of another version of " + sceneName);
        return false;
    }
}
