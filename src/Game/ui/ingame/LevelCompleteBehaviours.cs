using System.Collections;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Game;
using Sources.Game.Levels;
using Sources.Platform;
using Sources.PlayMode;
using Sources.Replay;
using Sources.Replay.Data;
using Sources.Replay.Race;
using Sources.Server;
using Sources.Sound;

namespace Sources.UI.InGame;

/// <summary>What a finished run came to, once its upload has answered (or been skipped).</summary>
/// <param name="Replay">The recorded run, with its results filled in.</param>
/// <param name="ReplayId">The server's id for the run, or -1 when the upload failed.</param>
/// <param name="Star">Whether the run earned the level's star.</param>
/// <param name="UnlockedNext">Whether the next level is open now.</param>
/// <param name="GoalsMet">The player's goals met: "allDiamonds", "noDeaths".</param>
/// <param name="Winner">"player" or "opponent" against a ghost, null without one.</param>
/// <param name="Medal">The medal the run earned, and whether it beats the level's best so far.</param>
public sealed record LevelResult(ReplayData? Replay, int ReplayId, bool Star, bool UnlockedNext, string[] GoalsMet, string? Winner, MedalAward Medal);

/// <summary>One goal's mark: a tick when it was met, a cross when not.</summary>
public sealed class GoalCheckBehaviour : Component
{
    public SceneObject success = null!;
    public SceneObject fail = null!;

    /// <summary>Hides both marks.</summary>
    public void Reset()
    {
        success.SetActive(false);
        fail.SetActive(false);
    }

    /// <summary>Shows the tick or the cross, with its sound.</summary>
    public void SetSuccess(bool succeed)
    {
        Log.Info("success:" + succeed);
        success.SetActive(succeed);
        fail.SetActive(!succeed);
        SoundManager.PlaySound(succeed ? "goal_check" : "goal_uncheck", 1f);
    }
}

/// <summary>
/// The player's own result: diamonds, deaths and time, the two goals ticked or crossed one after
/// the other, and the star. Showing it settles the level (star, next level open) and hands the run
/// to the play mode, which keeps it on the device and uploads it; the buttons come once the upload
/// has answered, and a failed upload asks whether to try again. The game is paused behind it, so
/// every wait is real time.
/// </summary>
public class SingleLevelCompleteBehaviour : Component
{
    /// <summary>Seconds between two goal marks.</summary>
    protected const float MarkDelay = 0.5f;

    /// <summary>Seconds before a star shows.</summary>
    protected const float StarDelay = 1f;

    private ReplayData? _replayData;
    private int _remoteReplayId = -1;
    private bool _newBest;
    private bool _unlockedNext;
    private MedalAward _medal;

    public UiText labelDiamonds = null!;
    public UiText labelDeaths = null!;
    public UiText labelTime = null!;
    public GoalCheckBehaviour checkDiamonds = null!;
    public GoalCheckBehaviour checkDeaths = null!;
    public SceneObject levelStar = null!;

    /// <summary>The medal the run earned, shown after the goals.</summary>
    public UiText labelMedal = null!;

    /// <summary>"New best" beside the medal when it beats the level's best so far.</summary>
    public UiText labelNewBest = null!;
    /// <summary>The word under the title of a level won with an assist.</summary>
    public SceneObject labelAssisted = null!;
    public SceneObject buttonRestart = null!;
    public SceneObject buttonNext = null!;
    public SceneObject buttonShare = null!;

    /// <summary>Where the uploaded run stands among everyone's ("#37 of 1,204"); empty until the server says.</summary>
    public UiText labelRank = null!;

    /// <summary>Races the run just finished at once; shown when it became the level's best run on the device.</summary>
    public SceneObject buttonRaceBest = null!;

    /// <summary>The button that watches the ghost's run; none on the single screen.</summary>
    public SceneObject? buttonWatch;
    public MessageBoxBehaviour messageBox = null!;

    /// <summary>Runs when the screen is shown: the panel's layer selects this screen's Next first.</summary>
    internal Action? OnShown { get; set; }

    /// <summary>The session of the level being shown.</summary>
    protected GameSession Session { get; private set; } = null!;

    /// <summary>The run once its upload has answered or was skipped; null before.</summary>
    public LevelResult? Result { get; private set; }

    /// <summary>True once the result sequence has played to its end.</summary>
    public bool SequenceFinished { get; private set; }

