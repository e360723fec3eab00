using System.Runtime.InteropServices;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Tells beforehand whether a window can be opened: raylib does not survive a failed start of
/// its window system, so on Linux the X display is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display was found (DISPLAY is not set)"
                : null;
        }
        try
        {
            var connection = XOpenDisplay(0);
            if (connection == 0)
            {
                return $"the display '{display}' can't be reached";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the X library raylib can't use X either.
            return $"the X library ({X11}) is missing";
        }
    }

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);
}
