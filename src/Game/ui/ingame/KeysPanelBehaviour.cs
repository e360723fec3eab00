using Mumo.Engine;
using Sources.Input;

namespace Sources.UI.InGame;

/// <summary>
/// The settings' keys page: every action's keys (or, on the pad page, its pad buttons) in three
/// slots. A slot pressed waits for the next key and binds it; Delete clears the slot. A key of
/// another action asks before it swaps; a change that would leave nothing to open the menu is
/// refused. The menus themselves keep the arrows, Enter and Esc whatever is bound.
/// </summary>
public sealed class KeysPanelBehaviour : Component
{
    /// <summary>What the page says while it waits for a key.</summary>
    public const string ListeningText = "Press a key for {0} (Delete clears it)";

    /// <summary>What the page says while it waits for a pad button.</summary>
    public const string ListeningPadText = "Press a pad button for {0}";

    /// <summary>What a slot says while it waits.</summary>
    public const string WaitingCaption = "\u2026";

    /// <summary>What the page says when a change would leave the menu without a key.</summary>
    public const string RefusedText = "That would leave no way to open the menu, so it stays as it was.";

    private static readonly Key[] _keys = Enum.GetValues<Key>();
    private static readonly PadButton[] _padButtons = Enum.GetValues<PadButton>();

    private readonly HashSet<Key> _heldKeys = [];
    private readonly HashSet<PadButton> _heldButtons = [];
    private (GameAction Action, int Slot)? _listening;

    public UiButton[] slots = [];
    public UiText labelPage = null!;
    public UiText labelHint = null!;
    public SceneObject listenPanel = null!;
    public UiText labelListen = null!;
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>True while the page shows the pad's buttons.</summary>
    public bool PadPage { get; private set; }

    /// <summary>True while a slot waits for its key.</summary>
    public bool Listening => _listening is not null;

    /// <summary>Opens the page on the keyboard's keys.</summary>
    public void Open()
    {
        PadPage = false;
        SceneObject.SetActive(true);
        Show();
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        KeyBindings.Shared.Keyboard.OnChanged += Show;
        KeyBindings.Shared.Pad.OnChanged += Show;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        KeyBindings.Shared.Keyboard.OnChanged -= Show;
        KeyBindings.Shared.Pad.OnChanged -= Show;
        StopListening();
    }

    /// <summary>Back to the settings.</summary>
    public void OnClickBack() => SceneObject.SetActive(false);

    /// <summary>Switches between the keyboard's keys and the pad's buttons.</summary>
    public void OnClickPage()
    {
        PadPage = !PadPage;
        Show();
    }

    public void OnClickArrows() => KeyBindings.Shared.Keyboard.Load(KeyBindings.Arrows);

    public void OnClickWasd() => KeyBindings.Shared.Keyboard.Load(KeyBindings.Wasd);

    public void OnClickReset() => KeyBindings.Shared.ResetToDefaults();

    /// <summary>Makes a slot wait for the next key (or pad button) pressed.</summary>
    public void OnClickSlot(GameAction action, int slot)
    {
        _listening = (action, slot);
        // Keys already down (the Enter that pressed the slot) count only once let go and pressed again.
        _heldKeys.Clear();
        _heldButtons.Clear();
        if (KeyboardDevice.Current is { } k)
        {
            _heldKeys.UnionWith(_keys.Where(k.IsPressed));
        }
        if (GamepadDevice.Current is { } p)
        {
            _heldButtons.UnionWith(_padButtons.Where(p.IsPressed));
        }
        labelListen.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, PadPage ? ListeningPadText : ListeningText, KeyBindings.ActionName(action));
        listenPanel.SetActive(true);
        Show();
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_listening is not { } at)
        {
            return;
        }
        if (PadPage)
        {
            if (NewlyPressed(_heldButtons, _padButtons, new PadHeld(GamepadDevice.Current)) is { } button)
            {
                StopListening();
                Bind(KeyBindings.Shared.Pad, at.Action, at.Slot, button, KeyBindings.ButtonName);
            }
        }
        else if (NewlyPressed(_heldKeys, _keys, new KeyHeld(KeyboardDevice.Current)) is { } key && key != Key.F11)
        {
            StopListening();
            Bind(KeyBindings.Shared.Keyboard, at.Action, at.Slot, key == Key.Delete ? null : key, KeyBindings.KeyName);
        }
    }

    // Asked every frame while a slot waits: one loop over a kept list of the values, no delegate or
    // list made. What was held and is let go now counts when it is pressed again.
    private static T? NewlyPressed<T, THeld>(HashSet<T> heldBefore, T[] all, THeld device)
        where T : struct, Enum
        where THeld : struct, IHeld<T>
    {
        T? pressed = null;
        foreach (var b in all)
        {
            if (!device.IsHeld(b))
            {
                heldBefore.Remove(b);
            }
            else if (pressed is null && !heldBefore.Contains(b))
            {
                pressed = b;
            }
        }
        return pressed;
    }

    private void Bind<T>(BindingTable<T> table, GameAction action, int slot, T? key, Func<T, string> name)
        where T : struct, Enum
    {
        switch (table.Bind(action, slot, key))
        {
            case BindOutcome.Taken:
                var owner = table.ActionOf(key!.Value)!.Value;
                messageBox.Show(
                    "Already taken",
                    $"{name(key.Value)} is already used by {KeyBindings.ActionName(owner)}. Swap them?",
                    [new("Swap", () => Swapped(table.Bind(action, slot, key, swap: true))), new("Cancel")]);
                break;
            case BindOutcome.Refused:
                Refused();
                break;
        }
    }

    private void Swapped(BindOutcome outcome)
    {
        if (outcome == BindOutcome.Refused)
        {
            Refused();
        }
    }

    private void Refused() => messageBox.Show("Keys", RefusedText, null);

    private void StopListening()
    {
        _listening = null;
        if (listenPanel is not null)
        {
            listenPanel.SetActive(false);
        }
        if (slots.Length > 0)
        {
            Show();
        }
    }

    private void Show()
    {
        labelPage.Text = PadPage ? "Gamepad" : "Keyboard";
        labelHint.Text = PadPage ? "The left stick always steers too." : "The menus always answer to the arrows, Enter and Esc.";
        var actions = Enum.GetValues<GameAction>();
        for (var i = 0; i < slots.Length; i++)
        {
            var action = actions[i / BindingTable<Key>.Slots];
            var slot = i % BindingTable<Key>.Slots;
            UiBuilder.Caption(slots[i]).Text = _listening == (action, slot) ? WaitingCaption : SlotCaption(action, slot);
        }
    }

    private string SlotCaption(GameAction action, int slot) =>
        PadPage
            ? KeyBindings.Shared.Pad.Get(action, slot) is { } b ? KeyBindings.ButtonName(b) : ""
            : KeyBindings.Shared.Keyboard.Get(action, slot) is { } k ? KeyBindings.KeyName(k) : "";
}

/// <summary>Whether a key or button is held now, asked without a delegate.</summary>
internal interface IHeld<in T>
{
    bool IsHeld(T value);
}

internal readonly struct KeyHeld(KeyboardDevice? keyboard) : IHeld<Key>
{
    public bool IsHeld(Key value) => keyboard?.IsPressed(value) == true;
}

internal readonly struct PadHeld(GamepadDevice? pad) : IHeld<PadButton>
{
    public bool IsHeld(PadButton value) => pad?.IsPressed(value) == true;
}
