using System.Numerics;
using Mumo.Engine;
using Sources.Content;

using static Sources.Content.Parts;

namespace Sources.Editor;

/// <summary>
/// Shows the level being edited as the game builds it, frozen: every object line made by its own
/// template, rebuilt only when its line changes. Over it: the grid, the cursor, the selection, the
/// corner volumes and the hero's line as the game turns it.
/// </summary>
public sealed class EditorWorldView : Component
{
    /// <summary>Lines whose objects the editor doesn't put in its view: the camera and screens belong to play.</summary>
    private static readonly HashSet<string> _notShown = ["Scene/Camera", "Scene/FixedCamera", "Scene/World", "UI/GameUI"];

    /// <summary>How far the grid reaches from the cursor along the view and up and down, units.</summary>
    private const int GridReach = 40;

    private static readonly Color _gridMinor = Color.White.WithAlpha(0.18f);
    private static readonly Color _gridMajor = Color.White.WithAlpha(0.4f);
    private static readonly Color _cornerVolume = Palette.Gold.WithAlpha(0.22f);
    private static readonly Color _spawnVolume = Palette.Diamond.WithAlpha(0.2f);
    private static readonly Color _runLine = Color.FromHex("#FF5CA8");

    private readonly Dictionary<LevelLine, SceneObject?> _built = [];
    private LevelEditor _editor = null!;
    private SceneObject _grid = null!;
    private SceneObject _cursor = null!;
    private SceneObject _selection = null!;
    private MeshRenderer _selectionBox = null!;
    private SceneObject? _guides;
    private bool _gridAlongX = true;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        _editor = LevelEditor.Current ?? throw new InvalidOperationException("The editor's scene opened without a level.");
        _grid = Grid();
        _cursor = CursorMark();
        _selection = new SceneObject("Selection");
        _selectionBox = _selection.AddComponent<MeshRenderer>();
        _selectionBox.Color = Palette.Gold.WithAlpha(0.3f);
        _selectionBox.Style = SurfaceStyle.Glow;
        _selectionBox.Outline = true;
        _selection.AddToScene();
        _editor.Changed += Refresh;
        Refresh();
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => _editor.Changed -= Refresh;

    private void Refresh()
    {
        var linesChanged = SyncObjects();
        if (linesChanged)
        {
            _guides?.Destroy();
            _guides = Guides();
        }
        var cursor = _editor.Cursor;
        var behind = -EditorCamera.Facing(_editor.ViewAlongX) * 4f;
        if (_gridAlongX != _editor.ViewAlongX)
        {
            _gridAlongX = _editor.ViewAlongX;
            _grid.Transform.Rotation = _gridAlongX ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            _cursor.Transform.Rotation = _grid.Transform.Rotation;
        }
        _grid.Transform.Position = new Vector3(MathF.Round(cursor.X), MathF.Round(cursor.Y), MathF.Round(cursor.Z)) + behind;
        _cursor.Transform.Position = cursor;
        if (_editor.SelectedLine is { } selected && EditorPalette.Of(selected.Template) is not { InWorld: false })
        {
            var box = _editor.BoundsOf(selected);
            _selection.SetActive(true);
            _selection.Transform.Position = box.Center;
            _selectionBox.Size = (box.Max - box.Min) + new Vector3(0.3f);
        }
        else
        {
            _selection.SetActive(false);
        }
    }

