using System.Collections.Concurrent;
using System.Text;
using Sources.Server;

namespace Mumo.Server;

/// <summary>What a level name stands for on this server.</summary>
internal enum LevelState
{
    /// <summary>No level: a name of no shipped level, or a code no player's level ever had.</summary>
    Unknown,

    /// <summary>One of the build's levels, or a players' level that is up.</summary>
    Known,

    /// <summary>A players' level its maker or an operator took down.</summary>
    Removed,
}

/// <summary>
/// Finds players' levels for the run routes and pages: asks the store each time (another server on
/// the same database may have taken one down), keeps what never changes of a level (the facts its
/// runs are judged by, by hash), and tells <see cref="LevelHashes"/> which codes are up.
/// </summary>
internal sealed class PlayerLevelCatalogue(PlayerLevelStore store, LevelHashes hashes)
{
    private readonly ConcurrentDictionary<string, LevelFacts?> _facts = new(StringComparer.Ordinal);

    /// <summary>What <paramref name="scene"/> stands for, with the level when it is a players' level.</summary>
    public async Task<(LevelState State, PlayerLevel? Level)> FindAsync(string scene, CancellationToken cancel)
    {
        if (!PlayerLevels.IsCode(scene))
        {
            return (hashes.IsKnown(scene) ? LevelState.Known : LevelState.Unknown, null);
        }
        var level = await store.FindAsync(scene, cancel).ConfigureAwait(false);
        if (level is null || level.Removed)
        {
            hashes.Forget(scene);
            return (level is null ? LevelState.Unknown : LevelState.Removed, level);
        }
        hashes.Know(scene, level.Hash);
        return (LevelState.Known, level);
    }

    /// <summary>The facts runs of <paramref name="level"/> are judged by, read once from its file.</summary>
    public async Task<LevelFacts?> FactsAsync(PlayerLevel level, CancellationToken cancel)
    {
        if (_facts.TryGetValue(level.Hash, out var known))
        {
            return known;
        }
        var bytes = await store.BytesAsync(level.Code, cancel).ConfigureAwait(false);
        return bytes is null ? null : Remember(level.Code, level.Hash, bytes);
    }

    /// <summary>Keeps the facts of a level just shared, whose file the server has read already.</summary>
    public LevelFacts? Remember(string code, string hash, byte[] bytes) =>
        _facts.GetOrAdd(hash, _ => LevelFacts.Of(code, hash, Encoding.UTF8.GetString(bytes)));
}
