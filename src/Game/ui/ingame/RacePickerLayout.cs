using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>
/// Builds the "Race…" list over the start-level popup: tabs for the best ten and the runs around
/// the player's own, ten runs in two columns each with its rival button, the player's own run, no
/// ghost, and Back.
/// </summary>
public static class RacePickerLayout
{
    /// <summary>Builds the list, hidden, as the last child of <paramref name="popup"/>, so it draws and takes input over it.</summary>
    public static RacePickerBehaviour Build(Transform popup)
    {
        var (root, layer) = UiBuilder.Layer(popup, "RacePicker", dim: 0.35f);
        var picker = root.SceneObject.AddComponent<RacePickerBehaviour>();
        picker.layer = layer;
        layer.OnCancel = picker.OnClickBack;
        var panel = UiBuilder.Window(root.Transform, "Window", new Vector2(1560, 980));
        // Solid, so the popup it covers doesn't read through the list.
        panel.Color = Palette.Navy;
        var window = panel.Transform;
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 410), new Vector2(1400, 100), 72, "Race\u2026", bold: true);
        title.Color = Palette.Gold;
        var tab = new Vector2(360, 72);
        picker.buttonBest = UiBuilder.Button(window, "Best", "Best ten", new Vector2(-190, 318), tab, picker.OnClickBest);
        picker.buttonAroundMe = UiBuilder.Button(window, "AroundMe", "Around me", new Vector2(190, 318), tab, picker.OnClickAroundMe);
        picker.labelStatus = UiBuilder.Label(window, "Status", new Vector2(0, 245), new Vector2(1440, 56), 36);
        picker.labelStatus.Color = Color.White.WithAlpha(0.8f);
        var size = new Vector2(600, 84);
        var rivalSize = new Vector2(104, 84);
        picker.runButtons = new UiButton[Sources.Server.ServerAPI.MaxTopRuns];
        picker.rivalButtons = new UiButton[picker.runButtons.Length];
        for (var i = 0; i < picker.runButtons.Length; i++)
        {
            var index = i;
            var column = i < 5 ? -370f : 370f;
            var y = 150 - ((i % 5) * 96);
            var number = (i + 1).ToString(CultureInfo.InvariantCulture);
            picker.runButtons[i] = UiBuilder.Button(window, "Run" + number, "", new Vector2(column - 56, y), size, () => picker.OnClickRun(index));
            UiBuilder.Caption(picker.runButtons[i]).FontSize = 34;
            // Beside the run: adds it as a rival, raced beside the opponent.
            picker.rivalButtons[i] = UiBuilder.Button(window, "Rival" + number, RacePickerBehaviour.AddRivalCaption, new Vector2(column + 306, y), rivalSize, () => picker.OnClickRival(index));
        }
        var bottom = new Vector2(420, UiBuilder.ButtonHeight);
        picker.buttonMyBest = UiBuilder.Button(window, "MyBest", "My best run", new Vector2(-470, -380), bottom, picker.OnClickMyBest);
        UiBuilder.Button(window, "NoGhost", "No ghost", new Vector2(0, -380), bottom, picker.OnClickNoGhost);
        // No button of the list is dressed as the main one: the gold look would read as the selection.
        UiBuilder.Button(window, "Back", "Back", new Vector2(470, -380), bottom, picker.OnClickBack);
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return picker;
    }
}
