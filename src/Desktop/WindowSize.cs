using System.Globalization;

namespace Mumo.Desktop;

/// <summary>A window size in pixels, written <c>WIDTHxHEIGHT</c> on the command line.</summary>
internal readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>Smallest side accepted, in pixels.</summary>
    public const int MinSide = 16;

    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    public static readonly WindowSize Default = new(1280, 720);

    /// <summary>Reads "1280x720"; false for anything else, or a side outside <see cref="MinSide"/>..<see cref="MaxSide"/>.</summary>
    public static bool TryParse(string text, out WindowSize size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < MinSide or > MaxSide
            || height is < MinSide or > MaxSide)
        {
            return false;
        }
        size = new WindowSize(width, height);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
