namespace Sources;

/// <summary>The game's version name and code.</summary>
public static class App
{
    /// <summary>The version name.</summary>
    public const string Version = "1.3.0";

    /// <summary>The version code.</summary>
    public const int VersionCode = 24;
}
