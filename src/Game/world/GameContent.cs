using Mumo.Engine;

namespace Sources.Content;

/// <summary>Puts the game's content into a running game: resources, templates and scenes.</summary>
public static class GameContent
{
    /// <summary>Folder of the level files among the embedded resources.</summary>
    public const string LevelFolder = LevelFiles.Folder;

    /// <summary>Folder of the scenes that are not levels (the start and loading scenes) among the embedded resources.</summary>
    public const string SceneFolder = "Scenes/";

    /// <summary>Extension of a level file.</summary>
    public const string LevelExtension = LevelFiles.Extension;

    private static readonly EmbeddedResources _embedded = new(typeof(GameContent).Assembly);

    /// <summary>Registers everything the game loads by name in the current game.</summary>
    public static void Install()
    {
        Resources.AddProvider(LevelFiles.Embedded);
        Resources.AddProvider(_embedded);
        SceneTemplates.Register();
        Sound.SoundBank.Register();
        Sound.SceneMusic.Install();
        Replay.ReplayTemplates.Register();
        Entities.EntityTemplates.Register();
        Entities.Obstacles.ObstacleTemplates.Register();
        UI.UITemplates.Register();
        Editor.EditorScene.Register();
        foreach (var path in LevelPaths().Concat(ScenePaths()))
        {
            var sceneName = System.IO.Path.GetFileNameWithoutExtension(path);
            Scenes.Register(sceneName, () => LoadLevel(path).Build());
        }
    }

    /// <summary>Resource paths of every level file, in name order.</summary>
    public static IEnumerable<string> LevelPaths() => LevelFiles.Paths();

    /// <summary>Resource paths of the scenes that are not levels.</summary>
    public static IEnumerable<string> ScenePaths() =>
        _embedded.List(SceneFolder).Where(p => p.EndsWith(LevelExtension, StringComparison.Ordinal));

    /// <summary>Reads and parses a level file.</summary>
    public static LevelFile LoadLevel(string path)
    {
        var text = Resources.LoadText(path) ?? throw new ContentException($"{path}: no such level file");
        return LevelFile.Parse(path, text);
    }
}
