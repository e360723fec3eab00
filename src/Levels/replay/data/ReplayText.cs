using System.Buffers;
using System.Text;

namespace Sources.Replay.Data;

/// <summary>
/// Reads replay strings (a 7-bit encoded byte length, then UTF-8) from bytes that may come from
/// anyone: a length that lies about the bytes behind it fails without reserving room for it.
/// </summary>
internal static class ReplayText
{
    // Five 7-bit groups cover a 32-bit length.
    private const int MaxPrefixBytes = 5;

    // Text up to this many bytes is decoded from the stack (names and paths are far shorter).
    private const int StackBytes = 256;

    // Bytes taken at a time from a stream of unknown length, so a false length costs at most this.
    private const int ChunkBytes = 64 * 1024;

    /// <summary>Reads one string; throws <see cref="EndOfStreamException"/> when its bytes are missing, <see cref="InvalidDataException"/> for a bad length.</summary>
    public static string Read(BinaryReader reader)
    {
        var length = ReadLength(reader);
        if (length == 0)
        {
            return "";
        }
        var stream = reader.BaseStream;
        var lengthKnown = stream.CanSeek;
        if (lengthKnown && length > stream.Length - stream.Position)
        {
            throw new EndOfStreamException("text runs past the end");
        }
        if (length <= StackBytes)
        {
            Span<byte> small = stackalloc byte[length];
            Fill(reader, small);
            return Encoding.UTF8.GetString(small);
        }
        return ReadLong(reader, length, lengthKnown ? length : Math.Min(length, ChunkBytes));
    }

    private static string ReadLong(BinaryReader reader, int length, int firstBuffer)
    {
        var pool = ArrayPool<byte>.Shared;
        var buffer = pool.Rent(firstBuffer);
        try
        {
            var filled = 0;
            while (filled < length)
            {
                if (filled == buffer.Length)
                {
                    var bigger = pool.Rent((int)Math.Min(length, 2L * buffer.Length));
                    buffer.AsSpan(0, filled).CopyTo(bigger);
                    pool.Return(buffer);
                    buffer = bigger;
                }
                var end = Math.Min(buffer.Length, length);
                Fill(reader, buffer.AsSpan(filled, end - filled));
                filled = end;
            }
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            pool.Return(buffer);
        }
    }

    /// <summary>Reads exactly <paramref name="target"/>'s length; throws <see cref="EndOfStreamException"/> when the bytes end first.</summary>
    internal static void Fill(BinaryReader reader, Span<byte> target)
    {
        while (!target.IsEmpty)
        {
            var read = reader.Read(target);
            if (read == 0)
            {
                throw new EndOfStreamException("text runs past the end");
            }
            target = target[read..];
        }
    }

    private static int ReadLength(BinaryReader reader)
    {
        ulong length = 0;
        for (var i = 0; i < MaxPrefixBytes; i++)
        {
            var b = reader.ReadByte();
            length |= (ulong)(b & 0x7F) << (7 * i);
            if ((b & 0x80) == 0)
            {
                return length <= int.MaxValue ? (int)length : throw new InvalidDataException("bad text length");
            }
        }
        throw new InvalidDataException("bad text length");
    }
}
