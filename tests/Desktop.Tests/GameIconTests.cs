/*
 * Checks the icon pictures copied beside the tests against the sizes GameIcon lists, and
 * IconFile's reading and writing of the Windows icon format. PngSize reads a picture's true size
 * from its own header, so a file with the right name but the wrong size is found.
 */
using System.Buffers.Binary;

namespace Mumo.Desktop.Tests;

/// <summary>The icon set in the source tree, the Windows icon file made of it and the pictures the window gets.</summary>
public class GameIconTests
{
    private static readonly string _iconFolder = Path.Combine(AppContext.BaseDirectory, "Icon");

    [Fact]
    public void EverySize_IsASquarePictureOfThatSide()
    {
        foreach (var size in GameIcon.Sizes)
        {
            Assert.Equal((size, size), PngSize(File.ReadAllBytes(Path.Combine(_iconFolder, GameIcon.FileName(size)))));
        }
    }

    [Fact]
    public void WindowsIconFile_HoldsTheSetsPictures_OfEverySizeWindowsAsksFor()
    {
        var pictures = IconFile.Read(File.ReadAllBytes(Path.Combine(_iconFolder, GameIcon.WindowsFileName)));

        Assert.NotNull(pictures);
        // The order counts too: the pictures must stand in the file as WindowsSizes lists them.
        Assert.Equal(GameIcon.WindowsSizes, pictures.Select(p => p.Side));
        foreach (var (side, png) in pictures)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(_iconFolder, GameIcon.FileName(side))), png);
        }
    }

    [Fact]
    public void Window_GetsTheBuiltInPictures_OfItsSizes()
    {
        Assert.Equal(GameIcon.WindowSizes.Select(s => (s, s)), GameIcon.WindowPictures().Select(PngSize));
    }

    [Fact]
    public void IconFile_ReadsBackWhatWasWritten_With256WrittenAsZero()
    {
        byte[] small = [1, 2, 3];
        byte[] large = [4, 5, 6, 7];
        using var file = new MemoryStream();

        IconFile.Write(file, [(16, small), (256, large)]);
        var bytes = file.ToArray();

        // Six bytes of header and one 16-byte entry come first, so byte 22 is the width of the
        // second picture. One byte cannot hold 256, and the format writes 0 for it.
        Assert.Equal(0, bytes[6 + 16]);
        var pictures = IconFile.Read(bytes);
        Assert.NotNull(pictures);
        Assert.Equal([16, 256], pictures.Select(p => p.Side));
        Assert.Equal(small, pictures[0].Png);
        Assert.Equal(large, pictures[1].Png);
    }

    /// <summary>
    /// An empty file, the start of a PNG, and an icon header that announces two pictures but breaks
    /// off in the first entry.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0 })]
    [InlineData(new byte[] { 0, 0, 1, 0, 2, 0, 16, 16 })]
    public void IconFile_ThatIsNotOne_ReadsAsNull(byte[] bytes)
    {
        Assert.Null(IconFile.Read(bytes));
    }

    [Fact]
    public void IconFile_RefusesAPictureLargerThanItCanName()
    {
        // 256 is the largest side the width byte can express, so 512 has to throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFile.Write(Stream.Null, [(512, [1])]));
    }

    // A PNG file names its width and height first, in its header chunk.
    private static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
}
