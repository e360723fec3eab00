using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.Start;

/// <summary>Builds the records screen: a row per level under a header, the totals, and Back.</summary>
public static class RecordsLayout
{
    /// <summary>Most levels a platform lists: a row for each.</summary>
    public const int MaxRows = 13;

    private const float RowHeight = 44f;
    private const float FirstRow = 250f;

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

    /// <summary>The hidden screen under <paramref name="parent"/>; Back (and Esc, the pad's back) calls <paramref name="back"/>.</summary>
    public static SceneObject Build(Transform parent, Action back)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "RecordsMenu", dim: 0.25f);
        layer.OnCancel = back;
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1560, 980));
        // Solid, so the title scene doesn't read through the figures.
        window.Color = Palette.Navy;
        var records = menu.SceneObject.AddComponent<RecordsMenuBehaviour>();
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 410), new Vector2(1000, 100), 72, "Records", bold: true);
        title.Color = Palette.Gold;
        var header = UiBuilder.Group(window.Transform, "Header", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, FirstRow + 55), new Vector2(1500, RowHeight)).Transform;
        foreach (var cell in Cells(header, 30, bold: true))
        {
            cell.Color = Color.White.WithAlpha(0.7f);
        }
        records.rows = new UiText[MaxRows][];
        for (var i = 0; i < MaxRows; i++)
        {
            var row = UiBuilder.Group(window.Transform, "Row" + (i + 1).ToString(CultureInfo.InvariantCulture), UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, FirstRow - (i * RowHeight)), new Vector2(1500, RowHeight)).Transform;
            records.rows[i] = Cells(row, 32, bold: false);
        }
        records.labelTotals = UiBuilder.Label(window.Transform, "Totals", new Vector2(0, FirstRow - (MaxRows * RowHeight) - 14), new Vector2(1400, 50), 36, bold: true);
        records.labelTotals.Color = Palette.Gold;
        layer.FirstSelected = UiBuilder.Button(window.Transform, "Back", "Back", new Vector2(0, -418), new Vector2(360, UiBuilder.ButtonHeight), back, primary: true);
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
