using System.Numerics;
using Mumo.Engine;
using Sources.Content;

namespace Sources.UI.InGame;

/// <summary>Builds the settings' assists and ghosts page.</summary>
public static class AssistsLayout
{
    /// <summary>Size of a page's row.</summary>
    public static readonly Vector2 Row = new(560, 90);

    /// <summary>Builds the page, hidden, as the last child of <paramref name="settings"/>, so it draws and takes input over it.</summary>
    public static AssistsPanelBehaviour Build(Transform settings)
    {
        var (root, layer) = UiBuilder.Layer(settings, "Assists", dim: 0.35f);
        var assists = root.SceneObject.AddComponent<AssistsPanelBehaviour>();
        layer.OnCancel = assists.OnClickBack;
        var panel = UiBuilder.Window(root.Transform, "Window", new Vector2(1300, 760));
        // Solid, so the settings it covers don't read through the rows.
        panel.Color = Palette.Navy;
        var window = panel.Transform;
        var title = UiBuilder.Label(window, "Title", new Vector2(0, 300), new Vector2(1200, 100), 72, "Assists", bold: true);
        title.Color = Palette.Gold;
        assists.labelSpeed = Stepper(window, "Speed", 190, assists.OnSpeed);
        assists.labelInvincible = UiBuilder.Caption(UiBuilder.Button(window, "Invincible", "", new Vector2(0, 80), Row, assists.OnClickInvincible));
        assists.labelSlowFall = UiBuilder.Caption(UiBuilder.Button(window, "SlowFall", "", new Vector2(0, -30), Row, assists.OnClickSlowFall));
        var note = UiBuilder.Label(window, "Note", new Vector2(0, -135), new Vector2(1150, 60), 30, AssistsPanelBehaviour.NoteText);
        note.Color = Color.White.WithAlpha(0.7f);
        note.Wrap = true;
        layer.FirstSelected = UiBuilder.Button(window, "Back", "Back", new Vector2(0, -275), new Vector2(360, UiBuilder.ButtonHeight), assists.OnClickBack, primary: true);
        layer.Wrap = true;
        root.SceneObject.SetActive(false);
        return assists;
    }

    /// <summary>A value with − and + beside it; left and right on it change it too.</summary>
    public static UiText Stepper(Transform window, string name, float y, Action<int> step)
    {
        var arrow = new Vector2(100, 90);
        UiBuilder.Button(window, name + "Down", "\u2212", new Vector2(-350, y), arrow, () => step(-1)).Navigable = false;
        var value = UiBuilder.Button(window, name, "", new Vector2(0, y), Row, () => step(1));
        UiBuilder.Button(window, name + "Up", "+", new Vector2(350, y), arrow, () => step(1)).Navigable = false;
        value.OnMove = direction =>
        {
            if (direction is UiDirection.Left or UiDirection.Right)
            {
                step(direction == UiDirection.Left ? -1 : 1);
                return true;
            }
            return false;
        };
        return UiBuilder.Caption(value);
    }
}
