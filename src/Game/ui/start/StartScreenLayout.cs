/*
 * Makes the start scene's object tree in code and wires it to one StartSceneBehaviour. Build adds
 * that component to the root first, then hands it to the private builders, which tie its OnClick
 * methods to their buttons and return the object or component that Build stores in its fields.
 * StartSceneBehaviour.OnCreate uses those fields without checking them, so they must be filled
 * before it runs. The screens sit side by side under one canvas, and the behaviour picks the one
 * that shows. One message box is shared by the level grid, the players' levels and the settings.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Game;

namespace Sources.UI.Start;

/// <summary>Builds the start scene's screens: start menu, credits, level grid, name entry and the message box.</summary>
public static class StartScreenLayout
{
    /// <summary>
    /// Size of a full-width menu entry. StartMenu places its rows 115 apart, so a height of 110
    /// leaves a gap of 5, and the paired buttons take their width from this one; change the rows
    /// and the panel along with it.
    /// </summary>
    private static readonly Vector2 _menuButton = new(460, 110);

    public static SceneObject Build()
    {
        var root = new SceneObject("StartScreen");
        var screen = UiBuilder.FullGroup(root.Transform, "Canvas");
        var start = root.AddComponent<StartSceneBehaviour>();
        var version = UiBuilder.Text(screen.Transform, "Version", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-UiBuilder.SafeMargin, UiBuilder.SafeMargin), new Vector2(400, 50), 30, TextAlign.Right);
        version.Outline = Palette.Ink;
        version.OutlineWidth = 4f;
        start.labelVersion = version;
        // A small tag in the corner: readable over the sky and the sand alike, out of the menus' way.
        var serverState = UiBuilder.Panel(screen.Transform, "ServerState", new Vector2(0, 0), new Vector2(0, 0), new Vector2(UiBuilder.SafeMargin, UiBuilder.SafeMargin), new Vector2(300, 56));
        serverState.Color = Palette.Navy.WithAlpha(0.85f);
        // Half the tag's height of 56, which rounds its ends fully.
        serverState.CornerRadius = 28f;
        serverState.Shadow = false;
        start.labelServer = UiBuilder.Text(serverState.Transform, "Label", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 50), 30, TextAlign.Center, bold: true);
        start.serverState = serverState.SceneObject;
        // The builders get the behaviour while some of its fields are still null. That works
        // because they only bind its methods as handlers, and those read the fields when clicked.
        start.startMenu = StartMenu(screen.Transform, start);
        start.creditsMenu = Credits(screen.Transform, start);
        start.recordsMenu = RecordsLayout.Build(screen.Transform, start.OnClickStartMenu);
        // Built ahead of the screens below because they take it as an argument; its place in the
        // drawing order is put right at the end.
        start.messageBox = MessageBoxLayout.Build(screen.Transform);
        start.levelMenu = LevelGrid(screen.Transform, start, start.messageBox);
        start.playersLevelsMenu = PlayersLevelsLayout.Build(screen.Transform, start.OnClickStartMenu, start.messageBox);
        start.nameMenu = NameMenu(screen.Transform);
        start.skinsMenu = Skins.SkinsLayout.Build(screen.Transform, start.OnClickStartMenu);
        start.settingsMenu = InGame.GameUILayout.Settings(screen.Transform, start.OnClickStartMenu, start.messageBox, "Back");
        start.settingsMenu.SetActive(false);
        // The box comes last so it draws over every menu.
        start.messageBox.Transform.SetParent(null);
        // The box was detached first so that this call adds it anew, behind its siblings in the
        // list. With keepWorld false its placement is taken relative to the canvas again. A screen
        // added to the canvas after this point would draw over the box.
        start.messageBox.Transform.SetParent(screen.Transform, keepWorld: false);
        return root;
    }

    private static SceneObject StartMenu(Transform parent, StartSceneBehaviour start)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "StartMenu", dim: 0f);
        // The name across the top, the menu down the left: the island in the middle stays in view.
        var logo = UiBuilder.Button(menu.Transform, "Logo", "", Vector2.Zero, new Vector2(1500, 190), start.OnClickLogo, clickSound: false);
        logo.Anchor = new Vector2(0.5f, 1f);
        logo.AnchoredPosition = new Vector2(0, -170);
        // Clear in all three states, so only the caption shows while the whole area still takes
        // clicks.
        logo.Normal = logo.Hover = logo.Pressed = Color.Clear;
        logo.Navigable = false;
        var title = UiBuilder.Caption(logo);
        title.Text = "The Mumo: Adventure";
        title.FontSize = 124;
        title.Color = Palette.Gold;
        // Outlined lettering reads on any sky.
        title.Outline = Palette.Ink;
        title.OutlineWidth = 8f;
        var desktop = Mumo.Engine.App.Platform == AppPlatform.Desktop;
        var editor = Mumo.Engine.App.IsEditor;
        var left = new Vector2(0f, 0.5f);
        // Half the panel's width of 600 past the margin, so the panel's left edge lies on the safe
        // margin. The buttons use the same middle.
        var column = UiBuilder.SafeMargin + 300f;
        // The desktop's Quit and the editor's "Make a level" take one more row.
        var tall = desktop || editor;
        // Both sizes keep the top edge nearly still and grow downwards: 660 around -160 spans 170
        // to -490, 530 around -100 spans 165 to -365. The last button's lower edge is at -435 or
        // -320, which leaves 55 or 45 below it.
        var panel = UiBuilder.Window(menu.Transform, "Panel", new Vector2(600, tall ? 660 : 530), new Vector2(column, tall ? -160 : -100));
        panel.Anchor = left;
        // Adds one entry in the column; the name serves as both object name and caption. The y is
        // measured from the middle of the screen's left edge, since the anchor is moved there.
        UiButton Item(string name, Action click, float y, bool primary = false)
        {
            var button = UiBuilder.Button(menu.Transform, name, name, new Vector2(column, y), _menuButton, click, primary);
            button.Anchor = left;
            return button;
        }
        layer.FirstSelected = Item("Play", start.OnClickPlay, 80, primary: true);
        Item("Players' levels", start.OnClickPlayersLevels, -35);
        // Two pairs share a row each: the menu keeps its height.
        var half = new Vector2((_menuButton.X - 20f) / 2f, _menuButton.Y);
        foreach (var (button, side) in new[]
        {
            (Item("Skins", start.OnClickSkins, -150), -1f), (Item("Settings", start.OnClickSettings, -150), 1f),
            (Item("Records", start.OnClickRecords, -265), -1f), (Item("Credits", start.OnClickCredits, -265), 1f),
        })
        {
            // The caption narrows with its button, so none of it reaches past the button's edge.
            button.SizeDelta = UiBuilder.Caption(button).SizeDelta = half;
            // Item has already put both buttons of a pair on the same spot, so this only shifts
            // them: 220 / 2 + 10 = 120 to either side, which makes them span -230 to -10 and 10 to
            // 230 around the column.
            button.AnchoredPosition += new Vector2(side * ((half.X / 2f) + 10f), 0f);
        }
        if (desktop)
        {
            Item("Quit", start.OnClickQuit, -380);
        }
        if (editor)
        {
            Item("Make a level", start.OnClickMakeLevel, -380);
        }
        layer.Wrap = true;
        return menu.SceneObject;
    }

    private static SceneObject Credits(Transform parent, StartSceneBehaviour start)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "CreditsMenu", dim: 0.25f);
        // The same action as the Back button, so both ways out lead to the start menu.
        layer.OnCancel = start.OnClickStartMenu;
        var credits = menu.SceneObject.AddComponent<CreditsMenuBehaviour>();
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1200, 820));
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 320), new Vector2(1000, 110), 80, "Credits", bold: true);
        title.Color = Palette.Gold;
        var text = UiBuilder.Label(window.Transform, "Text", new Vector2(0, 175), new Vector2(1000, 150), 40, "The Mumo: Adventure\nA little hero, a lot of ghosts. Thanks for playing!");
        text.Wrap = true;
        var size = new Vector2(440, UiBuilder.ButtonHeight);
        UiBuilder.Button(window.Transform, "WebSite", "Web site", new Vector2(-240, 20), size, credits.OnClickWebSite);
        UiBuilder.Button(window.Transform, "TikTok", "TikTok", new Vector2(240, 20), size, credits.OnClickTikTok);
        UiBuilder.Button(window.Transform, "LinkedIn", "LinkedIn", new Vector2(-240, -110), size, credits.OnClickLinkedIn);
        UiBuilder.Button(window.Transform, "Youtube", "YouTube", new Vector2(240, -110), size, credits.OnClickYoutube);
        layer.FirstSelected = UiBuilder.Button(window.Transform, "Back", "Back", new Vector2(0, -290), new Vector2(360, UiBuilder.ButtonHeight), start.OnClickStartMenu, primary: true);
        return menu.SceneObject;
    }

    private static SceneObject LevelGrid(Transform parent, StartSceneBehaviour start, MessageBoxBehaviour box)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "LevelMenu", dim: 0.25f);
        layer.OnCancel = start.OnClickStartMenu;
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1260, 760));
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 295), new Vector2(1000, 110), 80, "Choose a level", bold: true);
        title.Color = Palette.Gold;
        var grid = UiBuilder.Group(window.Transform, "Grid", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, 20), new Vector2(1140, 430));
        var levels = grid.SceneObject.AddComponent<LevelMenuBehaviour>();
        // The closure carries the message box, so LevelMenuBehaviour can make tiles from a parent
        // alone.
        levels.MakeButton = p => LevelButton(p, box);
        levels.layer = layer;
        levels.levelButtonProto = LevelButton(grid.Transform, box);
        // The prototype stands in the grid itself, so left active it would show as a tile of its
        // own.
        levels.levelButtonProto.SetActive(false);
        UiBuilder.Button(window.Transform, "Back", "Back", new Vector2(0, -290), new Vector2(360, UiBuilder.ButtonHeight), start.OnClickStartMenu);
        return menu.SceneObject;
    }

    private static SceneObject LevelButton(Transform parent, MessageBoxBehaviour box)
    {
        var size = new Vector2(120, 120);
        // No click handler is passed; the tile's behaviour is the LevelButtonBehaviour added to
        // the same object below.
        var button = UiBuilder.Button(parent, "LevelButton", "", Vector2.Zero, size, clickSound: false);
        button.CornerRadius = 28;
        var behaviour = button.SceneObject.AddComponent<LevelButtonBehaviour>();
        // The number on the upper part of the tile, the star and the best time below it.
        behaviour.text = UiBuilder.Caption(button);
        Band(behaviour.text, 0.42f, 1f);
        behaviour.messageBox = box;
        // The star on the left of the middle band, the medal won on the right.
        var star = UiBuilder.Label(button.Transform, "Star", Vector2.Zero, Vector2.Zero, 44, "\u2605", bold: true);
        Band(star, 0.2f, 0.46f);
        // Must follow Band, which resets both anchors to the full width. Ending at 0.5 keeps the
        // star in the left half; the medal starts at 0.5 for the right half.
        star.AnchorMax = star.AnchorMax with { X = 0.5f };
        behaviour.iconMedal = UiBuilder.Label(button.Transform, "Medal", Vector2.Zero, Vector2.Zero, 44, "\u25CF", bold: true);
        Band(behaviour.iconMedal, 0.2f, 0.46f);
        behaviour.iconMedal.AnchorMin = behaviour.iconMedal.AnchorMin with { X = 0.5f };
        star.Color = Palette.Gold;
        behaviour.iconStar = star.SceneObject;
        behaviour.textBest = UiBuilder.Label(button.Transform, "Best", Vector2.Zero, Vector2.Zero, 30, bold: true);
        Band(behaviour.textBest, 0.04f, 0.24f);
        behaviour.textBest.Color = Color.FromHex("#BFE6FF");
        behaviour.iconLock = UiBuilder.Image(button.Transform, "Lock", ItemIcons.Lock, UiBuilder.Centre, Vector2.Zero).SceneObject;
        return button.SceneObject;
    }

    /// <summary>Stretches a tile's text across the tile, between two heights (0 bottom, 1 top).</summary>
    private static void Band(UiText text, float bottom, float top)
    {
        // The anchors are fractions of the tile and the zero offset and size add nothing to them.
        // On a tile of 120, a band from 0.2 to 0.46 runs from 24 to 55.2 above the bottom.
        text.AnchorMin = new Vector2(0f, bottom);
        text.AnchorMax = new Vector2(1f, top);
        text.AnchoredPosition = Vector2.Zero;
        text.SizeDelta = Vector2.Zero;
    }

    /// <summary>
    /// Returns the component, not the object, because StartSceneBehaviour subscribes to its
    /// OnPlayerNameEntered. The layer gets no OnCancel and the window no Back button, unlike the
    /// credits and the level grid: the scene goes on from here once a name is entered.
    /// </summary>
    private static EnterNameMenuBehaviour NameMenu(Transform parent)
    {
        var (menu, layer) = UiBuilder.Layer(parent, "NameMenu", dim: 0.25f);
        var window = UiBuilder.Window(menu.Transform, "Window", new Vector2(1360, 860));
        var title = UiBuilder.Label(window.Transform, "Title", new Vector2(0, 345), new Vector2(1000, 110), 72, "Enter your name", bold: true);
        title.Color = Palette.Gold;
        var hint = UiBuilder.Label(window.Transform, "Hint", new Vector2(0, 270), new Vector2(1200, 60), 34, "Letters and digits; your ghost carries it to other players.");
        hint.Color = Color.White.WithAlpha(0.75f);
        var field = UiBuilder.Place(UiBuilder.Child(window.Transform, "NameField").AddComponent<UiInputField>(), UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, 165), new Vector2(720, 110));
        field.Placeholder = "Your name";
        field.CharacterLimit = Settings.MaxPlayerNameLength;
        field.FontSize = 52;
        var name = menu.SceneObject.AddComponent<EnterNameMenuBehaviour>();
        name._nameField = field;
        field.OnValueChanged += _ => name.OnNameChanged();
        // Submitting the field runs the same handler as the Start button, so both pass through the
        // same code.
        field.OnSubmit += _ => name.OnClickOk();
        LetterKeys(window.Transform, field);
        UiBuilder.Button(window.Transform, "Delete", "Delete", new Vector2(-200, -330), new Vector2(300, UiBuilder.ButtonHeight), field.Backspace);
        name._buttonStart = UiBuilder.Button(window.Transform, "Start", "Start", new Vector2(200, -330), new Vector2(300, UiBuilder.ButtonHeight), name.OnClickOk, primary: true).SceneObject;
        layer.FirstSelected = field;
        return name;
    }

    /// <summary>Letters and digits to press with the pad or the mouse, for a player without a keyboard at hand.</summary>
    private static void LetterKeys(Transform window, UiInputField field)
    {
        const string keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
        const int perRow = 12;
        var size = new Vector2(88, 84);
        for (var i = 0; i < keys.Length; i++)
        {
            // A fresh variable for each pass, so each key's handler keeps its own character.
            // Reading keys[i] in the handler would use the shared counter, which is past the end
            // of the string by the time a key is clicked.
            var c = keys[i];
            // Column and row come from the remainder and the whole-number division by 12, and
            // subtracting 5.5 centres the row. For 'N', i = 13 gives column 1, row 1, so x = (1 -
            // 5.5) * 100 = -450 and y = 30 - 100 = -70. The 36 keys fill three rows.
            var position = new Vector2(((i % perRow) - ((perRow - 1) / 2f)) * 100f, 30f - (i / perRow * 100f));
            var key = UiBuilder.Button(window, "Key" + c, c.ToString(), position, size, () => field.Insert(c.ToString()));
            key.CornerRadius = 20;
        }
    }
}
