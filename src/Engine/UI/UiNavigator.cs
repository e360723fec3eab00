using System.Numerics;

namespace Mumo.Engine;

/// <summary>
/// The keyboard and gamepad: arrows, d-pad and left stick move the selection (held, they repeat),
/// Enter, Space and the south button press it (on release, so the press that closes a panel never
/// reaches the hero as a jump), and Esc, the east or start button go back.
/// </summary>
internal sealed class UiNavigator(UiSystem ui)
{
    /// <summary>Seconds a direction is held before it repeats (real time).</summary>
    public const float RepeatDelay = 0.35f;

    /// <summary>Seconds between repeats of a held direction (real time).</summary>
    public const float RepeatInterval = 0.12f;

    /// <summary>How far the stick goes before it counts as a direction.</summary>
    private const float StickThreshold = 0.5f;

    private Buttons _held;
    private Buttons _ignored;
    private UiDirection? _repeatDirection;
    private float _repeatLeft;
    private SceneObject? _submitTarget;
    private UiSelectable? _cameFrom;
    private UiSelectable? _cameTo;
    private UiDirection _cameBy;

    [Flags]
    private enum Buttons
    {
        None = 0,
        Up = 1,
        Down = 2,
        Left = 4,
        Right = 8,
        Submit = 16,
        Cancel = 32,
    }

    /// <summary>Another layer came on top: what was held acts only after it is released, and the way back is forgotten.</summary>
    public void LayerChanged()
    {
        _cameFrom = null;
        _submitTarget = null;
        _ignored = _held;
        _repeatDirection = null;
    }

    /// <summary>A press held on an element that was hidden or left out by a newly opened layer ends there.</summary>
    public void ReleaseLostSubmit()
    {
        if (_submitTarget is { } submit && (!submit.ActiveInHierarchy || !ui.OwnerInScope(submit)))
        {
            ui.PointerUp(submit, new UiPointer(UiPointer.SubmitKeyId, Vector2.Zero), inside: false);
            _submitTarget = null;
        }
    }

    public void ReadButtons(DeviceState devices, float realDeltaTime)
    {
        var now = Held(devices, typing: ui.Selected is UiInputField);
        var pressed = now & ~_held;
        var released = _held & ~now;
        _held = now;
        _ignored &= now;
        pressed &= ~_ignored;
        if ((pressed & (Buttons.Up | Buttons.Down | Buttons.Left | Buttons.Right | Buttons.Submit | Buttons.Cancel)) != 0)
        {
            ui.ShowSelection = true;
        }

        var typing = ui.Selected is UiInputField;
        var direction = FirstDirection(pressed);
        if (direction is { } d)
        {
            _repeatDirection = d;
            _repeatLeft = RepeatDelay;
            Move(d, typing);
        }
        else if (_repeatDirection is { } held && (now & ~_ignored & DirectionButton(held)) != 0)
        {
            _repeatLeft -= realDeltaTime;
            if (_repeatLeft <= 0f)
            {
                _repeatLeft += RepeatInterval;
                Move(held, typing);
            }
        }
        else
        {
            _repeatDirection = null;
        }

        if ((pressed & Buttons.Submit) != 0 && ui.Selected is { IsUsable: true } selected)
        {
            if (selected is UiInputField field)
            {
                ui.ReachGame();
                field.Submit();
            }
            else
            {
                _submitTarget = selected.SceneObject;
                ui.PointerDown(_submitTarget, new UiPointer(UiPointer.SubmitKeyId, selected.Rect.Center));
            }
        }
        else if ((released & Buttons.Submit) != 0 && _submitTarget is { } target)
        {
            _submitTarget = null;
            ui.PointerUp(target, new UiPointer(UiPointer.SubmitKeyId, Vector2.Zero), inside: true);
        }

        if ((pressed & Buttons.Cancel) != 0 && ui.TopLayer?.OnCancel is { } cancel)
        {
            ui.ReachGame();
            cancel();
        }
    }

