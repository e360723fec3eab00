using System.Buffers.Binary;

namespace Mumo.Desktop;

/// <summary>
/// A Windows icon file (.ico) made of PNG pictures: a directory of the sizes, then each picture
/// as it is. Windows reads PNG pictures in icons of every size.
/// </summary>
internal static class IconFile
{
    private const int HeaderBytes = 6;
    private const int EntryBytes = 16;

    /// <summary>Writes the icon file holding <paramref name="pictures"/>, each a square PNG of the given side.</summary>
    public static void Write(Stream output, IReadOnlyList<(int Side, byte[] Png)> pictures)
    {
        var header = new byte[HeaderBytes + (EntryBytes * pictures.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pictures.Count);
        var offset = header.Length;
        for (var i = 0; i < pictures.Count; i++)
        {
            var (side, png) = pictures[i];
            if (side is < 1 or > 256)
            {
                throw new ArgumentOutOfRangeException(nameof(pictures), $"an icon picture of {side} px does not fit an icon file (1 to 256)");
            }
            var entry = header.AsSpan(HeaderBytes + (EntryBytes * i), EntryBytes);
            // A side of 256 is written as 0.
            entry[0] = (byte)(side % 256);
            entry[1] = (byte)(side % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += png.Length;
        }
        output.Write(header);
        foreach (var (_, png) in pictures)
        {
            output.Write(png);
        }
    }

    /// <summary>The sides and pictures in an icon file, in its order; null when it is not one.</summary>
    public static IReadOnlyList<(int Side, byte[] Png)>? Read(byte[] file)
    {
        if (file.Length < HeaderBytes || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0)) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)) != 1)
        {
            return null;
        }
        var count = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (file.Length < HeaderBytes + (EntryBytes * count))
        {
            return null;
        }
        var pictures = new List<(int, byte[])>();
        for (var i = 0; i < count; i++)
        {
            var entry = file.AsSpan(HeaderBytes + (EntryBytes * i), EntryBytes);
            var side = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            var start = BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            if (start > file.Length || length > file.Length - start)
            {
                return null;
            }
            pictures.Add((side, file.AsSpan((int)start, (int)length).ToArray()));
        }
        return pictures;
    }
}
