using System.Collections;
using System.Collections.Concurrent;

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
    private double _waitUntil;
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
                return w.Now() >= _waitUntil - 1e-9;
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
            if (yielded is WaitSeconds w)
            {
                _waitUntil = w.Now() + w.Seconds;
            }
            _waitingFor = yielded;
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
    public static object Seconds(float seconds) => WaitSeconds.Of(seconds, realTime: false);

    /// <summary>Waits the given seconds of real time (runs on while the game is paused).</summary>
    public static object RealSeconds(float seconds) => WaitSeconds.Of(seconds, realTime: true);

    /// <summary>Waits until the condition holds; it is checked once per frame.</summary>
    public static object Until(Func<bool> condition) => new WaitUntil(condition);
}

/// <summary>
/// How long to wait; the sequence that yields it keeps its own deadline, so one wait serves every
/// sequence. The waits a game's timetables use again and again are shared, which keeps a cannon's
/// or a platform's cycle from making one each time round.
/// </summary>
internal sealed class WaitSeconds
{
    // Shared waits beyond this many are made afresh: durations drawn at random can't fill memory.
    private const int MostShared = 256;

    // Keyed by the duration's bits and the clock, the comparer made with the table: made lazily, on
    // the first wait found again, it (and a tuple's comparers) would be garbage in the middle of play.
    private static readonly ConcurrentDictionary<long, WaitSeconds> _shared = new(EqualityComparer<long>.Default);

    private readonly bool _realTime;

    private WaitSeconds(float seconds, bool realTime) => (Seconds, _realTime) = (seconds, realTime);

    public float Seconds { get; }

    public static WaitSeconds Of(float seconds, bool realTime)
    {
        var key = ((long)BitConverter.SingleToInt32Bits(seconds) << 1) | (realTime ? 1L : 0L);
        if (_shared.TryGetValue(key, out var wait))
        {
            return wait;
        }
        wait = new WaitSeconds(seconds, realTime);
        return _shared.Count < MostShared ? _shared.GetOrAdd(key, wait) : wait;
    }

    public double Now() => _realTime ? Time.RealTimeSinceStartDouble : Time.TimeSinceStartDouble;
}

internal sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
