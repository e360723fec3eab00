namespace Mumo.Engine;

/// <summary>Which characters an input field takes.</summary>
public enum UiCharacterValidation
{
    None,

    /// <summary>ASCII letters and digits only: A–Z, a–z, 0–9.</summary>
    Alphanumeric,
}

/// <summary>
/// A one-line text field. Selected, it takes typed characters at its caret (each one checked by
/// <see cref="Validation"/>, pasted text too), Backspace, Delete, Left, Right, Home and End; every
/// accepted edit raises <see cref="OnValueChanged"/>, and Enter raises <see cref="OnSubmit"/>.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    private string _text = "";

    /// <summary>The text; setting it moves the caret to the end and raises no event.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value;
            CaretPosition = value.Length;
        }
    }

    /// <summary>Characters the field takes.</summary>
    public UiCharacterValidation Validation { get; set; }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Where typing goes, 0..<see cref="Text"/> length.</summary>
    public int CaretPosition { get; private set; }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Font size of the text, in canvas units.</summary>
    public float FontSize { get; set; } = 48f;

    /// <summary>Real time of the last edit or caret move, so the caret shows steadily while typing.</summary>
    public double LastEditTime { get; private set; }

    /// <summary>The text changed by an edit.</summary>
    public event Action<string>? OnValueChanged;

    /// <summary>Enter was pressed in the field.</summary>
    public event Action<string>? OnSubmit;

    /// <summary>True when the field accepts <paramref name="c"/>.</summary>
    public bool Accepts(char c) => Validation switch
    {
        UiCharacterValidation.Alphanumeric => c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z') or (>= '0' and <= '9'),
        _ => !char.IsControl(c),
    };

    /// <summary>Types <paramref name="text"/> at the caret, dropping what the field refuses.</summary>
    public void Insert(string text)
    {
        var changed = false;
        foreach (var c in text)
        {
            if (!Accepts(c) || (CharacterLimit > 0 && _text.Length >= CharacterLimit))
            {
                continue;
            }
            _text = _text.Insert(CaretPosition, c.ToString());
            CaretPosition++;
            changed = true;
        }
        if (changed)
        {
            Edited();
        }
    }

    /// <summary>Deletes the character before the caret.</summary>
    public void Backspace()
    {
        if (CaretPosition == 0)
        {
            return;
        }
        _text = _text.Remove(CaretPosition - 1, 1);
        CaretPosition--;
        Edited();
    }

    /// <summary>Deletes the character after the caret.</summary>
    public void Delete()
    {
        if (CaretPosition >= _text.Length)
        {
            return;
        }
        _text = _text.Remove(CaretPosition, 1);
        Edited();
    }

    /// <summary>Moves the caret to <paramref name="position"/>, kept inside the text.</summary>
    public void MoveCaret(int position)
    {
        CaretPosition = Math.Clamp(position, 0, _text.Length);
        LastEditTime = Time.RealTimeSinceStartDouble;
    }

    internal void Submit() => OnSubmit?.Invoke(_text);

    /// <inheritdoc/>
    protected override void Press()
    {
    }

    private void Edited()
    {
        LastEditTime = Time.RealTimeSinceStartDouble;
        OnValueChanged?.Invoke(_text);
    }
}
