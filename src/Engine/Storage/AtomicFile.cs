namespace Mumo.Engine;

/// <summary>Writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: writes a temporary file in the
    /// same folder, flushes it to disk and renames it over the old file. On failure the old file is untouched.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Renames a damaged file to a free "name.damaged[.n]" beside it (no file or folder there) and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var aside = path + ".damaged";
        for (var n = 1; Path.Exists(aside); n++)
        {
            aside = $"{path}.damaged.{n}";
        }
        File.Move(path, aside);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The temporary file is in our own folder; a leftover is harmless and overwritten next time.
        }
    }
}
