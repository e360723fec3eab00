using Mumo.Engine;
using Sources.Common.Async;
using Sources.Game;
using Sources.Game.Levels;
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
/// The level-complete panel until the result screens exist: it sets the star, opens the next
/// level, hands the run to the play mode (stored and uploaded) and shows the result with the
/// way on: the next level, the same level again, or the menu.
/// </summary>
public sealed class LevelCompleteFlow : Component, ILevelCompletePanel
{
    private GameSession _session = null!;

    public UiText _title = null!;
    public UiText _details = null!;
    public SceneObject _buttons = null!;

    /// <summary>The finished run, once it has been stored; null before.</summary>
    public LevelResult? Result { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate() => _session = GameSession.Shared;

    /// <summary>Plays the next level.</summary>
    public void OnClickNext() => Levels.StartLevel(Levels.GetNextLevel(), null);

    /// <inheritdoc/>
    public void StartShowResults()
    {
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
        _buttons.SetActive(false);
        AsyncUtils.WaitTask(PlayModelPolicy.Shared.StoreLevelStats(replay, _session), id =>
        {
            Result = new LevelResult(replay, id, star, unlockedNext);
            ShowResult(star, id >= 0 ? $"Your ghost is online as replay {id}" : "Saved on this computer; the upload failed");
            _buttons.SetActive(true);
        });
    }

    private void ShowResult(bool star, string saved)
    {
        _title.Text = star ? "\u2605 Level complete! \u2605" : "Level complete!";
        var opponent = _session.RemoteReplayData is { } ghost
            ? $"\n{ghost.PlayerName}: {TimeUtils.FormatMinutes(ghost.PassingTime, showMSec: true)} \u2014 {(ghost.PassingTime < _session.LevelTime ? "the ghost wins" : "you win")}"
            : "";
        _details.Text =
            $"Time {TimeUtils.FormatMinutes(_session.LevelTime, showMSec: true)}   \u25C6 {_session.CollectedDiamonds.Value}/{_session.TotalDiamonds.Value}   Deaths {_session.DeathsCount}{opponent}\n{saved}";
    }
}
