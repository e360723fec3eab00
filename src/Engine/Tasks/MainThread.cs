using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Mumo.Engine;

/// <summary>
/// The synchronisation context of the frame loop: everything posted to it runs on the main thread
/// in the "awaited continuations" step of a frame, so an <c>await</c> never resumes on another thread.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly List<Action> _nextFrame = [];
    // A plain object: the host waits on it for results to arrive.
    private readonly object _ioLock = new();
    private readonly List<IoTicket> _inFlight = [];
    private readonly List<(long Order, double DueAt, Action Complete)> _arrived = [];
    private long _ioStarted;

    // Seconds of rounding in a sum of frame times that still count as the time-out reached.
    private const double DueSlack = 1e-6;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>
    /// Notes a request going out at the game's real time <paramref name="now"/> that gives up after
    /// <paramref name="timeout"/>; hand its result to <see cref="CompleteIo"/>.
    /// </summary>
    public IoTicket BeginIo(TimeSpan timeout, double now)
    {
        lock (_ioLock)
        {
            var ticket = new IoTicket(++_ioStarted, Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency), now + timeout.TotalSeconds);
            _inFlight.Add(ticket);
            return ticket;
        }
    }

    /// <summary>
    /// Hands a request's result over from any thread. It reaches the game as the next frame
    /// begins, in the order the requests went out, never in the middle of a frame; a request that
    /// <paramref name="timedOut"/> reaches it once its time-out has passed in the game's real time,
    /// so a game without a window meets a silent server at the same frame however busy the machine is.
    /// </summary>
    public void CompleteIo(IoTicket ticket, bool timedOut, Action complete)
    {
        lock (_ioLock)
        {
            _inFlight.Remove(ticket);
            _arrived.Add((ticket.Order, timedOut ? ticket.DueAt : double.NegativeInfinity, complete));
            Monitor.PulseAll(_ioLock);
        }
    }

    /// <summary>
    /// Blocks until no request is in flight, or until the last of them is past its time-out and
    /// <paramref name="grace"/> more (a request ends itself at its time-out; this only guards against one that doesn't).
    /// </summary>
    public void WaitForIo(TimeSpan grace)
    {
        lock (_ioLock)
        {
            while (_inFlight.Count > 0)
            {
                var deadline = _inFlight.Max(t => t.Deadline) + (long)(grace.TotalSeconds * Stopwatch.Frequency);
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                if (left <= TimeSpan.Zero)
                {
                    return;
                }
                Monitor.Wait(_ioLock, left);
            }
        }
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The frame loop never blocks; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Keeps <paramref name="action"/> for the continuation step of the next frame.</summary>
    public void PostNextFrame(Action action) => _nextFrame.Add(action);

    /// <summary>
    /// Called as a frame begins at the game's real time <paramref name="now"/>: results of requests
    /// that ended (and are due) are handed over, then what waited for "next frame" is now due.
    /// </summary>
    public void BeginFrame(double now)
    {
        lock (_ioLock)
        {
            _arrived.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            // What is due runs this frame, in order; the rest moves down and waits.
            var waiting = 0;
            for (var i = 0; i < _arrived.Count; i++)
            {
                var arrived = _arrived[i];
                if (arrived.DueAt <= now + DueSlack)
                {
                    _queue.Enqueue((static c => ((Action)c!)(), arrived.Complete));
                }
                else
                {
                    _arrived[waiting++] = arrived;
                }
            }
            _arrived.RemoveRange(waiting, _arrived.Count - waiting);
        }
        foreach (var action in _nextFrame)
        {
            _queue.Enqueue((static a => ((Action)a!)(), action));
        }
        _nextFrame.Clear();
    }

    /// <summary>Runs what was posted before this call; what those callbacks post runs next frame.</summary>
    public void RunPending()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "awaited continuation");
            }
        }
    }
}

/// <summary>A request in flight: the order it went out in, the timestamp of its time-out, and the game's real time it is due by.</summary>
internal sealed record IoTicket(long Order, long Deadline, double DueAt);

/// <summary>Awaitable points of the frame loop.</summary>
public static class MainThread
{
    /// <summary>Resumes the awaiting code in the next frame's continuation step.</summary>
    public static NextFrameAwaitable NextFrame() => default;

    /// <summary>Runs <paramref name="action"/> on the main thread in the next continuation step.</summary>
    public static void Post(Action action) => Runtime.Current.Context.Post(_ => action(), null);
}

/// <summary>Awaitable that resumes in the next frame's continuation step.</summary>
public readonly struct NextFrameAwaitable
{
    public Awaiter GetAwaiter() => default;

    public readonly struct Awaiter : INotifyCompletion
    {
        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => Runtime.Current.Context.PostNextFrame(continuation);

        public void GetResult() { }
    }
}
