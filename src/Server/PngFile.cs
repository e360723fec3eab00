using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mumo.Server;

/// <summary>Writes a PNG file of 8-bit RGB pixels: the signature, the header, the pixels deflated with zlib, the end.</summary>
internal static class PngFile
{
    private static readonly byte[] _signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] _crcTable = CrcTable();

    /// <summary>A PNG of <paramref name="width"/> × <paramref name="height"/> pixels, <paramref name="rgb"/> holding three bytes a pixel, row by row from the top.</summary>
    public static byte[] Rgb(int width, int height, byte[] rgb)
    {
        using var file = new MemoryStream();
        file.Write(_signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // colour type: RGB
        Chunk(file, "IHDR", header);

        using var pixels = new MemoryStream();
        using (var deflate = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Each row but the first as its difference from the row above: pictures with wide even
            // areas then deflate to little, and fast.
            var stride = width * 3;
            var filtered = new byte[stride + 1];
            for (var y = 0; y < height; y++)
            {
                var row = rgb.AsSpan(y * stride, stride);
                filtered[0] = y == 0 ? (byte)0 : (byte)2;
                for (var i = 0; i < stride; i++)
                {
                    filtered[i + 1] = y == 0 ? row[i] : (byte)(row[i] - rgb[((y - 1) * stride) + i]);
                }
                deflate.Write(filtered);
            }
        }
        Chunk(file, "IDAT", pixels.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF);
        file.Write(number);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes)
        {
            crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}
