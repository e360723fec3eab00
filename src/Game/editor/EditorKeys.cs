using Mumo.Engine;

namespace Sources.Editor;

/// <summary>
/// The editor's keys, read once a frame: every action the mouse reaches, by keyboard too. The
/// arrows repeat while held. Keys do nothing while a setting is being typed.
/// </summary>
public sealed class EditorKeys : Component
{
    /// <summary>The keys, as the help line shows them.</summary>
    public const string Help =
        "Arrows cursor · Shift+arrows move · Alt+arrows resize · Tab/Shift+Tab pick · Enter place · Space select · R turn · Del delete\n" +
        "Ctrl+Z undo · Ctrl+Y redo · Ctrl+S save · Q/E zoom · V turn view · F settings · P play · O play here · I practice · Ctrl+U share · Ctrl+Q menu · Esc deselect";

    /// <summary>How long an arrow is held before it repeats, real seconds.</summary>
    private const float RepeatDelay = 0.35f;

    /// <summary>How often a held arrow repeats, real seconds.</summary>
    private const float RepeatInterval = 0.06f;

    private static readonly Key[] _arrows = [Key.Left, Key.Right, Key.Up, Key.Down];

    private readonly HashSet<Key> _held = [];
    private Key? _repeating;
    private float _repeatLeft;
    private LevelEditor _editor = null!;

    /// <summary>Opens the inspector's first setting for typing (F).</summary>
    public Action? OnFocusSettings { get; set; }

    /// <summary>Starts a play-test: from the spawn (false) or from the cursor (true).</summary>
    public Action<bool>? OnPlay { get; set; }

    /// <summary>Shares the level (Ctrl+U).</summary>
    public Action? OnShare { get; set; }

    /// <inheritdoc/>
    protected override void OnCreate() => _editor = LevelEditor.Current!;

    /// <summary>Lets the keys held now act only once pressed again: the Enter that set a setting places nothing.</summary>
    public void IgnoreHeld()
    {
        if (KeyboardDevice.Current is not { } keyboard)
        {
            return;
        }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (keyboard.IsPressed(key))
            {
                _held.Add(key);
            }
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var keyboard = KeyboardDevice.Current;
        if (keyboard is null)
        {
            return;
        }
        var typing = UiSystem.Current.Selected is UiInputField || UiSystem.Current.TopLayer?.SceneObject.Name != EditorScreen.RootName;
        var pressed = new List<Key>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (keyboard.IsPressed(key))
            {
                if (_held.Add(key))
                {
                    pressed.Add(key);
                }
            }
            else
            {
                _held.Remove(key);
            }
        }
        if (!typing && UiSystem.Current.Selected is not null)
        {
            // A button the mouse pressed keeps no hold on Enter and Space: they are the editor's.
            UiSystem.Current.Select(null);
        }
        if (typing)
        {
            _repeating = null;
            return;
        }
        var arrow = Repeat(pressed);
        var ctrl = _held.Contains(Key.LeftCtrl) || _held.Contains(Key.RightCtrl);
        var shift = _held.Contains(Key.LeftShift) || _held.Contains(Key.RightShift);
        var alt = _held.Contains(Key.LeftAlt) || _held.Contains(Key.RightAlt);
        if (arrow is { } a)
        {
            var (right, up) = a switch
            {
                Key.Left => (-1f, 0f),
                Key.Right => (1f, 0f),
                Key.Up => (0f, 1f),
                _ => (0f, -1f),
            };
            if (alt)
            {
                _editor.Resize(right, up);
            }
            else if (shift)
            {
                _editor.MoveSelected(right, up);
            }
            else
            {
                _editor.MoveCursor(right, up);
            }
        }
        foreach (var key in pressed)
        {
            Act(key, ctrl, shift);
        }
    }

    private void Act(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Z when ctrl && shift:
            case Key.Y when ctrl:
                _editor.Redo();
                break;
            case Key.Z when ctrl:
                _editor.Undo();
                break;
            case Key.S when ctrl:
                _editor.Save();
                break;
            case Key.U when ctrl:
                OnShare?.Invoke();
                break;
            case Key.Q when ctrl:
                // Every change is in the autosave already: leaving loses nothing.
                Scenes.Load(Game.Levels.Levels.StartScene);
                break;
            case Key.Tab:
                _editor.StepPalette(shift ? -1 : 1);
                break;
            case Key.Enter:
                _editor.Place();
                break;
            case Key.Space:
                _editor.SelectUnderCursor();
                break;
            case Key.R when !ctrl:
                _editor.Rotate();
                break;
            case Key.Delete:
            case Key.Backspace:
                _editor.Delete();
                break;
            case Key.Q when !ctrl:
                _editor.Zoom(1.25f);
                break;
            case Key.E when !ctrl:
                _editor.Zoom(0.8f);
                break;
            case Key.V when !ctrl:
                _editor.TurnView();
                break;
            case Key.F when !ctrl:
                OnFocusSettings?.Invoke();
                break;
            case Key.I when !ctrl:
                _editor.Practice = !_editor.Practice;
                _editor.Say(_editor.Practice ? "Practice on: a play-test from the cursor keeps the hero from harm" : "Practice off");
                break;
            case Key.P when !ctrl:
                OnPlay?.Invoke(false);
                break;
            case Key.O when !ctrl:
                OnPlay?.Invoke(true);
                break;
        }
    }

    /// <summary>The arrow to act on this frame: one just pressed, or the one held once its repeat comes round.</summary>
    private Key? Repeat(List<Key> pressed)
    {
        if (pressed.Where(k => Array.IndexOf(_arrows, k) >= 0).Select(k => (Key?)k).FirstOrDefault() is { } fresh)
        {
            _repeating = fresh;
            _repeatLeft = RepeatDelay;
            return fresh;
        }
        if (_repeating is not { } held || !_held.Contains(held))
        {
            _repeating = null;
            return null;
        }
        _repeatLeft -= Time.RealDeltaTime;
        if (_repeatLeft > 0f)
        {
            return null;
        }
        _repeatLeft += RepeatInterval;
        return held;
    }
}
