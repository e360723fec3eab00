using Mumo.Engine;
using Sources.Entities.Bonuses;
using Sources.Entities.Mumo;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Server;
using Sources.UI;
using Sources.UI.InGame;

namespace Sources.Tools;

/// <summary>
/// Plays a level in a headless game as a player would: from the start scene, with the level as
/// a launch argument (a name typed in when none is stored), through the level start flow
/// (opponent, recording, ghost) and the start-level popup, then with an input script fed to the
/// keyboard in game time, until it is won or the time is up; and says how the run went.
/// </summary>
public sealed class LevelRunner(UiDriver ui)
{
    /// <summary>The name typed in when the game has none and the launch gives none.</summary>
    public const string DefaultPlayerName = "Player1";

    /// <summary>Frames the start may take. A headless frame waits for a request in flight up to its own time-out, so a slow server doesn't use them up.</summary>
    private const int StartFrames = 60 * 60;

    /// <summary>Frames the finished run may take to be stored and uploaded.</summary>
    private const int StoreFrames = 60 * 60;

    private readonly UiDriver _ui = ui;

    /// <summary>Plays in a headless game.</summary>
    public LevelRunner(HeadlessHost host)
        : this(new UiDriver(host))
    {
    }
    private float _sceneTime;
    private long _frames;
    private MumoBehaviour? _hero;
    private System.Numerics.Vector3? _lastHeroPosition;
    private bool _lastGrounded;
    private GameSession _session = GameSession.Shared;

    /// <summary>The scene being played.</summary>
    public string Scene { get; private set; } = "";

    /// <summary>Why the level did not start, or null.</summary>
    public string? LoadError { get; private set; }

    /// <summary>The keys to press, or none.</summary>
    public InputScript? Inputs { get; init; }

    /// <summary>A replay to race as the ghost instead of the opponent the flow would find.</summary>
    public ReplayData? Ghost { get; init; }

    /// <summary>Replays to race beside <see cref="Ghost"/>, as rivals.</summary>
    public IReadOnlyList<ReplayData> Rivals { get; init; } = [];

    /// <summary>The shared replay id to race, as a link would give it.</summary>
    public string? RemoteReplayId { get; init; }

    /// <summary>True once the level announced that it is complete.</summary>
    public bool Completed { get; private set; }

    /// <summary>The finished run once it was stored, else null.</summary>
    public LevelResult? Result => _complete?.Shown?.Result;

    /// <summary>The interface driver the runner plays through.</summary>
    public UiDriver Ui => _ui;

    private LevelCompletePopupBehaviour? _complete;

    /// <summary>Whether a box saying the upload failed is answered to go on (the default), or left up to be looked at.</summary>
    public bool GoesPastAFailedUpload { get; init; } = true;

    /// <summary>The player's name, stored before the start so the name menu stays away; none types <see cref="DefaultPlayerName"/> in when asked.</summary>
    public string? PlayerName { get; init; }

    /// <summary>Starts the level from the start scene and presses Play on its popup; false when no such scene exists.</summary>
    public bool Start(string scene)
    {
        if (!Open(scene))
        {
            return false;
        }
        if (LoadError is null)
        {
            PressPlay();
        }
        return true;
    }

    /// <summary>Opens the level from the start scene, up to its start-level popup; false when no such scene exists.</summary>
    public bool Open(string scene)
    {
        if (!Scenes.Exists(scene) && !PlayerLevels.IsCode(scene))
        {
            return false;
        }
        Scene = scene;
        // A level of the platform's list or a players' level starts as a launch argument does; a ghost file or another scene, once the menu is up.
        var byLaunch = Ghost is null && (Levels.IsValidLevel(scene) || PlayerLevels.IsCode(scene));
        if (byLaunch)
        {
            Args.Shared.SetArg(GameArgs.Level, scene);
            if (RemoteReplayId is not null)
            {
                Args.Shared.SetArg(GameArgs.Replay, RemoteReplayId);
            }
        }
        if (PlayerName is not null)
        {
            Settings.Shared.PlayerName.Value = PlayerName;
        }
        OpenStartScene();
        if (!byLaunch)
        {
            _ui.RunUntil(() => _ui.IsShown("StartMenu"), StartFrames);
            DismissMessages();
            if (Ghost is not null)
            {
                Levels.StartWithGhost(Ghost, Rivals);
            }
            else
            {
                Levels.StartLevelScene(scene, RemoteReplayId);
            }
        }
        var left = false;
        _ui.RunUntil(() => (left |= Scenes.ActiveName != Levels.StartScene) && (Scenes.ActiveName is not Levels.LoadingScene), StartFrames);
        if (Scenes.ActiveName != scene)
        {
            LoadError = LevelStartProblem.Peek()?.Reason ?? "the level did not load in time";
            return true;
        }
        Follow(GameSession.Shared);
        // The level begins behind its popup.
        _ui.RunUntil(() => _ui.IsShown("StartLevelPopup/Window/Play"), StartFrames);
        return true;
    }