    /// <summary>Fills the screen, settles the level and starts storing and uploading the run.</summary>
    public virtual void Show()
    {
        SceneObject.SetActive(true);
        Session = GameSession.Shared;
        labelDiamonds.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", Session.CollectedDiamonds.Value, Session.TotalDiamonds.Value);
        labelDeaths.Text = Session.DeathsCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        labelTime.Text = TimeUtils.FormatMinutes(Session.LevelTime, true);
        checkDiamonds.Reset();
        checkDeaths.Reset();
        levelStar.SetActive(false);
        labelMedal.SceneObject.SetActive(false);
        labelNewBest.SceneObject.SetActive(false);
        labelAssisted.SetActive(Session.Assisted);
        messageBox.Close();
        buttonShare.SetActive(false);
        buttonRestart.SetActive(false);
        buttonNext.SetActive(false);
        buttonWatch?.SetActive(false);
        labelRank.Text = "";
        buttonRaceBest.SetActive(false);
        OnShown?.Invoke();

        _medal = default;
        var i = Levels.CurrentLevel();
        if (PlayersLevelStart.Playing is { } players)
        {
            // A players' level keeps its records and medal under its hash; it has no star and opens nothing.
            if (!Session.Assisted)
            {
                var key = PlayersLevelStart.RecordKey(players);
                LevelRecords.Add(key, Session.LevelTime, Session.HasAllDiamonds(), Session.DeathsCount == 0);
                _medal = LevelMedals.Award(key, players.Medals, Session.LevelTime);
            }
        }
        else if (i >= 0)
        {
            // An assisted win opens the next level, and no more.
            if (!Session.Assisted)
            {
                if (Session.HasCompletedAllGoals())
                {
                    Levels.SetStar(i, true);
                }
                LevelRecords.Add(i, Session.LevelTime, Session.HasAllDiamonds(), Session.DeathsCount == 0);
                // The one place a win is judged for its medal.
                _medal = LevelMedals.Award(i, Session.LevelTime);
            }
            // A level reached through a shared link while still locked opens nothing.
            if (!Levels.IsLocked(i))
            {
                Levels.UnlockLevel(Levels.GetNextLevel());
                _unlockedNext = true;
            }
        }
        _replayData = ReplayRecorder.Shared.Data;
        ReplayRecorder.Shared.StopRecord();
        StoreStatData();
    }

    /// <summary>Deactivates the screen.</summary>
    public void Close() => SceneObject.SetActive(false);

    public void OnClickRestart() => Levels.Restart();

    /// <summary>The next level of the list; after a players' level, back to the players' levels to pick another.</summary>
    public void OnClickNextLevel()
    {
        if (PlayersLevelStart.Playing is not null)
        {
            Levels.BackToLevelMenu();
            return;
        }
        Levels.StartLevel(Levels.GetNextLevel(), null);
    }

    /// <summary>Races the new best run: the level from the spawn, this run as the ghost.</summary>
    public void OnClickRaceBest()
    {
        if (_replayData is not null)
        {
            Levels.StartWithGhost(_replayData);
        }
    }

    public void OnClickShare()
    {
        IPlatform.Shared.Share(Scenes.ActiveName, _remoteReplayId);
        ServerAPI.Shared.SendStatAction("click_share");
    }

    /// <summary>Back leaves for the start menu once the buttons are up; while the upload is pending there is no way out.</summary>
    public void OnBack()
    {
        if (buttonNext.ActiveSelf)
        {
            Scenes.Load(Levels.StartScene);
        }
    }

    /// <summary>True when the run earns a star: only the levels of the list have one.</summary>
    protected bool EarnsStar() => Session.EarnsStar() && PlayersLevelStart.Playing is null;

    /// <summary>Goals the player met, 0 to 2.</summary>
    public int GetPlayerGoalsAmount() => (Session.HasAllDiamonds() ? 1 : 0) + (Session.DidNotDie() ? 1 : 0);

    /// <summary>Who won against the ghost, or null on the single screen.</summary>
    protected virtual string? Winner() => null;

