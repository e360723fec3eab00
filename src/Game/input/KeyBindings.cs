using Mumo.Engine;
using Sources.Game;

namespace Sources.Input;

/// <summary>What the player can do in play; keys and pad buttons are bound to these.</summary>
public enum GameAction
{
    Left,
    Right,
    Up,
    Down,
    Jump,
    Menu,
}

/// <summary>How asking for a binding went.</summary>
public enum BindOutcome
{
    /// <summary>The binding is made and stored.</summary>
    Bound,

    /// <summary>The key belongs to another action; asking again with a swap moves it.</summary>
    Taken,

    /// <summary>Nothing would open the menu any more; nothing changed.</summary>
    Refused,
}

/// <summary>
/// The keys (or pad buttons) of every action, up to <see cref="Slots"/> each, kept in the
/// preference store one action a key. A key belongs to one action at most, and the menu action
/// always keeps one, so a player can always get back to the menus.
/// </summary>
public sealed class BindingTable<T>
    where T : struct, Enum
{
    /// <summary>Keys an action can have.</summary>
    public const int Slots = 3;

    private const string Empty = "-";

    private readonly string _prefix;
    private readonly Dictionary<GameAction, T?[]> _defaults;
    private readonly Dictionary<GameAction, T?[]> _slots = [];

    /// <summary>Reads the stored bindings; an action with none stored, or a damaged one, gets its defaults.</summary>
    public BindingTable(string prefix, Dictionary<GameAction, T[]> defaults)
    {
        _prefix = prefix;
        _defaults = defaults.ToDictionary(p => p.Key, p => Fill(p.Value));
        foreach (var action in Enum.GetValues<GameAction>())
        {
            var stored = Read(action);
            // A menu without a key is damage too: nobody could have bound it so.
            if (Prefs.HasKey(_prefix + action) && (stored is null || (action == GameAction.Menu && stored.All(k => k is null))))
            {
                DamageNotices.ReportSetting(_prefix + action);
                stored = null;
                Prefs.DeleteKey(_prefix + action);
            }
            _slots[action] = stored ?? [.. _defaults[action]];
        }
    }

    /// <summary>Raised after any change.</summary>
    public event Action? OnChanged;

    /// <summary>The key in a slot of an action, or none.</summary>
    public T? Get(GameAction action, int slot) => _slots[action][slot];

    /// <summary>The keys of an action, in slot order.</summary>
    public IEnumerable<T> Keys(GameAction action) => _slots[action].Where(k => k is not null).Select(k => k!.Value);

    /// <summary>The action a key is bound to, or none.</summary>
    public GameAction? ActionOf(T key)
    {
        foreach (var (action, keys) in _slots)
        {
            if (keys.Contains(key))
            {
                return action;
            }
        }
        return null;
    }

    /// <summary>The slots of an action, empty ones as none; read every frame, so nothing is copied.</summary>
    public ReadOnlySpan<T?> SlotsOf(GameAction action) => _slots[action];

    /// <summary>
    /// Puts <paramref name="key"/> (none clears) in a slot. A key of another action is only taken
    /// with <paramref name="swap"/>: that action then gets the slot's old key.
    /// </summary>
    public BindOutcome Bind(GameAction action, int slot, T? key, bool swap = false)
    {
        var next = _slots.ToDictionary(p => p.Key, p => (T?[])[.. p.Value]);
        var old = next[action][slot];
        if (key is { } k)
        {
            foreach (var (other, keys) in next)
            {
                var at = Array.IndexOf(keys, k);
                if (at < 0)
                {
                    continue;
                }
                if (other != action && !swap)
                {
                    return BindOutcome.Taken;
                }
                keys[at] = old;
            }
        }
        next[action][slot] = key;
        if (!next[GameAction.Menu].Any(x => x is not null))
        {
            return BindOutcome.Refused;
        }
        Apply(next);
        return BindOutcome.Bound;
    }

    /// <summary>Replaces every binding with <paramref name="preset"/> (the defaults when none).</summary>
    public void Load(Dictionary<GameAction, T[]>? preset = null) =>
        Apply(preset?.ToDictionary(p => p.Key, p => Fill(p.Value)) ?? _defaults.ToDictionary(p => p.Key, p => (T?[])[.. p.Value]));

    private void Apply(Dictionary<GameAction, T?[]> next)
    {
        foreach (var (action, keys) in next)
        {
            _slots[action] = keys;
            Prefs.SetString(_prefix + action, string.Join(" ", keys.Select(k => k?.ToString() ?? Empty)));
        }
        OnChanged?.Invoke();
    }

    private T?[]? Read(GameAction action)
    {
        if (!Prefs.HasKey(_prefix + action))
        {
            return null;
        }
        var words = Prefs.GetString(_prefix + action).Split(' ');
        if (words.Length != Slots)
        {
            return null;
        }
        var keys = new T?[Slots];
        for (var i = 0; i < Slots; i++)
        {
            if (words[i] == Empty)
            {
                continue;
            }
            if (!Enum.TryParse<T>(words[i], out var key) || !Enum.IsDefined(key) || keys.Contains(key))
            {
                return null;
            }
            keys[i] = key;
        }
        return keys;
    }

    private static T?[] Fill(T[] keys)
    {
        var slots = new T?[Slots];
        for (var i = 0; i < Math.Min(keys.Length, Slots); i++)
        {
            slots[i] = keys[i];
        }
        return slots;
    }
}

