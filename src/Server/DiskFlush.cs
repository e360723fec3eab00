using System.Runtime.InteropServices;

namespace Mumo.Server;

/// <summary>Makes newly written files durable together, with the folder entries that name them.</summary>
internal static partial class DiskFlush
{
    private const int ReadOnly = 0;

    /// <summary>
    /// Flushes <paramref name="files"/>, just placed in <paramref name="folder"/>, and the folder's
    /// entries to disk; throws <see cref="IOException"/> when it can't. Only the server's own files
    /// and their folder are flushed, all side by side (Windows keeps folder entries durable itself):
    /// a flush of the whole file system would also wait on every other program's writes.
    /// </summary>
    public static void Flush(IReadOnlyList<FileStream> files, string folder)
    {
        var folderToo = !OperatingSystem.IsWindows();
        try
        {
            Parallel.For(0, files.Count + (folderToo ? 1 : 0), i =>
            {
                if (i < files.Count)
                {
                    files[i].Flush(flushToDisk: true);
                }
                else
                {
                    FlushFolder(folder);
                }
            });
        }
        catch (AggregateException e)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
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
