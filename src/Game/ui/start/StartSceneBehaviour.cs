using Mumo.Engine;
using Sources.Common.Async;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Replay;
using Sources.Server;

namespace Sources.UI.Start;

/// <summary>
/// The first scene and the place every return to the menu leads to: it resets what a level left
/// behind, greets the server once, makes sure the player has a name, then starts the level of a
/// shared link or shows the start menu with the level grid and the credits.
/// </summary>
public sealed class StartSceneBehaviour : MenuScreensBehaviour
{
    /// <summary>The start menu (play, credits, the logo).</summary>
    public SceneObject startMenu = null!;

    /// <summary>The credits.</summary>
    public SceneObject creditsMenu = null!;

    /// <summary>The level grid.</summary>
    public SceneObject levelMenu = null!;

    /// <summary>The name entry.</summary>
    public EnterNameMenuBehaviour nameMenu = null!;

    /// <summary>The skins popup, to dress the hero before playing.</summary>
    public SceneObject skinsMenu = null!;

    /// <summary>The scene's message box.</summary>
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Shows the game's version.</summary>
    public UiText labelVersion = null!;

    // Set once a launch argument starts a level: this scene is about to go.
    private bool _leaving;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        base.OnCreate();
        DeepLinkHandler.Init();
        labelVersion.Text = Mumo.Engine.App.Version;
        Time.TargetFrameRate = 60;
        Time.VSyncCount = 1;
        IPlatform.Shared.Ads().SetEnabled(false);
        Settings.Shared.Paused.RemoveAllLocks();
        messageBox.Close();
        InitMenus([startMenu, creditsMenu, levelMenu, nameMenu.SceneObject, skinsMenu]);
        ActivateMenu(null);
        ReplayPlayer.Shared.Stop();
        ReplayRecorder.Shared.StopRecord();
        AsyncUtils.WaitTask(ServerAPI.Shared.StartGame(), OnStartCallback);
    }

    /// <summary>Opens the level grid.</summary>
    public void OnClickPlay() => ActivateMenu(levelMenu);

    /// <summary>Opens the credits.</summary>
    public void OnClickCredits() => ActivateMenu(creditsMenu);

    /// <summary>Opens the skins popup.</summary>
    public void OnClickSkins() => ActivateMenu(skinsMenu);

    /// <summary>Back to the start menu.</summary>
    public void OnClickStartMenu() => ActivateMenu(startMenu);

    /// <summary>Opens the studio's video page.</summary>
    public void OnClickLogo() => Mumo.Engine.App.OpenUrl(CreditsMenuBehaviour.TikTok);

    /// <summary>Leaves the game (desktop).</summary>
    public void OnClickQuit() => Mumo.Engine.App.Quit();

    private void OnStartCallback(bool result)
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
        if (!result)
        {
            Show("Warning", "Server is not available!\n\nCheck your Internet connection!", null);
        }
        else if (!_leaving && !messageBox.SceneObject.ActiveSelf && DamageNotices.TakeAll() is { Count: > 0 } notices)
        {
            messageBox.Show("Warning", string.Join("\n", notices), null);
        }
    }

    // Every box of the start scene also tells, once, what was found damaged and reset: a reset the
    // player never heard of looks like lost progress.
    private void Show(string caption, string message, MessageBoxButton[]? buttons)
    {
        var notices = DamageNotices.TakeAll();
        messageBox.Show(caption, notices.Count == 0 ? message : message + "\n" + string.Join("\n", notices), buttons);
    }

    private void OnGameStarted()
    {
        nameMenu.OnPlayerNameEntered -= OnGameStarted;
        var level = Args.Shared.GetArg(GameArgs.Level);
        if (StartArgsReplay())
        {
            _leaving = true;
            return;
        }
        ActivateMenu(startMenu);
        if (level is not null)
        {
            Show(
                "Update",
                "Can't load the level '" + level + "'.\nPlease ensure that you have installed the latest version of the game.",
                [new MessageBoxButton("Install", () => Mumo.Engine.App.OpenUrl(IPlatform.Shared.GetGameStoreDownloadUrl())), new MessageBoxButton("Cancel")]);
        }
        else if (LevelStartProblem.Take() is { } problem)
        {
            // A level that could not start says so when the menu is back.
            Show("Warning", problem.Message, null);
        }
    }

    /// <summary>Starts the level of the launch arguments, once; false when they name none of the levels.</summary>
    private static bool StartArgsReplay()
    {
        var args = Args.Shared;
        var level = args.GetArg(GameArgs.Level);
        var replay = args.GetArg(GameArgs.Replay);
        var watch = args.GetArg(GameArgs.Watch) == "1";
        args.RemoveArg(GameArgs.Level);
        args.RemoveArg(GameArgs.Replay);
        args.RemoveArg(GameArgs.Watch);
        if (!Levels.IsValidLevel(level))
        {
            return false;
        }
        if (watch && !string.IsNullOrEmpty(replay))
        {
            Levels.WatchShared(level!, replay);
        }
        else
        {
            Levels.StartLevel(Levels.GetLevelIndex(level!), replay);
        }
        return true;
    }
}
