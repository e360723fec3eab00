using System.Globalization;
using Mumo.Engine;
using Sources.Input;

namespace Sources.Tools;

/// <summary>One timed change of an action of an input script.</summary>
public readonly record struct InputEvent(float Time, GameAction Action, bool Down);

/// <summary>
/// Scripted input for a headless run: one event a line, <c>&lt;seconds&gt; &lt;action&gt; &lt;down|up&gt;</c>,
/// actions <c>left</c>, <c>right</c>, <c>up</c>, <c>down</c>, <c>jump</c>; <c>#</c> starts a comment.
/// Times are game time since the scene's first frame. An action is played on the player's first
/// key for it, so a script plays the same whatever keys are bound.
/// </summary>
public sealed class InputScript
{
    private static readonly Dictionary<string, GameAction> _keys = new(StringComparer.Ordinal)
    {
        ["left"] = GameAction.Left,
        ["right"] = GameAction.Right,
        ["up"] = GameAction.Up,
        ["down"] = GameAction.Down,
        ["jump"] = GameAction.Jump,
    };

    private readonly InputEvent[] _events;
    private int _next;

    private InputScript(InputEvent[] events) => _events = events;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<InputEvent> Events => _events;

    /// <summary>Time of the last event, or 0 for an empty script.</summary>
    public float EndTime => _events.Length == 0 ? 0f : _events[^1].Time;

    /// <summary>Parses a script; a bad line is refused with its line number.</summary>
    public static InputScript Parse(string text, string name = "inputs")
    {
        var events = new List<InputEvent>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3)
            {
                throw Bad(name, lineNumber, $"'{line}' is not '<seconds> <key> <down|up>'");
            }
            if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !float.IsFinite(time) || time < 0)
            {
                throw Bad(name, lineNumber, $"'{parts[0]}' is not a time in seconds");
            }
            if (!_keys.TryGetValue(parts[1], out var key))
            {
                throw Bad(name, lineNumber, $"'{parts[1]}' is not one of {string.Join(", ", _keys.Keys)}");
            }
            var down = parts[2] switch
            {
                "down" => true,
                "up" => false,
                _ => throw Bad(name, lineNumber, $"'{parts[2]}' is not down or up"),
            };
            events.Add(new InputEvent(time, key, down));
        }
        // Events of the same time keep their written order.
        return new InputScript([.. events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e)]);
    }

    /// <summary>Starts the script over, for another run of the level.</summary>
    public void Rewind() => _next = 0;

    /// <summary>Presses and releases the keys whose time has come.</summary>
    public void Apply(KeyboardDevice keyboard, float gameTime)
    {
        while (_next < _events.Length && _events[_next].Time <= gameTime + 1e-5f)
        {
            var e = _events[_next++];
            foreach (var key in KeyBindings.Shared.Keyboard.Keys(e.Action).Take(1))
            {
                keyboard.Set(key, e.Down);
            }
        }
    }

    /// <summary>
    /// Like <see cref="Apply"/>, but as a phone player plays: each key is a finger of its own on the
    /// on-screen button that stands for it.
    /// </summary>
    public void ApplyAsTouches(DeviceState devices, float gameTime)
    {
        while (_next < _events.Length && _events[_next].Time <= gameTime + 1e-5f)
        {
            var e = _events[_next++];
            if (OnScreenControls.ButtonFor(e.Action) is { } name && OnScreenControls.FindButton(name) is { } button)
            {
                var finger = (int)e.Action;
                var at = UiCanvas.CanvasToScreen(button.Rect.Center);
                devices.PointerEvents.Add(new PointerEvent(finger, e.Down ? PointerPhase.Down : PointerPhase.Up, at));
            }
        }
    }

    private static FormatException Bad(string name, int line, string why) => new($"{name} line {line}: {why}");
}
