using System.Collections.Frozen;
using System.Numerics;
using System.Text.Json;
using Mumo.Engine;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Server;

/// <summary>
/// What the server knows of one level of this build, for judging runs: its diamonds, where a hero
/// may appear (the spawn point and the checkpoints) and where the chest stands.
/// </summary>
public sealed record LevelFacts(string Scene, string Hash, int Diamonds, IReadOnlyList<Vector3> Spawns, IReadOnlyList<Vector3> Checkpoints, Vector3 Chest)
{
    private const string LevelFolder = "Levels/";
    private const string LevelExtension = ".level";

    private static readonly Lazy<FrozenDictionary<(string Scene, string Hash), LevelFacts>> _ofThisBuild = new(Read);

    /// <summary>The facts of <paramref name="scene"/> at <paramref name="hash"/>, or null when that is not a level of this build.</summary>
    public static LevelFacts? Find(string scene, string hash) => _ofThisBuild.Value.GetValueOrDefault((scene, hash));

    /// <summary>The facts of a level file's text.</summary>
    public static LevelFacts Of(string scene, string hash, string levelText)
    {
        var level = LevelFile.Parse(LevelFolder + scene + LevelExtension, levelText);
        Vector3[] At(string template) =>
            [.. level.Entries.Where(e => e.Template == template).Select(e => new TemplateArgs(e.Settings, level.Path).Vector("pos", Vector3.Zero))];
        var chests = At("Goal/Chest");
        return new LevelFacts(
            scene,
            hash,
            level.Entries.Count(e => e.Template == "Bonuses/Diamond"),
            At("Entities/SpawnPoint"),
            At("Entities/CheckPoint"),
            chests.Length == 1 ? chests[0] : throw new ContentException($"{level.Path}: {chests.Length} chests"));
    }

    // The levels built into the game, at the hashes the game's hash list gives them: the same
    // bytes the hashes were made from.
    private static FrozenDictionary<(string Scene, string Hash), LevelFacts> Read()
    {
        var files = new EmbeddedResources(typeof(ScenesHashList).Assembly);
        var hashes = JsonSerializer.Deserialize<ScenesHashList>(files.LoadBytes(ScenesHashList.ResourceName) ?? [])?.List ?? [];
        var facts = new Dictionary<(string, string), LevelFacts>();
        foreach (var entry in hashes)
        {
            var bytes = files.LoadBytes(LevelFolder + entry.SceneName + LevelExtension);
            if (bytes is not null)
            {
                facts[(entry.SceneName, entry.Hash)] = Of(entry.SceneName, entry.Hash, new System.Text.UTF8Encoding(false).GetString(bytes));
            }
        }
        return facts.ToFrozenDictionary();
    }
}
