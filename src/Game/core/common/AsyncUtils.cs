using Mumo.Engine;

namespace Sources.Common.Async;

/// <summary>Bridges the engine's polled operations into awaitable tasks, and task results into callbacks.</summary>
public static class AsyncUtils
{
    /// <summary>Completes when <paramref name="op"/> is done, looking once per frame; at once if it already is.</summary>
    public static async Task WaitOperation(IAsyncOperation op)
    {
        while (!op.IsDone)
        {
            await MainThread.NextFrame();
        }
    }

    /// <summary>Calls <paramref name="onComplete"/> with the task's result on the main thread once it completes; an error goes to the engine log.</summary>
    public static void WaitTask<T>(Task<T> task, Action<T> onComplete) => _ = Continue(task, onComplete);

    private static async Task Continue<T>(Task<T> task, Action<T> onComplete)
    {
        try
        {
            onComplete(await task);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "awaited task");
        }
    }
}
