using System.Text.Json;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Server;

/// <summary>
/// The content hash of every level of the build the server was built with: the same list the game
/// checks a ghost against, so a run with any other hash is one no player of this build can race.
/// </summary>
internal sealed class LevelHashes(IReadOnlyDictionary<string, string> hashes)
{
    /// <summary>The hashes embedded in the game's build.</summary>
    public static LevelHashes OfThisBuild()
    {
        var text = LevelFiles.Embedded.LoadBytes(ScenesHashList.ResourceName)
            ?? throw new InvalidOperationException("The scene hash list is missing from the build.");
        var list = JsonSerializer.Deserialize<ScenesHashList>(text) ?? throw new InvalidOperationException("The scene hash list is empty.");
        return new LevelHashes(list.List.ToDictionary(entry => entry.SceneName, entry => entry.Hash, StringComparer.Ordinal));
    }

    /// <summary>The hash of <paramref name="scene"/> in this build, or null for a scene the build doesn't have.</summary>
    public string? Of(string scene) => hashes.GetValueOrDefault(scene);

    /// <summary>True for a level this server shows: one of the build's. Runs of others are kept for a build that knows them.</summary>
    public bool IsKnown(string scene) => hashes.ContainsKey(scene);
}
