using System.Numerics;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Input;
using Sources.PlayMode;
using Sources.Replay;
using Sources.Replay.Data;

namespace Sources.UI.InGame;

/// <summary>What a finished run came to.</summary>
/// <param name="Replay">The recorded run, with its results filled in.</param>
/// <param name="ReplayId">The server's id for the run, or -1 when the upload failed.</param>
/// <param name="Star">Whether the run earned the level's star.</param>
/// <param name="UnlockedNext">Whether the next level is open now.</param>
public sealed record LevelResult(ReplayData? Replay, int ReplayId, bool Star, bool UnlockedNext);

/// <summary>
/// When the level is won: hides the status bar (stopping the clock), sets the star, opens the next
/// level, hands the run to the play mode (stored and uploaded), shows the result, and waits for
/// the player: Enter for the next level, R to play again.
/// </summary>
public sealed class LevelCompleteFlow : Component
{
    /// <summary>The pause locker held while the result shows.</summary>
    public const string PauseLocker = "GameUIPauseLock";

    private GameSession _session = null!;
    private SceneObject _statusBar = null!;
    private SceneObject _panel = null!;
    private UiText _title = null!;
    private UiText _details = null!;
    private UiText _prompt = null!;
    private bool _enterWasDown = true;

    /// <summary>The finished run, once it has been stored; null before.</summary>
    public LevelResult? Result { get; private set; }

    /// <summary>Connects the status bar this flow hides.</summary>
    internal void Wire(SceneObject statusBar) => _statusBar = statusBar;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _panel = UiBuilder.Child(Transform, "ResultPanel");
        var centre = new Vector2(0.5f, 0.5f);
        UiBuilder.Panel(_panel.Transform, "Panel", centre, centre, Vector2.Zero, new Vector2(1000, 520));
        _title = UiBuilder.Text(_panel.Transform, "Title", centre, centre, new Vector2(0, 170), new Vector2(840, 110), 84, TextAlign.Center, bold: true);
        _title.Color = Palette.Gold;
        _details = UiBuilder.Text(_panel.Transform, "Details", centre, centre, new Vector2(0, -10), new Vector2(840, 220), 46, TextAlign.Center);
        _prompt = UiBuilder.Text(_panel.Transform, "Prompt", centre, centre, new Vector2(0, -190), new Vector2(840, 70), 38, TextAlign.Center);
        _prompt.Color = Color.White.WithAlpha(0.8f);
        _panel.SetActive(false);
        _session = GameSession.Shared;
        _session.Events.OnLevelComplete += OnLevelComplete;
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _session.Events.OnLevelComplete -= OnLevelComplete;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Result is null || KeyboardDevice.Current is not { } keyboard)
        {
            return;
        }
        var enter = keyboard.IsPressed(Key.Enter);
        if (enter && !_enterWasDown)
        {
            Levels.StartLevel(Levels.GetNextLevel(), null);
        }
        else if (keyboard.IsPressed(Key.R))
        {
            Levels.Restart();
        }
        _enterWasDown = enter;
    }

    private void OnLevelComplete()
    {
        _statusBar.SetActive(false);
        InputController.Instance.SetActive(false);
        Settings.Shared.Paused.AddLock(PauseLocker);
        var current = Levels.CurrentLevel();
        var star = _session.HasCompletedAllGoals();
        var unlockedNext = false;
        if (current >= 0)
        {
            if (star)
            {
                Levels.SetStar(current, true);
            }
            if (!Levels.IsLocked(current))
            {
                Levels.UnlockLevel(Levels.GetNextLevel());
                unlockedNext = true;
            }
        }
        var replay = ReplayRecorder.Shared.Data;
        ReplayRecorder.Shared.StopRecord();
        ShowResult(star, "Saving your run\u2026");
        AsyncUtils.WaitTask(PlayModelPolicy.Shared.StoreLevelStats(replay, _session), id =>
        {
            Result = new LevelResult(replay, id, star, unlockedNext);
            ShowResult(star, id >= 0 ? $"Your ghost is online as replay {id}" : "Saved on this computer; the upload failed");
            _prompt.Text = "Enter: next level    R: play again";
        });
    }

    private void ShowResult(bool star, string saved)
    {
        _panel.SetActive(true);
        _title.Text = star ? "\u2605 Level complete! \u2605" : "Level complete!";
        var opponent = _session.RemoteReplayData is { } ghost
            ? $"\n{ghost.PlayerName}: {TimeUtils.FormatMinutes(ghost.PassingTime, showMSec: true)} \u2014 {(ghost.PassingTime < _session.LevelTime ? "the ghost wins" : "you win")}"
            : "";
        _details.Text =
            $"Time {TimeUtils.FormatMinutes(_session.LevelTime, showMSec: true)}   \u25C6 {_session.CollectedDiamonds.Value}/{_session.TotalDiamonds.Value}   Deaths {_session.DeathsCount}{opponent}\n{saved}";
        _prompt.Text = "";
    }
}
