/*
 * Reads the resource names embedded in two assemblies, the one holding LevelFiles and the one
 * holding GameContent, and checks that folders in them are parted by forward slashes and that one
 * known file of each is found both there and in the game's own listing.
 */
using System.Reflection;
using Sources.Content;

namespace Mumo.Game.Tests.Content;

/// <summary>The content is found by the same names whatever machine built the game.</summary>
public class EmbeddedContentNameTests
{
    public static TheoryData<string, string, string> ContentAssemblies => new()
    {
        { typeof(LevelFiles).Assembly.GetName().Name!, LevelFiles.Folder, LevelFiles.PathOf("Level000") },
        { typeof(GameContent).Assembly.GetName().Name!, GameContent.SceneFolder, GameContent.SceneFolder + "StartScene" + GameContent.LevelExtension },
    };

    [Theory]
    [MemberData(nameof(ContentAssemblies))]
    public void EmbeddedNames_UseSlashesBetweenFolders_SoTheGameFindsItsLevels(string assemblyName, string folder, string oneLevel)
    {
        var names = Assembly.Load(assemblyName).GetManifestResourceNames();

        Assert.All(names, name => Assert.DoesNotContain('\\', name));
        Assert.Contains(oneLevel, names);
        var inFolder = names.Where(name => name.StartsWith(folder, StringComparison.Ordinal)).ToList();
        // The known file alone is not enough: a second name must share its folder prefix.
        Assert.True(inFolder.Count > 1, $"only {inFolder.Count} embedded names under {folder}");
        Assert.Contains(oneLevel, GameContent.LevelPaths().Concat(GameContent.ScenePaths()));
    }
}
