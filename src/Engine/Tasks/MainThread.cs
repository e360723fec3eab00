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
    private readonly List<(long Order, Action Complete)> _arrived = [];
    private long _ioStarted;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    /// <summary>Notes a request going out that gives up after <paramref name="timeout"/>; hand its result to <see cref="CompleteIo"/>.</summary>
    public IoTicket BeginIo(TimeSpan timeout)
    {
        lock (_ioLock)
        {
            var ticket = new IoTicket(++_ioStarted, Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency));
            _inFlight.Add(ticket);
            return ticket;
        }
    }

    /// <summary>
    /// Hands a request's result over from any thread. It reaches the game as the next frame
    /// begins, in the order the requests went out, never in the middle of a frame.
    /// </summary>
    public void CompleteIo(IoTicket ticket, Action complete)
    {
        lock (_ioLock)
        {
            _inFlight.Remove(ticket);
            _arrived.Add((ticket.Order, complete));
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

    /// <summary>Called as a frame begins: results of requests that ended are handed over, then what waited for "next frame" is now due.</summary>
    public void BeginFrame()
    {
        lock (_ioLock)
        {
            _arrived.Sort((a, b) => a.Order.CompareTo(b.Order));
            foreach (var (_, complete) in _arrived)
            {
                _queue.Enqueue((static c => ((Action)c!)(), complete));
            }
            _arrived.Clear();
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

/// <summary>A request in flight: the order it went out in, and the timestamp of its time-out.</summary>
internal sealed record IoTicket(long Order, long Deadline);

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