    /// <summary>The result sequence: buttons, goal marks, the star.</summary>
    protected virtual IEnumerator ShowResults()
    {
        buttonRestart.SetActive(true);
        buttonNext.SetActive(true);
        buttonShare.SetActive(_remoteReplayId >= 0);
        buttonWatch?.SetActive(true);
        buttonRaceBest.SetActive(_newBest);
        ArrangeButtons();
        yield return ShowGoalsResults();
        // The medal comes with the last goal mark, so the star and the winner keep their moments.
        if (_medal.Medal != Medal.None)
        {
            labelMedal.Text = LevelMedals.NameOf(_medal.Medal) + " medal";
            labelMedal.Color = LevelMedals.ColourOf(_medal.Medal);
            labelMedal.SceneObject.SetActive(true);
            labelNewBest.SceneObject.SetActive(_medal.NewBest);
        }
        if (EarnsStar())
        {
            yield return Wait.RealSeconds(StarDelay);
            SoundManager.PlaySound("level_star", 1f);
            levelStar.SetActive(true);
        }
    }

    /// <summary>The goal marks, one every half second.</summary>
    protected virtual IEnumerator ShowGoalsResults()
    {
        yield return Wait.RealSeconds(MarkDelay);
        checkDiamonds.SetSuccess(Session.HasAllDiamonds());
        yield return Wait.RealSeconds(MarkDelay);
        checkDeaths.SetSuccess(Session.DidNotDie());
    }

    /// <summary>Horizontal distance between the centres of neighbouring buttons, canvas units.</summary>
    private const float ButtonsStep = 360f;

    // The buttons shown sit side by side, centred: two without Share, three with it, one more to watch the ghost.
    private void ArrangeButtons()
    {
        SceneObject[] shown = [.. new[] { buttonRestart, buttonNext, buttonShare, buttonWatch }.OfType<SceneObject>().Where(b => b.ActiveSelf)];
        for (var i = 0; i < shown.Length; i++)
        {
            var rect = shown[i].GetComponent<UiElement>()!;
            rect.AnchoredPosition = rect.AnchoredPosition with { X = ((1 - shown.Length) * ButtonsStep * 0.5f) + (i * ButtonsStep) };
        }
    }

    private void StoreStatData() => AsyncUtils.WaitTask(Store(_replayData, Session), stored =>
    {
        _newBest = stored.NewBest;
        OnStatStored(stored.Outcome);
    });

    // The answer always comes after Show has returned, even when it is known at once. The run is
    // the new best when the device now keeps it as the level's run.
    private static async Task<(UploadOutcome Outcome, bool NewBest)> Store(ReplayData? data, GameSession session)
    {
        var outcome = await PlayModelPolicy.Shared.StoreLevelStats(data, session);
        var kept = data is null ? null : await PlayModelPolicy.Shared.LoadStoredReplay(data.Scene);
        await MainThread.NextFrame();
        return (outcome, kept is not null && kept.Length == data!.Length && kept.PassingTime == data.PassingTime);
    }

    /// <summary>Caption of the box that says why a run was not uploaded, where trying again won't help.</summary>
    public const string NotUploadedCaption = "Not uploaded";

    /// <summary>What the box says when the network kept the run from the server.</summary>
    public const string NetworkFailureText = "Could not upload replay!\nPlease check your Internet connection and try again.";

    /// <summary>Why the run did not reach the server, in the player's words; the run is kept on the device whatever the reason.</summary>
    public static string UploadFailureText(UploadOutcome outcome) => outcome.Failure switch
    {
        ServerFailure.Busy => "Could not upload replay!\nThe server is busy. Please try again in a moment.",
        ServerFailure.Refused => "The server did not take this run" + (outcome.Reason is { } reason ? ": " + reason.TrimEnd('.') : "") + ".\nYour run is kept on this device.",
        ServerFailure.TooLarge => "This run is too large for the server to take.\nYour run is kept on this device.",
        ServerFailure.Untrusted => "The server's certificate is not trusted, so nothing was sent.\nYour run is kept on this device.",
        _ => NetworkFailureText,
    };

    private void OnStatStored(UploadOutcome outcome)
    {
        // A screen that went away meanwhile (the scene changed) has nothing left to show.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        _remoteReplayId = outcome.ReplayId;
        if (outcome.Uploaded && _replayData is not null)
        {
            AsyncUtils.WaitTask(ServerAPI.Shared.RankOf(_replayData.Scene, outcome.ReplayId), ShowRank);
        }
        // Playing offline the run is kept, as the player asked, and nothing is said.
        if (outcome.Uploaded || _replayData is null || outcome.Failure == ServerFailure.Offline)
        {
            StartResults();
            return;
        }
        if (outcome.Failure.MayPassLater())
        {
            messageBox.Show("Error", UploadFailureText(outcome),
            [
                new MessageBoxButton("Retry", StoreStatData),
                new MessageBoxButton("Skip", StartResults),
            ]);
            return;
        }
        // Trying again would get the same no: the player hears why and goes on.
        messageBox.Show(NotUploadedCaption, UploadFailureText(outcome), [new MessageBoxButton("OK", StartResults)]);
    }

