using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Turns one large square picture into an icon set: the corners rounded off to transparency,
/// then scaled down to each size, every size from the large picture so the small ones stay sharp.
/// </summary>
public static class IconPictures
{
    /// <summary>Radius of the rounded corners, as a share of the side.</summary>
    private const float CornerShare = 0.2f;

    /// <summary>
    /// Writes <paramref name="picturePng"/> (a square PNG file) at each of <paramref name="sizes"/>
    /// to the PNG file <paramref name="pathOf"/> names; false when the picture can't be read or a
    /// file can't be written.
    /// </summary>
    public static unsafe bool Write(string picturePng, IReadOnlyList<int> sizes, Func<int, string> pathOf)
    {
        var picture = Rl.LoadImage(picturePng);
        if (picture.Width <= 0 || picture.Width != picture.Height)
        {
            Rl.UnloadImage(picture);
            return false;
        }
        try
        {
            Rl.ImageFormat(ref picture, PixelFormat.UncompressedR8G8B8A8);
            RoundCorners((byte*)picture.Data, picture.Width);
            foreach (var size in sizes)
            {
                var scaled = Rl.ImageCopy(picture);
                Rl.ImageResize(ref scaled, size, size);
                var written = Rl.ExportImage(scaled, pathOf(size));
                Rl.UnloadImage(scaled);
                if (!written)
                {
                    return false;
                }
            }
            return true;
        }
        finally
        {
            Rl.UnloadImage(picture);
        }
    }

    /// <summary>Decodes PNG icons and hands them to the window; the sizes it took, smallest first.</summary>
    internal static unsafe IReadOnlyList<int> SetWindowIcon(IEnumerable<byte[]> pngs)
    {
        var images = new List<RlImage>();
        foreach (var png in pngs)
        {
            var image = Rl.LoadImageFromMemory(".png", png);
            if (image.Width > 0)
            {
                // The window system takes 8-bit RGBA only.
                Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                images.Add(image);
            }
        }
        images.Sort((a, b) => a.Width.CompareTo(b.Width));
        try
        {
            if (images.Count > 0)
            {
                var array = images.ToArray();
                fixed (RlImage* first = array)
                {
                    Rl.SetWindowIcons(first, array.Length);
                }
            }
            return images.Select(i => i.Width).ToArray();
        }
        finally
        {
            foreach (var image in images)
            {
                Rl.UnloadImage(image);
            }
        }
    }

    // Fades each pixel's alpha by how much of it lies inside a rounded square, so the edge is smooth.
    private static unsafe void RoundCorners(byte* rgba, int side)
    {
        var radius = side * CornerShare;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                // Distance past the rounded edge, measured from the pixel's centre.
                var dx = MathF.Max(0f, MathF.Abs(x + 0.5f - (side * 0.5f)) - ((side * 0.5f) - radius));
                var dy = MathF.Max(0f, MathF.Abs(y + 0.5f - (side * 0.5f)) - ((side * 0.5f) - radius));
                var outside = MathF.Sqrt((dx * dx) + (dy * dy)) - radius;
                var coverage = Math.Clamp(0.5f - outside, 0f, 1f);
                var alpha = rgba + ((((y * side) + x) * 4) + 3);
                *alpha = (byte)MathF.Round(*alpha * coverage);
            }
        }
    }
}
