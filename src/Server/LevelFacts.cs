using System.Collections.Frozen;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Game.Levels;

namespace Mumo.Server;

/// <summary>Where a flying platform may carry the hero (within <paramref name="Reach"/> of <paramref name="At"/>) and how fast, in units per second.</summary>
public sealed record Carrier(Vector3 At, float Reach, float Speed);

/// <summary>
/// What the server knows of one level of this build, for judging runs: its diamonds, where a hero
/// may appear (the spawn point and the checkpoints), where the chest stands, and where its flying
/// platforms may carry the hero, and the shapes its path must obey.
/// </summary>
public sealed record LevelFacts(
    string Scene, string Hash, int Diamonds, IReadOnlyList<Vector3> Spawns, IReadOnlyList<Vector3> Checkpoints, Vector3 Chest, IReadOnlyList<Carrier> Carriers, LevelShapes Shapes)
{
    // How far from its flight a hero on a flying platform may stand, in units: half the platform
    // and the hero's width.
    private const float CarriedMargin = 8f;

    private static readonly Lazy<FrozenDictionary<(string Scene, string Hash), LevelFacts>> _ofThisBuild = new(Read);

    /// <summary>The facts of <paramref name="scene"/> at <paramref name="hash"/>, or null when that is not a level of this build.</summary>
    public static LevelFacts? Find(string scene, string hash) => _ofThisBuild.Value.GetValueOrDefault((scene, hash));

    /// <summary>The fastest a platform can carry a hero standing at <paramref name="position"/>, in units per second.</summary>
    public float CarrySpeedAt(Vector3 position)
    {
        var fastest = 0f;
        // Indexed: this runs for every recorded step of an upload, and a list's enumerator would be boxed.
        for (var i = 0; i < Carriers.Count; i++)
        {
            var carrier = Carriers[i];
            if (Vector3.Distance(carrier.At, position) <= carrier.Reach)
            {
                fastest = MathF.Max(fastest, carrier.Speed);
            }
        }
        return fastest;
    }

    /// <summary>The facts of a level file's text; none for a level without exactly one chest.</summary>
    internal static LevelFacts? Of(string scene, string hash, string levelText)
    {
        var level = LevelFile.Parse(LevelFiles.PathOf(scene), levelText);
        Vector3[] At(string template) =>
            [.. level.Entries.Where(e => e.Template == template).Select(e => new TemplateArgs(e.Settings, level.Path + " line " + e.Line).Vector("pos", Vector3.Zero))];
        var chests = At(LevelTemplates.Chest);
        if (chests.Length != 1)
        {
            return null;
        }
        // A flying platform shuttles from where it stands along its right by up to (stops - 1) stops.
        Carrier Flight(LevelEntry entry)
        {
            var settings = new TemplateArgs(entry.Settings, level.Path + " line " + entry.Line);
            var flight = MathF.Max(1f, settings.Float("numSteps", 1f) - 1f) * settings.Float("stepSize", FlyingPlatformFigures.StepSize);
            return new Carrier(settings.Vector("pos", Vector3.Zero), flight + CarriedMargin, settings.Float("speed", FlyingPlatformFigures.Speed));
        }
        return new LevelFacts(
            scene,
            hash,
            level.Entries.Count(e => e.Template == LevelTemplates.Diamond),
            At(LevelTemplates.SpawnPoint),
            At(LevelTemplates.CheckPoint),
            chests[0],
            [.. level.Entries.Where(e => e.Template == LevelTemplates.FlyingPlatform).Select(Flight)],
            LevelShapes.Read(level));
    }

    // The levels built into the game, at the hashes the game's hash list gives them: the same
    // bytes the hashes were made from. A level file the server can't read is left out: its runs
    // are judged by their header, as those of another build.
    private static FrozenDictionary<(string Scene, string Hash), LevelFacts> Read()
    {
        var files = LevelFiles.Embedded;
        var list = files.LoadBytes(ScenesHashList.ResourceName);
        var hashes = list is null ? [] : ScenesHashList.Read(list)?.List ?? [];
        var facts = new Dictionary<(string, string), LevelFacts>();
        foreach (var entry in hashes)
        {
            var bytes = files.LoadBytes(LevelFiles.PathOf(entry.SceneName));
            try
            {
                if (bytes is not null && Of(entry.SceneName, entry.Hash, new System.Text.UTF8Encoding(false).GetString(bytes)) is { } level)
                {
                    facts[(entry.SceneName, entry.Hash)] = level;
                }
            }
            catch (ContentException)
            {
            }
        }
        return facts.ToFrozenDictionary();
    }
}
