namespace Mumo.Desktop;

/// <summary>
/// The game's icon: the hero on the sky, drawn by <c>mumo icon</c> into <c>src/Icon</c>, one PNG
/// a size and a Windows icon file holding the sizes Windows asks for. The window takes its icon
/// from the copies built into this program.
/// </summary>
internal static class GameIcon
{
    /// <summary>Every size of the icon set, in pixels: the freedesktop icon theme's sizes.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes in the Windows icon file (256 is the largest it holds).</summary>
    public static readonly int[] WindowsSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The sizes given to the window; the window system scales the nearest one.</summary>
    public static readonly int[] WindowSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>The Windows icon file's name.</summary>
    public const string WindowsFileName = "mumo.ico";

    /// <summary>The PNG file of one size.</summary>
    public static string FileName(int size) => $"mumo-{size}.png";

    /// <summary>The built-in pictures for the window, one a size.</summary>
    public static IEnumerable<byte[]> WindowPictures() => WindowSizes.Select(Picture).OfType<byte[]>();

    /// <summary>The built-in PNG picture of one of <see cref="WindowSizes"/>, or null for another size.</summary>
    public static byte[]? Picture(int size)
    {
        using var stream = typeof(GameIcon).Assembly.GetManifestResourceStream("Icon/" + FileName(size));
        if (stream is null)
        {
            return null;
        }
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }
}
