/*
 * Builds the widget tree of the players' levels screen once and hands its pieces to a
 * PlayersLevelsMenuBehaviour, which does the rest. Build makes the layer and window, then fills
 * the screen's fields, calling Row for each list row; clicks go back to the screen's methods
 * through callbacks. The fields have to be filled before the screen's OnEnable runs, because it
 * calls ShowList, which writes to the tabs, rows, status line and page buttons.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.Start;

/// <summary>Builds the players' levels screen: the three lists' switch, the rows, a status line and Back.</summary>
public static class PlayersLevelsLayout
{
    private static readonly Vector2 _rowSize = new(1140, 84);

    public static PlayersLevelsMenuBehaviour Build(Transform parent, Action back, MessageBoxBehaviour box)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "PlayersLevelsMenu", dim: 0.25f);
        layer.OnCancel = back;
        var screen = menu.SceneObject.AddComponent<PlayersLevelsMenuBehaviour>();
        screen.layer = layer;
        screen.messageBox = box;
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1260, 900));
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 370), new Vector2(1000, 100), 72, "Players' levels", bold: true);
        title.Color = Palette.Gold;
        var tabSize = new Vector2(340, 84);
        // The order must follow the values of PlayersLevelsList: ShowList colours the tab whose
        // index equals the list's number.
        screen.tabs =
        [
            UiBuilder.Button(window.Transform, "New", "New", new Vector2(-370, 270), tabSize, () => screen.ShowList(PlayersLevelsList.New)),
            UiBuilder.Button(window.Transform, "MostPlayed", "Most played", new Vector2(0, 270), tabSize, () => screen.ShowList(PlayersLevelsList.MostPlayed)),
            UiBuilder.Button(window.Transform, "Downloaded", "Downloaded", new Vector2(370, 270), tabSize, () => screen.ShowList(PlayersLevelsList.Downloaded)),
        ];
        // Paging steps by RowCount, so with fewer rows than that some levels of a page would never
        // appear.
        screen.rows = [.. Enumerable.Range(0, PlayersLevelsMenuBehaviour.RowCount).Select(i => Row(window.Transform, screen, i))];
        screen.labelStatus = UiBuilder.Label(window.Transform, "Status", new Vector2(0, -300), new Vector2(1140, 56), 34);
        screen.labelStatus.Color = Color.FromHex("#BFE6FF");
        UiBuilder.Button(window.Transform, "Back", "Back", new Vector2(0, -385), new Vector2(360, UiBuilder.ButtonHeight), back);
        var pageSize = new Vector2(300, UiBuilder.ButtonHeight);
        // ShowPage hides Previous on the first page and More on the last, while Back between them
        // stays.
        screen.buttonPrevious = UiBuilder.Button(window.Transform, "Previous", "\u2039 Previous", new Vector2(-410, -385), pageSize, screen.OnClickPrevious);
        screen.buttonMore = UiBuilder.Button(window.Transform, "More", "More \u203A", new Vector2(410, -385), pageSize, screen.OnClickMore);
        // New is also the list OnEnable opens with, so selection and content agree.
        layer.FirstSelected = screen.tabs[0];
        return screen;
    }

    // A row: the level's name, its maker and what marks it on the left; maker's time and plays on the right.
    private static PlayersLevelRow Row(Transform window, PlayersLevelsMenuBehaviour screen, int index)
    {
        // The index is the row's place on the page, not in the whole list; OnClickRow looks it up
        // in the levels shown. Rows are 96 apart and 84 high, leaving gaps of 12: the five centres
        // run from 175 down to -209, and the last row ends at -251, above the status line's top at
        // -272.
        var button = UiBuilder.Button(window, "Row" + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "", new Vector2(0, 175 - (index * 96)), _rowSize, () => screen.OnClickRow(index));
        button.CornerRadius = 24;
        var name = UiBuilder.Text(button.Transform, "Name", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(36, 0), new Vector2(700, 70), 38, TextAlign.Left, bold: true);
        var figures = UiBuilder.Text(button.Transform, "Figures", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-36, 0), new Vector2(420, 70), 34, TextAlign.Right);
        figures.Color = Color.FromHex("#BFE6FF");
        return new PlayersLevelRow(button, name, figures);
    }
}
