using System.Collections.Concurrent;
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
    private readonly SemaphoreSlim _posted = new(0);
    private int _pendingIo;

    public int Pending => _queue.Count + _nextFrame.Count;

    /// <summary>Number of requests in flight whose results will be posted here.</summary>
    public int PendingIo => Volatile.Read(ref _pendingIo);

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        _posted.Release();
    }

    public void BeginIo() => Interlocked.Increment(ref _pendingIo);

    public void EndIo() => Interlocked.Decrement(ref _pendingIo);

    /// <summary>Waits until something is posted or <paramref name="timeout"/> passed.</summary>
    public void WaitForPost(TimeSpan timeout) => _posted.Wait(timeout);

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The frame loop never blocks; post instead.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Keeps <paramref name="action"/> for the continuation step of the next frame.</summary>
    public void PostNextFrame(Action action) => _nextFrame.Add(action);

    /// <summary>Called as a frame begins: what waited for "next frame" is now due.</summary>
    public void BeginFrame()
    {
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
