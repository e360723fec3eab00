using Mumo.Engine;

namespace Sources.Content;

/// <summary>The game's colours, in one place so every object matches the look.</summary>
public static class Palette
{
    /// <summary>
    /// Tops both the ground blocks and the floating islands, so the two stay matched.
    /// </summary>
    public static readonly Color Grass = Color.FromHex("#6BBF59");
    public static readonly Color Earth = Color.FromHex("#8B5A3C");
    public static readonly Color Stone = Color.FromHex("#9AA0A6");
    /// <summary>
    /// Also mixed at 35% into Earth for the rocky point under an island, so a change here shifts
    /// that tint too.
    /// </summary>
    public static readonly Color StoneDark = Color.FromHex("#7D838A");
    public static readonly Color Steel = Color.FromHex("#8E979F");
    public static readonly Color Danger = Color.FromHex("#E53935");
    public static readonly Color FireOrange = Color.FromHex("#FF8F00");
    public static readonly Color FireYellow = Color.FromHex("#FFEB3B");
    public static readonly Color Iron = Color.FromHex("#3A3F47");
    public static readonly Color LightStone = Color.FromHex("#C9CDD2");
    public static readonly Color Diamond = Color.FromHex("#3FE0FF");
    public static readonly Color Gold = Color.FromHex("#FFC83D");
    public static readonly Color Wood = Color.FromHex("#8A5A2B");
    public static readonly Color PlatformBlue = Color.FromHex("#BFE6FF");
    public static readonly Color Hero = Color.FromHex("#FFB347");
    public static readonly Color Navy = Color.FromHex("#1B2A41");

    /// <summary>The dark band round text drawn over the world, and the day's outline round keys and doors.</summary>
    public static readonly Color Ink = Color.FromHex("#0B1220");

    /// <summary>The night's light outline round keys and doors.</summary>
    public static readonly Color Moonlight = Color.FromHex("#EEF4FF");
}
