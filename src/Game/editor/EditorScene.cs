using Mumo.Engine;
using Sources.Game;
using Sources.Input;
using Sources.Replay;

namespace Sources.Editor;

/// <summary>The level editor's scene: the level as the game builds it, frozen, under the editor's camera and interface.</summary>
public static class EditorScene
{
    /// <summary>The editor's scene.</summary>
    public const string Name = "LevelEditor";

    /// <summary>Holds the game still while the level is edited: nothing moves, fires or spawns.</summary>
    public const string PauseLock = "EditorPauseLock";

    /// <summary>Makes the editor's scenes known to the game.</summary>
    public static void Register()
    {
        Scenes.Register(Name, Build);
        PlayTest.Register();
    }

    /// <summary>Folder of the levels made in the editor, in the player's data folder.</summary>
    public const string MakersFolder = "my-levels";

    /// <summary>The level "Make a level" opens: the maker's own, in the data folder.</summary>
    public static string MakersLevelPath() => Path.Combine(Mumo.Engine.App.DataFolder, MakersFolder, "MyLevel.level");

    /// <summary>Opens the level at <paramref name="path"/> in the editor (a new level when there is none).</summary>
    public static void Open(string path)
    {
        LevelEditor.Current = LevelEditor.Open(path);
        Scenes.Load(Name);
    }

    private static void Build()
    {
        GameSession.NewLevel();
        ReplayRecorder.Shared.StopRecord();
        ReplayPlayer.Shared.Stop();
        InputController.Instance.SetActive(false);
        var paused = Settings.Shared.Paused;
        paused.RemoveAllLocks();
        paused.AddLock(PauseLock);
        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Camera>().FieldOfView = 40f;
        camera.AddComponent<EditorCamera>();
        camera.AddToScene();
        var world = new SceneObject("EditorWorld");
        world.AddComponent<EditorWorldView>();
        world.AddToScene();
        var ui = new SceneObject("Editor");
        var keys = ui.AddComponent<EditorKeys>();
        var screen = EditorScreen.Build(ui.Transform);
        keys.OnPlay = PlayTest.Start;
        keys.OnFocusSettings = screen.FocusSettings;
        screen.OnPlay = PlayTest.Start;
        screen.OnShare = () => LevelSharing.Share(LevelEditor.Current!);
        keys.OnShare = screen.OnShare;
        screen.OnFieldClosed = keys.IgnoreHeld;
        ui.AddToScene();
    }
}
