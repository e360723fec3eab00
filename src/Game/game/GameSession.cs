using System.Numerics;
using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Entities.Mumo;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Race;

namespace Sources.Game;

/// <summary>The events of one level run, linking level objects with the screens.</summary>
public sealed class GameEvents
{
    /// <summary>True while the hero is inside a re-director volume.</summary>
    public Var<bool> RedirectionHint { get; } = new(false);

    /// <summary>A death effect has ended.</summary>
    public event Action? OnPlayerDied;

    /// <summary>The level is won.</summary>
    public event Action? OnLevelComplete;

    /// <summary>A short message for the status bar.</summary>
    public event Action<string>? OnNotification;

    /// <summary>A message box is wanted: caption, message.</summary>
    public event Action<string, string>? OnMessageBox;

    /// <summary>The hero reached a checkpoint or the chest, with the time to the ghost there.</summary>
    public event Action<RaceSplit>? OnSplit;

    /// <summary>True when something listens for message boxes.</summary>
    public bool HasMessageBoxListener => OnMessageBox is not null;

    public void NotifyPlayerDied() => OnPlayerDied?.Invoke();

    public void NotifyLevelComplete() => OnLevelComplete?.Invoke();

    public void TriggerNotify(string text) => OnNotification?.Invoke(text);

    public void ShowMessageBox(string caption, string message) => OnMessageBox?.Invoke(caption, message);

    public void NotifySplit(RaceSplit split) => OnSplit?.Invoke(split);
}

/// <summary>
/// Everything of one run of one level: lives, deaths, diamonds, the clock, the keys, the active
/// spawn point, the opponent, and the level's events. A new one replaces it at every level start.
/// </summary>
public sealed class GameSession
{
    /// <summary>Lives at the start of a level.</summary>
    public const int NumLives = Content.HeroFigures.Lives;

    private static readonly RuntimeLocal<GameSession> _shared = new(() => new GameSession());

    private readonly List<RaceSplit> _splits = [];

    // The level clock, summed in double: in single precision a long run's clock falls behind its
    // physics steps (0.13 s after ten minutes), and the server refuses a time shorter than its frames.
    private double _levelClock;

    /// <summary>The current session; one is made on demand.</summary>
    public static GameSession Shared => _shared.Value;

    /// <summary>Diamonds picked up.</summary>
    public Var<int> CollectedDiamonds { get; } = new(0);

    /// <summary>Diamonds in the level; every diamond adds one when it is created.</summary>
    public Var<int> TotalDiamonds { get; } = new(0);

    /// <summary>Lives left; not clamped, the screens test for 0 or below.</summary>
    public Var<int> Lives { get; } = new(NumLives);

    /// <summary>Deaths in this run.</summary>
    public int DeathsCount { get; set; }

    /// <summary>The level clock in seconds.</summary>
    public float LevelTime
    {
        get => (float)_levelClock;
        set => _levelClock = value;
    }

    /// <summary>Moves the level clock on by one frame's time, in seconds.</summary>
    public void AddLevelTime(float seconds) => _levelClock += seconds;

    /// <summary>True once the chest is open: the run is over and the hero takes no more input, whatever panel opens and closes.</summary>
    public bool IsWon { get; set; }

    /// <summary>Keys picked up in this level.</summary>
    public InventoryModel Inventory { get; } = new();

    /// <summary>The level's event hub.</summary>
    public GameEvents Events { get; } = new();

    /// <summary>Where the hero comes back; a destroyed spawn point counts as none.</summary>
    public MumoRespawnBehaviour? ActiveSpawnPoint { get; set; }

    /// <summary>Most ghosts raced at once: the opponent and its rivals.</summary>
    public const int MaxGhosts = 4;

    private readonly List<RivalGhost> _rivals = [];

    /// <summary>The name tags of the ghosts, each in its own tint: the opponent's first, then the rivals' in the order they joined.</summary>
    public IReadOnlyList<GhostTag> GhostTags { get; } = [.. ReplayTemplates.GhostTints.Take(MaxGhosts).Select(t => new GhostTag(t))];

    /// <summary>Whether the ghost's name label is shown.</summary>
    public Var<bool> ShowReplayName => GhostTags[0].Shown;

    /// <summary>The opponent's player name, or empty.</summary>
    public Var<string> RemotePlayerName => GhostTags[0].Name;

    /// <summary>World position of the ghost's name anchor.</summary>
    public Vector3 ReplayPlayerPos
    {
        get => GhostTags[0].Position;
        set => GhostTags[0].Position = value;
    }

    /// <summary>The ghosts raced beside the opponent, at most <see cref="MaxGhosts"/> − 1.</summary>
    public IReadOnlyList<RivalGhost> Rivals => _rivals;

    /// <summary>Rival runs the player chose as files (a restart races them again); empty for the ones the flow finds.</summary>
    public IReadOnlyList<ReplayData> ChosenRivals { get; set; } = [];

    /// <summary>Races <paramref name="run"/> beside the opponent, with the next free tag; none once the pack is full.</summary>
    public RivalGhost? AddRival(ReplayData run)
    {
        if (_rivals.Count >= MaxGhosts - 1)
        {
            return null;
        }
        var rival = new RivalGhost(run, GhostTags[_rivals.Count + 1]);
        rival.Tag.Name.Value = Settings.ShownPlayerName(run.PlayerName);
        _rivals.Add(rival);
        return rival;
    }

    /// <summary>Server id of the opponent replay, from a shared link.</summary>
    public string? RemoteReplayId { get; set; }

    /// <summary>The opponent replay being raced, once the level is loaded.</summary>
    public ReplayData? RemoteReplayData { get; set; }

    /// <summary>A ghost the player chose to race (a replay file), which a restart races again; none for an opponent the flow finds.</summary>
    public ReplayData? ChosenGhost { get; set; }

    /// <summary>What the start popup tells about the ghost when it is not the one the start looked for (the server did not answer), or null.</summary>
    public string? GhostNote { get; set; }

    /// <summary>True while the opponent's run plays alone to be watched: no hero of the player's, nothing recorded.</summary>
    public bool Watching { get; set; }

    /// <summary>True once an assist was on at any time of this run: it earns no star and stays apart from the records.</summary>
    public bool Assisted { get; set; }

    /// <summary>The times to the ghost so far, in the order the hero reached the places.</summary>
    public IReadOnlyList<RaceSplit> Splits => _splits;

    /// <summary>Keeps a split of the race against the opponent; the screens hear the pack's split at that place through <see cref="GameEvents.OnSplit"/>.</summary>
    public void AddSplit(RaceSplit split) => _splits.Add(split);

    /// <summary>Replaces the current session with a fresh one.</summary>
    public static void NewLevel() => _shared.Set(new GameSession());

    /// <summary>True without a death.</summary>
    public bool DidNotDie() => DeathsCount == 0;

    /// <summary>True when the run earns the level's star: every goal met, and no assist taken.</summary>
    public bool EarnsStar() => HasCompletedAllGoals() && !Assisted;

    /// <summary>True when every diamond of the level was collected (a level without diamonds counts).</summary>
    public bool HasAllDiamonds() => CollectedDiamonds.Value == TotalDiamonds.Value;

    /// <summary>Both goals: no death and all diamonds; they earn the star.</summary>
    public bool HasCompletedAllGoals() => DeathsCount == 0 && HasAllDiamonds();

    /// <summary>True when an opponent's name is known.</summary>
    public bool HasCompetitor() => !string.IsNullOrEmpty(RemotePlayerName.Value);
}
