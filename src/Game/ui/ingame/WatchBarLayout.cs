using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>Builds the bar of a watched run along the bottom of the screen: what is watched, and its buttons.</summary>
public static class WatchBarLayout
{
    public static WatchBarBehaviour Build(Transform canvas)
    {
        var group = UiBuilder.FullGroup(canvas, "WatchBar");
        var bar = group.SceneObject.AddComponent<WatchBarBehaviour>();
        var panel = UiBuilder.Panel(group.Transform, "Bar", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, UiBuilder.SafeMargin), new Vector2(1720, 130));
        bar.labelState = UiBuilder.Text(panel.Transform, "State", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(640, 80), 44, TextAlign.Left, bold: true);
        bar.labelState.Color = Palette.Gold;
        (string Name, string Caption, float X, float Width, Action Click)[] buttons =
        [
            ("Pause", "Pause", 80, 220, bar.OnClickPause),
            ("Half", "\u00BD\u00D7", 260, 120, bar.OnClickHalf),
            ("Normal", "1\u00D7", 400, 120, bar.OnClickNormal),
            ("Double", "2\u00D7", 540, 120, bar.OnClickDouble),
            ("Restart", "Restart", 720, 220, bar.OnClickRestart),
        ];
        foreach (var (name, caption, x, width, click) in buttons)
        {
            var button = UiBuilder.Button(panel.Transform, name, caption, new Vector2(x, 0), new Vector2(width, 88), click);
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
