/*
 * Pairs each interface template's path with a function that builds its root object, after running
 * the registrations of icons, skins and title scenery.
 */
using Mumo.Engine;
using Sources.UI.InGame;
using Sources.UI.Start;

namespace Sources.UI;

/// <summary>Templates of the interface: the in-game screen, the loading screen, the start screen and its camera; the interface's pictures.</summary>
public static class UITemplates
{
    public static void Register()
    {
        ItemIcons.Register();
        Skins.SkinTemplates.Register();
        Skins.SkinPreviewBehaviour.Register();
        TitleScenery.Register();
        Resources.RegisterTemplate(new Template("UI/GameUI", _ => GameUILayout.Build()));
        // ScreenTour looks for "LoadingScreen/Status", so the root's name here must stay in step
        // with that path.
        Resources.RegisterTemplate(new Template("UI/LoadingScreen", _ => Screen<LoadingScreenBehaviour>("LoadingScreen")));
        Resources.RegisterTemplate(new Template("UI/StartScreen", _ => StartScreenLayout.Build()));
        Resources.RegisterTemplate(new Template("UI/StartSceneCamera", _ => StartSceneCamera()));
    }

    /// <summary>
    /// Puts a single component on a bare root; T has to make its own elements beneath it, as
    /// LoadingScreenBehaviour does in OnCreate.
    /// </summary>
    private static SceneObject Screen<T>(string name)
        where T : Component, new()
    {
        var root = new SceneObject(name);
        root.AddComponent<T>();
        return root;
    }

    private static SceneObject StartSceneCamera()
    {
        var o = new SceneObject("Camera");
        o.AddComponent<Camera>();
        o.AddComponent<StartSceneCameraBehaviour>();
        return o;
    }
}