    /// <summary>Plays the level another flow starts in <paramref name="scene"/> (the editor's play-test) once it is there.</summary>
    public void Expect(string scene) => Scene = scene;

    /// <summary>Opens the start scene and gets past the name menu as a new player does, typing <see cref="DefaultPlayerName"/>.</summary>
    public void OpenStartScene()
    {
        Scenes.Load(Levels.StartScene);
        _ui.RunUntil(() => Scenes.ActiveName == Levels.StartScene);
        _ui.RunUntil(() => _ui.IsShown("NameMenu") || _ui.IsShown("StartMenu") || Scenes.ActiveName != Levels.StartScene, StartFrames);
        DismissMessages();
        if (_ui.IsShown("NameMenu"))
        {
            _ui.Type("NameMenu/Window/NameField", DefaultPlayerName);
            _ui.Click("NameMenu/Window/Start");
        }
    }

    /// <summary>Closes the message boxes a player would close ("Server is not available", for one).</summary>
    public void DismissMessages()
    {
        while (_ui.IsShown("MessageBox"))
        {
            _ui.Click("MessageBox/Button");
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, or fewer when the level completes; then waits for the run to be stored.</summary>
    public void Run(int frames)
    {
        for (var i = 0; i < frames && !Completed; i++)
        {
            Step();
        }
        if (Completed)
        {
            _complete = _ui.Find("LevelComplete")?.GetComponent<LevelCompletePopupBehaviour>();
            _ui.RunUntil(() => _complete is null || Result is not null || (GoesPastAFailedUpload ? SkipFailedUpload() : _ui.IsShown("MessageBox")), StoreFrames);
        }
    }

    /// <summary>True while the hero is alive and on the ground, as at its spawn once it landed.</summary>
    public bool HeroStands => _hero is { IsDead: false } && _lastGrounded;

    /// <summary>Plays on, feeding the input script, until <paramref name="condition"/> holds or <paramref name="maxFrames"/> frames have run; false if it never held.</summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Presses Restart on the result screen of a won level, as a player racing their own run
    /// would, and presses Play on the new start; false when the level did not start again.
    /// </summary>
    public bool PlayAgain()
    {
        if (_complete?.Shown is not { Result: not null } screen)
        {
            return false;
        }
        _ui.Runtime.Devices.Keyboard?.ReleaseAll();
        _ui.Click("LevelComplete/" + screen.SceneObject.Name + "/Buttons/Restart");
        if (!_ui.RunUntil(() => Scenes.ActiveName == Scene && _ui.IsShown("StartLevelPopup/Window/Play"), StartFrames))
        {
            return false;
        }
        _complete = null;
        Completed = false;
        _sceneTime = 0f;
        Inputs?.Rewind();
        _session = GameSession.Shared;
        _session.Events.OnLevelComplete += () => Completed = true;
        PressPlay();
        return true;
    }

    /// <summary>The result screen shown once the level was won, or null.</summary>
    public SingleLevelCompleteBehaviour? ResultScreen => _complete?.Shown;

    /// <summary>Presses "Skip" (or "OK" where a retry can't help) when the result screen says the upload failed, as a player who plays on would; false while it has not.</summary>
    private bool SkipFailedUpload() => (PressBoxButton("Skip") || PressBoxButton("OK")) && Result is not null;

    /// <summary>Presses Play on the start popup, and answers "Later" when the game asks for a rating as the popup closes.</summary>
    public void PressPlay()
    {
        _ui.Click("StartLevelPopup/Window/Play");
        PressBoxButton("Later");
    }

    /// <summary>Presses the shown message box's button <paramref name="caption"/> with the keyboard; false when no box offers it.</summary>
    private bool PressBoxButton(string caption)
    {
        var button = _ui.IsShown("MessageBox")
            ? _ui.Get("MessageBox").GetComponent<MessageBoxBehaviour>()!.Buttons.FirstOrDefault(b => b.GetComponent<MessageBoxButtonBehaviour>()!.label.Text == caption)
            : null;
        if (button is null)
        {
            return false;
        }
        // The box takes the keyboard from its first frame on; then the button is chosen and pressed.
        _ui.RunFrame();
        _ui.Ui.Select(button.GetComponent<UiSelectable>());
        _ui.Press(Key.Enter);
        return true;
    }

    /// <summary>The recorded run with its results filled in (as the play mode fills them), or none when nothing was recorded.</summary>
    public ReplayData? RecordedReplay()
    {
        if (Result?.Replay is { } stored)
        {
            return stored;
        }
        if (ReplayRecorder.Shared.Data is not { } data)
        {
            return null;
        }
        data.PlayerName = Settings.Shared.PlayerName.Value;
        data.PassingTime = _session.LevelTime;
        data.CollectedDiamonds = _session.CollectedDiamonds.Value;
        data.DeathsCount = _session.DeathsCount;
        return data;
    }

    /// <summary>How the run went so far.</summary>
    public PlayReport Report() => new()
    {
        Scene = Scene,
        Frames = _frames,
        Objects = _ui.Runtime.Objects.Count,
        Errors = _ui.Runtime.Errors.Count,
        Position = _lastHeroPosition is { } p ? [p.X, p.Y, p.Z] : null,
        Grounded = _lastGrounded,
        Lives = _session.Lives.Value,
        Deaths = _session.DeathsCount,
        Completed = Completed,
        Diamonds = _session.CollectedDiamonds.Value,
        TotalDiamonds = _session.TotalDiamonds.Value,
        LevelTime = _session.LevelTime,
        Inventory = [.. Enumerable.Range(0, InventoryModel.MaxItems).Select(_session.Inventory.GetItem).OfType<InventoryItem>().Select(i => i.GetIcon())],
        Opponent = _session.HasCompetitor() ? _session.RemotePlayerName.Value : null,
        GhostFramesPlayed = _session.RemoteReplayData is not null ? ReplayPlayer.Shared.CurrentFrame : null,
        Splits = _session.RemoteReplayData is not null ? [.. _session.Splits.Select(s => s.Tenths)] : null,
        Ghosts = _session.RemoteReplayData is not null
            ? [new(_session.RemotePlayerName.Value, [.. _session.Splits.Select(s => s.Tenths)]), .. _session.Rivals.Select(r => new PlayReport.GhostSplits(r.Tag.Name.Value, [.. r.Splits.Select(s => s.Tenths)]))]
            : null,
        ReplayId = Result?.ReplayId,
        Star = Result?.Star,
        UnlockedNext = Result?.UnlockedNext,
        Winner = Result?.Winner,
        GoalsMet = Result?.GoalsMet,
        Medal = Result?.Medal.Medal.ToString().ToLowerInvariant(),
    };

    // A level started again from its own screens (a pick of the opponent) is played from its start.
    private void Follow(GameSession session)
    {
        _session = session;
        _sceneTime = 0f;
        Inputs?.Rewind();
        _session.Events.OnLevelComplete += () => Completed = true;
    }

    private void Step()
    {
        if (GameSession.Shared != _session && Scenes.ActiveName == Scene)
        {
            Follow(GameSession.Shared);
        }
        if (Platform.IPlatform.Shared.IsMobile())
        {
            Inputs?.ApplyAsTouches(_ui.Runtime.Devices, _sceneTime);
        }
        else
        {
            Inputs?.Apply(_ui.Runtime.Devices.Keyboard!, _sceneTime);
        }
        _ui.RunFrame();
        _frames++;
        _sceneTime += Time.DeltaTime;
        WatchHero();
    }

    // A plain walk: it runs every frame while the hero is on its way or dead.
    private MumoBehaviour? FindLiveHero()
    {
        foreach (var o in _ui.Runtime.Objects)
        {
            if (o.GetComponent<MumoBehaviour>() is { IsDead: false } hero)
            {
                return hero;
            }
        }
        return null;
    }

    private void WatchHero()
    {
        if (_hero is null || _hero.IsDead)
        {
            _hero = FindLiveHero();
        }
        if (_hero is not null && !_hero.IsDead)
        {
            _lastHeroPosition = _hero.Origin.Position;
            _lastGrounded = _hero.Character.IsGrounded;
        }
        else if (_lastHeroPosition is not null)
        {
            _lastGrounded = false;
        }
    }
}
