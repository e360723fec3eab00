using Mumo.Engine;
using Sources.Platform;

namespace Sources.Game.Levels;

/// <summary>The ordered list of levels, which one is played, which comes next, unlocks and stars.</summary>
public static partial class Levels
{
    /// <summary>Prefix of the per-level unlock key.</summary>
    public const string UnlockPrefix = "level_unlocked_";

    /// <summary>Prefix of the per-level star key.</summary>
    public const string StarPrefix = "level_star_";

    private static string[] Names => IPlatform.Shared.GetAvailableLevels();

    /// <summary>True when <paramref name="name"/> is one of the levels.</summary>
    public static bool IsValidLevel(string? name) => name is not null && Array.IndexOf(Names, name) >= 0;

    /// <summary>The scene name of a level.</summary>
    public static string GetLevelName(int index) => Names[index];

    /// <summary>Number of levels.</summary>
    public static int GetNumLevels() => Names.Length;

    /// <summary>Index of the active scene's level, or -1 when it is not a level.</summary>
    public static int CurrentLevel() => GetLevelIndex(Scenes.ActiveName);

    /// <summary>Index of a level by name, or -1.</summary>
    public static int GetLevelIndex(string name) => Array.IndexOf(Names, name);

    /// <summary>The level after the current one (the first after the last, and the first outside a level).</summary>
    public static int GetNextLevel() => (CurrentLevel() + 1) % GetNumLevels();

    /// <summary>Stores whether the level's star was earned.</summary>
    public static void SetStar(int levelIndex, bool star) => Prefs.SetInt(StarPrefix + GetLevelName(levelIndex), star ? 1 : 0);

    /// <summary>True when the level's star was earned.</summary>
    public static bool HasStar(int levelIndex)
    {
        var key = StarPrefix + GetLevelName(levelIndex);
        return Prefs.HasKey(key) && Prefs.GetInt(key, 0) != 0;
    }

    /// <summary>The first level is never locked; every other one until its unlock key exists.</summary>
    public static bool IsLocked(int levelIndex) => levelIndex != 0 && !Prefs.HasKey(UnlockPrefix + GetLevelName(levelIndex));

    /// <summary>Unlocks a level.</summary>
    public static void UnlockLevel(int levelIndex) => Prefs.SetInt(UnlockPrefix + GetLevelName(levelIndex), 1);

    /// <summary>Locks a level and clears its star (the star key stays, at 0).</summary>
    public static void LockLevel(int levelIndex)
    {
        Prefs.DeleteKey(UnlockPrefix + GetLevelName(levelIndex));
        SetStar(levelIndex, false);
    }

    /// <summary>Locks every level.</summary>
    public static void LockAllLevels()
    {
        for (var i = 0; i < GetNumLevels(); i++)
        {
            LockLevel(i);
        }
    }

    /// <summary>Unlocks every level.</summary>
    public static void UnlockAllLevels()
    {
        for (var i = 0; i < GetNumLevels(); i++)
        {
            UnlockLevel(i);
        }
    }
}
