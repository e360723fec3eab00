using Mumo.Engine;

namespace Sources.Game.Levels;

/// <summary>
/// The server's runs the player added as rivals in "Race…", per level: every start of that level
/// races them beside the opponent until they are taken off again. Kept while the game runs.
/// </summary>
public static class RivalPicks
{
    /// <summary>Most runs added as rivals to one level: the pack's places beside the opponent.</summary>
    public const int Max = GameSession.MaxGhosts - 1;

    private static readonly RuntimeLocal<Dictionary<string, List<int>>> _picks = new(() => []);

    /// <summary>The server ids of the runs added as rivals to <paramref name="sceneName"/>, in the order they were added.</summary>
    public static IReadOnlyList<int> Of(string sceneName) => _picks.Value.GetValueOrDefault(sceneName) ?? [];

    /// <summary>True when run <paramref name="replayId"/> races as a rival in <paramref name="sceneName"/>.</summary>
    public static bool Has(string sceneName, int replayId) => Of(sceneName).Contains(replayId);

    /// <summary>Adds the run as a rival, or takes it off when it is one; false when the pack is already full.</summary>
    public static bool Toggle(string sceneName, int replayId)
    {
        var picks = _picks.Value;
        if (!picks.TryGetValue(sceneName, out var ids))
        {
            picks[sceneName] = ids = [];
        }
        if (ids.Remove(replayId))
        {
            return true;
        }
        if (ids.Count >= Max)
        {
            return false;
        }
        ids.Add(replayId);
        return true;
    }
}
