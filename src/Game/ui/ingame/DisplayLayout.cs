using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Platform;

namespace Sources.UI.InGame;

/// <summary>Builds the settings' display page.</summary>
public static class DisplayLayout
{
    /// <summary>Size of a row in one of the two columns.</summary>
    private static readonly Vector2 _half = new(540, 90);

    /// <summary>Builds the page, hidden, as the last child of <paramref name="settings"/>, so it draws and takes input over it.</summary>
    public static DisplayPanelBehaviour Build(Transform settings)
    {
        var (root, layer) = UiBuilder.Layer(settings, "Display", dim: 0.35f);
        var display = root.SceneObject.AddComponent<DisplayPanelBehaviour>();
        layer.OnCancel = display.OnClickBack;
        var panel = UiBuilder.Window(root.Transform, "Window", new Vector2(1300, 960));
        // Solid, so the settings it covers don't read through the rows.
        panel.Color = Palette.Navy;
        var window = panel.Transform;
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 390), new Vector2(1200, 100), 72, "Display", bold: true);
        title.Color = Palette.Gold;
        display.labelFullScreen = Switch(window, "FullScreen", -300, 280, display.OnClickFullScreen);
        display.labelVSync = Switch(window, "VSync", 300, 280, display.OnClickVSync);
        display.labelReduceMotion = Switch(window, "ReduceMotion", -300, 170, display.OnClickReduceMotion);
        display.labelMuteInBackground = Switch(window, "MuteInBackground", 300, 170, display.OnClickMuteInBackground);
        // A phone keeps playing in the background whatever is chosen, so it has no such row.
        display.labelMuteInBackground.Transform.Parent!.SceneObject.SetActive(!IPlatform.Shared.IsMobile());
        display.labelInterfaceScale = AssistsLayout.Stepper(window, "InterfaceScale", 60, display.OnInterfaceScale);
        var ghosts = UiBuilder.Label(window, "GhostsCaption", new Vector2(0, -30), new Vector2(600, 50), 34, "Ghosts");
        ghosts.Color = Color.White.WithAlpha(0.7f);
        display.labelGhostOpacity = AssistsLayout.Stepper(window, "GhostOpacity", -120, display.OnGhostOpacity);
        display.labelHideGhosts = UiBuilder.Caption(UiBuilder.Button(window, "HideGhosts", "", new Vector2(0, -230), AssistsLayout.Row, display.OnClickHideGhosts));
        layer.FirstSelected = UiBuilder.Button(window, "Back", "Back", new Vector2(0, -375), new Vector2(360, UiBuilder.ButtonHeight), display.OnClickBack, primary: true);
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return display;
    }

    /// <summary>A switch of one of the page's two columns; its caption says its state.</summary>
    private static UiText Switch(Transform window, string name, float x, float y, Action click) =>
        UiBuilder.Caption(UiBuilder.Button(window, name, "", new Vector2(x, y), _half, click));
}
