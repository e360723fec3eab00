using Sources.Content;

namespace Sources.Editor;

/// <summary>How an object's size is set: the setting that holds it and which of its measures it has.</summary>
public enum SizeKind
{
    /// <summary>The object has no size to change.</summary>
    None,

    /// <summary><c>size=x,y,z</c>: width along the run, height, depth.</summary>
    Box,

    /// <summary><c>size=n</c>: a length along the run.</summary>
    Length,

    /// <summary><c>height=n</c>: a height.</summary>
    Height,

    /// <summary><c>size=n</c>: one measure for the whole object (scenery).</summary>
    Scale,
}

/// <summary>
/// One template the maker can place: its short name, the settings a new one gets, the settings its
/// line may set, how it is sized, and whether it stands somewhere (the sun, the camera and the
/// screens are the level's set-up, placed nowhere).
/// </summary>
public sealed record PaletteEntry(string Template, string Label, string[] FirstSettings, string[] Settings, SizeKind Size = SizeKind.None, bool InWorld = true)
{
    /// <summary>Every line may name, turn and scale its object.</summary>
    public static readonly string[] Placement = ["name", "pos", "rot", "scale"];

    /// <summary>The settings the inspector offers: the placement, then the template's own.</summary>
    public IEnumerable<string> InspectedSettings => Placement.Concat(Settings);
}

/// <summary>Every template a level file may hold (<see cref="LevelFileTemplates"/>), in the order the palette shows them.</summary>
public static class EditorPalette
{
    /// <summary>The palette, blocks first, the level's own set-up last.</summary>
    public static readonly IReadOnlyList<PaletteEntry> Entries =
    [
        new(LevelTemplates.Ground, "Ground", ["size=10,4,8"], ["size", "decor"], SizeKind.Box),
        new(LevelTemplates.Stone, "Stone", ["size=4,4,8"], ["size", "decor"], SizeKind.Box),
        new("Hazards/Spikes", "Spikes", ["size=4"], ["size"], SizeKind.Length),
        new("Hazards/Fire", "Fire", ["size=4"], ["size"], SizeKind.Length),
        new(LevelTemplates.Cannon, "Cannon", [], ["phaseTime", "shootTime", "speed", "distance"]),
        new(LevelTemplates.TimedPlatform, "Timed platform", ["size=6"], ["size", "phaseTime", "activeTime", "inActiveTime", "intervals"], SizeKind.Length),
        new(LevelTemplates.FlyingPlatform, "Flying platform", [], ["numSteps", "stepSize", "stepPause", "speed"]),
        new(LevelTemplates.Chain, "Chain", ["height=3"], ["height"], SizeKind.Height),
        new(LevelTemplates.Key, "Key", ["color=Red"], ["color"]),
        new(LevelTemplates.Door, "Door", ["color=Red"], ["color"]),
        new(LevelTemplates.Diamond, "Diamond", [], []),
        new(LevelTemplates.CheckPoint, "Checkpoint", ["direction=PositiveX"], ["direction"]),
        new(LevelTemplates.ReDirector, "Corner", [], ["negativeX", "negativeZ", "height"], SizeKind.Height),
        new(LevelTemplates.SpawnPoint, "Spawn", ["direction=PositiveX"], ["direction"]),
        new(LevelTemplates.ChestKey, "Chest key", [], []),
        new(LevelTemplates.Chest, "Chest", [], []),
        new("Props/Cloud", "Cloud", ["size=10"], ["size", "seed"], SizeKind.Scale),
        new("Props/Island", "Island", ["size=16"], ["size", "seed", "trees"], SizeKind.Scale),
        new("Props/Shape", "Shape", ["shape=Sphere"], ["shape", "size", "color"], SizeKind.Box),
        new("Scene/Sun", "Sun and sky", ["mood=Noon"], ["mood", "ambient"], InWorld: false),
        new("Scene/World", "World around", ["seed=1"], ["seed", "density"], InWorld: false),
        new("Scene/Camera", "Follow camera", [], ["fov"], InWorld: false),
        new("UI/GameUI", "Game screens", [], [], InWorld: false),
    ];

    /// <summary>The entry of <paramref name="template"/>, or null for a template the palette doesn't offer.</summary>
    public static PaletteEntry? Of(string? template) => Entries.FirstOrDefault(e => e.Template == template);
}
