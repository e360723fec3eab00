using System.Numerics;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.Replay;
using Sources.Server;

namespace Sources.UI.Start;

/// <summary>
/// The first scene until the menus exist: it resets what a level left behind, greets the server,
/// and starts the level named by a shared link or the launch arguments, else the player's level.
/// When a level could not start, or a link names an unknown level, it says so and waits for Enter.
/// </summary>
public sealed class StartSceneStandIn : Component
{
    private UiText _message = null!;
    private UiText _warning = null!;
    private UiText _prompt = null!;
    private bool _waitForEnter;
    private bool _enterWasDown = true;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        var centre = new Vector2(0.5f, 0.5f);
        var title = UiBuilder.Text(Transform, "Title", centre, centre, new Vector2(0, 200), new Vector2(1600, 150), 120, TextAlign.Center, bold: true);
        title.Text = "The Mumo: Adventure";
        title.Color = Palette.Gold;
        _message = UiBuilder.Text(Transform, "Message", centre, centre, new Vector2(0, 0), new Vector2(1600, 120), 48, TextAlign.Center);
        _warning = UiBuilder.Text(Transform, "Warning", centre, centre, new Vector2(0, -110), new Vector2(1600, 120), 40, TextAlign.Center);
        _warning.Color = Color.FromHex("#FFB4A8");
        _prompt = UiBuilder.Text(Transform, "Prompt", centre, centre, new Vector2(0, -240), new Vector2(1600, 80), 44, TextAlign.Center, bold: true);

        DeepLinkHandler.Init();
        Time.TargetFrameRate = 60;
        Time.VSyncCount = 1;
        IPlatform.Shared.Ads().SetEnabled(false);
        Settings.Shared.Paused.RemoveAllLocks();
        ReplayPlayer.Shared.Stop();
        ReplayRecorder.Shared.StopRecord();
        AsyncUtils.WaitTask(ServerAPI.Shared.StartGame(), OnGreeted);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!_waitForEnter || KeyboardDevice.Current is not { } keyboard)
        {
            return;
        }
        var enter = keyboard.IsPressed(Key.Enter);
        if (enter && !_enterWasDown)
        {
            _waitForEnter = false;
            Levels.StartLevel(PlayersLevel(), null);
        }
        _enterWasDown = enter;
    }

    private void OnGreeted(bool online)
    {
        if (!online)
        {
            _warning.Text = "Server is not available! Ghosts from other players and shared links need it.";
        }
        // Until names can be typed in, a launch argument names the player (shown with their ghost).
        if (!Settings.Shared.IsValidPlayerName() && Args.Shared.GetArg(GameArgs.PlayerName) is { Length: > 0 } name)
        {
            Settings.Shared.PlayerName.Value = name;
        }
        if (LevelStartProblem.Take() is { } problem)
        {
            Wait(problem.Message);
            return;
        }
        var args = Args.Shared;
        var level = args.GetArg(GameArgs.Level);
        var replay = args.GetArg(GameArgs.Replay);
        args.RemoveArg(GameArgs.Level);
        args.RemoveArg(GameArgs.Replay);
        if (Levels.IsValidLevel(level))
        {
            Levels.StartLevel(Levels.GetLevelIndex(level!), replay);
        }
        else if (level is not null)
        {
            Wait($"Can't load the level '{level}'. Please make sure you have the latest version of the game.");
        }
        else
        {
            Levels.StartLevel(PlayersLevel(), null);
        }
    }

    private void Wait(string message)
    {
        _message.Text = message;
        _prompt.Text = $"Press Enter to play {Levels.GetLevelName(PlayersLevel())}";
        _waitForEnter = true;
    }

    /// <summary>Where the player goes on: the last level unlocked (the first on a new game).</summary>
    private static int PlayersLevel()
    {
        var level = 0;
        for (var i = 1; i < Levels.GetNumLevels(); i++)
        {
            if (!Levels.IsLocked(i))
            {
                level = i;
            }
        }
        return level;
    }
}
