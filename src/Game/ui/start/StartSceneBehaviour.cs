using System.Runtime.CompilerServices;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.PlayMode;
using Sources.Replay;
using Sources.Server;

namespace Sources.UI.Start;

/// <summary>
/// The first scene and the place every return to the menu leads to: it resets what a level left
/// behind, makes sure the player has a name, then starts the level of a shared link or shows the
/// start menu with the level grid and the credits. Meanwhile it greets the server, once per run of
/// the game, saying "Connecting…" until the server answers: the menus never wait for it.
/// </summary>
public sealed class StartSceneBehaviour : MenuScreensBehaviour
{
    /// <summary>The start menu (play, credits, the logo).</summary>
    public SceneObject startMenu = null!;

    /// <summary>The credits.</summary>
    public SceneObject creditsMenu = null!;
    public SceneObject recordsMenu = null!;
    public SceneObject settingsMenu = null!;

    /// <summary>The level grid.</summary>
    public SceneObject levelMenu = null!;

    /// <summary>The levels players shared: new, most played, downloaded.</summary>
    public PlayersLevelsMenuBehaviour playersLevelsMenu = null!;

    /// <summary>The name entry.</summary>
    public EnterNameMenuBehaviour nameMenu = null!;

    /// <summary>The skins popup, to dress the hero before playing.</summary>
    public SceneObject skinsMenu = null!;

    /// <summary>The scene's message box.</summary>
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Shows the game's version.</summary>
    public UiText labelVersion = null!;

    /// <summary>A small line about the server: "Connecting…" while it is greeted, "Playing offline" once when the player chose so.</summary>
    public UiText labelServer = null!;

    /// <summary>The tag that carries <see cref="labelServer"/>.</summary>
    public SceneObject serverState = null!;

    /// <summary>Said while the server is greeted.</summary>
    public const string ConnectingText = "Connecting\u2026";

    /// <summary>Said once, small, when the player plays offline by choice.</summary>
    public const string OfflineText = "Playing offline";

    /// <summary>The box of a server that did not answer the greeting.</summary>
    public const string ServerNotAvailableText = "Server is not available!\n\nCheck your Internet connection!";

    /// <summary>The box of a game that plays offline because another copy of the game owns its data folder.</summary>
    public const string FolderInUseText = "Another copy of the game is running on this data folder, so this one plays offline.\nYour runs are kept on this computer; close the other copy to race online.";

    /// <summary>The box of a game whose own server could not start.</summary>
    public const string CantStartText = "The game's own server could not start, so the game plays offline.\nYour runs are kept on this computer.";

    // Whether the player heard why the game plays offline, once per run of the game.
    private static readonly RuntimeLocal<StrongBox<bool>> _toldOffline = new(() => new StrongBox<bool>());

    // Boxes wait in line and show one at a time, so no notice is squeezed into another's box. One
    // that comes after the scene opened also waits while the player types a name, so no key goes to it unseen.
    private readonly Queue<(string Caption, string Message, MessageBoxButton[]? Buttons, bool ComesLater)> _boxes = new();

    // True while the scene is being set up: what it has to say then is said at once.
    private bool _opening;

