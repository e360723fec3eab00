using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Mumo.Server;

/// <summary>Makes newly written files durable together, with the folder entries that name them.</summary>
internal static partial class DiskFlush
{
    private const int ReadOnly = 0;

    // Threads that only wait on the disk: kept apart from the thread pool, whose threads answer
    // requests, and enough side by side that a batch's flushes reach the disk together (the file
    // system takes waiting flushes in one journal commit). Eight took a batch of 16 or 32 new run
    // files to disk in half the time of the thread pool's few, and in a third at the slowest tenth.
    private const int Flushers = 8;

    private static readonly Lazy<BlockingCollection<Action>> _flushers = new(StartFlushers);

    /// <summary>
    /// Flushes <paramref name="files"/>, just placed in <paramref name="folder"/>, and the folder's
    /// entries to disk; throws <see cref="IOException"/> when it can't. Only the server's own files
    /// and their folder are flushed, all side by side (Windows keeps folder entries durable itself):
    /// a flush of the whole file system would also wait on every other program's writes.
    /// </summary>
    public static void Flush(IReadOnlyList<FileStream> files, string folder)
    {
        var folderToo = !OperatingSystem.IsWindows();
        var batch = new Batch(files.Count + (folderToo ? 1 : 0));
        foreach (var file in files)
        {
            _flushers.Value.Add(() => batch.Run(() => file.Flush(flushToDisk: true)));
        }
        if (folderToo)
        {
            _flushers.Value.Add(() => batch.Run(() => FlushFolder(folder)));
        }
        batch.Wait();
    }

    private static BlockingCollection<Action> StartFlushers()
    {
        var work = new BlockingCollection<Action>();
        for (var i = 0; i < Flushers; i++)
        {
            new Thread(() =>
            {
                foreach (var flush in work.GetConsumingEnumerable())
                {
                    flush();
                }
            })
            { IsBackground = true, Name = "Disk flusher" }.Start();
        }
        return work;
    }

    // The flushes of one call: it waits for all of them and hears the first failure.
    private sealed class Batch(int count)
    {
        private readonly object _gate = new();
        private int _left = count;
        private ExceptionDispatchInfo? _failure;

        public void Run(Action flush)
        {
            try
            {
                flush();
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);
            }
            lock (_gate)
            {
                if (--_left == 0)
                {
                    Monitor.PulseAll(_gate);
                }
            }
        }

        public void Wait()
        {
            lock (_gate)
            {
                while (_left > 0)
                {
                    Monitor.Wait(_gate);
                }
            }
            _failure?.Throw();
        }
    }

    private static void FlushFolder(string folder)
    {
        var descriptor = Open(folder, ReadOnly);
        if (descriptor < 0)
        {
            throw new IOException($"Can't open {folder} to flush it to disk (errno {Marshal.GetLastPInvokeError()}).");
        }
        try
        {
            if (SyncFile(descriptor) != 0)
            {
                throw new IOException($"Can't flush {folder} to disk (errno {Marshal.GetLastPInvokeError()}).");
            }
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int SyncFile(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
