using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>Builds the "Race…" list over the start-level popup: ten runs in two columns, the player's own run, no ghost, and Back.</summary>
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
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 400), new Vector2(1400, 110), 76, "Race\u2026", bold: true);
        title.Color = Palette.Gold;
        picker.labelStatus = UiBuilder.Label(window, "Status", new Vector2(0, 310), new Vector2(1440, 60), 38);
        picker.labelStatus.Color = Color.White.WithAlpha(0.8f);
        var size = new Vector2(720, 84);
        picker.runButtons = new UiButton[Sources.Server.ServerAPI.MaxTopRuns];
        for (var i = 0; i < picker.runButtons.Length; i++)
        {
            var index = i;
            var at = new Vector2(i < 5 ? -370 : 370, 215 - ((i % 5) * 100));
            picker.runButtons[i] = UiBuilder.Button(window, "Run" + (i + 1), "", at, size, () => picker.OnClickRun(index));
            UiBuilder.Caption(picker.runButtons[i]).FontSize = 34;
        }
        var bottom = new Vector2(420, UiBuilder.ButtonHeight);
        picker.buttonMyBest = UiBuilder.Button(window, "MyBest", "My best run", new Vector2(-470, -360), bottom, picker.OnClickMyBest);
        UiBuilder.Button(window, "NoGhost", "No ghost", new Vector2(0, -360), bottom, picker.OnClickNoGhost);
        // No button of the list is dressed as the main one: the gold look would read as the selection.
        UiBuilder.Button(window, "Back", "Back", new Vector2(470, -360), bottom, picker.OnClickBack);
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return picker;
    }
}