    // Set once a launch argument starts a level: this scene is about to go.
    private bool _leaving;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        DeepLinkHandler.Init();
        labelVersion.Text = Mumo.Engine.App.Version;
        Time.TargetFrameRate = 60;
        Time.VSyncCount = Settings.Shared.VSync.Value;
        IPlatform.Shared.Ads().SetEnabled(false);
        Settings.Shared.Paused.RemoveAllLocks();
        messageBox.Close();
        InitMenus([startMenu, creditsMenu, recordsMenu, levelMenu, playersLevelsMenu.SceneObject, nameMenu.SceneObject, skinsMenu, settingsMenu]);
        ActivateMenu(null);
        ReplayPlayer.Shared.Stop();
        ReplayRecorder.Shared.StopRecord();
        serverState.SetActive(false);
        _opening = true;
        // What was found damaged comes first (it explains a name asked for again), then the server, then the rest.
        var notices = DamageNotices.TakeAll();
        if (notices.Count > 0)
        {
            Show("Warning", string.Join("\n", notices), null);
        }
        TellServer();
        OnStartCallback();
        _opening = false;
        if (_leaving)
        {
            // A shared link starts its level at once: the next start scene tells what this one could not.
            foreach (var notice in notices)
            {
                DamageNotices.Report(notice);
            }
            _toldOffline.Value.Value = false;
        }
        ShowNextBox();
    }

    /// <inheritdoc/>
    protected override void OnFrame() => ShowNextBox();

    /// <summary>Opens the level grid.</summary>
    public void OnClickPlay() => ActivateMenu(levelMenu);

    /// <summary>Opens the players' levels.</summary>
    public void OnClickPlayersLevels() => ActivateMenu(playersLevelsMenu.SceneObject);

    /// <summary>Opens the credits.</summary>
    public void OnClickCredits() => ActivateMenu(creditsMenu);

    /// <summary>Opens the records of every level.</summary>
    public void OnClickRecords() => ActivateMenu(recordsMenu);

    /// <summary>The settings, as a level's menu offers them.</summary>
    public void OnClickSettings() => ActivateMenu(settingsMenu);

    /// <summary>Opens the skins popup.</summary>
    public void OnClickSkins() => ActivateMenu(skinsMenu);

    /// <summary>Back to the start menu.</summary>
    public void OnClickStartMenu() => ActivateMenu(startMenu);

    /// <summary>Opens the studio's video page.</summary>
    public void OnClickLogo() => Mumo.Engine.App.OpenUrl(CreditsMenuBehaviour.TikTok);

    /// <summary>Leaves the game (desktop).</summary>
    public void OnClickQuit() => Mumo.Engine.App.Quit();

    /// <summary>Opens the maker's level in the level editor (the editor profile's "Make a level"), a new one the first time.</summary>
    public void OnClickMakeLevel() => Editor.EditorScene.Open(Editor.EditorScene.MakersLevelPath());

    // Without a server the player hears why once; with one it is greeted, once per run of the game.
    private void TellServer()
    {
        if (ServerSettings.Shared.NoServer is { } reason)
        {
            TellOfflineOnce(reason);
            return;
        }
        if (ServerAPI.Shared.Started)
        {
            return;
        }
        labelServer.Text = ConnectingText;
        serverState.SetActive(true);
        var greeting = ServerAPI.Shared.StartGame();
        _ = SendUnsentRunsOnceAnswered(greeting);
        AsyncUtils.WaitTask(greeting, OnGreeted);
    }

    private void TellOfflineOnce(NoServerReason reason)
    {
        if (!_toldOffline.Value.Value)
        {
            _toldOffline.Value.Value = true;
            TellOffline(reason);
        }
    }

    private void TellOffline(NoServerReason reason)
    {
        switch (reason)
        {
            case NoServerReason.Chosen:
                labelServer.Text = OfflineText;
                serverState.SetActive(true);
                break;
            case NoServerReason.FolderInUse:
                Show("Warning", FolderInUseText, null);
                break;
            default:
                Show("Warning", CantStartText, null);
                break;
        }
    }

    // Runs kept while the server was out of reach go up by themselves, whatever screen the player is on by then.
    private static async Task SendUnsentRunsOnceAnswered(Task<bool> greeting)
    {
        if (await greeting)
        {
            await PlayModelPolicy.Shared.SendUnsentRuns();
        }
    }

    private void OnGreeted(bool answered)
    {
        // The player may have left for a level meanwhile: its start said what it had to.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        serverState.SetActive(false);
        if (ServerSettings.Shared.NoServer is { } reason)
        {
            // The game's own server could not start while the menu waited for it.
            TellOfflineOnce(reason);
        }
        else if (!answered)
        {
            Show("Warning", ServerNotAvailableText, null);
        }
    }

    private void OnStartCallback()
    {
        if (Settings.Shared.IsValidPlayerName())
        {
            OnGameStarted();
        }
        else if (IPlatform.Shared.HasKeyboardInput())
        {
            ActivateMenu(nameMenu.SceneObject);
            nameMenu.OnPlayerNameEntered += OnGameStarted;
        }
        else
        {
            // A launch argument is held to the name field's rule like a typed name.
            var launched = Args.Shared.GetArg(GameArgs.PlayerName);
            Settings.Shared.PlayerName.Value = Sources.Replay.Data.PlayerNames.IsValid(launched) ? launched! : "NoName";
            OnGameStarted();
        }
    }

    // Every box of the start scene waits its turn behind the one shown.
    private void Show(string caption, string message, MessageBoxButton[]? buttons) => _boxes.Enqueue((caption, message, buttons, !_opening));

    private void ShowNextBox()
    {
        if (_leaving || messageBox.SceneObject.ActiveSelf || !_boxes.TryPeek(out var box) || (box.ComesLater && nameMenu.SceneObject.ActiveSelf))
        {
            return;
        }
        _boxes.Dequeue();
        messageBox.Show(box.Caption, box.Message, box.Buttons);
    }

    private void OnGameStarted()
    {
        nameMenu.OnPlayerNameEntered -= OnGameStarted;
        var level = Args.Shared.GetArg(GameArgs.Level);
        var code = Args.Shared.GetArg(GameArgs.Code);
        if (StartArgsReplay())
        {
            _leaving = true;
            return;
        }
        ActivateMenu(Levels.TakeLevelLeft() switch
        {
            null => startMenu,
            { } left when PlayerLevels.IsCode(left) => playersLevelsMenu.SceneObject,
            _ => levelMenu,
        });
        if (level is not null && ScenesHashList.HasLevelHash(level))
        {
            Show(
                "Update",
                "Can't load the level '" + level + "'.\nPlease ensure that you have installed the latest version of the game.",
                [new MessageBoxButton("Install", () => Mumo.Engine.App.OpenUrl(IPlatform.Shared.GetGameStoreDownloadUrl())), new MessageBoxButton("Cancel")]);
        }
        else if (code is not null)
        {
            Show("Warning", "This link names no players' level: '" + Settings.ShownPlayerName(code) + "'", null);
        }
        else if (level is not null)
        {
            // A name that is none of this build's levels is the link's own text, not the game's:
            // it shows only as a name field would take it.
            Show("Warning", "This link names a level this version doesn't have: '" + Settings.ShownPlayerName(level) + "'", null);
        }
        else if (LevelStartProblem.Take() is { } problem)
        {
            // A level that could not start says so when the menu is back.
            Show("Warning", problem.Message, null);
        }
    }

    /// <summary>Starts the level of the launch arguments (a listed level or a players' level), once; false when they name none.</summary>
    private static bool StartArgsReplay()
    {
        var args = Args.Shared;
        var level = args.GetArg(GameArgs.Level);
        var replay = args.GetArg(GameArgs.Replay);
        var watch = args.GetArg(GameArgs.Watch) == "1";
        args.RemoveArg(GameArgs.Level);
        args.RemoveArg(GameArgs.Replay);
        args.RemoveArg(GameArgs.Watch);
        // A players' level comes by its code (the game's own link), or as the level of a shared run's link.
        var code = args.GetArg(GameArgs.Code) ?? level;
        args.RemoveArg(GameArgs.Code);
        var players = PlayerLevels.IsCode(code);
        if (!players && !Levels.IsValidLevel(level))
        {
            return false;
        }
        if (watch && !string.IsNullOrEmpty(replay))
        {
            Levels.WatchShared(players ? code! : level!, replay);
        }
        else if (players)
        {
            Levels.StartPlayersLevel(code!, string.IsNullOrEmpty(replay) ? null : replay);
        }
        else
        {
            Levels.StartLevel(Levels.GetLevelIndex(level!), replay);
        }
        return true;
    }
}
