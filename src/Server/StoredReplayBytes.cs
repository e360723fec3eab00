using System.IO.Compression;

namespace Mumo.Server;

/// <summary>
/// A replay's bytes as the stores keep them: gzip-compressed (a run shrinks about nine times), and
/// read back as the very bytes uploaded. Runs stored before they were compressed are kept as they
/// came; a replay always begins with its length-prefixed sign, never with gzip's magic, so the two
/// forms tell themselves apart.
/// </summary>
internal static class StoredReplayBytes
{
    // zlib's level 2: compressing is a fifth of an upload's work at level 3, and a recorded 92 KB
    // run takes 0.09 ms to 11.3 KB, against 0.16 ms to 10.8 KB at level 3, 0.38 ms to 10.4 KB at
    // the default level and 0.06 ms to 13.1 KB at the fastest.
    private static readonly ZLibCompressionOptions _level = new() { CompressionLevel = 2 };

    /// <summary>Writes <paramref name="replay"/> compressed to <paramref name="to"/>, leaving it open.</summary>
    public static void Compress(ReadOnlySpan<byte> replay, Stream to)
    {
        using var gzip = new GZipStream(to, _level, leaveOpen: true);
        gzip.Write(replay);
    }

    /// <summary><paramref name="replay"/> compressed.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> replay)
    {
        using var compressed = new MemoryStream(replay.Length / 4);
        Compress(replay, compressed);
        return compressed.ToArray();
    }

    /// <summary>The replay in <paramref name="stored"/>, which begins with <paramref name="first"/> (its first bytes, at least two).</summary>
    public static Stream Open(Stream stored, ReadOnlySpan<byte> first) =>
        first.Length >= 2 && first[0] == 0x1f && first[1] == 0x8b ? new GZipStream(stored, CompressionMode.Decompress) : stored;

    /// <summary>The replay in the stored bytes <paramref name="stored"/>.</summary>
    public static Stream Open(byte[] stored) => Open(new MemoryStream(stored, writable: false), stored);
}
