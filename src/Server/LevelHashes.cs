using System.Collections.Concurrent;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Server;

/// <summary>
/// The content hash of every level of the build the server was built with: the same list the game
/// checks a ghost against, so a run with any other hash is one no player of this build can race.
/// These are the levels the server knows: runs of any other level or version are kept (a newer
/// game may know them) but never listed, ranked or picked. Players' levels that are up join them
/// by their code once a request has found them in the store.
/// </summary>
internal sealed class LevelHashes(IReadOnlyDictionary<string, string> hashes)
{
    private readonly ConcurrentDictionary<string, string> _players = new(StringComparer.Ordinal);

    /// <summary>The hashes embedded in the game's build.</summary>
    public static LevelHashes OfThisBuild() => new(ListOfThisBuild());

    /// <summary>The hash of each level of the game's build, by scene name.</summary>
    public static Dictionary<string, string> ListOfThisBuild()
    {
        var text = LevelFiles.Embedded.LoadBytes(ScenesHashList.ResourceName)
            ?? throw new InvalidOperationException("The scene hash list is missing from the build.");
        var list = ScenesHashList.Read(text) ?? throw new InvalidOperationException("The scene hash list is empty.");
        return list.List.ToDictionary(entry => entry.SceneName, entry => entry.Hash, StringComparer.Ordinal);
    }

    /// <summary>The hash of <paramref name="scene"/> in this build, or null for a scene the build doesn't have.</summary>
    public string? Of(string scene) => hashes.GetValueOrDefault(scene) ?? _players.GetValueOrDefault(scene);

    /// <summary>True for a level this server shows: one of the build's, or a players' level that is up. Runs of others are kept for a build that knows them.</summary>
    public bool IsKnown(string scene) => hashes.ContainsKey(scene) || _players.ContainsKey(scene);

    /// <summary>A players' level that is up, by its code.</summary>
    public void Know(string code, string hash) => _players[code] = hash;

    /// <summary>A players' level that was taken down (or that this store never had).</summary>
    public void Forget(string code) => _players.TryRemove(code, out _);
}
