using System.Globalization;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game.Levels;
using Sources.PlayMode;
using Sources.Server;
using Sources.UI.InGame;

namespace Sources.UI.Start;

/// <summary>
/// The records: per level its star, the best medal, the best time, the kept run's rank among all
/// players (asked of the server while the list shows, never waited for) and the tries; totals
/// at the bottom. Back returns to the start menu.
/// </summary>
public sealed class RecordsMenuBehaviour : Component
{
    /// <summary>What a cell shows where there is nothing to show.</summary>
    public const string None = "\u2014";

    /// <summary>What the rank cell shows while the server is asked.</summary>
    public const string Asking = "\u2026";

    /// <summary>One row's cells: level, star, medal, best time, rank, tries.</summary>
    public UiText[][] rows = [];

    public UiText labelTotals = null!;

    // Answers to a list shown before this one are not this list's.
    private int _shown;

    /// <summary>The rank of the kept run of a level as a cell shows it: "#3 of 12", or a dash.</summary>
    public static string RankCell(RunRank? rank) => rank is null ? None : SingleLevelCompleteBehaviour.RankText(rank);

    /// <inheritdoc/>
    protected override void OnEnable() => Show();

    /// <summary>Fills the list from the records kept, and asks the server for the ranks.</summary>
    public void Show()
    {
        var shown = ++_shown;
        var count = Math.Min(Levels.GetNumLevels(), rows.Length);
        var (stars, tries) = (0, 0);
        var medals = new int[4];
        for (var i = 0; i < count; i++)
        {
            var row = rows[i];
            var scene = Levels.GetLevelName(i);
            var star = Levels.HasStar(i);
            var medal = LevelMedals.Best(i);
            var best = LevelRecords.BestTime(i);
            var levelTries = LevelRecords.Tries(i);
            stars += star ? 1 : 0;
            medals[(int)medal]++;
            tries += levelTries;
            row[0].Text = LevelTitles.Of(scene);
            row[1].Text = star ? "\u2605" : "\u2606";
            row[1].Color = star ? Palette.Gold : Color.White.WithAlpha(0.5f);
            row[2].Text = medal == Medal.None ? None : LevelMedals.NameOf(medal);
            row[2].Color = medal == Medal.None ? Color.White : LevelMedals.ColourOf(medal);
            row[3].Text = best is { } seconds ? TimeUtils.FormatMinutes(seconds, true) : None;
            row[5].Text = levelTries.ToString("N0", CultureInfo.InvariantCulture);
            var id = ServerSettings.Shared.IsOnline ? SinglePlayerModePolicy.StoredRunServerId(scene) : null;
            row[4].Text = id is null ? None : Asking;
            if (id is { } replayId)
            {
                var cell = row[4];
                AsyncUtils.WaitTask(ServerAPI.Shared.RankOf(scene, replayId), rank =>
                {
                    if (shown == _shown && IsActiveAndEnabled)
                    {
                        cell.Text = RankCell(rank);
                    }
                });
            }
        }
        labelTotals.Text = string.Create(CultureInfo.InvariantCulture,
            $"\u2605 {stars}/{count}   Gold {medals[(int)Medal.Gold]} \u00B7 Silver {medals[(int)Medal.Silver]} \u00B7 Bronze {medals[(int)Medal.Bronze]}   Tries {tries:N0}");
    }
}
