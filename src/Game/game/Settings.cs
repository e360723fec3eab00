using Mumo.Engine;
using Sources.Platform;

namespace Sources.Game;

/// <summary>The control scheme, stored as a whole number.</summary>
public enum GameControls
{
    Keyboard = 0,
    ScreenButtons = 1,
    AdaptiveStick = 2,
    GamePad = 3,
}

/// <summary>The control scheme kept in the preference store.</summary>
public sealed class GameControlsVar : SerializableVar<GameControls>
{
    /// <summary>Reads the stored scheme (or the default) and writes it back.</summary>
    public GameControlsVar(string name, GameControls defaultValue)
        : base(name, defaultValue)
    {
        var stored = (GameControls)Prefs.GetInt(name, (int)defaultValue);
        // No such scheme is damage; the scheme check below then picks one.
        if (!Enum.IsDefined(stored))
        {
            DamageNotices.ReportSetting(name);
        }
        Value = stored;
    }

    /// <inheritdoc/>
    protected override void OnChanged(GameControls value) => Prefs.SetInt(Name, (int)value);
}

/// <summary>The player's lasting choices and the game-wide pause lock, which stops game time while held.</summary>
public sealed class Settings
{
    /// <summary>The name of a player who has not chosen one.</summary>
    public const string DefaultPlayerName = "UnnamedPlayer";

    /// <summary>The most characters a name field takes.</summary>
    public const int MaxPlayerNameLength = Sources.Replay.Data.PlayerNames.MaxLength;

    private static readonly RuntimeLocal<Settings> _shared = new(() => new Settings());

    private float _gameSpeed = 1f;

    private Settings()
    {
        Controls = new GameControlsVar("GameControls", GameControls.Keyboard);
        PlayerName = new StringVar("PlayerName", DefaultPlayerName, name => ShownPlayerName(name) == name || name == DefaultPlayerName);
        PlayerSkin = new StringVar("PlayerSkin", "mumo");
        UserRatingAllowed = new IntVar("UserRatingAllowed", 1, IsSwitch);
        GhostOpacity = new IntVar("GhostOpacity", DefaultGhostOpacity, v => v is >= MinGhostOpacity and <= 100);
        HideGhosts = new IntVar("HideGhosts", 0, IsSwitch);
        VSync = new IntVar("VSync", 1, IsSwitch);
        ReduceMotion = new IntVar("ReduceMotion", 0, IsSwitch);
        InterfaceScale = new IntVar("InterfaceScale", InterfaceScales[0], v => InterfaceScales.Contains(v));
        ApplyLook();
        ShowUserRating = true;
        Paused = new Lock<string>();
        var available = GetAvailableControls();
        if (!available.Contains(Controls.Value))
        {
            Controls.Value = available[0];
        }
        if (IPlatform.Shared.IsMobile())
        {
            Controls.Value = GameControls.ScreenButtons;
        }
        Paused.OnChanged += _ => ApplyTimeScale();
    }

    private void ApplyTimeScale() => Time.TimeScale = Paused.IsLocked ? 0f : _gameSpeed;

    /// <summary>The settings, made on first use.</summary>
    public static Settings Shared => _shared.Value;

    /// <summary>The control scheme.</summary>
    public GameControlsVar Controls { get; }

    /// <summary>The player's name, shown to opponents and stored in replays.</summary>
    public StringVar PlayerName { get; }

    /// <summary>Name of the hero's skin.</summary>
    public StringVar PlayerSkin { get; }

    /// <summary>1 while the rating prompt may still be offered.</summary>
    public IntVar UserRatingAllowed { get; }

    /// <summary>Cleared for the rest of the run when the player answers the rating prompt with later.</summary>
    public bool ShowUserRating { get; set; }

    /// <summary>How opaque a ghost is drawn, per cent.</summary>
    public const int DefaultGhostOpacity = 45;

    /// <summary>The faintest a ghost may be drawn, per cent.</summary>
    public const int MinGhostOpacity = 25;

    /// <summary>Per cent the ghost's opacity moves with one step.</summary>
    public const int GhostOpacityStep = 5;

    /// <summary>How opaque a ghost is drawn away from the hero, 25 to 100 per cent.</summary>
    public IntVar GhostOpacity { get; }

    /// <summary>1 while ghosts are not drawn; the race and its result still happen.</summary>
    public IntVar HideGhosts { get; }

    /// <summary>1 while frames wait for the screen's refresh.</summary>
    public IntVar VSync { get; }

    /// <summary>1 while the player wants less motion: a still title camera, gentle particles, nothing blinking.</summary>
    public IntVar ReduceMotion { get; }

    /// <summary>The sizes the interface may be drawn at, per cent of its design.</summary>
    public static readonly int[] InterfaceScales = [100, 125, 150];

    /// <summary>How large the interface is drawn, one of <see cref="InterfaceScales"/>.</summary>
    public IntVar InterfaceScale { get; }

    /// <summary>Gives the engine the stored interface scale and motion; call again after changing either.</summary>
    public void ApplyLook()
    {
        UiSystem.Current.InterfaceScale = InterfaceScale.Value / 100f;
        Runtime.Current.ReduceMotion = ReduceMotion.Value != 0;
    }

    /// <summary>The pause lock; lockers are names.</summary>
    public Lock<string> Paused { get; }

    /// <summary>How fast game time runs while nothing pauses it: 1, or what a watched run is played at.</summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set
        {
            _gameSpeed = value;
            ApplyTimeScale();
        }
    }

    /// <summary>True for what a stored switch may hold: 0 (off) or 1 (on).</summary>
    public static bool IsSwitch(int value) => value is 0 or 1;

    /// <summary>True for a chosen name: one the name field could have taken, and not the default.</summary>
    public bool IsValidPlayerName() => Sources.Replay.Data.PlayerNames.IsValid(PlayerName.Value) && PlayerName.Value != DefaultPlayerName;

    /// <summary>
    /// Another player's name as the game shows it: only what a name field could have taken (letters
    /// and digits, at most <see cref="MaxPlayerNameLength"/>), so a ghost's file can't cover the screen.
    /// </summary>
    public static string ShownPlayerName(string name)
    {
        var shown = new string([.. name.Where(char.IsAsciiLetterOrDigit)]);
        return shown.Length > MaxPlayerNameLength ? shown[..MaxPlayerNameLength] : shown;
    }

    /// <summary>
    /// The schemes the player may choose. A machine with a keyboard lists the keyboard first (its
    /// default); a phone offers the on-screen schemes; a connected gamepad comes last.
    /// </summary>
    public static List<GameControls> GetAvailableControls()
    {
        var list = new List<GameControls>();
        if (!IPlatform.Shared.IsMobile())
        {
            list.Add(GameControls.Keyboard);
        }
        list.Add(GameControls.ScreenButtons);
        list.Add(GameControls.AdaptiveStick);
        if (HasController())
        {
            list.Add(GameControls.GamePad);
        }
        return list;
    }

    /// <summary>True while a gamepad is connected.</summary>
    public static bool HasController() => GamepadDevice.Current is not null;

    /// <summary>The connected gamepad's name, or none.</summary>
    public static string? GetJoystickName() => GamepadDevice.Current?.Name;
}
