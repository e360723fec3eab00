using Mumo.Engine;
using Sources.Game;

namespace Sources.UI.Start;

/// <summary>The name entry: letters and digits only, and the confirm button shows only while the stored name is valid.</summary>
public sealed class EnterNameMenuBehaviour : Component
{
    /// <summary>The name field.</summary>
    public UiInputField _nameField = null!;

    /// <summary>The confirm button.</summary>
    public SceneObject _buttonStart = null!;

    /// <summary>The player confirmed a valid name.</summary>
    public event Action? OnPlayerNameEntered;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _nameField.Validation = UiCharacterValidation.Alphanumeric;
        if (Settings.Shared.IsValidPlayerName())
        {
            _nameField.Text = Settings.Shared.PlayerName.Value;
        }
        Validate();
    }

    /// <summary>Stores the field's text as the player's name at once.</summary>
    public void OnNameChanged()
    {
        Settings.Shared.PlayerName.Value = _nameField.Text;
        Log.Info("name: " + _nameField.Text);
        Validate();
    }

    /// <summary>Confirms the name when it is valid.</summary>
    public void OnClickOk()
    {
        Validate();
        if (Settings.Shared.IsValidPlayerName())
        {
            OnPlayerNameEntered?.Invoke();
        }
    }

    private void Validate() => _buttonStart.SetActive(Settings.Shared.IsValidPlayerName());
}