    /// <summary>A rank as the screen shows it: "#37 of 1,204".</summary>
    public static string RankText(RunRank rank) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "#{0:N0} of {1:N0}", rank.Rank, rank.Of);

    // A server that can't rank the run just now leaves the line empty: the run is uploaded all the same.
    private void ShowRank(RunRank? rank)
    {
        if (IsActiveAndEnabled && rank is not null)
        {
            if (PlayersLevelStart.Playing is { } players)
            {
                LevelRecords.AddRank(PlayersLevelStart.RecordKey(players), rank.Rank, rank.Of);
            }
            labelRank.Text = RankText(rank);
        }
    }

    private void StartResults()
    {
        string[] goals = [.. new[] { Session.HasAllDiamonds() ? "allDiamonds" : null, Session.DidNotDie() ? "noDeaths" : null }.OfType<string>()];
        Result = new LevelResult(_replayData, _remoteReplayId, EarnsStar(), _unlockedNext, goals, Winner(), _medal);
        StartSequence(Sequence());
    }

    private IEnumerator Sequence()
    {
        yield return ShowResults();
        SequenceFinished = true;
    }
}

/// <summary>
/// The player's result beside the ghost opponent's: both sides' goals ticked or crossed, both
/// stars, and the winner named. A ghost whose hero never reaches the chest did not finish and
/// loses, whatever its file claims; otherwise more goals win, equal goals go to the faster run,
/// and a tie to the opponent.
/// </summary>
public sealed class MultiLevelCompleteBehaviour : SingleLevelCompleteBehaviour
{
    public UiText labelPlayerName = null!;
    public UiText labelOppName = null!;
    public UiText labelOppDiamonds = null!;
    public UiText labelOppDeaths = null!;
    public UiText labelOppTime = null!;
    public GoalCheckBehaviour checkOppDiamonds = null!;
    public GoalCheckBehaviour checkOppDeaths = null!;
    public SceneObject levelOppStar = null!;
    public UiElement playerWinnerAnchor = null!;
    public UiElement oppWinnerAnchor = null!;
    public UiElement labelWinner = null!;

    /// <summary>Shown when both met as many goals in exactly the same time (the ghost still takes the win).</summary>
    public UiText labelTie = null!;

    /// <summary>The times to the ghost at the checkpoints and the chest, in the order they were reached.</summary>
    public UiText labelSplits = null!;

    /// <summary>The rest of the pack, one line per rival: its name and its time.</summary>
    public UiText[] labelRivals = [];

    // Whether the ghost's own frames bring its hero to the chest: its claimed results count only then.
    private bool _opponentFinished;

    private ReplayData Opponent => Session.RemoteReplayData!;

    /// <summary>Watches the ghost's run, played alone.</summary>
    public void OnClickWatch() => Levels.Watch(Opponent);

    /// <summary>The splits as the screen lists them: "Splits: #1 −1.2 · #2 +0.4 · Chest −0.8"; empty without any.</summary>
    public static string SplitsText(IReadOnlyList<RaceSplit> splits) =>
        splits.Count == 0 ? "" : "Splits: " + string.Join(" \u00B7 ", splits.Select(s => (s.Place.StartsWith("Check point ", StringComparison.Ordinal) ? "#" + s.Place["Check point ".Length..] : s.Place) + " " + s.Text));

    /// <summary>What a rival whose hero never reached the chest shows instead of the time its file claims.</summary>
    public const string DidNotFinish = "did not finish";

    /// <summary>A rival as the screen lists it under the two columns: "Bob  00:34.120", or "Bob  did not finish".</summary>
    public static string RivalText(string name, float time, bool finished) => name + "  " + (finished ? TimeUtils.FormatMinutes(time, true) : DidNotFinish);

