using Mumo.Engine;
using Sources.Game;

namespace Sources.UI.InGame;

/// <summary>
/// The settings' assists page: the game's speed, invincibility and a slower fall. It says what an
/// assist costs: the star, and a place in the records.
/// </summary>
public sealed class AssistsPanelBehaviour : Component
{
    /// <summary>What the page says about an assisted win.</summary>
    public const string NoteText = "A level won with an assist opens the next one, but earns no star and its run stays on this device.";

    public UiText labelSpeed = null!;
    public UiText labelInvincible = null!;
    public UiText labelSlowFall = null!;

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

    /// <summary>Flips a stored switch.</summary>
    public static void Toggle(IntVar value) => value.Value = value.Value == 0 ? 1 : 0;

    /// <summary>How a page writes a switch.</summary>
    public static string OnOff(bool on) => on ? "On" : "Off";

    private void Show()
    {
        labelSpeed.Text = $"Game speed {Assists.Shared.Speed.Value} %";
        labelInvincible.Text = "Invincible: " + OnOff(Assists.Shared.Invincible.Value != 0);
        labelSlowFall.Text = "Slower fall: " + OnOff(Assists.Shared.SlowFall.Value != 0);
    }
}
