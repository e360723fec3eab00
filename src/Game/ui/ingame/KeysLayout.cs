using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Input;

namespace Sources.UI.InGame;

/// <summary>Builds the settings' keys page: a row of three slots for every action, the presets, and the box that waits for a key.</summary>
public static class KeysLayout
{
    /// <summary>Builds the page, hidden, as the last child of <paramref name="settings"/>, so it draws and takes input over it.</summary>
    public static KeysPanelBehaviour Build(Transform settings, MessageBoxBehaviour messageBox)
    {
        var (root, layer) = UiBuilder.Layer(settings, "Keys", dim: 0.35f);
        var keys = root.SceneObject.AddComponent<KeysPanelBehaviour>();
        keys.messageBox = messageBox;
        layer.OnCancel = keys.OnClickBack;
        var panel = UiBuilder.Window(root.Transform, "Window", new Vector2(1560, 1000));
        // Solid, so the settings it covers don't read through the rows.
        panel.Color = Palette.Navy;
        var window = panel.Transform;
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 420), new Vector2(1400, 100), 72, "Keys", bold: true);
        title.Color = Palette.Gold;

        var page = UiBuilder.Button(window, "Page", "", new Vector2(0, 320), new Vector2(480, 90), keys.OnClickPage);
        // Left and right on the page button switch the page instead of moving away.
        page.OnMove = direction =>
        {
            if (direction is UiDirection.Left or UiDirection.Right)
            {
                keys.OnClickPage();
                return true;
            }
            return false;
        };
        keys.labelPage = UiBuilder.Caption(page);

        var actions = Enum.GetValues<GameAction>();
        keys.slots = new UiButton[actions.Length * BindingTable<Key>.Slots];
        var slotSize = new Vector2(320, 78);
        for (var row = 0; row < actions.Length; row++)
        {
            var y = 215 - (row * 92);
            var name = UiBuilder.Text(window, actions[row] + "Name", UiBuilder.Centre, new Vector2(0f, 0.5f), new Vector2(-720, y), new Vector2(300, 70), 42, TextAlign.Left, bold: true);
            name.Text = KeyBindings.ActionName(actions[row]);
            for (var slot = 0; slot < BindingTable<Key>.Slots; slot++)
            {
                var (action, at) = (actions[row], slot);
                var button = UiBuilder.Button(window, actions[row] + "Key" + (slot + 1), "", new Vector2(-230 + (slot * 345), y), slotSize, () => keys.OnClickSlot(action, at));
                UiBuilder.Caption(button).FontSize = 36;
                keys.slots[(row * BindingTable<Key>.Slots) + slot] = button;
            }
        }
        keys.labelHint = UiBuilder.Label(window, "Hint", new Vector2(0, -330), new Vector2(1400, 50), 30);
        keys.labelHint.Color = Color.White.WithAlpha(0.7f);

        var bottom = -420f;
        UiBuilder.Button(window, "Arrows", "Arrows", new Vector2(-590, bottom), new Vector2(300, UiBuilder.ButtonHeight), keys.OnClickArrows);
        UiBuilder.Button(window, "Wasd", "WASD + Space", new Vector2(-240, bottom), new Vector2(360, UiBuilder.ButtonHeight), keys.OnClickWasd);
        UiBuilder.Button(window, "Reset", "Reset to defaults", new Vector2(170, bottom), new Vector2(420, UiBuilder.ButtonHeight), keys.OnClickReset);
        layer.FirstSelected = UiBuilder.Button(window, "Back", "Back", new Vector2(590, bottom), new Vector2(300, UiBuilder.ButtonHeight), keys.OnClickBack, primary: true);
        layer.Wrap = true;

        // The box that waits for a key: nothing in it to select, so the menus' keys can be bound too.
        var (listen, _) = UiBuilder.Layer(root.Transform, "Listen", dim: 0.3f);
        // Low on the page, so the rows stay in sight.
        var box = UiBuilder.Window(listen.Transform, "Window", new Vector2(1300, 200), new Vector2(0, -380));
        box.Color = Palette.Navy.Lerp(Color.White, 0.08f);
        keys.labelListen = UiBuilder.Label(box.Transform, "Text", Vector2.Zero, new Vector2(1000, 120), 46, bold: true);
        keys.listenPanel = listen.SceneObject;
        listen.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return keys;
    }
}
