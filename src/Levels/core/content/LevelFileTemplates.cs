using System.Collections.Frozen;

namespace Sources.Content;

/// <summary>
/// Every template a level file may hold: the level's objects, its sky, camera and interface, and
/// scenery. Anything else (the hero itself, a replay's views, the menus) is made by the game.
/// </summary>
public static class LevelFileTemplates
{
    public static readonly FrozenSet<string> All = FrozenSet.ToFrozenSet(
    [
        LevelTemplates.Ground, LevelTemplates.Stone, LevelTemplates.Chest, LevelTemplates.ChestKey, LevelTemplates.Diamond, LevelTemplates.Key,
        LevelTemplates.Door, LevelTemplates.SpawnPoint, LevelTemplates.CheckPoint, LevelTemplates.ReDirector, LevelTemplates.Chain,
        LevelTemplates.FlyingPlatform, LevelTemplates.TimedPlatform, LevelTemplates.Cannon,
        "Hazards/Fire", "Hazards/Spikes", "Scene/Sun", "Scene/World", "Scene/Camera", "UI/GameUI", "Props/Cloud", "Props/Island", "Props/Shape",
    ], StringComparer.Ordinal);
}
