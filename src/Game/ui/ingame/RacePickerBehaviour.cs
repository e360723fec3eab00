using System.Globalization;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;

namespace Sources.UI.InGame;

/// <summary>
/// "Race…" on the start-level popup: the level's best runs on the server, the player's own best
/// run and no ghost at all. A choice starts the level again against it, for that start only; Back
/// returns to the popup. Offline the list says so and offers the player's own run.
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

    private IReadOnlyList<TopRun> _runs = [];
    private Task<IReadOnlyList<TopRun>?>? _asking;

    public UiText labelStatus = null!;
    public UiButton[] runButtons = [];
    public UiButton buttonMyBest = null!;
    public UiLayer layer = null!;

    /// <summary>Opens the list over the popup and asks the server for the level's best runs.</summary>
    public void Open()
    {
        SceneObject.SetActive(true);
        Show([]);
        labelStatus.Text = AskingText;
        buttonMyBest.Interactable = File.Exists(SinglePlayerModePolicy.LocalReplayPath(Scenes.ActiveName));
        var asking = _asking = ServerAPI.Shared.TopRuns(Scenes.ActiveName);
        AsyncUtils.WaitTask(asking, runs =>
        {
            // An answer to a list closed and opened again since is not this list's.
            if (asking == _asking && SceneObject.ActiveSelf)
            {
                Show(runs);
            }
        });
    }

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

    /// <summary>Races the player's own best run of the level.</summary>
    public void OnClickMyBest() => Levels.StartWithPick(async scene => new OpponentReplay(await PlayModelPolicy.Shared.LoadStoredReplay(scene)));

    /// <summary>Plays the level without a ghost.</summary>
    public void OnClickNoGhost() => Levels.StartWithPick(_ => Task.FromResult(new OpponentReplay(null)));

    /// <summary>The text of a run's button: place, player, time, diamonds and deaths.</summary>
    public static string RunCaption(int place, TopRun run) =>
        string.Create(CultureInfo.InvariantCulture, $"{place}. {Game.Settings.ShownPlayerName(run.Player)}  {TimeUtils.FormatMinutes(run.Time, showMSec: true)}  \u25C6{run.Diamonds}  \u2717{run.Deaths}");

    private void Show(IReadOnlyList<TopRun>? runs)
    {
        _runs = runs ?? [];
        labelStatus.Text = runs is not null ? (runs.Count == 0 ? EmptyText : PickText)
            : ServerSettings.Shared.NoServer is not null ? PlayingOfflineText : OfflineText;
        for (var i = 0; i < runButtons.Length; i++)
        {
            var shown = i < _runs.Count;
            runButtons[i].SceneObject.SetActive(shown);
            if (shown)
            {
                UiBuilder.Caption(runButtons[i]).Text = RunCaption(i + 1, _runs[i]);
            }
        }
        layer.FirstSelected = _runs.Count > 0 ? runButtons[0] : buttonMyBest.Interactable ? buttonMyBest : null;
        if (_runs.Count > 0)
        {
            UiSystem.Current.Select(runButtons[0]);
        }
    }
}
