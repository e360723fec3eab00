namespace Mumo.Engine;

/// <summary>Edits the selected input field: typed text goes in, and the editing keys repeat while held.</summary>
internal sealed class UiFieldEditor(UiSystem ui)
{
    /// <summary>Keys that edit the selected field, first held first served.</summary>
    private static readonly Key[] _editKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    private Key? _editKey;
    private float _editRepeatLeft;

    /// <summary>Edits <paramref name="field"/> with the frame's typing and keys, or forgets the held key when no field is selected.</summary>
    public void Edit(UiInputField? field, DeviceState devices, float realDeltaTime)
    {
        if (field is null)
        {
            _editKey = null;
            return;
        }
        if (devices.TypedText.Count > 0)
        {
            ui.ReachGame();
            field.Insert(new string([.. devices.TypedText]));
        }
        Key? held = null;
        foreach (var key in _editKeys)
        {
            if (devices.Keyboard?.IsPressed(key) == true)
            {
                held = key;
                break;
            }
        }
        if (held != _editKey)
        {
            _editKey = held;
            _editRepeatLeft = UiNavigator.RepeatDelay;
            if (held is { } pressed)
            {
                Apply(field, pressed);
            }
        }
        else if (held is { } repeated)
        {
            _editRepeatLeft -= realDeltaTime;
            if (_editRepeatLeft <= 0f)
            {
                _editRepeatLeft += UiNavigator.RepeatInterval;
                Apply(field, repeated);
            }
        }
    }

    private void Apply(UiInputField field, Key key)
    {
        ui.ReachGame();
        switch (key)
        {
            case Key.Backspace:
                field.Backspace();
                break;
            case Key.Delete:
                field.Delete();
                break;
            case Key.Left:
                field.MoveCaret(field.CaretPosition - 1);
                break;
            case Key.Right:
                field.MoveCaret(field.CaretPosition + 1);
                break;
            case Key.Home:
                field.MoveCaret(0);
                break;
            default:
                field.MoveCaret(field.Text.Length);
                break;
        }
    }
}
