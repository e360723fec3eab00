namespace Mumo.Engine.Raylib;

internal static class ColorConversion
{
    /// <summary>The engine's colour as raylib's bytes, with its alpha multiplied by <paramref name="opacity"/>.</summary>
    public static RlColor ToRaylib(this Color c, float opacity = 1f) => new(
        ToByte(c.R),
        ToByte(c.G),
        ToByte(c.B),
        ToByte(c.A * opacity));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
