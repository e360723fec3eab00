using Mumo.Engine;

namespace Sources.Content;

/// <summary>The level files of this build, embedded beside the hash list made from their bytes.</summary>
public static class LevelFiles
{
    /// <summary>Folder of the level files among the embedded resources.</summary>
    public const string Folder = "Levels/";

    /// <summary>Extension of a level file.</summary>
    public const string Extension = ".level";

    /// <summary>The embedded level files, input scripts and hash list, by resource path.</summary>
    public static EmbeddedResources Embedded { get; } = new(typeof(LevelFiles).Assembly);

    /// <summary>The resource path of <paramref name="scene"/>'s level file.</summary>
    public static string PathOf(string scene) => Folder + scene + Extension;

    /// <summary>Resource paths of every level file, in name order.</summary>
    public static IEnumerable<string> Paths() =>
        Embedded.List(Folder).Where(p => p.EndsWith(Extension, StringComparison.Ordinal));
}
