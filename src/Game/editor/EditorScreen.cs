/*
 * Builds the editor's panels once and keeps them in step with LevelEditor.Current, which holds the
 * level and the selection. Build creates the component and runs Layout, which sets _editor and
 * makes the widgets; OnCreate then subscribes Refresh to the editor's Changed event, so Layout has
 * to come first. Buttons call the editor or the callbacks, and Refresh rewrites texts, colours and
 * visibility from the editor's state. A setting is typed in one shared field: EditSetting opens
 * it, ApplyField passes its text to the editor, CloseField hides it, and _editedKey ties the three
 * together.
 */
using System.Globalization;
using System.Numerics;
using Mumo.Engine;
using Sources.Content;
using Sources.UI;

namespace Sources.Editor;

/// <summary>
/// The editor's interface over its view: the title and status with the level's actions on top, the
/// palette on the left, the selected object's settings on the right, the keys along the bottom,
/// the file's problems when it has any, and the offer of unsaved changes found at the opening.
/// Every panel is opaque, so the world never makes its text hard to read.
/// </summary>
public sealed class EditorScreen : Component
{
    /// <summary>Name of the editor interface's root, the layer under every box it opens.</summary>
    public const string RootName = "EditorUI";

    /// <summary>The question asked when the autosave holds changes the file doesn't.</summary>
    public const string RecoverQuestion = "Recover unsaved changes?";

    /// <summary>Most problems the list shows; the rest are counted.</summary>
    private const int ShownProblems = 10;

    /// <summary>
    /// The inspector makes this many row buttons once and reuses them for whatever is selected; an
    /// object's settings past the eleventh get no row.
    /// </summary>
    private const int InspectorRows = 11;
    /// <summary>
    /// Distance between the tops of neighbouring rows: a row is 46 high, which leaves a gap of 6.
    /// </summary>
    private const float RowPitch = 52f;

    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so (0, 1) is the top left corner
    /// and an offset down from the top is negative.
    /// </summary>
    private static readonly Vector2 _topLeft = new(0f, 1f);
    private static readonly Vector2 _topRight = new(1f, 1f);
    private static readonly Vector2 _bottom = new(0.5f, 0f);

    /// <summary>
    /// In the order of EditorPalette.Entries: Refresh pairs a button with its entry by index.
    /// </summary>
    private readonly List<UiButton> _paletteButtons = [];
    private readonly List<UiButton> _rows = [];
    /// <summary>
    /// The setting shown on the row of the same index in _rows. RefreshInspector refills it for the
    /// selected object, and it is empty when nothing is selected.
    /// </summary>
    private readonly List<string> _rowKeys = [];
    private LevelEditor _editor = null!;
    private UiText _title = null!;
    private UiText _status = null!;
    private UiText _selectedName = null!;
    private UiPanel _problems = null!;
    private UiText _problemText = null!;
    private UiInputField _field = null!;
    private UiText _fieldLabel = null!;
    private SceneObject _share = null!;
    private UiText _practice = null!;
    private SceneObject _recovery = null!;
    /// <summary>
    /// The setting being typed, or null while the field is closed. It doubles as the flag for an
    /// open field, so it changes together with the field's visibility in EditSetting and
    /// CloseField.
    /// </summary>
    private string? _editedKey;
    /// <summary>
    /// Whether Up or Down was down at the last check while typing, so holding the key moves one
    /// setting and not one each frame.
    /// </summary>
    private bool _stepHeld;

    /// <summary>Plays the level: from the spawn (false) or from the cursor (true).</summary>
    public Action<bool> OnPlay { get; set; } = _ => { };

    /// <summary>Shares the level once the maker has won it.</summary>
    public Action OnShare { get; set; } = () => { };

    /// <summary>The typing of a setting ended: the keys that ended it are not the editor's.</summary>
    public Action OnFieldClosed { get; set; } = () => { };

    /// <summary>Builds the interface under <paramref name="parent"/>.</summary>
    public static EditorScreen Build(Transform parent)
    {
        // Layout runs here and not in OnCreate, so the caller gets back a screen whose widgets
        // exist and can set its callbacks before the object enters the scene.
        var root = new SceneObject(RootName);
        root.Transform.SetParent(parent, keepWorld: false);
        var screen = root.AddComponent<EditorScreen>();
        screen.Layout();
        return screen;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        // The event reports later changes, so one call by hand fills the panels with the state the
        // level opened in, including any offer to recover changes.
        _editor.Changed += Refresh;
        Refresh();
    }

