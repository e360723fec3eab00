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
    // The fastest level: on the upload's path, a run shrinks almost as much as at the default.
    private const CompressionLevel Level = CompressionLevel.Fastest;

    /// <summary>Writes <paramref name="replay"/> compressed to <paramref name="to"/>, leaving it open.</summary>
    public static void Compress(ReadOnlySpan<byte> replay, Stream to)
    {
        using var gzip = new GZipStream(to, Level, leaveOpen: true);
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
