using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>Builds the settings' display page.</summary>
public static class DisplayLayout
{
    /// <summary>Builds the page, hidden, as the last child of <paramref name="settings"/>, so it draws and takes input over it.</summary>
    public static DisplayPanelBehaviour Build(Transform settings)
    {
        var (root, layer) = UiBuilder.Layer(settings, "Display", dim: 0.35f);
        var display = root.SceneObject.AddComponent<DisplayPanelBehaviour>();
        layer.OnCancel = display.OnClickBack;
        var panel = UiBuilder.Window(root.Transform, "Window", new Vector2(1300, 900));
        // Solid, so the settings it covers don't read through the rows.
        panel.Color = Palette.Navy;
        var window = panel.Transform;
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 350), new Vector2(1200, 100), 72, "Display", bold: true);
        title.Color = Palette.Gold;
        var row = AssistsLayout.Row;
        display.labelFullScreen = UiBuilder.Caption(UiBuilder.Button(window, "FullScreen", "", new Vector2(0, 240), row, display.OnClickFullScreen));
        display.labelVSync = UiBuilder.Caption(UiBuilder.Button(window, "VSync", "", new Vector2(0, 130), row, display.OnClickVSync));
        var ghosts = UiBuilder.Label(window, "GhostsCaption", new Vector2(0, 40), new Vector2(600, 50), 34, "Ghosts");
        ghosts.Color = Color.White.WithAlpha(0.7f);
        display.labelGhostOpacity = AssistsLayout.Stepper(window, "GhostOpacity", -50, display.OnGhostOpacity);
        display.labelHideGhosts = UiBuilder.Caption(UiBuilder.Button(window, "HideGhosts", "", new Vector2(0, -160), row, display.OnClickHideGhosts));
        layer.FirstSelected = UiBuilder.Button(window, "Back", "Back", new Vector2(0, -320), new Vector2(360, UiBuilder.ButtonHeight), display.OnClickBack, primary: true);
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return display;
    }
}