    /// <inheritdoc/>
    public override void Show()
    {
        base.Show();
        labelSplits.Text = SplitsText(Session.Splits);
        var chest = SplitPlace.InScene().Where(p => p.IsChest).ToArray();
        for (var i = 0; i < labelRivals.Length; i++)
        {
            var rival = i < Session.Rivals.Count ? Session.Rivals[i] : null;
            labelRivals[i].SceneObject.SetActive(rival is not null);
            if (rival is not null)
            {
                // As for the opponent, a run counts only as far as its own frames bring its hero.
                var finished = chest.Length > 0 && RaceSplits.FirstFrames(rival.Run, chest)[0] is not null;
                labelRivals[i].Text = RivalText(rival.Tag.Name.Value, rival.Run.PassingTime, finished);
                labelRivals[i].Color = rival.Tag.Tint;
            }
        }
        labelWinner.SceneObject.SetActive(false);
        var r = Opponent;
        _opponentFinished = chest.Length > 0 && RaceSplits.FirstFrames(r, chest)[0] is not null;
        // Racing one's own best run, both names are the same: the columns say who is who.
        labelPlayerName.Text = "You";
        labelOppName.Text = "Ghost: " + Settings.ShownPlayerName(r.PlayerName);
        labelTie.SceneObject.SetActive(false);
        labelOppDiamonds.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", r.CollectedDiamonds, Session.TotalDiamonds.Value);
        labelOppDeaths.Text = r.DeathsCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        labelOppTime.Text = TimeUtils.FormatMinutes(r.PassingTime, true);
        checkOppDiamonds.Reset();
        checkOppDeaths.Reset();
        levelOppStar.SetActive(false);
    }

    /// <summary>Goals the opponent met, 0 to 2; its diamonds count against this level's total.</summary>
    public int GetOppGoalsAmount() => (OppHasAllDiamonds() ? 1 : 0) + (Opponent.DeathsCount == 0 ? 1 : 0);

    /// <summary>True when the player beat the opponent: a ghost that never reached the chest, more goals, or as many in strictly less time.</summary>
    public bool PlayerWins()
    {
        var p = GetPlayerGoalsAmount();
        var o = GetOppGoalsAmount();
        return !_opponentFinished || p > o || (p == o && Session.LevelTime < Opponent.PassingTime);
    }

    /// <summary>True when both met as many goals in exactly the same time.</summary>
    public bool IsTie() => _opponentFinished && GetPlayerGoalsAmount() == GetOppGoalsAmount() && Session.LevelTime == Opponent.PassingTime;

    /// <inheritdoc/>
    protected override string? Winner() => PlayerWins() ? "player" : "opponent";

    /// <inheritdoc/>
    protected override IEnumerator ShowResults()
    {
        yield return base.ShowResults();
        yield return Wait.RealSeconds(StarDelay);
        if (GetOppGoalsAmount() == 2 && PlayersLevelStart.Playing is null)
        {
            SoundManager.PlaySound("level_star", 1f);
            levelOppStar.SetActive(true);
            yield return Wait.RealSeconds(StarDelay);
        }
        var anchor = PlayerWins() ? playerWinnerAnchor : oppWinnerAnchor;
        labelWinner.AnchoredPosition = anchor.AnchoredPosition;
        SoundManager.PlaySound("level_star", 1f);
        labelWinner.SceneObject.SetActive(true);
        labelTie.SceneObject.SetActive(IsTie());
    }

    /// <inheritdoc/>
    protected override IEnumerator ShowGoalsResults()
    {
        yield return base.ShowGoalsResults();
        yield return Wait.RealSeconds(MarkDelay);
        checkOppDiamonds.SetSuccess(OppHasAllDiamonds());
        yield return Wait.RealSeconds(MarkDelay);
        checkOppDeaths.SetSuccess(Opponent.DeathsCount == 0);
    }

    private bool OppHasAllDiamonds() => Opponent.CollectedDiamonds == Session.TotalDiamonds.Value;
}

/// <summary>The level-complete panel: the multi screen against a ghost, the single screen without one.</summary>
public sealed class LevelCompletePopupBehaviour : Component, ILevelCompletePanel
{
    public SingleLevelCompleteBehaviour single = null!;
    public MultiLevelCompleteBehaviour multi = null!;

    /// <summary>The screen shown, or null before the level was won.</summary>
    public SingleLevelCompleteBehaviour? Shown { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        single.Close();
        multi.Close();
    }

    /// <inheritdoc/>
    public void StartShowResults()
    {
        Shown = GameSession.Shared.RemoteReplayData is not null ? multi : single;
        Shown.Show();
    }

    /// <summary>Back from the screen shown.</summary>
    public void OnBack() => Shown?.OnBack();
}
