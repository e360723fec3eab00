using System.Runtime.InteropServices;

namespace Mumo.Server;

/// <summary>Makes newly written files durable together, with the folder entries that name them.</summary>
internal static partial class DiskFlush
{
    private const int ReadOnly = 0;

    /// <summary>
    /// Flushes <paramref name="files"/>, just placed in <paramref name="folder"/>, and the folder's
    /// entries to disk; throws <see cref="IOException"/> when it can't. On Linux one flush of the
    /// folder's file system does it all (for 20 replays, measured at two thirds of the time of
    /// flushing them side by side, a third of flushing them in turn); elsewhere each file is
    /// flushed, then the folder (Windows keeps folder entries durable itself).
    /// </summary>
    public static void Flush(IReadOnlyList<FileStream> files, string folder)
    {
        if (OperatingSystem.IsLinux())
        {
            WithFolder(folder, descriptor => SyncFileSystem(descriptor));
            return;
        }
        Parallel.ForEach(files, file => file.Flush(flushToDisk: true));
        if (!OperatingSystem.IsWindows())
        {
            WithFolder(folder, descriptor => SyncFile(descriptor));
        }
    }

    private static void WithFolder(string folder, Func<int, int> sync)
    {
        var descriptor = Open(folder, ReadOnly);
        if (descriptor < 0)
        {
            throw new IOException($"Can't open {folder} to flush it to disk (errno {Marshal.GetLastPInvokeError()}).");
        }
        try
        {
            if (sync(descriptor) != 0)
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

    [LibraryImport("libc", EntryPoint = "syncfs", SetLastError = true)]
    private static partial int SyncFileSystem(int descriptor);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int SyncFile(int descriptor);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int descriptor);
}
