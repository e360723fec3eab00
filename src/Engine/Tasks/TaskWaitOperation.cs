namespace Mumo.Engine;

/// <summary>
/// Work of another thread the game waits on as it waits on a request: frames go on meanwhile, its end
/// reaches the game as a frame begins, and a game without a window starts no frame while it runs (up to
/// its time-out, counted in the game's real time), so it takes the same frames however busy the machine is.
/// </summary>
public sealed class TaskWaitOperation : IAsyncOperation
{
    private TaskWaitOperation()
    {
    }

    /// <inheritdoc/>
    public bool IsDone { get; private set; }

    /// <summary>True when the work had not ended by the time-out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>Starts waiting for <paramref name="work"/>, for at most <paramref name="timeoutSeconds"/>.</summary>
    public static TaskWaitOperation Start(Task work, double timeoutSeconds)
    {
        var runtime = Runtime.Current;
        var op = new TaskWaitOperation();
        var timeout = TimeSpan.FromSeconds(Math.Max(0.001, timeoutSeconds));
        _ = RunAsync(work, timeout, runtime.Context.BeginIo(timeout, runtime.Clock.RealTimeSinceStart), runtime, op);
        return op;
    }

    private static async Task RunAsync(Task work, TimeSpan timeout, IoTicket ticket, Runtime runtime, TaskWaitOperation op)
    {
        var timedOut = await Task.WhenAny(work, Task.Delay(timeout)).ConfigureAwait(false) != work;
        runtime.Context.CompleteIo(ticket, timedOut, () =>
        {
            op.TimedOut = timedOut;
            op.IsDone = true;
        });
    }
}
