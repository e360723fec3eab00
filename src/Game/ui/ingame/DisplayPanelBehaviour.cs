using Mumo.Engine;
using Sources.Game;

namespace Sources.UI.InGame;

/// <summary>The settings' display page: full screen (as F11), vertical sync, and how ghosts are drawn.</summary>
public sealed class DisplayPanelBehaviour : Component
{
    public UiText labelFullScreen = null!;
    public UiText labelVSync = null!;
    public UiText labelGhostOpacity = null!;
    public UiText labelHideGhosts = null!;

    /// <summary>Opens the page.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        Show();
    }

    /// <summary>Back to the settings.</summary>
    public void OnClickBack() => SceneObject.SetActive(false);

    public void OnClickFullScreen()
    {
        Screen.FullScreen = !Screen.FullScreen;
        Show();
    }

    public void OnClickVSync()
    {
        AssistsPanelBehaviour.Toggle(Settings.Shared.VSync);
        Time.VSyncCount = Settings.Shared.VSync.Value;
        Show();
    }

    public void OnGhostOpacity(int steps)
    {
        var opacity = Settings.Shared.GhostOpacity;
        opacity.Value = Math.Clamp(opacity.Value + (steps * Settings.GhostOpacityStep), Settings.MinGhostOpacity, 100);
        Show();
    }

    public void OnClickHideGhosts()
    {
        AssistsPanelBehaviour.Toggle(Settings.Shared.HideGhosts);
        Show();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // F11 flips the screen while the page is open too.
        labelFullScreen.Text = "Full screen: " + AssistsPanelBehaviour.OnOff(Screen.FullScreen);
    }

    private void Show()
    {
        labelFullScreen.Text = "Full screen: " + AssistsPanelBehaviour.OnOff(Screen.FullScreen);
        labelVSync.Text = "Vsync: " + AssistsPanelBehaviour.OnOff(Settings.Shared.VSync.Value != 0);
        labelGhostOpacity.Text = $"Ghost {Settings.Shared.GhostOpacity.Value} %";
        labelHideGhosts.Text = "Hide ghosts: " + AssistsPanelBehaviour.OnOff(Settings.Shared.HideGhosts.Value != 0);
    }
}
