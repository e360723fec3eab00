/*
 * Turns clicks on the display page into changed settings and keeps its captions in step with them.
 * Each handler changes one value, pushes it on where a further call is needed (the vsync count,
 * ApplyLook), then calls Show, which rewrites the captions from the current values. Full screen
 * and background muting are read from Screen and SoundManager, the rest from Settings.Shared.
 * DisplayLayout must have assigned the labels before Open or a handler runs.
 */
using Mumo.Engine;
using Sources.Game;
using Sources.Sound;

namespace Sources.UI.InGame;

/// <summary>
/// The settings' display page: full screen (as F11), vertical sync, reduced motion, muting in the
/// background, the interface's size, and how ghosts are drawn.
/// </summary>
public sealed class DisplayPanelBehaviour : Component
{
    public UiText labelFullScreen = null!;
    public UiText labelVSync = null!;
    public UiText labelReduceMotion = null!;
    public UiText labelMuteInBackground = null!;
    public UiText labelInterfaceScale = null!;
    public UiText labelGhostOpacity = null!;
    public UiText labelHideGhosts = null!;

    /// <summary>
    /// The full screen state the caption last showed; OnFrame compares against it to notice a
    /// change made elsewhere.
    /// </summary>
    private bool _shownFullScreen;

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
        // Toggle leaves exactly 0 or 1, so the stored switch serves directly as the count.
        Time.VSyncCount = Settings.Shared.VSync.Value;
        Show();
    }

    public void OnClickReduceMotion()
    {
        AssistsPanelBehaviour.Toggle(Settings.Shared.ReduceMotion);
        Settings.Shared.ApplyLook();
        Show();
    }

    public void OnClickMuteInBackground()
    {
        SoundManager.Shared.MuteInBackground = !SoundManager.Shared.MuteInBackground;
        Show();
    }

    /// <summary>The next larger (or smaller) interface size, stopping at the ends.</summary>
    public void OnInterfaceScale(int steps)
    {
        var sizes = Settings.InterfaceScales;
        // IndexOf gives -1 for a stored size that is not in the list, so one step either way then
        // lands on the first entry. At the last entry, a step of 1 is clamped back and the size
        // stays.
        var at = Math.Clamp(Array.IndexOf(sizes, Settings.Shared.InterfaceScale.Value) + steps, 0, sizes.Length - 1);
        Settings.Shared.InterfaceScale.Value = sizes[at];
        Settings.Shared.ApplyLook();
        Show();
    }

    public void OnGhostOpacity(int steps)
    {
        var opacity = Settings.Shared.GhostOpacity;
        // Clamping after the step makes a value near a limit land on it: at 100, a step up leaves
        // 100.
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
        // F11 flips the screen while the page is open too; the text is made only when it does.
        if (Screen.FullScreen != _shownFullScreen)
        {
            ShowFullScreen();
        }
    }

    private void ShowFullScreen()
    {
        // Recorded together with the text; otherwise OnFrame would see a difference and rebuild
        // the caption every frame.
        _shownFullScreen = Screen.FullScreen;
        labelFullScreen.Text = "Full screen: " + AssistsPanelBehaviour.OnOff(_shownFullScreen);
    }

    private void Show()
    {
        ShowFullScreen();
        labelVSync.Text = "Vsync: " + AssistsPanelBehaviour.OnOff(Settings.Shared.VSync.Value != 0);
        labelReduceMotion.Text = "Reduce motion: " + AssistsPanelBehaviour.OnOff(Settings.Shared.ReduceMotion.Value != 0);
        labelMuteInBackground.Text = "Mute in background: " + AssistsPanelBehaviour.OnOff(SoundManager.Shared.MuteInBackground);
        labelInterfaceScale.Text = $"Interface {Settings.Shared.InterfaceScale.Value} %";
        labelGhostOpacity.Text = $"Ghost {Settings.Shared.GhostOpacity.Value} %";
        labelHideGhosts.Text = "Hide ghosts: " + AssistsPanelBehaviour.OnOff(Settings.Shared.HideGhosts.Value != 0);
    }
}
