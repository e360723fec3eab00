using System.Globalization;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;

namespace Sources.UI.InGame;

/// <summary>
/// "Race…" on the start-level popup: the level's best runs on the server (or the runs around the
/// player's own kept run), the player's own best run and no ghost at all. A choice starts the level
/// again against it, for that start only; the + beside a run adds it as a rival, raced beside the
/// opponent at every start of the level until taken off. Back returns to the popup. Offline the
/// list says so and offers the player's own run.
/// </summary>
public sealed class RacePickerBehaviour : Component
{
    /// <summary>What the list says while the server is asked.</summary>
    public const string AskingText = "Asking the server for the best runs\u2026";

    /// <summary>What the list says without a server.</summary>
    public const string OfflineText = "The server can't be reached: race your own best run, or no ghost.";

    /// <summary>What the list says while the game plays offline (by choice, or because it must).</summary>
    public const string PlayingOfflineText = "Playing offline: race your own best run, or no ghost.";

    /// <summary>What the list says when the server has no runs of the level.</summary>
    public const string EmptyText = "No runs of this level on the server yet.";

    /// <summary>What the list says above the runs.</summary>
    public const string PickText = "Pick the run to race:";

    /// <summary>What the list says when a fourth rival is asked for.</summary>
    public const string PackFullText = "Three rivals at most: take one off first.";

    /// <summary>The caption of a run's rival button while it is not a rival.</summary>
    public const string AddRivalCaption = "+";

    /// <summary>The caption of a run's rival button while it races as a rival.</summary>
    public const string RivalCaption = "\u2713";

    private static readonly Color _ownRun = Palette.Gold;

    private IReadOnlyList<TopRun> _runs = [];
    private Task<IReadOnlyList<TopRun>?>? _asking;
    private bool _aroundMe;

    public UiText labelStatus = null!;
    public UiButton[] runButtons = [];
    public UiButton[] rivalButtons = [];
    public UiButton buttonMyBest = null!;
    public UiButton buttonBest = null!;
    public UiButton buttonAroundMe = null!;
    public UiLayer layer = null!;

    /// <summary>Opens the list over the popup and asks the server for the level's best runs.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        buttonMyBest.Interactable = File.Exists(SinglePlayerModePolicy.LocalReplayPath(Scenes.ActiveName));
        Ask(aroundMe: false);
    }

    /// <summary>Lists the level's best ten.</summary>
    public void OnClickBest() => Ask(aroundMe: false);

    /// <summary>Lists the runs around the player's own kept run.</summary>
    public void OnClickAroundMe() => Ask(aroundMe: true);

    /// <summary>Back to the popup.</summary>
    public void OnClickBack()
    {
        _asking = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Races the run listed at <paramref name="index"/>.</summary>
    public void OnClickRun(int index)
    {
        if (index < _runs.Count)
        {
            var id = _runs[index].ReplayId.ToString(CultureInfo.InvariantCulture);
            // A run that can't be fetched falls back as any start does, and the popup says so.
            Levels.StartWithPick(scene => PlayModelPolicy.Shared.LoadReplayData(scene, id));
        }
    }

    /// <summary>Adds the run listed at <paramref name="index"/> as a rival, or takes it off.</summary>
    public void OnClickRival(int index)
    {
        if (index >= _runs.Count)
        {
            return;
        }
        if (!RivalPicks.Toggle(Scenes.ActiveName, _runs[index].ReplayId))
        {
            labelStatus.Text = PackFullText;
        }
        ShowRival(index);
    }

    /// <summary>Races the player's own best run of the level.</summary>
    public void OnClickMyBest() => Levels.StartWithPick(async scene => new OpponentReplay(await PlayModelPolicy.Shared.LoadStoredReplay(scene)));

    /// <summary>Plays the level without a ghost (and without rivals).</summary>
    public void OnClickNoGhost() => Levels.StartWithPick(_ => Task.FromResult(new OpponentReplay(null)));

    /// <summary>The text of a run's button: place, player, time, diamonds and deaths.</summary>
    public static string RunCaption(int place, TopRun run) =>
        string.Create(CultureInfo.InvariantCulture, $"{place}. {Game.Settings.ShownPlayerName(run.Player)}  {TimeUtils.FormatMinutes(run.Time, showMSec: true)}  \u25C6{run.Diamonds}  \u2717{run.Deaths}");

    /// <summary>What the list says above the runs around the player's own: its place among all.</summary>
    public static string AroundMeText(RunRank rank) => "Your run: " + SingleLevelCompleteBehaviour.RankText(rank);

    private void Ask(bool aroundMe)
    {
        var scene = Scenes.ActiveName;
        var ownId = SinglePlayerModePolicy.StoredRunServerId(scene);
        _aroundMe = aroundMe && ownId is not null;
        buttonAroundMe.Interactable = ownId is not null;
        Show([], null);
        labelStatus.Text = AskingText;
        RunRank? rank = null;
        var asking = _asking = _aroundMe ? AroundMe(scene, ownId!.Value, r => rank = r) : ServerAPI.Shared.TopRuns(scene);
        AsyncUtils.WaitTask(asking, runs =>
        {
            // An answer to a list closed and opened again since is not this list's.
            if (asking == _asking && SceneObject.ActiveSelf)
            {
                Show(runs, rank);
            }
        });
    }

    private static async Task<IReadOnlyList<TopRun>?> AroundMe(string scene, int ownId, Action<RunRank> ranked)
    {
        if (await ServerAPI.Shared.RankOf(scene, ownId) is not { } rank)
        {
            return null;
        }
        ranked(rank);
        return rank.Runs;
    }

    private void Show(IReadOnlyList<TopRun>? runs, RunRank? rank)
    {
        _runs = runs ?? [];
        labelStatus.Text = runs is null ? (ServerSettings.Shared.NoServer is not null ? PlayingOfflineText : OfflineText)
            : rank is not null ? AroundMeText(rank)
            : runs.Count == 0 ? EmptyText : PickText;
        var ownId = SinglePlayerModePolicy.StoredRunServerId(Scenes.ActiveName);
        for (var i = 0; i < runButtons.Length; i++)
        {
            var shown = i < _runs.Count;
            runButtons[i].SceneObject.SetActive(shown);
            rivalButtons[i].SceneObject.SetActive(shown);
            if (shown)
            {
                var run = _runs[i];
                var caption = UiBuilder.Caption(runButtons[i]);
                caption.Text = RunCaption(run.Place > 0 ? run.Place : i + 1, run);
                caption.Color = run.ReplayId == ownId ? _ownRun : Color.White;
                ShowRival(i);
            }
        }
        // The list shown has its tab's caption in gold; the fill stays that of every button, so only the selection is lit.
        UiBuilder.Caption(buttonBest).Color = _aroundMe ? Color.White : _ownRun;
        UiBuilder.Caption(buttonAroundMe).Color = _aroundMe ? _ownRun : Color.White;
        layer.FirstSelected = _runs.Count > 0 ? runButtons[0] : buttonMyBest.Interactable ? buttonMyBest : null;
        if (_runs.Count > 0)
        {
            UiSystem.Current.Select(runButtons[0]);
        }
    }

    private void ShowRival(int index) =>
        UiBuilder.Caption(rivalButtons[index]).Text = RivalPicks.Has(Scenes.ActiveName, _runs[index].ReplayId) ? RivalCaption : AddRivalCaption;
}
