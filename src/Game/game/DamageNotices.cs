using Mumo.Engine;

namespace Sources.Game;

/// <summary>
/// What the game found damaged on this device and started afresh (the settings, a best run), for
/// the start scene to tell the player once: a reset they were never told of looks like lost progress.
/// </summary>
public static class DamageNotices
{
    /// <summary>Said when the preference file could not be read and the settings are the defaults.</summary>
    public const string SettingsReset = "Your settings were damaged and have been reset.";

    /// <summary>Said when some settings held values the game can't use and only those were reset.</summary>
    public const string SettingsPartlyReset = "Some of your settings were damaged and have been reset; the others are kept.";

    // The settings are read before the game starts, so their notice is the first one.
    private static readonly RuntimeLocal<List<string>> _pending = new(() =>
        Prefs.WasReset ? [SettingsReset] : Prefs.DamagedKeys.Count > 0 ? [SettingsPartlyReset] : []);

    /// <summary>A stored setting held a value the game can't use and starts from its default.</summary>
    public static void ReportSetting(string key)
    {
        EngineLog.Warning($"The stored setting {key} was damaged; it starts from its default.");
        Report(SettingsPartlyReset);
    }

    /// <summary>Said when the best run kept for <paramref name="sceneName"/> could not be read.</summary>
    public static string BestRunReset(string sceneName) => $"Your best run of {sceneName} was damaged and has been reset.";

    /// <summary>Adds a notice, once however often the same damage is found.</summary>
    public static void Report(string notice)
    {
        var pending = _pending.Value;
        if (!pending.Contains(notice))
        {
            pending.Add(notice);
        }
    }

    /// <summary>The notices not yet shown, oldest first; taking them marks them shown.</summary>
    public static IReadOnlyList<string> TakeAll()
    {
        var pending = _pending.Value;
        string[] taken = [.. pending];
        pending.Clear();
        return taken;
    }
}