    /// <summary>
    /// Makes every widget Refresh writes to, and hence has to finish before the first Refresh. The
    /// world area goes in first and the recovery box last, as the panels lie over the world and the
    /// question over the panels.
    /// </summary>
    private void Layout()
    {
        _editor = LevelEditor.Current ?? throw new InvalidOperationException("The editor's interface opened without a level.");
        var layer = SceneObject.AddComponent<UiLayer>();
        layer.OnCancel = Cancel;
        var canvas = UiBuilder.FullGroup(Transform, "Canvas").Transform;
        WorldArea(canvas);
        TopBar(canvas);
        PalettePanel(canvas);
        Inspector(canvas);
        HelpLine(canvas);
        ProblemsPanel(canvas);
        _recovery = RecoveryBox(canvas);
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _editor.Changed -= Refresh;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_editedKey is null || KeyboardDevice.Current is not { } keyboard)
        {
            return;
        }
        // Up and down go through the settings while one is typed.
        var step = keyboard.IsPressed(Key.Up) ? -1 : keyboard.IsPressed(Key.Down) ? 1 : 0;
        if (step != 0 && !_stepHeld && _rowKeys.Count > 0)
        {
            var at = _rowKeys.IndexOf(_editedKey);
            // Steps with wrap-around. The count is added before the second remainder because C#
            // keeps the sign: with 8 rows, Up from row 0 gives -1 % 8 = -1, then 7, the last row;
            // Down from row 7 gives 0.
            EditSetting(_rowKeys[(((at + step) % _rowKeys.Count) + _rowKeys.Count) % _rowKeys.Count]);
        }
        _stepHeld = step != 0;
    }

    /// <summary>Opens the first setting of the selected object for typing (F).</summary>
    public void FocusSettings()
    {
        if (_rowKeys.Count == 0)
        {
            _editor.Say("Select an object to set its settings");
            return;
        }
        EditSetting(_rowKeys[0]);
    }

    /// <summary>
    /// Works in two stages: with a setting open it closes the field without passing the text to the
    /// editor, and the selection stays; with none open it clears the selection.
    /// </summary>
    private void Cancel()
    {
        if (_editedKey is not null)
        {
            CloseField();
            return;
        }
        _editor.Select(null);
    }

    /// <summary>
    /// Redraws everything from the editor's state rather than tracking what changed, so any action
    /// that raises Changed needs no code here to update its own widget.
    /// </summary>
    private void Refresh()
    {
        var name = Path.GetFileName(_editor.Files.LevelPath);
        _title.Text = "Make a level: " + name + (_editor.Unsaved ? " (unsaved)" : "");
        _status.Text = _editor.Status;
        _practice.Text = _editor.Practice ? "Practice: on" : "Practice: off";
        // Sharing is offered once a file of the maker's run exists. The disk is looked at on each
        // refresh, so the button appears or goes with the next change the editor reports.
        _share.SetActive(File.Exists(_editor.Files.MakerRunPath));
        for (var i = 0; i < _paletteButtons.Count; i++)
        {
            var chosen = EditorPalette.Entries[i] == _editor.Palette;
            _paletteButtons[i].Normal = chosen ? Palette.Gold : Color.FromHex("#2E4A6E");
            UiBuilder.Caption(_paletteButtons[i]).Color = chosen ? Palette.Navy : Color.White;
        }
        RefreshInspector();
        var problems = _editor.Problems();
        _problems.SceneObject.SetActive(problems.Count > 0);
        if (problems.Count > 0)
        {
            var shown = string.Join("\n", problems.Take(ShownProblems));
            var more = problems.Count > ShownProblems ? $"\n… and {problems.Count - ShownProblems} more" : "";
            // Two lines are counted besides the problems, for the heading and the "more" line.
            // With 12 problems, 3 of the 10 shown being longer than 56 characters, that is 2 + 10
            // + 3 = 15 lines: text 450 high, panel 490.
            _problemText.Text = (problems.Count == 1 ? "1 problem" : $"{problems.Count} problems") + " in this file:\n" + shown + more;
            // As tall as its lines (a long one takes two), so it hides no more of the level than it must.
            var lines = 2 + Math.Min(problems.Count, ShownProblems) + problems.Take(ShownProblems).Count(p => p.ToString().Length > 56);
            _problems.SizeDelta = new Vector2(760, 40 + (lines * 30));
            _problemText.SizeDelta = new Vector2(712, lines * 30);
        }
        _recovery.SetActive(_editor.PendingRecovery is not null);
    }

    private void RefreshInspector()
    {
        var line = _editor.SelectedLine;
        _rowKeys.Clear();
        if (line is null)
        {
            _selectedName.Text = "Nothing selected:\nclick an object or press Space";
        }
        else
        {
            _selectedName.Text = $"{line.Template}\nline {_editor.Selected + 1}";
            var entry = EditorPalette.Of(line.Template);
            // The template's offered settings come first, then those the line itself holds, each
            // key once, so a setting the palette doesn't know can still be edited. A template
            // missing from the palette falls back to the placement settings. A cannon with no
            // others gets 4 + 4 = 8 rows.
            var keys = (entry?.InspectedSettings ?? PaletteEntry.Placement).Concat(line.Settings.Select(s => s.Key)).Distinct();
            _rowKeys.AddRange(keys.Take(InspectorRows));
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var shown = i < _rowKeys.Count;
            _rows[i].SceneObject.SetActive(shown);
            if (shown)
            {
                // The line can't be null here: a shown row means _rowKeys has entries, and those
                // are added for a selected line.
                var value = line!.Get(_rowKeys[i]);
                UiBuilder.Caption(_rows[i]).Text = _rowKeys[i] + " = " + (value ?? "(as the game sets it)");
                _rows[i].Normal = _rowKeys[i] == _editedKey ? Color.FromHex("#3D6190") : Color.FromHex("#24354F");
            }
        }
        // The selection moved to an object without this setting, or to nothing, so the field would
        // edit a key that is not listed. CloseField calls this method again, but has cleared
        // _editedKey by then, so it goes no deeper.
        if (_editedKey is not null && !_rowKeys.Contains(_editedKey))
        {
            CloseField();
        }
    }

    /// <summary>
    /// Opens the shared field on a setting of the selected object, or moves it there if already
    /// open. A setting the line lacks starts as empty text. The last refresh colours the row of the
    /// new key.
    /// </summary>
    private void EditSetting(string key)
    {
        if (_editor.SelectedLine is not { } line)
        {
            return;
        }
        _editedKey = key;
        _field.SceneObject.SetActive(true);
        _fieldLabel.SceneObject.SetActive(true);
        _fieldLabel.Text = key + " =";
        _field.Text = line.Get(key) ?? "";
        _field.Select();
        RefreshInspector();
    }

    private void ApplyField(string value)
    {
        if (_editedKey is { } key)
        {
            // Closing comes first, with the key kept in a local because CloseField clears
            // _editedKey. A refresh raised by Set then finds no setting being typed.
            CloseField();
            _editor.Set(key, value);
        }
    }

    private void CloseField()
    {
        // EditorScene wires this to EditorKeys.IgnoreHeld, which marks the keys down now as
        // already held; without it the Enter that submits a value could also place an object.
        OnFieldClosed();
        _editedKey = null;
        _field.SceneObject.SetActive(false);
        _fieldLabel.SceneObject.SetActive(false);
        // Takes the focus off the input field, since EditorKeys ignores its keys while one is
        // selected. _editedKey is already null, so a submit arriving from here on would change
        // nothing.
        UiSystem.Current.Select(null);
        RefreshInspector();
    }

    /// <summary>The world under the panels: a press there selects, drags and places the cursor.</summary>
    private void WorldArea(Transform canvas)
    {
        var area = UiBuilder.FullGroup(canvas, "World");
        area.BlocksPointer = true;
        area.SceneObject.AddComponent<EditorPointer>();
    }

    private void TopBar(Transform canvas)
    {
        var bar = UiBuilder.Panel(canvas, "TopBar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(1824, 132));
        bar.BlocksPointer = true;
        _title = UiBuilder.Text(bar.Transform, "Title", _topLeft, _topLeft, new Vector2(28, -10), new Vector2(900, 48), 34, TextAlign.Left, bold: true);
        _status = UiBuilder.Text(bar.Transform, "Status", _topRight, _topRight, new Vector2(-28, -14), new Vector2(880, 40), 28, TextAlign.Right);
        _status.Color = Palette.Gold;
        var actions = new (string Name, string Caption, Action Act)[]
        {
            ("Save", "Save", _editor.Save),
            ("Undo", "Undo", _editor.Undo),
            ("Redo", "Redo", _editor.Redo),
            ("Turn", "Turn", _editor.Rotate),
            ("Delete", "Delete", _editor.Delete),
            ("TurnView", "Turn view", _editor.TurnView),
            ("ZoomOut", "Zoom −", () => _editor.Zoom(1.25f)),
            ("ZoomIn", "Zoom +", () => _editor.Zoom(0.8f)),
            ("Play", "Play", () => OnPlay(false)),
            ("PlayHere", "Play here", () => OnPlay(true)),
        };
        // x is the left edge of the next button, measured from the bar's middle: half of 1824 is
        // 912, less a margin of 28. Save starts at -884, has its centre at -829, and leaves x at
        // -766 after its 110 and a gap of 8. The whole row ends at 812, inside the bar's 912.
        var x = -912f + 28f;
        foreach (var (name, caption, act) in actions)
        {
            var width = caption.Length > 6 ? 140f : 110f;
            x += width / 2f;
            NotNavigable(UiBuilder.Button(bar.Transform, name, caption, new Vector2(x, -30), new Vector2(width, 52), act, primary: name == "Play"));
            x += (width / 2f) + 8f;
        }
        var practice = UiBuilder.Button(bar.Transform, "Practice", "Practice: off", new Vector2(x + 95f, -30), new Vector2(190, 52), () =>
        {
            _editor.Practice = !_editor.Practice;
            _editor.Say(_editor.Practice ? "Practice on: a play-test from the cursor keeps the hero from harm" : "Practice off");
        });
        NotNavigable(practice);
        _practice = UiBuilder.Caption(practice);
        x += 198f;
        // Called through a lambda because EditorScene assigns OnShare after Build returns; passing
        // the delegate itself would keep the empty default. The play buttons do the same with
        // OnPlay.
        var share = UiBuilder.Button(bar.Transform, "Share", "Share", new Vector2(x + 70f, -30), new Vector2(140, 52), () => OnShare(), primary: true);
        NotNavigable(share);
        _share = share.SceneObject;
        x += 148f;
        // Every change is in the autosave already: leaving loses nothing.
        NotNavigable(UiBuilder.Button(bar.Transform, "Menu", "Menu", new Vector2(x + 55f, -30), new Vector2(110, 52), () => Scenes.Load(Game.Levels.Levels.StartScene)));
    }

    private void PalettePanel(Transform canvas)
    {
        var panel = UiBuilder.Panel(canvas, "Palette", new Vector2(0f, 1f), _topLeft, new Vector2(24, -172), new Vector2(540, 800));
        panel.BlocksPointer = true;
        UiBuilder.Text(panel.Transform, "Heading", _topLeft, _topLeft, new Vector2(24, -12), new Vector2(492, 44), 30, TextAlign.Left, bold: true).Text = "Objects (Tab)";
        // Rounds up, so an odd entry goes to the left column and no third column starts. The 23
        // entries give 12 to a column: entry 11 ends the left one, and entry 12 is column 1, row
        // 0.
        var perColumn = (EditorPalette.Entries.Count + 1) / 2;
        for (var i = 0; i < EditorPalette.Entries.Count; i++)
        {
            // A copy for the lambda: a for loop has one i for all its turns, so without it each
            // button would pick the index the loop ended on.
            var index = i;
            var column = i / perColumn;
            var row = i % perColumn;
            var button = UiBuilder.Button(panel.Transform, "Pick" + EditorPalette.Entries[i].Label.Replace(" ", "", StringComparison.Ordinal), EditorPalette.Entries[i].Label,
                new Vector2(-128f + (column * 256f), 400f - 84f - (row * 48f)), new Vector2(244, 44), () => _editor.PickPalette(index));
            UiBuilder.Caption(button).FontSize = 24;
            NotNavigable(button);
            _paletteButtons.Add(button);
        }
        NotNavigable(UiBuilder.Button(panel.Transform, "Place", "Place at the cursor (Enter)", new Vector2(0, -358), new Vector2(500, 56), _editor.Place, primary: true));
    }

    private void Inspector(Transform canvas)
    {
        var panel = UiBuilder.Panel(canvas, "Inspector", _topRight, _topRight, new Vector2(-24, -172), new Vector2(560, 800));
        panel.BlocksPointer = true;
        UiBuilder.Text(panel.Transform, "Heading", _topLeft, _topLeft, new Vector2(24, -12), new Vector2(512, 44), 30, TextAlign.Left, bold: true).Text = "Settings (F)";
        _selectedName = UiBuilder.Text(panel.Transform, "Selected", _topLeft, _topLeft, new Vector2(24, -58), new Vector2(512, 70), 26, TextAlign.Left);
        for (var i = 0; i < InspectorRows; i++)
        {
            var index = i;
            // The key is looked up at the click, not now, because _rowKeys changes with the
            // selection. The index stays in range as rows without a key are hidden.
            var row = UiBuilder.Button(panel.Transform, "Row" + i.ToString(CultureInfo.InvariantCulture), "", new Vector2(0, 400f - 160f - (i * RowPitch)), new Vector2(512, 46), () => EditSetting(_rowKeys[index]), clickSound: false);
            var caption = UiBuilder.Caption(row);
            caption.FontSize = 24;
            caption.Align = TextAlign.Left;
            caption.SizeDelta = new Vector2(480, 46);
            row.CornerRadius = 12f;
            NotNavigable(row);
            _rows.Add(row);
        }
        _fieldLabel = UiBuilder.Text(panel.Transform, "FieldLabel", _bottom, _bottom, new Vector2(0, 112), new Vector2(512, 36), 24, TextAlign.Left);
        _fieldLabel.Color = Palette.Gold;
        _field = UiBuilder.Place(UiBuilder.Child(panel.Transform, "Field").AddComponent<UiInputField>(), _bottom, _bottom, new Vector2(0, 40), new Vector2(512, 64));
        _field.FontSize = 30;
        _field.OnSubmit += ApplyField;
        _field.SceneObject.SetActive(false);
        _fieldLabel.SceneObject.SetActive(false);
    }

    private static void HelpLine(Transform canvas)
    {
        var bar = UiBuilder.Panel(canvas, "Help", _bottom, _bottom, new Vector2(0, 16), new Vector2(1824, 84));
        bar.BlocksPointer = true;
        var text = UiBuilder.Text(bar.Transform, "Keys", UiBuilder.Centre, UiBuilder.Centre, Vector2.Zero, new Vector2(1790, 80), 23, TextAlign.Center);
        text.Text = EditorKeys.Help;
    }

    private void ProblemsPanel(Transform canvas)
    {
        // The height here is provisional: Refresh sizes the panel and its text to the problems
        // found, and hides both when there are none.
        _problems = UiBuilder.Panel(canvas, "Problems", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -172), new Vector2(760, 420));
        _problems.Color = Color.FromHex("#3A1D24");
        _problems.BlocksPointer = true;
        _problemText = UiBuilder.Text(_problems.Transform, "List", _topLeft, _topLeft, new Vector2(24, -20), new Vector2(712, 390), 24, TextAlign.Left);
        _problemText.Wrap = true;
    }

    /// <summary>
    /// Returns the root so that Refresh can show it while PendingRecovery is set. The buttons don't
    /// hide the box themselves; it goes once a refresh finds nothing pending. Its buttons stay
    /// navigable, unlike the panels', so the question can be answered by keyboard.
    /// </summary>
    private SceneObject RecoveryBox(Transform canvas)
    {
        var (root, layer) = UiBuilder.Layer(canvas, "Recovery");
        var window = UiBuilder.Window(root.Transform, "Window", new Vector2(980, 380));
        UiBuilder.Label(window.Transform, "Caption", new Vector2(0, 120), new Vector2(900, 60), 44, RecoverQuestion, bold: true);
        var message = UiBuilder.Label(window.Transform, "Message", new Vector2(0, 30), new Vector2(900, 100), 28,
            "Changes made after the level was last saved were kept.\nRecover them, or keep the level as it was saved?");
        message.Wrap = true;
        var recover = UiBuilder.Button(window.Transform, "Recover", "Recover", new Vector2(-220, -110), new Vector2(380, UiBuilder.ButtonHeight), _editor.Recover, primary: true);
        UiBuilder.Button(window.Transform, "KeepSaved", "Keep saved", new Vector2(220, -110), new Vector2(380, UiBuilder.ButtonHeight), _editor.DropRecovery);
        layer.FirstSelected = recover;
        layer.Wrap = true;
        // Back asks again rather than choosing: the autosave goes only when the maker says so.
        layer.OnCancel = () => { };
        return root.SceneObject;
    }

    /// <summary>
    /// Keeps keyboard navigation off the panels' buttons, since the arrows, Tab, Enter and Space
    /// already act on the level through EditorKeys.
    /// </summary>
    private static void NotNavigable(UiButton button) => button.Navigable = false;
}
