using System.Globalization;
using Mumo.Engine;
using Sources.Common.Async;
using Sources.Content;
using Sources.Game.Levels;
using Sources.Server;

namespace Sources.UI.Start;

/// <summary>Which players' levels the screen lists.</summary>
public enum PlayersLevelsList
{
    /// <summary>The newest on the server.</summary>
    New,

    /// <summary>The most played on the server.</summary>
    MostPlayed,

    /// <summary>Those in the data folder, playable offline.</summary>
    Downloaded,
}

/// <summary>One row of the players' levels: its button and its two texts.</summary>
public sealed record PlayersLevelRow(UiButton Button, UiText Name, UiText Figures);

/// <summary>
/// The levels players shared: the newest or the most played on the server, or those already
/// downloaded (which play offline). Each row names the level, its maker, the maker's time and its
/// plays, and marks an older version and the player's own. Picking one downloads it into the data
/// folder (the status line says so) and starts it; an older version offers the newer one, and the
/// player's own level can be taken down from here.
/// </summary>
public sealed class PlayersLevelsMenuBehaviour : BaseBehaviour
{
    /// <summary>Rows the screen shows.</summary>
    public const int RowCount = 5;

    /// <summary>Said while a list is asked for.</summary>
    public const string AskingText = "Asking the server for levels\u2026";

    /// <summary>Said over an empty list.</summary>
    public const string EmptyText = "No levels here yet.";

    public UiLayer layer = null!;
    public MessageBoxBehaviour messageBox = null!;
    public UiButton[] tabs = [];
    public PlayersLevelRow[] rows = [];
    public UiText labelStatus = null!;

    public UiButton buttonPrevious = null!;
    public UiButton buttonMore = null!;

    // The whole list, and the first of it the rows show.
    private IReadOnlyList<PlayerLevelListing> _listed = [];
    private int _first;
    private IReadOnlyList<PlayerLevelListing> _shown = [];
    private PlayersLevelsList _list;

    // Each request's answer counts only while it is the newest one asked for.
    private int _asked;

    /// <summary>The list shown.</summary>
    public PlayersLevelsList List => _list;

    /// <summary>The levels in the rows, top first.</summary>
    public IReadOnlyList<PlayerLevelListing> Shown => _shown;

    /// <inheritdoc/>
    protected override void OnEnable() => ShowList(PlayersLevelsList.New);

    /// <summary>Shows one of the lists: the server's (when it answers) or the data folder's.</summary>
    public void ShowList(PlayersLevelsList list)
    {
        _list = list;
        // The chosen list's tab reads in the accent colour, the others in white.
        for (var i = 0; i < tabs.Length; i++)
        {
            UiBuilder.Caption(tabs[i]).Color = i == (int)list ? Palette.Gold : Color.White;
        }
        var asked = ++_asked;
        if (list == PlayersLevelsList.Downloaded)
        {
            Fill([.. PlayersLevels.Downloaded().Select(l => l.Listing)], null);
            return;
        }
        Fill([], AskingText);
        var order = list == PlayersLevelsList.New ? PlayersLevelsOrder.New : PlayersLevelsOrder.Played;
        AsyncUtils.WaitTask(PlayersLevelsClient.Shared.List(order, PlayerLevels.MaxListed), result =>
        {
            if (asked != _asked || !IsActiveAndEnabled)
            {
                return;
            }
            if (result.Value is { } listings)
            {
                Fill(listings, null);
                return;
            }
            // Without the server the levels on this computer still play.
            var downloaded = PlayersLevels.Downloaded().Select(l => l.Listing).ToArray();
            Fill(downloaded, PlayersLevelsClient.FailureText(result) + (downloaded.Length > 0 ? ": your downloaded levels" : "."));
        });
    }

    /// <summary>Picks the level of a row: an older version offers the newer one, the player's own can be taken down.</summary>
    public void OnClickRow(int index)
    {
        if (index >= _shown.Count)
        {
            return;
        }
        var listing = _shown[index];
        if (listing.NewerCode is { } newer)
        {
            messageBox.Show("Older version", "\u201C" + listing.Name + "\u201D has a newer version by " + listing.Maker + ".",
            [
                new MessageBoxButton("Newer", () => Play(newer, listing.Name)),
                new MessageBoxButton("This one", () => Play(listing.Code, listing.Name)),
                new MessageBoxButton("Cancel"),
            ]);
        }
        else if (PlayersLevels.KeyOf(listing.Code) is { } key)
        {
            messageBox.Show("Your level", "\u201C" + listing.Name + "\u201D is one you shared.",
            [
                new MessageBoxButton("Play", () => Play(listing.Code, listing.Name)),
                new MessageBoxButton("Take down", () => _ = ConfirmTakeDown(listing, key)),
                new MessageBoxButton("Cancel"),
            ]);
        }
        else
        {
            Play(listing.Code, listing.Name);
        }
    }

