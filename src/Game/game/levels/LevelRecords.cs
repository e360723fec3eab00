using Mumo.Engine;

namespace Sources.Game.Levels;

/// <summary>
/// The player's records of each level, kept in the preferences: the fastest winning run and
/// which of the level's two goals (every diamond, no life lost) any winning run has met, and
/// how many times the level was tried (every start of a run, won or not). A shipped level's
/// records are kept under its scene name, a players' level's under its hash.
/// </summary>
public static class LevelRecords
{
    private const string TimePrefix = "level_best_ms_";
    private const string DiamondsPrefix = "level_goal_diamonds_";
    private const string DeathsPrefix = "level_goal_nodeaths_";
    private const string RankPrefix = "level_rank_";
    private const string RankOfPrefix = "level_rank_of_";

    private const string TriesPrefix = "level_tries_";

    /// <summary>How many runs of the level were started, counted since the game kept count.</summary>
    public static int Tries(int levelIndex) => Prefs.GetInt(TriesPrefix + Levels.GetLevelName(levelIndex));

    /// <summary>Counts one more run started of <paramref name="sceneName"/>.</summary>
    public static void CountTry(string sceneName)
    {
        var key = TriesPrefix + sceneName;
        var tries = Prefs.GetInt(key);
        if (tries < int.MaxValue)
        {
            Prefs.SetInt(key, tries + 1);
        }
    }

    /// <summary>Seconds of the fastest winning run of the level, or null before the first.</summary>
    public static float? BestTime(int levelIndex) => BestTime(Levels.GetLevelName(levelIndex));

    /// <summary>Seconds of the fastest winning run of the level kept under <paramref name="level"/>, or null before the first.</summary>
    public static float? BestTime(string level)
    {
        var key = TimePrefix + level;
        // Half a millisecond on, so the time shows as the millisecond it was kept at.
        return Prefs.HasKey(key) ? (Prefs.GetInt(key) + 0.5f) / 1000f : null;
    }

    /// <summary>Whether a winning run collected every diamond, and whether one lost no life.</summary>
    public static (bool AllDiamonds, bool NoDeaths) Goals(int levelIndex) => Goals(Levels.GetLevelName(levelIndex));

    /// <summary>Whether a winning run of the level kept under <paramref name="name"/> collected every diamond, and whether one lost no life.</summary>
    public static (bool AllDiamonds, bool NoDeaths) Goals(string name)
    {
        return (Prefs.GetInt(DiamondsPrefix + name) == 1, Prefs.GetInt(DeathsPrefix + name) == 1);
    }

    /// <summary>Counts a winning run: a faster time replaces the record, a goal once met stays met.</summary>
    public static void Add(int levelIndex, float seconds, bool allDiamonds, bool noDeaths) => Add(Levels.GetLevelName(levelIndex), seconds, allDiamonds, noDeaths);

    /// <summary>Counts a winning run of the level kept under <paramref name="name"/>.</summary>
    public static void Add(string name, float seconds, bool allDiamonds, bool noDeaths)
    {
        if (!float.IsFinite(seconds))
        {
            return;
        }
        var ms = WholeMilliseconds(seconds);
        var key = TimePrefix + name;
        if (!Prefs.HasKey(key) || ms < Prefs.GetInt(key))
        {
            Prefs.SetInt(key, ms);
        }
        if (allDiamonds)
        {
            Prefs.SetInt(DiamondsPrefix + name, 1);
        }
        if (noDeaths)
        {
            Prefs.SetInt(DeathsPrefix + name, 1);
        }
    }

    /// <summary>The best place a run of the level kept under <paramref name="name"/> took among everyone's, and of how many; none before the server ranked one.</summary>
    public static (int Rank, int Of)? BestRank(string name) =>
        Prefs.HasKey(RankPrefix + name) ? (Prefs.GetInt(RankPrefix + name), Prefs.GetInt(RankOfPrefix + name)) : null;

    /// <summary>Keeps a place the server gave a run when it is the best so far.</summary>
    public static void AddRank(string name, int rank, int of)
    {
        if (BestRank(name) is not { } best || rank < best.Rank)
        {
            Prefs.SetInt(RankPrefix + name, rank);
            Prefs.SetInt(RankOfPrefix + name, of);
        }
    }

    /// <summary>A run's time in the whole milliseconds the result screen shows.</summary>
    public static int WholeMilliseconds(float seconds)
    {
        var whole = MathF.Floor(Math.Clamp(seconds, 0f, int.MaxValue / 1000f));
        return ((int)whole * 1000) + (int)MathF.Floor((seconds - whole) * 1000f);
    }
}