    private static Buttons Held(DeviceState devices, bool typing)
    {
        var held = Buttons.None;
        if (devices.Keyboard is { } k)
        {
            held |= k.IsPressed(Key.Up) ? Buttons.Up : 0;
            held |= k.IsPressed(Key.Down) ? Buttons.Down : 0;
            held |= k.IsPressed(Key.Left) ? Buttons.Left : 0;
            held |= k.IsPressed(Key.Right) ? Buttons.Right : 0;
            // Space types into a field rather than pressing it.
            held |= k.IsPressed(Key.Enter) || (!typing && k.IsPressed(Key.Space)) ? Buttons.Submit : 0;
            held |= k.IsPressed(Key.Escape) ? Buttons.Cancel : 0;
        }
        if (devices.Gamepad is { } p)
        {
            held |= p.DpadUp || p.LeftStick.Y > StickThreshold ? Buttons.Up : 0;
            held |= p.DpadDown || p.LeftStick.Y < -StickThreshold ? Buttons.Down : 0;
            held |= p.DpadLeft || p.LeftStick.X < -StickThreshold ? Buttons.Left : 0;
            held |= p.DpadRight || p.LeftStick.X > StickThreshold ? Buttons.Right : 0;
            held |= p.ButtonSouth ? Buttons.Submit : 0;
            held |= p.ButtonEast || p.ButtonStart ? Buttons.Cancel : 0;
        }
        return held;
    }

    private static UiDirection? FirstDirection(Buttons pressed) =>
        (pressed & Buttons.Up) != 0 ? UiDirection.Up
        : (pressed & Buttons.Down) != 0 ? UiDirection.Down
        : (pressed & Buttons.Left) != 0 ? UiDirection.Left
        : (pressed & Buttons.Right) != 0 ? UiDirection.Right
        : null;

    private static Buttons DirectionButton(UiDirection d) => d switch
    {
        UiDirection.Up => Buttons.Up,
        UiDirection.Down => Buttons.Down,
        UiDirection.Left => Buttons.Left,
        _ => Buttons.Right,
    };

    private void Move(UiDirection direction, bool typing)
    {
        if (ui.Selected is not { } from)
        {
            ui.EnsureSelection();
            return;
        }
        // Left and right move the caret inside a field.
        if (typing && direction is UiDirection.Left or UiDirection.Right)
        {
            return;
        }
        if (from.OnMove is { } onMove)
        {
            ui.ReachGame();
            if (onMove(direction))
            {
                return;
            }
        }
        // Going back the way one came returns to where one came from.
        var back = from == _cameTo && _cameFrom is { IsUsable: true } cameFrom && cameFrom.Navigable && ui.InScope(cameFrom) && Opposite(direction) == _cameBy ? cameFrom : null;
        var to = back ?? FindNeighbour(from, direction);
        if (to is null || to == from)
        {
            return;
        }
        _cameFrom = from;
        _cameTo = to;
        _cameBy = direction;
        ui.Select(to);
    }

    private static UiDirection Opposite(UiDirection d) => d switch
    {
        UiDirection.Up => UiDirection.Down,
        UiDirection.Down => UiDirection.Up,
        UiDirection.Left => UiDirection.Right,
        _ => UiDirection.Left,
    };

    /// <summary>
    /// The nearest selectable in a direction: first among those that overlap the current one
    /// across the direction (its band), else by distance with sideways steps counting double.
    /// </summary>
    private UiSelectable? FindNeighbour(UiSelectable from, UiDirection direction)
    {
        var step = UiSelectable.Step(direction);
        var side = new Vector2(MathF.Abs(step.Y), MathF.Abs(step.X));
        var rect = from.Rect;
        UiSelectable? bestBand = null, best = null, wrapTo = null;
        float bestBandScore = float.MaxValue, bestScore = float.MaxValue, wrapScore = float.MaxValue;
        foreach (var c in ui.Candidates())
        {
            if (c == from)
            {
                continue;
            }
            var other = c.Rect;
            var delta = other.Center - rect.Center;
            var ahead = Vector2.Dot(delta, step);
            var across = MathF.Abs(Vector2.Dot(delta, side));
            var inBand = Overlap(rect, other, side);
            if (ahead > 1f)
            {
                if (inBand && ahead + (across * 0.01f) < bestBandScore)
                {
                    bestBandScore = ahead + (across * 0.01f);
                    bestBand = c;
                }
                var score = ahead + (2f * across);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = c;
                }
            }
            else if (ahead < -1f && inBand && ahead < wrapScore)
            {
                wrapScore = ahead;
                wrapTo = c;
            }
        }
        return bestBand ?? best ?? (ui.TopLayer?.Wrap == true ? wrapTo : null);
    }

    private static bool Overlap(UiRect a, UiRect b, Vector2 side) =>
        side.X > 0f ? a.Min.X < b.Max.X && b.Min.X < a.Max.X : a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
}
