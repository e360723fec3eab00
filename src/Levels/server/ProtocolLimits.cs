namespace Sources.Server;

/// <summary>The sizes the game and the server agree on.</summary>
public static class ProtocolLimits
{
    /// <summary>Largest replay the server takes, in bytes; no answer of the server may be larger.</summary>
    public const int MaxReplayBytes = 8 * 1024 * 1024;

    /// <summary>Most runs the list of a level's best runs holds.</summary>
    public const int MaxTopRuns = 10;

    /// <summary>Longest player name a list or a page shows, characters; longer ones are cut.</summary>
    public const int MaxListedNameLength = 32;

    /// <summary>A player's name cut to what a list or a page shows.</summary>
    public static string ListedName(string name) => name.Length > MaxListedNameLength ? name[..MaxListedNameLength] : name;
}