    // A downloaded level starts at once (also offline); another is downloaded first, the status line saying so.
    private void Play(string code, string name)
    {
        if (PlayersLevels.IsDownloaded(code) && PlayersLevels.Load(code, out _) is not null)
        {
            Levels.StartPlayersLevel(code);
            return;
        }
        var asked = ++_asked;
        labelStatus.Text = "Downloading \u201C" + name + "\u201D\u2026";
        AsyncUtils.WaitTask(PlayersLevelStart.Download(code), downloaded =>
        {
            if (asked != _asked || !IsActiveAndEnabled)
            {
                return;
            }
            if (downloaded.Level is null)
            {
                labelStatus.Text = "";
                messageBox.Show("Can't download", "\u201C" + name + "\u201D: " + downloaded.Problem + ".", null);
                return;
            }
            Levels.StartPlayersLevel(code);
        });
    }

    // The box closes as its button is pressed: the question comes in a box of its own, a frame later.
    private async Task ConfirmTakeDown(PlayerLevelListing listing, MakerKey key)
    {
        await MainThread.NextFrame();
        messageBox.Show("Take down", "Take \u201C" + listing.Name + "\u201D down? Nobody will find, play or race it any more.",
        [
            new MessageBoxButton("Take down", () => TakeDown(listing, key)),
            new MessageBoxButton("Cancel"),
        ]);
    }

    private void TakeDown(PlayerLevelListing listing, MakerKey key)
    {
        var asked = ++_asked;
        labelStatus.Text = "Taking \u201C" + listing.Name + "\u201D down\u2026";
        AsyncUtils.WaitTask(PlayersLevelsClient.Shared.TakeDown(listing.Code, key.Key), result =>
        {
            if (asked != _asked || !IsActiveAndEnabled)
            {
                return;
            }
            if (result.Value is null)
            {
                labelStatus.Text = "";
                messageBox.Show("Can't take down", PlayersLevelsClient.FailureText(result) + ".", null);
                return;
            }
            PlayersLevels.Remove(listing.Code);
            ShowList(_list);
            labelStatus.Text = "\u201C" + listing.Name + "\u201D was taken down.";
        });
    }

    /// <summary>The rows show the next levels of the list.</summary>
    public void OnClickMore() => ShowPage(_first + RowCount);

    /// <summary>The rows show the levels before.</summary>
    public void OnClickPrevious() => ShowPage(_first - RowCount);

    // The list from its start; the status line says the note, or that the list is empty.
    private void Fill(IReadOnlyList<PlayerLevelListing> listings, string? note)
    {
        _listed = listings;
        ShowPage(0);
        labelStatus.Text = note ?? (_listed.Count == 0 ? EmptyText : "");
    }

    // A page of the list in the rows (rows without a level hidden); Previous and More only where there is more to see.
    private void ShowPage(int first)
    {
        _first = Math.Clamp(first, 0, Math.Max(0, _listed.Count - 1));
        _shown = [.. _listed.Skip(_first).Take(RowCount)];
        buttonPrevious.SceneObject.SetActive(_first > 0);
        buttonMore.SceneObject.SetActive(_first + RowCount < _listed.Count);
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.Button.SceneObject.SetActive(i < _shown.Count);
            if (i < _shown.Count)
            {
                var l = _shown[i];
                var marks = (l.NewerCode is null ? "" : " \u00B7 older version") + (PlayersLevels.KeyOf(l.Code) is null ? "" : " \u00B7 yours");
                row.Name.Text = l.Name + "  by " + l.Maker + marks;
                row.Figures.Text = "Maker " + TimeUtils.FormatMinutes(l.MakerTime, true) + " \u00B7 " + l.Plays.ToString("N0", CultureInfo.InvariantCulture) + (l.Plays == 1 ? " play" : " plays");
            }
        }
    }
}
