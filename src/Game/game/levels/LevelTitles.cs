namespace Sources.Game.Levels;

/// <summary>The name each level is shown with; the scene names stay what links and replays know them by.</summary>
public static class LevelTitles
{
    private static readonly Dictionary<string, string> _titles = new()
    {
        ["Level000"] = "First Steps",
        ["Level001"] = "Keys and Corners",
        ["Level002"] = "Spikes and Fire",
        ["Level003"] = "The Turning Path",
        ["Level004"] = "Full Hands",
        ["Level005"] = "Clockwork",
        ["Level006"] = "The Climb",
        ["Level007"] = "The Fire Run",
        ["Level008"] = "The Locksmith's Road",
        ["Level009"] = "Crossfire",
        ["Level010"] = "The Summit",
        ["SampleScene"] = "The Sky Fort",
        ["DevScene001"] = "The Beacon",
    };

    /// <summary>The shown name of a level scene; a scene without one is shown by its scene name.</summary>
    public static string Of(string sceneName) => _titles.GetValueOrDefault(sceneName, sceneName);
}