/// <summary>The player's keys and pad buttons for the game's actions.</summary>
public sealed class KeyBindings
{
    /// <summary>The arrows steer; Space or either Ctrl jumps; Esc opens the menu.</summary>
    public static readonly Dictionary<GameAction, Key[]> Arrows = new()
    {
        [GameAction.Left] = [Key.Left],
        [GameAction.Right] = [Key.Right],
        [GameAction.Up] = [Key.Up],
        [GameAction.Down] = [Key.Down],
        [GameAction.Jump] = [Key.Space, Key.LeftCtrl, Key.RightCtrl],
        [GameAction.Menu] = [Key.Escape],
    };

    /// <summary>W, A, S and D steer, the arrows too; Space or either Ctrl jumps.</summary>
    public static readonly Dictionary<GameAction, Key[]> Wasd = new()
    {
        [GameAction.Left] = [Key.A, Key.Left],
        [GameAction.Right] = [Key.D, Key.Right],
        [GameAction.Up] = [Key.W, Key.Up],
        [GameAction.Down] = [Key.S, Key.Down],
        [GameAction.Jump] = [Key.Space, Key.LeftCtrl, Key.RightCtrl],
        [GameAction.Menu] = [Key.Escape],
    };

    /// <summary>The d-pad steers, the bottom button jumps, start or the right button opens the menu.</summary>
    public static readonly Dictionary<GameAction, PadButton[]> PadDefaults = new()
    {
        [GameAction.Left] = [PadButton.DpadLeft],
        [GameAction.Right] = [PadButton.DpadRight],
        [GameAction.Up] = [PadButton.DpadUp],
        [GameAction.Down] = [PadButton.DpadDown],
        [GameAction.Jump] = [PadButton.South],
        [GameAction.Menu] = [PadButton.Start, PadButton.East],
    };

    private static readonly RuntimeLocal<KeyBindings> _shared = new(() => new KeyBindings());

    private KeyBindings()
    {
        Keyboard = new BindingTable<Key>("Keys.", Arrows);
        Pad = new BindingTable<PadButton>("PadButtons.", PadDefaults);
    }

    /// <summary>The bindings, read from the preference store on first use.</summary>
    public static KeyBindings Shared => _shared.Value;

    /// <summary>The keyboard's keys of each action.</summary>
    public BindingTable<Key> Keyboard { get; }

    /// <summary>The gamepad's buttons of each action.</summary>
    public BindingTable<PadButton> Pad { get; }

    /// <summary>True while a key or pad button of <paramref name="action"/> is held.</summary>
    public bool IsHeld(GameAction action) =>
        (KeyboardDevice.Current is { } k && KeyHeld(k, action)) || (GamepadDevice.Current is { } p && ButtonHeld(p, action));

    /// <summary>True while a key of <paramref name="action"/> is held on <paramref name="keyboard"/>.</summary>
    public bool KeyHeld(KeyboardDevice keyboard, GameAction action)
    {
        foreach (var k in Keyboard.SlotsOf(action))
        {
            if (k is { } key && keyboard.IsPressed(key))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True while a button of <paramref name="action"/> is held on <paramref name="pad"/>.</summary>
    public bool ButtonHeld(GamepadDevice pad, GameAction action)
    {
        foreach (var b in Pad.SlotsOf(action))
        {
            if (b is { } button && pad.IsPressed(button))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Puts every key and button back as the game came.</summary>
    public void ResetToDefaults()
    {
        Keyboard.Load();
        Pad.Load();
    }

    /// <summary>How the settings write a key.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        Key.LeftCtrl => "Left Ctrl",
        Key.RightCtrl => "Right Ctrl",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    /// <summary>How the settings write a pad button.</summary>
    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.DpadUp => "D-pad \u2191",
        PadButton.DpadDown => "D-pad \u2193",
        PadButton.DpadLeft => "D-pad \u2190",
        PadButton.DpadRight => "D-pad \u2192",
        PadButton.South => "Bottom",
        PadButton.East => "Right",
        PadButton.West => "Left",
        PadButton.North => "Top",
        PadButton.LeftShoulder => "Left bumper",
        PadButton.RightShoulder => "Right bumper",
        _ => button.ToString(),
    };

    /// <summary>How the settings name an action.</summary>
    public static string ActionName(GameAction action) => action switch
    {
        GameAction.Menu => "Menu",
        _ => action.ToString(),
    };
}
