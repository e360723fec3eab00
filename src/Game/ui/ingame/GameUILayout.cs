/*
 * Builds the whole in-level interface as a tree of scene objects, in code, and wires it to the
 * behaviours that run it. Build makes the root with GameUIBehaviour, then has one method per
 * screen create its widgets under a shared canvas and hands the results to that behaviour's
 * fields. The screen methods bind buttons to methods of GameUIBehaviour or of the panel's own
 * behaviour, and give that behaviour the labels it must update. Order matters in Build: the
 * message box must exist before the panels that take it, and the panels are hidden only once
 * everything is wired. Afterwards no state stays here; GameUIBehaviour decides which panel is
 * open.
 */
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.Entities;
using Sources.Game.Levels;
using Sources.Input;
using Sources.UI.Skins;

namespace Sources.UI.InGame;

/// <summary>Builds a level's interface: the ghost's name tag, the status bar, the seven panels' worth of menus and the message box.</summary>
public static class GameUILayout
{
    /// <summary>Seconds a notification stays up, fading in and out at its ends.</summary>
    private const float NotificationSeconds = 2f;

    /// <summary>
    /// Anchors run from 0 to 1 with y pointing up, so 1 is the top edge. An offset from a top
    /// corner therefore needs a negative y to move into the screen.
    /// </summary>
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);
    private static readonly Vector2 _wide = new(480, UiBuilder.ButtonHeight);

    /// <summary>
    /// Each field of GameUIBehaviour that names a panel, the status bar or the message box must be
    /// filled here before its OnCreate runs, because OnCreate closes the box and passes the panels
    /// to InitMenus. Button callbacks can be bound earlier, since they read those fields only when
    /// clicked.
    /// </summary>
    public static SceneObject Build()
    {
        var root = new SceneObject("GameUI");
        root.AddComponent<GameInputBehaviour>();
        var ui = root.AddComponent<GameUIBehaviour>();
        // The player's menu key, not the interface's back, opens the in-game menu from play.
        root.AddComponent<UiLayer>();
        var canvas = UiBuilder.FullGroup(root.Transform, "Canvas").Transform;
        GhostName(canvas);
        ui.statusBar = StatusBar(canvas, ui);
        WatchBarLayout.Build(canvas);
        ui.inGameMenu = InGameMenu(canvas, ui);
        // This panel is built before the message box exists, so it gets the box afterwards through
        // SetMessageBox. The settings panel takes the box as an argument and so has to be built
        // after it.
        var levelComplete = LevelCompleteLayout.Build(canvas);
        ui.levelComplete = levelComplete.SceneObject;
        ui.levelFailed = LevelFailed(canvas, ui);
        ui.cheatsPanel = Cheats(canvas, ui);
        ui.messageBox = MessageBoxLayout.Build(canvas);
        LevelCompleteLayout.SetMessageBox(levelComplete, ui.messageBox);
        // In a level, closing the settings leads straight back to play, not to the in-game menu,
        // because OnClickResume activates no panel.
        ui.settingsPanel = Settings(canvas, ui.OnClickResume, ui.messageBox, "Resume");
        ui.startLevelPopup = StartLevelPopup(canvas, ui);
        // Two ways out are passed: one to play, and one to the panel that GameUIBehaviour
        // remembered when the skins were opened.
        ui.skinsPopup = SkinsLayout.Build(canvas, ui.OnClickResume, ui.OnSkinsBack);
        var rating = root.AddComponent<RatingPopupBehaviour>();
        rating.messageBox = ui.messageBox;
        // The popup only raises the event; the rating behaviour on the root does the asking, using
        // the same message box as the other screens.
        ui.startLevelPopup.GetComponent<StartLevelPopup>()!.OnRatingWanted += rating.QueryUserRating;
        // The box comes last so it draws over every panel.
        ui.messageBox.Transform.SetParent(null);
        // Detaching the box and attaching it again puts it behind all its siblings in child order,
        // which is what decides drawing order. Anything added to the canvas after this step would
        // draw over the box.
        ui.messageBox.Transform.SetParent(canvas, keepWorld: false);
        // These are the same seven panels that GameUIBehaviour gives to InitMenus, so a new panel
        // belongs in both lists. The status bar stays active, and the message box is closed by
        // GameUIBehaviour.OnCreate instead.
        foreach (var panel in new[] { ui.inGameMenu, ui.levelComplete, ui.levelFailed, ui.cheatsPanel, ui.settingsPanel, ui.startLevelPopup, ui.skinsPopup })
        {
            panel.SetActive(false);
        }
        return root;
    }

    /// <summary>
    /// Makes one pill per possible ghost up front. The behaviours are added to the overlay and not
    /// to their pills, because a behaviour switches its pill's object off while the ghost is not
    /// shown and must still clear its own placing each frame.
    /// </summary>
    private static void GhostName(Transform canvas)
    {
        var overlay = UiBuilder.FullGroup(canvas, "GhostNameOverlay");
        // The opponent's tag first, then one per rival: "GhostName", "GhostName2"…
        var tags = new List<GhostNameOverlayBehaviour>();
        // The index doubles as tagIndex, with which the behaviour looks up GameSession's
        // GhostTags, so that list needs an entry for each index up to MaxGhosts - 1.
        for (var i = 0; i < Game.GameSession.MaxGhosts; i++)
        {
            // The pivot is the bottom middle, which GhostNameOverlayBehaviour.TagRect relies on
            // when it works out overlaps. Only the height of 52 lasts: OnNameChanged replaces the
            // width, for example 8 letters give 8 * 19 + 56 + 30 = 238, and 2 letters give 124,
            // raised to the minimum of 140.
            var pill = UiBuilder.Panel(overlay.Transform, i == 0 ? "GhostName" : "GhostName" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(180, 52));
            // Opaque, so the name reads the same over the night sky and the noon one.
            pill.Color = Color.White;
            pill.Outline = Palette.Navy;
            // Half the pill's height, so the ends are round at whatever width the name gives it.
            // The dot below does the same with 12 for its 24.
            pill.CornerRadius = 26;
            pill.Shadow = false;
            // A dot of the ghost's tint says which ghost the name is of.
            var dot = UiBuilder.Panel(pill.Transform, "Tint", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(24, 24));
            dot.CornerRadius = 12;
            dot.Outline = Palette.Navy;
            dot.Shadow = false;
            var label = UiBuilder.Label(pill.Transform, "Name", Vector2.Zero, Vector2.Zero, 32, bold: true);
            label.Stretch();
            // Narrowing the stretched label by DotRoom and moving it right by half of that frees
            // the room on the left only. In a pill 180 wide the label runs from 30 to 180.
            label.SizeDelta = new Vector2(-GhostNameOverlayBehaviour.DotRoom, 0f);
            label.AnchoredPosition = new Vector2(GhostNameOverlayBehaviour.DotRoom / 2f, 0f);
            label.Color = Palette.Navy;
            // The initialiser sets tagIndex before the component is added, as OnCreate already
            // needs it. The list is copied before this tag joins it, so a tag holds only earlier
            // ones: the first has none, the third has two. Two tags therefore never step clear of
            // each other in turn.
            tags.Add(overlay.SceneObject.AddComponent(new GhostNameOverlayBehaviour { tagIndex = i, _transform = pill, _labelName = label, _dot = dot, placedBefore = [.. tags] }));
        }
    }

    /// <summary>
    /// Everything shown during play hangs under this one object, the notification and corner
    /// buttons included, so GameUIBehaviour hides it all with a single SetActive while a panel is
    /// open.
    /// </summary>
    private static SceneObject StatusBar(Transform canvas, GameUIBehaviour ui)
    {
        var bar = UiBuilder.FullGroup(canvas, "StatusBar");
        var status = bar.SceneObject.AddComponent<StatusBarBehaviour>();
        var m = UiBuilder.SafeMargin;
        var panel = UiBuilder.Panel(bar.Transform, "Bar", _topLeft, _topLeft, new Vector2(m, -m), new Vector2(780, 100));
        var left = new Vector2(0f, 0.5f);
        var diamond = UiBuilder.Image(panel.Transform, "DiamondIcon", ItemIcons.Diamond, left, new Vector2(52, 0));
        status.labelDiamonds = Number(panel.Transform, "Diamonds", new Vector2(92, 0), 150, Palette.Diamond);
        var heart = UiBuilder.Image(panel.Transform, "HeartIcon", ItemIcons.Heart, left, new Vector2(290, 0));
        status.labelLifes = Number(panel.Transform, "Lives", new Vector2(330, 0), 110, Color.FromHex("#FF8A96"));
        // The diamonds and lives with their icons are grouped so that StatusBarBehaviour can treat
        // them as one. The clock and its time are not in the group and are unaffected by what is
        // done to it.
        status.runOnly = [diamond.SceneObject, status.labelDiamonds.SceneObject, heart.SceneObject, status.labelLifes.SceneObject];
        UiBuilder.Image(panel.Transform, "ClockIcon", ItemIcons.Clock, left, new Vector2(490, 0));
        status.labelTime = Number(panel.Transform, "Time", new Vector2(530, 0), 230, Color.White);
        // The time to the ghost, beside the clock it is measured by.
        var split = UiBuilder.Panel(bar.Transform, "Split", _topLeft, _topLeft, new Vector2(m + 800, -m), new Vector2(240, 100));
        status.splitPanel = split;
        status.labelSplit = UiBuilder.Label(split.Transform, "Text", Vector2.Zero, new Vector2(220, 80), 60, bold: true);

        // StatusBarBehaviour gets the slot builder itself as well as a first slot, so it can make
        // further slots that look the same without knowing how they are built.
        status.MakeSlot = Slot;
        status.itemProto = Slot(bar.Transform);
        // The bar is 100 high, so 120 below its top leaves a gap of 20 under it.
        status.itemProto.GetComponent<UiElement>()!.AnchoredPosition = new Vector2(m, -m - 120);

        var notification = UiBuilder.Text(bar.Transform, "Notification", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1100, 110), 72, TextAlign.Center, bold: true);
        notification.Color = Palette.Gold;
        notification.Outline = Palette.Ink;
        status.labelNotification = notification;
        var animator = bar.SceneObject.AddComponent<Animator>();
        // A resting state that keeps writing zero opacity, so the notification cannot be seen
        // while this state plays.
        animator.AddState(new AnimationClip("Stopped", 1f, loop: true, _ => notification.Opacity = 0f));
        // The smaller of the two ramps wins, capped at 1. Opacity is 0.5 at 0.1 s, full from 0.2 s
        // to 1.6 s, 0.5 again at 1.8 s and 0 at 2 s. A NotificationSeconds below 0.6 would never
        // reach full opacity.
        var clip = new AnimationClip("Notification", NotificationSeconds, loop: false, t =>
            notification.Opacity = MathF.Min(1f, MathF.Min(t / 0.2f, (NotificationSeconds - t) / 0.4f)));
        // The event sits at the clip's very end and names its handler by string; nameof keeps that
        // string right when the method is renamed.
        animator.AddState(clip.AddEvent(NotificationSeconds, nameof(StatusBarBehaviour.OnNotificationComplete)));

        var hint = UiBuilder.Panel(bar.Transform, "RedirectionHint", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, m), new Vector2(640, 84));
        hint.CornerRadius = 42;
        UiBuilder.Label(hint.Transform, "Text", Vector2.Zero, new Vector2(640, 84), 40, "Press \u2191 or \u2193 to turn", bold: true);
        status.redirectionHint = hint.SceneObject;

        var menu = HudButton(bar.Transform, "MenuButton", "Menu", new Vector2(-m, -m), 200, ui.OnClickMenu);
        menu.SceneObject.SetActive(true);
        // The menu button is 200 wide, so stepping 230 to the left leaves 30 between the two. The
        // object is also given to StatusBarBehaviour, which can then show or hide it.
        status.buttonCheats = HudButton(bar.Transform, "CheatsButton", "Cheats", new Vector2(-m - 230, -m), 210, ui.OnClickCheats).SceneObject;
        return bar.SceneObject;
    }

    /// <summary>
    /// Anchor and pivot are both at the left middle, so position is where the text starts and a
    /// growing number extends to the right. In the bar the columns end at 242, 440 and 760, short
    /// of the next icon or the bar's end at 780.
    /// </summary>
    private static UiText Number(Transform parent, string name, Vector2 position, float width, Color color)
    {
        var label = UiBuilder.Text(parent, name, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), position, new Vector2(width, 80), 56, TextAlign.Left, bold: true);
        label.Color = color;
        return label;
    }

    /// <summary>
    /// Serves as the prototype and as the factory for later slots. The icon starts with no picture,
    /// and InventoryItemBehaviour holds it so that one can be set.
    /// </summary>
    private static SceneObject Slot(Transform parent)
    {
        var slot = UiBuilder.Panel(parent, "Slot", _topLeft, _topLeft, Vector2.Zero, new Vector2(120, 120));
        slot.Color = Palette.Navy.WithAlpha(0.55f);
        slot.CornerRadius = 22;
        slot.Shadow = false;
        var icon = UiBuilder.Image(slot.Transform, "Icon", null, UiBuilder.Centre, Vector2.Zero);
        slot.SceneObject.AddComponent(new InventoryItemBehaviour { icon = icon });
        return slot.SceneObject;
    }

    /// <summary>A button in the top-right corner for the mouse and touch; keys reach the same panels with Esc.</summary>
    private static UiButton HudButton(Transform parent, string name, string caption, Vector2 position, float width, Action onClick)
    {
        var button = UiBuilder.Button(parent, name, caption, Vector2.Zero, new Vector2(width, 88), onClick);
        // With both anchor and pivot in the top-right corner, position is the distance between the
        // two corners, so it must be negative on both axes to stay on screen, whatever the width.
        button.Anchor = _topRight;
        button.Pivot = _topRight;
        button.AnchoredPosition = position;
        // In play, Space and the pad's south button jump; they must never press a button of the bar.
        button.Navigable = false;
        return button;
    }

    /// <summary>
    /// The common frame of the titled panels here. Callers use Root to show, hide or attach
    /// behaviours, Layer for the selection and Back, and Window as the parent for content, whose
    /// positions count from the window's centre.
    /// </summary>
    private static (UiPanel Root, UiLayer Layer, Transform Window) Panel(Transform canvas, string name, string title, Vector2 size, Color? titleColor = null)
    {
        var (root, layer) = UiBuilder.Layer(canvas, name);
        var window = UiBuilder.Window(root.Transform, "Window", size);
        // The title sits 90 below the top edge at any height: y is 360 in a window 900 high and
        // 180 in one 540 high. The start popup finds this label by the name "Title", so renaming
        // it breaks that popup.
        var label = UiBuilder.Label(window.Transform, "Title", new Vector2(0, (size.Y / 2f) - 90f), new Vector2(size.X - 80f, 110), 76, title, bold: true);
        label.Color = titleColor ?? Palette.Gold;
        return (root, layer, window.Transform);
    }

    private static SceneObject InGameMenu(Transform canvas, GameUIBehaviour ui)
    {
        var (root, layer, window) = Panel(canvas, "InGameMenu", "Paused", new Vector2(700, 900));
        // Back does the same as Resume: it activates no panel, and GameUIBehaviour.OnDeactivate
        // then lifts the pause and returns input to the player.
        layer.OnCancel = ui.OnClickResume;
        layer.Wrap = true;
        // Rows are 120 apart, from 140 down to -340. The window's lower edge is at -450, so a
        // sixth row needs a taller window.
        layer.FirstSelected = UiBuilder.Button(window, "Resume", "Resume", new Vector2(0, 140), _wide, ui.OnClickResume, primary: true);
        UiBuilder.Button(window, "Restart", "Restart", new Vector2(0, 20), _wide, ui.OnClickRestart);
        UiBuilder.Button(window, "Settings", "Settings", new Vector2(0, -100), _wide, ui.OnClickSettings);
        UiBuilder.Button(window, "Skins", "Skins", new Vector2(0, -220), _wide, ui.OnClickSkins);
        UiBuilder.Button(window, "MainMenu", "Main Menu", new Vector2(0, -340), _wide, ui.OnClickMainMenu);
        return root.SceneObject;
    }

    /// <summary>
    /// GameUIBehaviour opens this once the lives are at zero or below. No Back action is set here,
    /// because resuming would return to play with no lives left. Restart goes through the panel's
    /// own LevelFailedBehaviour, while Main Menu uses the shared handler.
    /// </summary>
    private static SceneObject LevelFailed(Transform canvas, GameUIBehaviour ui)
    {
        var (root, layer, window) = Panel(canvas, "LevelFailed", "Level failed", new Vector2(1000, 540), Palette.Danger.Lerp(Color.White, 0.25f));
        var failed = root.SceneObject.AddComponent<LevelFailedBehaviour>();
        UiBuilder.Label(window, "Text", new Vector2(0, 40), new Vector2(900, 120), 44, "No lives left. Try again?");
        var size = new Vector2(360, UiBuilder.ButtonHeight);
        layer.FirstSelected = UiBuilder.Button(window, "Restart", "Restart", new Vector2(-200, -150), size, failed.OnClickRestart, primary: true);
        UiBuilder.Button(window, "MainMenu", "Main Menu", new Vector2(200, -150), size, ui.OnClickMainMenu);
        layer.Wrap = true;
        return root.SceneObject;
    }

    private static SceneObject Cheats(Transform canvas, GameUIBehaviour ui)
    {
        var (root, layer, window) = Panel(canvas, "Cheats", "Cheats", new Vector2(1240, 820));
        layer.OnCancel = ui.OnClickResume;
        var cheats = root.SceneObject.AddComponent<CheatsPanelBehaviour>();
        (string Name, Action Click)[] keys =
        [
            ("RedKey", cheats.OnClickRedKey), ("BlueKey", cheats.OnClickBlueKey), ("GreenKey", cheats.OnClickGreenKey),
            ("MagentaKey", cheats.OnClickMagentaKey), ("AquaKey", cheats.OnClickAquaKey), ("OrangeKey", cheats.OnClickOrangeKey),
        ];
        var size = new Vector2(340, 120);
        for (var i = 0; i < keys.Length; i++)
        {
            // Fills a grid of three columns: the remainder picks the column and the whole division
            // picks the row. For i = 4 that is x = (1 - 1) * 380 = 0 and y = 170 - 150 = 20, the
            // middle of the second row.
            var button = UiBuilder.Button(window, keys[i].Name, "", new Vector2(((i % 3) - 1) * 380, 170 - (i / 3 * 150)), size, keys[i].Click);
            // Colours are matched by position, so the order of the keys above must be that of
            // EntityTemplates.KeyColors. Less navy is mixed in for hover, which brings the button
            // closer to the key's own colour.
            button.Normal = EntityTemplates.KeyColors[i].Lerp(Palette.Navy, 0.55f);
            button.Hover = EntityTemplates.KeyColors[i].Lerp(Palette.Navy, 0.35f);
            // The icon's path is made from the button's name, so "RedKey" loads "IconRedKey".
            // Renaming a button here also changes which picture is looked up.
            UiBuilder.Image(button.Transform, "Icon", ItemIcons.ItemFolder + "Icon" + keys[i].Name, UiBuilder.Centre, Vector2.Zero);
        }
        UiBuilder.Button(window, "LockLevels", "Lock levels", new Vector2(-200, -140), new Vector2(360, UiBuilder.ButtonHeight), cheats.OnClickLockLevels);
        UiBuilder.Button(window, "UnlockLevels", "Unlock levels", new Vector2(200, -140), new Vector2(360, UiBuilder.ButtonHeight), cheats.OnClickUnlockLevels);
        UiBuilder.Button(window, "Resume", "Resume", new Vector2(0, -290), new Vector2(360, UiBuilder.ButtonHeight), ui.OnClickResume, primary: true);
        return root.SceneObject;
    }

    /// <summary>
    /// The settings panel, hidden: in a level and in the start menu alike. <paramref name="close"/>
    /// runs once the name is valid, from the button captioned <paramref name="closeCaption"/> or Back.
    /// </summary>
    public static SceneObject Settings(Transform canvas, Action close, MessageBoxBehaviour box, string closeCaption)
    {
        var (root, layer, window) = Panel(canvas, "Settings", "Settings", new Vector2(1200, 1040));
        var settings = root.SceneObject.AddComponent<SettingsMenuBehaviour>();
        settings.messageBox = box;
        settings.closeAction = close;
        layer.OnCancel = settings.OnClickResume;

        // Each caption sits clear of the selection ring round the row below it.
        Caption(window, "ControlsCaption", "Controls", 290);
        var arrow = new Vector2(110, UiBuilder.ButtonHeight);
        // The arrows are for the pointer only. Keys and pads skip them and change the scheme from
        // the middle button, through its OnMove below.
        UiBuilder.Button(window, "InputLeft", "\u2190", new Vector2(-330, 200), arrow, settings.OnClickInputLeft).Navigable = false;
        // A plain press steps the same way as the right arrow. The caption is empty because the
        // settings behaviour gets the label and writes the current scheme there.
        var scheme = UiBuilder.Button(window, "InputMethod", "", new Vector2(0, 200), _wide, settings.OnClickInputRight);
        UiBuilder.Button(window, "InputRight", "\u2192", new Vector2(330, 200), arrow, settings.OnClickInputRight).Navigable = false;
        // Left and right on the scheme change it instead of moving away.
        scheme.OnMove = direction =>
        {
            if (direction is UiDirection.Left or UiDirection.Right)
            {
                (direction == UiDirection.Left ? (Action)settings.OnClickInputLeft : settings.OnClickInputRight)();
                return true;
            }
            // Up and down are left unhandled, so the selection can still travel to the rows above
            // and below.
            return false;
        };
        settings.labelInputMethod = UiBuilder.Caption(scheme);
        settings.labelInputHint = UiBuilder.Label(window, "InputHint", new Vector2(0, 115), new Vector2(900, 40), 28);
        settings.labelInputHint.Color = Color.White.WithAlpha(0.7f);

        Caption(window, "NameCaption", "Name", 65);
        var field = UiBuilder.Place(UiBuilder.Child(window, "NameField").AddComponent<UiInputField>(), UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, -30), new Vector2(560, 100));
        field.Validation = UiCharacterValidation.Alphanumeric;
        // The full name is needed: inside this class plain Settings means the method being run
        // here, not the settings class.
        field.CharacterLimit = Sources.Game.Settings.MaxPlayerNameLength;
        field.FontSize = 48;
        field.OnValueChanged += _ => settings.OnNameChanged();
        settings.nameField = field;

        var sound = UiBuilder.Button(window, "Sound", "", new Vector2(-260, -170), _wide, settings.OnClickSound);
        settings.labelSound = UiBuilder.Caption(sound);
        var music = UiBuilder.Button(window, "Music", "", new Vector2(260, -170), _wide, settings.OnClickMusic);
        settings.labelMusic = UiBuilder.Caption(music);
        // The offsets of -260 and 260 repeat those of the Sound and Music buttons, which keeps
        // each volume under its own switch.
        settings.labelEffectsVolume = Volume(window, "EffectsVolume", -260, settings.OnEffectsVolume);
        settings.labelMusicVolume = Volume(window, "MusicVolume", 260, settings.OnMusicVolume);
        // These three are children of the settings root and not of its window, so they disappear
        // with the panel and, coming after the window, draw over it. They are built before the
        // buttons below, which bind to their Open methods.
        var keys = KeysLayout.Build(root.Transform, box);
        var assists = AssistsLayout.Build(root.Transform);
        var display = DisplayLayout.Build(root.Transform);
        // Four buttons 255 wide stand 280 apart, which leaves gaps of 25. The row reaches 547.5 to
        // each side in a window that reaches 600, so a fifth button would not fit.
        var bottom = new Vector2(255, UiBuilder.ButtonHeight);
        UiBuilder.Button(window, "Keys", "Keys\u2026", new Vector2(-420, -410), bottom, keys.Open);
        UiBuilder.Button(window, "Assists", "Assists\u2026", new Vector2(-140, -410), bottom, assists.Open);
        UiBuilder.Button(window, "Display", "Display\u2026", new Vector2(140, -410), bottom, display.Open);
        layer.FirstSelected = UiBuilder.Button(window, "Resume", closeCaption, new Vector2(420, -410), bottom, settings.OnClickResume, primary: true);
        return root.SceneObject;
    }

    /// <summary>A volume row under its switch: the value, left and right (or − and +) changing it a step.</summary>
    private static UiText Volume(Transform window, string name, float x, Action<int> step)
    {
        // The step callback receives only -1 or 1; keeping the volume within its limits is up to
        // the callback. A row reaches 240 to each side of x, so rows at -260 and 260 stay 40
        // apart.
        const float y = -280f;
        var arrow = new Vector2(90, 84);
        UiBuilder.Button(window, name + "Down", "\u2212", new Vector2(x - 195, y), arrow, () => step(-1)).Navigable = false;
        // Pressing the value raises it by a step, so a pointer or the confirm key works without
        // the arrows. Lowering needs the minus button or a move to the left.
        var value = UiBuilder.Button(window, name, "", new Vector2(x, y), new Vector2(280, 84), () => step(1));
        UiBuilder.Button(window, name + "Up", "+", new Vector2(x + 195, y), arrow, () => step(1)).Navigable = false;
        // Left and right on the value change it instead of moving away.
        value.OnMove = direction =>
        {
            if (direction is UiDirection.Left or UiDirection.Right)
            {
                step(direction == UiDirection.Left ? -1 : 1);
                return true;
            }
            return false;
        };
        var caption = UiBuilder.Caption(value);
        caption.FontSize = 38;
        // The caption goes back to the caller, since the settings behaviour writes the current
        // volume into it.
        return caption;
    }

    private static void Caption(Transform window, string name, string text, float y)
    {
        var caption = UiBuilder.Label(window, name, new Vector2(0, y), new Vector2(600, 50), 34, text);
        caption.Color = Color.White.WithAlpha(0.7f);
    }

    /// <summary>The popup's row of the player's records: the best time, the two goals and the star.</summary>
    private static void Records(Transform window, StartLevelPopup popup)
    {
        const float y = -220f;
        // Apart from the best time, which starts at the left end, the items are placed from the
        // row's centre. The row reaches 590 to each side, and the star at 490 ends at 530.
        var row = UiBuilder.Panel(window, "Records", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, y), new Vector2(1180, 84));
        row.Color = Palette.Navy.Lerp(Color.White, 0.08f);
        row.Shadow = false;
        row.CornerRadius = 42;
        popup.labelBest = UiBuilder.Text(row.Transform, "Best", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(560, 70), 44, TextAlign.Left, bold: true);
        popup.labelBest.Color = Palette.Gold;
        UiBuilder.Image(row.Transform, "DiamondIcon", ItemIcons.Diamond, UiBuilder.Centre, new Vector2(120, 0));
        popup.goalDiamonds = Mark(row.Transform, "Diamonds", 190);
        UiBuilder.Image(row.Transform, "HeartIcon", ItemIcons.Heart, UiBuilder.Centre, new Vector2(300, 0));
        popup.goalDeaths = Mark(row.Transform, "Deaths", 370);
        var star = UiBuilder.Label(row.Transform, "Star", new Vector2(490, 0), new Vector2(80, 80), 60, "\u2605", bold: true);
        star.Color = Palette.Gold;
        // The popup gets the star's object and not its label, as the star is something to show or
        // hide, while its text stays the same.
        popup.iconStar = star.SceneObject;
    }

    private static UiImage Mark(Transform parent, string name, float x)
    {
        // Each goal begins as a cross, and the popup keeps the image so that it can change the
        // picture. The fixed size below holds for whichever picture is set.
        var mark = UiBuilder.Image(parent, name, ItemIcons.Cross, UiBuilder.Centre, new Vector2(x, 0));
        mark.SizeDelta = new Vector2(56, 56);
        return mark;
    }

    private static SceneObject StartLevelPopup(Transform canvas, GameUIBehaviour ui)
    {
        var (root, layer, window) = Panel(canvas, "StartLevelPopup", "Ready?", new Vector2(1300, 920));
        // Back from a level that has not begun goes to where levels are chosen, not into play.
        layer.OnCancel = Levels.BackToLevelMenu;
        var popup = root.SceneObject.AddComponent<StartLevelPopup>();
        // Takes over the title that Panel made instead of adding a second one, so the popup can
        // replace "Ready?". The lookup is by name and has no fallback.
        popup.labelLevel = window.Find("Title")!.SceneObject.GetComponent<UiText>()!;
        popup.labelLevelName = UiBuilder.Label(window, "LevelName", new Vector2(0, 292), new Vector2(1180, 64), 48, bold: true);
        Records(window, popup);
        popup.labelMedal = UiBuilder.Label(window, "Medal", new Vector2(0, 222), new Vector2(1180, 52), 38, bold: true);
        // The Single and Multi groups have the same place and size, so showing both would overlap
        // them. Both are handed to the popup, which can switch between them.
        var single = UiBuilder.Group(window, "Single", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, 70), new Vector2(1200, 360));
        popup.singlePlayerSkin = SkinsLayout.Figure(single.Transform, "PlayerFigure", new Vector2(-390, 0), 320);
        var goals = UiBuilder.Label(single.Transform, "Goals", new Vector2(170, 0), new Vector2(760, 260), 44, "Collect every diamond and reach the chest without losing a life to earn the star.");
        goals.Wrap = true;
        popup.singleUI = single.SceneObject;
        var multi = UiBuilder.Group(window, "Multi", UiBuilder.Centre, UiBuilder.Centre, new Vector2(0, 70), new Vector2(1200, 360));
        popup.localPlayerSkin = SkinsLayout.Figure(multi.Transform, "PlayerFigure", new Vector2(-330, 40), 280);
        popup.remotePlayerSkin = SkinsLayout.Figure(multi.Transform, "OpponentFigure", new Vector2(330, 40), 280);
        popup.localPlayerName = UiBuilder.Label(multi.Transform, "LocalName", new Vector2(-330, -140), new Vector2(460, 80), 52, bold: true);
        var versus = UiBuilder.Label(multi.Transform, "Versus", new Vector2(0, 40), new Vector2(140, 90), 48, "vs", bold: true);
        versus.Color = Palette.Gold;
        popup.remotePlayerName = UiBuilder.Label(multi.Transform, "RemoteName", new Vector2(330, -140), new Vector2(460, 80), 52, bold: true);
        popup.remotePlayerName.Color = Color.FromHex("#BFE6FF");
        var race = UiBuilder.Label(multi.Transform, "Race", new Vector2(0, -40), new Vector2(300, 60), 30, "Race the ghost!");
        race.Color = Color.White.WithAlpha(0.8f);
        popup.multiUI = multi.SceneObject;
        popup.labelGhostNote = UiBuilder.Label(window, "GhostNote", new Vector2(0, -140), new Vector2(1200, 50), 34);
        popup.labelGhostNote.Color = Palette.Gold;
        var size = new Vector2(360, 110);
        // Play is the same action as Resume. With no panel left open, GameUIBehaviour.OnDeactivate
        // lifts the pause, turns the input on and tells this popup that play began.
        layer.FirstSelected = UiBuilder.Button(window, "Play", "Play", new Vector2(0, -350), size, ui.OnClickResume, primary: true);
        // OnClickSkins notes that this popup was active, so Back from the skins returns here and
        // the level still waits to start.
        UiBuilder.Button(window, "Skins", "Skins", new Vector2(-400, -350), size, ui.OnClickSkins);
        // As a child of the popup's root, the race picker is hidden together with the popup and
        // draws over its window.
        var picker = RacePickerLayout.Build(root.Transform);
        UiBuilder.Button(window, "Race", "Race\u2026", new Vector2(400, -350), size, picker.Open);
        layer.Wrap = true;
        return root.SceneObject;
    }
}
