using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>Builds the bar of a watched run along the bottom of the screen: what is watched and the way on above, how it plays below.</summary>
public static class WatchBarLayout
{
    // Height of each row's centre above and below the bar's middle, canvas units.
    private const float Row = 52f;

    public static WatchBarBehaviour Build(Transform canvas)
    {
        var group = UiBuilder.FullGroup(canvas, "WatchBar");
        var bar = group.SceneObject.AddComponent<WatchBarBehaviour>();
        var panel = UiBuilder.Panel(group.Transform, "Bar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, UiBuilder.SafeMargin), new Vector2(1720, 230));
        bar.labelState = UiBuilder.Text(panel.Transform, "State", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, Row), new Vector2(1000, 80), 44, TextAlign.Left, bold: true);
        bar.labelState.Color = Palette.Gold;
        (string Name, string Caption, float X, float Y, float Width, Action Click)[] buttons =
        [
            ("Restart", "Restart", 390, Row, 220, bar.OnClickRestart),
            ("Race", "Race this run", 675, Row, 310, bar.OnClickRace),
            ("Pause", "Pause", -720, -Row, 220, bar.OnClickPause),
            ("Quarter", "\u00BC\u00D7", -525, -Row, 120, bar.OnClickQuarter),
            ("Half", "\u00BD\u00D7", -395, -Row, 120, bar.OnClickHalf),
            ("Normal", "1\u00D7", -265, -Row, 120, bar.OnClickNormal),
            ("Double", "2\u00D7", -135, -Row, 120, bar.OnClickDouble),
            ("Back", "\u22125 s", 60, -Row, 160, bar.OnClickBack),
            ("Forward", "+5 s", 235, -Row, 160, bar.OnClickForward),
            ("Step", "Step", 410, -Row, 160, bar.OnClickStep),
        ];
        foreach (var (name, caption, x, y, width, click) in buttons)
        {
            var button = UiBuilder.Button(panel.Transform, name, caption, new Vector2(x, y), new Vector2(width, 88), click);
            // The keys and the pad have their own shortcuts; Space and south must never press a button of the bar.
            button.Navigable = false;
            if (name == "Pause")
            {
                bar.labelPause = UiBuilder.Caption(button);
            }
        }
        return bar;
    }
}
