using System.Collections;

namespace Mumo.Engine;

/// <summary>
/// A timed sequence across frames, written as an iterator. Yield <c>null</c> to wait a frame,
/// <see cref="Wait.Seconds"/> for scaled game time, <see cref="Wait.RealSeconds"/> for real time,
/// <see cref="Wait.Until"/> for a condition, or another iterator or <see cref="Sequence"/> to wait for it to end.
/// A sequence belongs to a component and stops when that component is disabled or its object deactivated or removed.
/// </summary>
public sealed class Sequence
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingFor;
    private long _waitFrame = -1;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>The component that owns the sequence.</summary>
    public Component Owner { get; }

    /// <summary>True once the sequence ran to its end or was stopped.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Stops the sequence where it is.</summary>
    public void Stop()
    {
        if (IsFinished)
        {
            return;
        }
        IsFinished = true;
        _stack.Clear();
        Owner.ForgetSequence(this);
    }

    internal bool IsReady()
    {
        // Every wait lasts at least until the next frame.
        if (Time.FrameCount <= _waitFrame)
        {
            return false;
        }
        switch (_waitingFor)
        {
            case null:
                return true;
            case WaitSeconds w:
                return w.IsDone();
            case WaitUntil w:
                return w.Condition();
            case Sequence s:
                return s.IsFinished;
            default:
                return true;
        }
    }

    /// <summary>Runs the sequence up to its next wait.</summary>
    internal void Advance()
    {
        while (!IsFinished && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, $"sequence of {Owner.GetType().Name} on '{Owner.SceneObject.Name}'");
                Stop();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                _waitingFor = null;
                continue;
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }
            _waitingFor = yielded is WaitSeconds w ? w.Armed() : yielded;
            _waitFrame = Time.FrameCount;
            return;
        }
        if (_stack.Count == 0)
        {
            Stop();
        }
    }
}

/// <summary>Wait instructions for timed sequences.</summary>
public static class Wait
{
    /// <summary>Waits the given seconds of scaled game time (held while the game is paused).</summary>
    public static object Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Waits the given seconds of real time (runs on while the game is paused).</summary>
    public static object RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    /// <summary>Waits until the condition holds; it is checked once per frame.</summary>
    public static object Until(Func<bool> condition) => new WaitUntil(condition);
}

internal sealed class WaitSeconds(float seconds, bool realTime)
{
    private double _until;

    public WaitSeconds Armed()
    {
        _until = Now() + seconds;
        return this;
    }

    public bool IsDone() => Now() >= _until - 1e-9;

    private double Now() => realTime ? Time.RealTimeSinceStartDouble : Time.TimeSinceStartDouble;
}

internal sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
