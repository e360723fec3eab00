using Mumo.Engine;
using Sources.Game;

namespace Sources.UI.InGame;

/// <summary>
/// The settings' assists and ghosts page: the game's speed, invincibility, a slower fall, and how
/// the ghost is drawn. It says what an assist costs: the star, and a place in the records.
/// </summary>
public sealed class AssistsPanelBehaviour : Component
{
    /// <summary>What the page says about an assisted win.</summary>
    public const string NoteText = "A level won with an assist opens the next one, but earns no star and its run stays on this device.";

    public UiText labelSpeed = null!;
    public UiText labelInvincible = null!;
    public UiText labelSlowFall = null!;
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

    public void OnSpeed(int steps)
    {
        Assists.Shared.StepSpeed(steps);
        Show();
    }

    public void OnClickInvincible()
    {
        Toggle(Assists.Shared.Invincible);
        Show();
    }

    public void OnClickSlowFall()
    {
        Toggle(Assists.Shared.SlowFall);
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
        Toggle(Settings.Shared.HideGhosts);
        Show();
    }

    private static void Toggle(IntVar value) => value.Value = value.Value == 0 ? 1 : 0;

    private static string OnOff(IntVar value) => value.Value != 0 ? "On" : "Off";

    private void Show()
    {
        labelSpeed.Text = $"Game speed {Assists.Shared.Speed.Value} %";
        labelInvincible.Text = "Invincible: " + OnOff(Assists.Shared.Invincible);
        labelSlowFall.Text = "Slower fall: " + OnOff(Assists.Shared.SlowFall);
        labelGhostOpacity.Text = $"Ghost {Settings.Shared.GhostOpacity.Value} %";
        labelHideGhosts.Text = "Hide ghosts: " + OnOff(Settings.Shared.HideGhosts);
    }
}
