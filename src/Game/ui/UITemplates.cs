using Mumo.Engine;
using Sources.UI.InGame;
using Sources.UI.Start;

namespace Sources.UI;

/// <summary>Templates of the interface: the in-game screen, the loading screen and the start screen.</summary>
public static class UITemplates
{
    public static void Register()
    {
        Resources.RegisterTemplate(new Template("UI/GameUI", _ => GameUI()));
        Resources.RegisterTemplate(new Template("UI/LoadingScreen", _ => Screen<LoadingScreenBehaviour>("LoadingScreen")));
        Resources.RegisterTemplate(new Template("UI/StartScreen", _ => Screen<StartSceneStandIn>("StartScreen")));
    }

    private static SceneObject GameUI()
    {
        var root = new SceneObject("GameUI");
        root.AddComponent<Input.GameInputBehaviour>();
        var statusBar = UiBuilder.Child(root.Transform, "StatusBar");
        statusBar.AddComponent<LevelStatusBar>();
        var complete = UiBuilder.Child(root.Transform, "LevelComplete");
        complete.AddComponent<LevelCompleteFlow>().Wire(statusBar);
        return root;
    }

    private static SceneObject Screen<T>(string name)
        where T : Component, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<T>();
        return root;
    }
}
