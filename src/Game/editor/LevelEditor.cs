using System.Numerics;
using Mumo.Engine;
using Sources.Cameras;
using Sources.Content;

namespace Sources.Editor;

/// <summary>
/// A level being edited: its document, the changes made to it (to undo and redo), the selection,
/// the cursor and the view. It outlives the editor's scene, so a play-test comes back to the level
/// exactly as it was left. Every change is kept in the autosave at once.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>How far a key moves the cursor or an object, and how much it resizes one, units.</summary>
    public const float KeyStep = 1f;

    /// <summary>The camera's nearest and farthest distance from the cursor, units.</summary>
    public const float NearestView = 12f;

    /// <summary>The camera's farthest distance from the cursor, units.</summary>
    public const float FarthestView = 120f;

    /// <summary>What a level made from nothing holds: the set-up, a spawn and the ground under it.</summary>
    public const string NewLevelText =
        "Scene/Sun mood=Noon\nScene/Camera\nUI/GameUI\nEntities/SpawnPoint pos=0,0,0 direction=PositiveX\nBlocks/Ground pos=10,0,0 size=40,4,8\n";

    private static readonly RuntimeLocal<Holder> _current = new(() => new Holder());

    private readonly Dictionary<LevelLine, WorldBox> _bounds = [];
    private readonly Dictionary<LevelLine, string> _buildProblems = [];
    private string _savedText;
    private LevelLine? _dragged;
    private WorldBox _dragBox;
    private string _dragName = "Move";
    private int _paletteIndex;

    private LevelEditor(EditedLevelFiles files, string text, string savedText, string? recovery)
    {
        Files = files;
        Document = LevelDocument.Parse(text);
        _savedText = savedText;
        PendingRecovery = recovery;
        Cursor = Document.Lines.FirstOrDefault(l => l.Template == LevelTemplates.SpawnPoint) is { } spawn ? LevelPlace.Position(spawn) : Vector3.Zero;
    }

    /// <summary>The level the editor has open, or null.</summary>
    public static LevelEditor? Current
    {
        get => _current.Value.Editor;
        set => _current.Value.Editor = value;
    }

    /// <summary>The level's files.</summary>
    public EditedLevelFiles Files { get; }

    /// <summary>The level's lines.</summary>
    public LevelDocument Document { get; }

    /// <summary>The changes made since the level was opened.</summary>
    public EditHistory History { get; } = new();

    /// <summary>The line of the selected object (from 0), or null.</summary>
    public int? Selected { get; private set; }

    /// <summary>The selected line, or null.</summary>
    public LevelLine? SelectedLine => Selected is { } i && i < Document.Lines.Count ? Document.Lines[i] : null;

    /// <summary>Where the cursor stands; new objects go there.</summary>
    public Vector3 Cursor { get; private set; }

    /// <summary>True while the view looks at a run along x, false for a run along z.</summary>
    public bool ViewAlongX { get; private set; } = true;

    /// <summary>The point the camera looks at, once it has looked anywhere.</summary>
    public Vector3? ViewFocus { get; set; }

    /// <summary>The camera's distance from the cursor.</summary>
    public float ViewDistance { get; private set; } = CameraBehaviour.Distance;

    /// <summary>The template the next placed object is made from.</summary>
    public PaletteEntry Palette => EditorPalette.Entries[_paletteIndex];

    /// <summary>True when a play-test from the cursor keeps the hero from harm.</summary>
    public bool Practice { get; set; }

    /// <summary>Unsaved changes found in the autosave at the opening, offered back until recovered or dropped.</summary>
    public string? PendingRecovery { get; private set; }

    /// <summary>What the editor last did or why it couldn't, for the status line.</summary>
    public string Status { get; private set; } = "";

    /// <summary>True when the level holds changes not saved to its file.</summary>
    public bool Unsaved => Document.Text != _savedText;

    /// <summary>The world's direction screen-right points to in the view.</summary>
    public Vector3 ViewRight => ViewAlongX ? Vector3.UnitX : Vector3.UnitZ;

    /// <summary>Something was changed, selected or moved: the views follow.</summary>
    public event Action? Changed;

    /// <summary>Opens the level at <paramref name="path"/>, making a new one there when there is none.</summary>
    public static LevelEditor Open(string path)
    {
        var files = new EditedLevelFiles(path);
        var text = files.ReadLevel();
        var made = text is null;
        text ??= NewLevelText;
        // Asked before a new file is written, so the autosave of a level whose file went is offered too.
        var recovery = files.ReadNewerRecovery(text);
        if (made)
        {
            files.WriteLevel(text);
        }
        return new LevelEditor(files, text, text, recovery);
    }

    /// <summary>Every problem of the level: the lines that can't be read and the objects the game refuses, by line.</summary>
    public List<LevelProblem> Problems()
    {
        var problems = new List<LevelProblem>(Document.Problems);
        for (var i = 0; i < Document.Lines.Count; i++)
        {
            if (_buildProblems.TryGetValue(Document.Lines[i], out var message))
            {
                problems.Add(new LevelProblem(i + 1, message));
            }
        }
        problems.Sort((a, b) => a.Line.CompareTo(b.Line));
        return problems;
    }

    /// <summary>Takes the autosave's changes as the level's text, as a change of its own that can be undone.</summary>
    public void Recover()
    {
        if (PendingRecovery is not { } text)
        {
            return;
        }
        PendingRecovery = null;
        var edits = new List<LineEdit>();
        for (var i = Document.Lines.Count - 1; i >= 0; i--)
        {
            edits.Add(new LineEdit(i, Document.Lines[i], null));
        }
        var lines = LevelDocument.Parse(text).Lines;
        edits.AddRange(lines.Select((line, i) => new LineEdit(i, null, line)));
        Do(new LevelChange("Recover unsaved changes", edits, null));
    }

    /// <summary>Forgets the autosave's changes and keeps the level as its file holds it.</summary>
    public void DropRecovery()
    {
        PendingRecovery = null;
        Files.DropRecovery();
        Say("Kept the level as saved");
    }

    /// <summary>Saves the level to its file and drops the autosave.</summary>
    public void Save()
    {
        var text = Document.Text;
        Files.SaveLevel(text);
        _savedText = text;
        Say("Saved " + Path.GetFileName(Files.LevelPath));
    }

    /// <summary>Picks the palette's entry <paramref name="index"/> (wrapping round).</summary>
    public void PickPalette(int index)
    {
        var count = EditorPalette.Entries.Count;
        _paletteIndex = ((index % count) + count) % count;
        Say("Next object: " + Palette.Label);
    }

    /// <summary>Picks the next (or with -1 the previous) entry of the palette.</summary>
    public void StepPalette(int step) => PickPalette(_paletteIndex + step);

    /// <summary>Puts a new object of the palette's template at the cursor, after the selected line, and selects it.</summary>
    public void Place()
    {
        var entry = Palette;
        var settings = new List<LevelSetting>();
        if (entry.InWorld)
        {
            settings.Add(LevelSetting.Of("pos", LevelPlace.Write(LevelPlace.Snap(Cursor))));
            if (!ViewAlongX && (entry.Size == SizeKind.Length || entry.Template is LevelTemplates.Door or LevelTemplates.FlyingPlatform))
            {
                settings.Add(LevelSetting.Of("rot", "0,90,0"));
            }
        }
        foreach (var first in entry.FirstSettings)
        {
            var eq = first.IndexOf('=');
            var (key, value) = (first[..eq], first[(eq + 1)..]);
            if (key == "direction")
            {
                value = ViewAlongX ? "PositiveX" : "PositiveZ";
            }
            settings.Add(LevelSetting.Of(key, value));
        }
        var index = Selected is { } s ? s + 1 : Document.AppendIndex();
        Do(new LevelChange("Place " + entry.Label, [new LineEdit(index, null, LevelLine.NewObject(entry.Template, settings))], index));
    }

    /// <summary>Selects line <paramref name="index"/> (null: nothing) and brings the cursor to its object, unless the pointer put it where it wants it.</summary>
    public void Select(int? index, bool bringCursor = true)
    {
        Selected = index is { } i && i >= 0 && i < Document.Lines.Count && Document.Lines[i].IsObject ? i : null;
        if (SelectedLine is { } line)
        {
            if (bringCursor && EditorPalette.Of(line.Template) is not { InWorld: false })
            {
                Cursor = LevelPlace.Position(line);
            }
            Say($"Selected {line.Template} (line {Selected + 1})");
        }
        Changed?.Invoke();
    }

    /// <summary>Selects the next object under the cursor after the selected one, or clears the selection when there is none.</summary>
    public void SelectUnderCursor()
    {
        var under = ObjectsAt(Cursor);
        if (under.Count == 0)
        {
            Select(null);
            Say("Nothing under the cursor");
            return;
        }
        var next = Selected is { } s && under.IndexOf(s) is var at and >= 0 ? under[(at + 1) % under.Count] : under[0];
        Select(next);
    }

    /// <summary>
    /// The lines of the objects under <paramref name="point"/> in the view: those on the cursor's
    /// line first, then the nearer behind or before it; the smaller first among equals.
    /// </summary>
    public List<int> ObjectsAt(Vector3 point)
    {
        var found = new List<(int Index, float Off, float Area)>();
        for (var i = 0; i < Document.Lines.Count; i++)
        {
            var line = Document.Lines[i];
            if (!line.IsObject || EditorPalette.Of(line.Template) is { InWorld: false })
            {
                continue;
            }
            var box = BoundsOf(line);
            var (along, min, max) = ViewAlongX ? (point.X, box.Min.X, box.Max.X) : (point.Z, box.Min.Z, box.Max.Z);
            if (along >= min && along <= max && point.Y >= box.Min.Y && point.Y <= box.Max.Y)
            {
                var (depth, near, far) = ViewAlongX ? (point.Z, box.Min.Z, box.Max.Z) : (point.X, box.Min.X, box.Max.X);
                var off = MathF.Max(0f, MathF.Max(near - depth, depth - far));
                found.Add((i, off, (max - min) * (box.Max.Y - box.Min.Y)));
            }
        }
        return [.. found.OrderBy(f => f.Off).ThenBy(f => f.Area).Select(f => f.Index)];
    }

    /// <summary>The box the object of <paramref name="line"/> fills, as the view built it, or a small one round its place.</summary>
    public WorldBox BoundsOf(LevelLine line)
    {
        if (_bounds.TryGetValue(line, out var box))
        {
            return box;
        }
        var at = LevelPlace.Position(line);
        return new WorldBox(at - new Vector3(1f, 0f, 1f), at + new Vector3(1f, 2f, 1f));
    }

    /// <summary>The view built the object of <paramref name="line"/>: the box it fills, or why the game refused it.</summary>
    public void Built(LevelLine line, WorldBox? bounds, string? problem)
    {
        if (bounds is { } box)
        {
            _bounds[line] = box;
        }
        else
        {
            _bounds.Remove(line);
        }
        if (problem is null)
        {
            _buildProblems.Remove(line);
        }
        else
        {
            _buildProblems[line] = problem;
        }
    }

    /// <summary>The view dropped the object of <paramref name="line"/>.</summary>
    public void Dropped(LevelLine line)
    {
        _bounds.Remove(line);
        _buildProblems.Remove(line);
    }

    /// <summary>Moves the cursor by <paramref name="right"/> steps along the view and <paramref name="up"/> steps up.</summary>
    public void MoveCursor(float right, float up) => SetCursor(Cursor + (ViewRight * right * KeyStep) + (Vector3.UnitY * up * KeyStep));

    /// <summary>Puts the cursor at <paramref name="point"/>, snapped to the grid.</summary>
    public void SetCursor(Vector3 point)
    {
        Cursor = LevelPlace.Snap(point);
        Changed?.Invoke();
    }

    /// <summary>Turns the view a quarter: from a run along x to one along z and back.</summary>
    public void TurnView()
    {
        ViewAlongX = !ViewAlongX;
        Say(ViewAlongX ? "Looking at a run along x" : "Looking at a run along z");
    }

    /// <summary>Brings the camera closer (below 1) or farther (above 1).</summary>
    public void Zoom(float factor)
    {
        ViewDistance = Math.Clamp(ViewDistance * factor, NearestView, FarthestView);
        Changed?.Invoke();
    }

    /// <summary>Moves the selected object by <paramref name="right"/> steps along the view and <paramref name="up"/> steps up.</summary>
    public void MoveSelected(float right, float up)
    {
        if (Placed() is not { } line)
        {
            return;
        }
        var at = LevelPlace.Position(line) + (ViewRight * right * KeyStep) + (Vector3.UnitY * up * KeyStep);
        Cursor = at;
        Edit("Move", line.With("pos", LevelPlace.Write(at)));
    }

    /// <summary>Begins dragging the selected object, or its size, with the pointer.</summary>
    public void BeginDrag()
    {
        _dragged = Placed();
        _dragName = "Move";
        if (_dragged is { } line)
        {
            _dragBox = BoundsOf(line);
        }
    }

    /// <summary>Drags the selected object's right edge to <paramref name="point"/>, its left edge staying; one change for the whole drag.</summary>
    public void DragSize(Vector3 point)
    {
        if (_dragged is not { } before || Selected is not { } index)
        {
            return;
        }
        _dragName = "Resize";
        var (left, along) = ViewAlongX ? (_dragBox.Min.X, point.X) : (_dragBox.Min.Z, point.Z);
        var width = MathF.Max(KeyStep, LevelPlace.Snap(along - left));
        var at = LevelPlace.Position(before);
        var middle = left + (width / 2f);
        at = ViewAlongX ? at with { X = middle } : at with { Z = middle };
        var sized = EditorPalette.Of(before.Template)?.Size == SizeKind.Box
            ? before.With("size", LevelPlace.Write(ViewAlongX
                ? LevelPlace.Vector(before, "size", TemplateSizes.Block) with { X = width }
                : LevelPlace.Vector(before, "size", TemplateSizes.Block) with { Z = width }))
            : before.With("size", LevelPlace.Write(width));
        var after = sized.With("pos", LevelPlace.Write(at));
        if (after.Text != Document.Lines[index].Text)
        {
            Document.Replace(index, after);
            Changed?.Invoke();
        }
    }

    /// <summary>Drags the selected object so it stands at <paramref name="point"/>, snapped; one change for the whole drag.</summary>
    public void DragTo(Vector3 point)
    {
        if (_dragged is null || Selected is not { } index)
        {
            return;
        }
        var at = LevelPlace.Snap(point);
        var moved = Document.Lines[index].With("pos", LevelPlace.Write(at));
        if (moved != Document.Lines[index])
        {
            Document.Replace(index, moved);
            Cursor = at;
            Changed?.Invoke();
        }
    }

    /// <summary>Ends a drag: the move it made becomes one change.</summary>
    public void EndDrag()
    {
        if (_dragged is not { } before || Selected is not { } index)
        {
            _dragged = null;
            return;
        }
        _dragged = null;
        var after = Document.Lines[index];
        if (after.Text == before.Text)
        {
            return;
        }
        Document.Replace(index, before);
        Do(new LevelChange(_dragName, [new LineEdit(index, before, after)], index));
    }

    /// <summary>Makes the selected object <paramref name="wider"/> steps wider along the view and <paramref name="taller"/> steps taller.</summary>
    public void Resize(float wider, float taller)
    {
        if (Placed() is not { } line)
        {
            return;
        }
        var step = KeyStep;
        switch (EditorPalette.Of(line.Template)?.Size ?? SizeKind.None)
        {
            case SizeKind.Box:
                var size = LevelPlace.Vector(line, "size", line.Template == "Props/Shape" ? Vector3.One : TemplateSizes.Block);
                size += (ViewRight * wider * step) + (Vector3.UnitY * taller * step);
                Edit("Resize", line.With("size", LevelPlace.Write(Vector3.Max(size, new Vector3(step)))));
                break;
            case SizeKind.Length:
                Edit("Resize", line.With("size", LevelPlace.Write(MathF.Max(step, LevelPlace.Number(line, "size", 4f) + (wider * step)))));
                break;
            case SizeKind.Height:
                var fallback = line.Template == LevelTemplates.ReDirector ? TemplateSizes.ReDirectorHeight : 1f;
                Edit("Resize", line.With("height", LevelPlace.Write(MathF.Max(1f, LevelPlace.Number(line, "height", fallback) + taller))));
                break;
            case SizeKind.Scale:
                Edit("Resize", line.With("size", LevelPlace.Write(MathF.Max(0.5f, LevelPlace.Number(line, "size", 1f) + ((wider + taller) * 0.5f)))));
                break;
            default:
                Say(line.Template + " has no size to change");
                break;
        }
    }

    /// <summary>Turns the selected object a quarter turn about the vertical.</summary>
    public void Rotate()
    {
        if (Placed() is not { } line)
        {
            return;
        }
        var rot = LevelPlace.Vector(line, "rot", Vector3.Zero);
        rot.Y = (((rot.Y + 90f) % 360f) + 360f) % 360f;
        Edit("Rotate", line.With("rot", LevelPlace.Write(rot)));
    }

    /// <summary>Takes the selected object out of the level.</summary>
    public void Delete()
    {
        if (Selected is not { } index || SelectedLine is not { } line)
        {
            Say("Nothing is selected");
            return;
        }
        Do(new LevelChange("Delete " + line.Template, [new LineEdit(index, line, null)], null));
    }

    /// <summary>Sets the selected object's <paramref name="key"/> to <paramref name="value"/> (empty: not set).</summary>
    public void Set(string key, string value)
    {
        if (SelectedLine is not { } line)
        {
            Say("Nothing is selected");
            return;
        }
        var trimmed = value.Trim();
        if (trimmed.Contains('"'))
        {
            Say("A setting can't hold a quote");
            return;
        }
        Edit("Set " + key, line.With(key, trimmed.Length == 0 ? null : trimmed));
    }

    /// <summary>Takes the last change back.</summary>
    public void Undo()
    {
        if (History.Undo(Document) is not { } undone)
        {
            Say("Nothing to undo");
            return;
        }
        Selected = undone.Selected;
        Saved("Undid: " + undone.Change.Name);
    }

    /// <summary>Makes the last undone change again.</summary>
    public void Redo()
    {
        if (History.Redo(Document) is not { } redone)
        {
            Say("Nothing to redo");
            return;
        }
        Selected = redone.SelectedAfter;
        Saved("Redid: " + redone.Name);
    }

    /// <summary>Says something on the status line.</summary>
    public void Say(string status)
    {
        Status = status;
        Changed?.Invoke();
    }

    /// <summary>The selected object when it stands somewhere; else says why nothing happens.</summary>
    private LevelLine? Placed()
    {
        if (SelectedLine is not { } line)
        {
            Say("Nothing is selected");
            return null;
        }
        if (EditorPalette.Of(line.Template) is { InWorld: false })
        {
            Say(line.Template + " stands nowhere");
            return null;
        }
        return line;
    }

    private void Edit(string name, LevelLine after)
    {
        if (Selected is { } index && after != Document.Lines[index])
        {
            Do(new LevelChange(name, [new LineEdit(index, Document.Lines[index], after)], index));
        }
    }

    private void Do(LevelChange change)
    {
        History.Do(Document, change, Selected);
        Selected = change.SelectedAfter;
        if (SelectedLine is { } line && EditorPalette.Of(line.Template) is not { InWorld: false })
        {
            Cursor = LevelPlace.Position(line);
        }
        Saved(change.Name);
    }

    /// <summary>Keeps the change in the autosave (or drops the autosave once the level is as saved) and says what was done.</summary>
    private void Saved(string status)
    {
        if (Unsaved)
        {
            Files.Autosave(Document.Text);
        }
        else
        {
            Files.DropRecovery();
        }
        Say(status);
    }

    private sealed class Holder
    {
        public LevelEditor? Editor { get; set; }
    }
}
