using System.Runtime.CompilerServices;

namespace Mumo.Game.Tests;

internal static class TestThreads
{
    /// <summary>
    /// Tests run side by side, and each blocks its own thread while a frame waits for the game's
    /// requests; with no more pool threads than cores, the answers those frames wait for could
    /// queue behind them past a request's time-out on a busy machine. More threads from the start.
    /// </summary>
#pragma warning disable CA2255 // The test assembly's own start, not a library's.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
