using System.Globalization;

namespace Sources;

/// <summary>Clock texts of the status bar and the result screens.</summary>
public static class TimeUtils
{
    /// <summary>"mm:ss", or "mm:ss.mmm" with <paramref name="showMSec"/>; minutes may grow past two digits.</summary>
    public static string FormatMinutes(float secconds, bool showMSec)
    {
        var s = (int)MathF.Floor(secconds);
        var m = s / 60;
        var text = string.Create(CultureInfo.InvariantCulture, $"{m:00}:{s - (60 * m):00}");
        if (!showMSec)
        {
            return text;
        }
        var ms = (int)MathF.Floor((secconds - s) * 1000f);
        return string.Create(CultureInfo.InvariantCulture, $"{text}.{ms:000}");
    }
}
