using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.Start;

/// <summary>Builds the records screen: a row per level under a header, the totals, and Back.</summary>
public static class RecordsLayout
{
    private const float RowHeight = 42f;

    // Room above the first row (title and header) and below the last (totals and Back), canvas units.
    private const float Above = 215f;
    private const float Below = 220f;

    // Each column: its cell's name, header, middle, width and alignment.
    private static readonly (string Name, string Header, float X, float Width, TextAlign Align)[] _columns =
    [
        ("Level", "Level", -470f, 480f, TextAlign.Left),
        ("Star", "Star", -150f, 120f, TextAlign.Center),
        ("Medal", "Medal", 10f, 180f, TextAlign.Center),
        ("Best", "Best time", 220f, 220f, TextAlign.Center),
        ("Rank", "Rank", 450f, 240f, TextAlign.Center),
        ("Tries", "Tries", 640f, 130f, TextAlign.Center),
    ];

    /// <summary>The hidden screen under <paramref name="parent"/>, a row for each level the platform lists; Back (and Esc, the pad's back) calls <paramref name="back"/>.</summary>
    public static SceneObject Build(Transform parent, Action back)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "RecordsMenu", dim: 0.25f);
        layer.OnCancel = back;
        var count = Game.Levels.Levels.GetNumLevels();
        var height = Above + (count * RowHeight) + Below;
        var top = height / 2f;
        var firstRow = top - Above + (RowHeight / 2f);
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1560, height));
        // Solid, so the title scene doesn't read through the figures.
        window.Color = Palette.Navy;
        var records = menu.SceneObject.AddComponent<RecordsMenuBehaviour>();
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, top - 75), new Vector2(1000, 100), 72, "Records", bold: true);
        title.Color = Palette.Gold;
        var header = UiBuilder.Group(window.Transform, "Header", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, firstRow + 50), new Vector2(1500, RowHeight)).Transform;
        foreach (var cell in Cells(header, 30, bold: true))
        {
            cell.Color = Color.White.WithAlpha(0.7f);
        }
        records.rows = new UiText[count][];
        for (var i = 0; i < count; i++)
        {
            var row = UiBuilder.Group(window.Transform, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, firstRow - (i * RowHeight)), new Vector2(1500, RowHeight)).Transform;
            records.rows[i] = Cells(row, 32, bold: false);
        }
        records.labelTotals = UiBuilder.Label(window.Transform, "Totals", new Vector2(0, firstRow - (count * RowHeight) - 30), new Vector2(1400, 50), 36, bold: true);
        records.labelTotals.Color = Palette.Gold;
        layer.FirstSelected = UiBuilder.Button(window.Transform, "Back", "Back", new Vector2(0, -top + 100), new Vector2(360, UiBuilder.ButtonHeight), back, primary: true);
        layer.Wrap = true;
        menu.SceneObject.SetActive(false);
        return menu.SceneObject;
    }

    private static UiText[] Cells(Transform row, float fontSize, bool bold) =>
        [.. _columns.Select(c =>
        {
            var cell = UiBuilder.Text(row, c.Name, UiBuilder.Centre, UiBuilder.Centre, new Vector2(c.X, 0), new Vector2(c.Width, RowHeight), fontSize, c.Align, bold);
            cell.Text = c.Header;
            return cell;
        })];
}