    /// <summary>Builds the objects of new lines and drops those of lines gone; true when any line changed.</summary>
    private bool SyncObjects()
    {
        var lines = _editor.Document.Lines;
        var current = new HashSet<LevelLine>(lines);
        var changed = false;
        foreach (var gone in _built.Keys.Where(l => !current.Contains(l)).ToList())
        {
            _built[gone]?.Destroy();
            _built.Remove(gone);
            _editor.Dropped(gone);
            changed = true;
        }
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (!line.IsObject || _built.ContainsKey(line))
            {
                continue;
            }
            changed = true;
            _built[line] = Build(line, i);
        }
        return changed;
    }

    private SceneObject? Build(LevelLine line, int index)
    {
        if (_notShown.Contains(line.Template!))
        {
            _editor.Built(line, null, Resources.LoadTemplate(line.Template!) is null ? $"no template '{line.Template}'" : null);
            return null;
        }
        var where = _editor.Files.Name;
        try
        {
            var built = LevelFile.BuildOne(where, _editor.Document.EntryAt(index));
            _editor.Built(line, Bounds(built), null);
            return built;
        }
        catch (ContentException e)
        {
            // "Name line 4: what is wrong": the line is said where the problem is listed.
            var message = e.Message;
            var colon = message.IndexOf(": ", StringComparison.Ordinal);
            _editor.Built(line, null, colon >= 0 && message.StartsWith(where + " line ", StringComparison.Ordinal) ? message[(colon + 2)..] : message);
            return null;
        }
    }

    /// <summary>The box an object's shapes and volumes fill in the world.</summary>
    public static WorldBox? Bounds(SceneObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Add(Transform t, Vector3 center, Vector3 size, Quaternion extra)
        {
            var world = t.LocalToWorld;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? -0.5f : 0.5f, (c & 2) == 0 ? -0.5f : 0.5f, (c & 4) == 0 ? -0.5f : 0.5f) * size;
                var p = Vector3.Transform(center + Vector3.Transform(corner, extra), world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            Add(r.Transform, r.Offset, r.Size, r.Rotation);
        }
        foreach (var b in root.GetComponentsInChildren<BoxCollider>())
        {
            Add(b.Transform, b.Center, b.Size, Quaternion.Identity);
        }
        return min.X <= max.X ? new WorldBox(min, max) : null;
    }

    /// <summary>The corner and spawn volumes and the hero's line, made again whenever a line changes.</summary>
    private SceneObject Guides()
    {
        var root = new SceneObject("Guides");
        foreach (var line in _editor.Document.Lines.Where(l => l.IsObject))
        {
            var at = LevelPlace.Position(line);
            if (line.Template == LevelTemplates.ReDirector)
            {
                var height = LevelPlace.Number(line, "height", TemplateSizes.ReDirectorHeight);
                Volume(root, at, new Vector3(TemplateSizes.ReDirectorSize, height, TemplateSizes.ReDirectorSize), _cornerVolume);
            }
            else if (line.Template is LevelTemplates.SpawnPoint or LevelTemplates.CheckPoint)
            {
                Volume(root, at, new Vector3(TemplateSizes.SpawnWidth, TemplateSizes.SpawnHeight, TemplateSizes.SpawnWidth), _spawnVolume);
            }
        }
        foreach (var leg in RunPath.Of(_editor.Document.Lines))
        {
            var length = Vector3.Distance(leg.From, leg.To);
            var size = RunPath.AlongX(leg.Direction) ? new Vector3(length, 0.15f, 0.15f) : new Vector3(0.15f, 0.15f, length);
            var piece = Child(root, "RunLine", ((leg.From + leg.To) / 2f) + new Vector3(0, 0.25f, 0));
            Shape(piece, MeshShape.Box, size, Vector3.Zero, _runLine, SurfaceStyle.Glow);
            // An arrowhead where each leg begins shows the way the hero runs.
            var head = Child(root, "RunArrow", leg.From + (RunPath.Axis(leg.Direction) * 1.5f) + new Vector3(0, 0.25f, 0));
            var cone = Shape(head, MeshShape.Cone, new Vector3(0.8f, 1.2f, 0.8f), Vector3.Zero, _runLine, SurfaceStyle.Glow);
            cone.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Cross(Vector3.UnitY, RunPath.Axis(leg.Direction)), MathF.PI / 2f);
        }
        root.AddToScene();
        return root;
    }

    private static void Volume(SceneObject root, Vector3 at, Vector3 size, Color color)
    {
        var volume = Child(root, "Volume", at);
        Shape(volume, MeshShape.Box, size, new Vector3(0, size.Y / 2f, 0), color, SurfaceStyle.Glow).Outline = true;
    }

    /// <summary>The grid in the view's plane: a line every unit, a brighter one every five.</summary>
    private static SceneObject Grid()
    {
        var root = new SceneObject("Grid");
        for (var i = -GridReach; i <= GridReach; i++)
        {
            var major = i % 5 == 0;
            var thick = major ? 0.06f : 0.03f;
            var color = major ? _gridMajor : _gridMinor;
            Shape(root, MeshShape.Box, new Vector3(thick, GridReach * 2f, thick), new Vector3(i, 0, 0), color, SurfaceStyle.Glow);
            Shape(root, MeshShape.Box, new Vector3(GridReach * 2f, thick, thick), new Vector3(0, i, 0), color, SurfaceStyle.Glow);
        }
        root.AddToScene();
        return root;
    }

    /// <summary>The cursor: a gold cross with a dot where the next object goes.</summary>
    private static SceneObject CursorMark()
    {
        var root = new SceneObject("Cursor");
        Shape(root, MeshShape.Box, new Vector3(2.4f, 0.16f, 0.16f), Vector3.Zero, Palette.Gold, SurfaceStyle.Glow);
        Shape(root, MeshShape.Box, new Vector3(0.16f, 2.4f, 0.16f), Vector3.Zero, Palette.Gold, SurfaceStyle.Glow);
        Shape(root, MeshShape.Sphere, new Vector3(0.5f), Vector3.Zero, Color.White, SurfaceStyle.Glow);
        root.AddToScene();
        return root;
    }
}
