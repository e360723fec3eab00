using System.Runtime.InteropServices;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Tells beforehand whether a window can be opened, and holds the display while it opens: raylib
/// does not survive a failed start of its window system, so on Linux the X display is tried first.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>Tries to reach a display this often before giving up on it.</summary>
    private const int ConnectAttempts = 10;

    /// <summary>Milliseconds between the tries.</summary>
    private const int ConnectRetryMs = 100;

    /// <summary>
    /// Null when a window can be opened, else why not. <paramref name="hold"/> is a connection to
    /// the X display, to keep open until the window is: an X server whose last client leaves
    /// resets itself, and a window opened during that moment finds no display.
    /// </summary>
    public static string? WhyNoDisplay(out IDisposable? hold)
    {
        hold = null;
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
            // A display that is resetting (its last client just left) takes connections again a moment later.
            for (var attempt = 1; attempt <= ConnectAttempts; attempt++)
            {
                var connection = XOpenDisplay(0);
                if (connection != 0)
                {
                    hold = new Connection(connection);
                    return null;
                }
                if (attempt < ConnectAttempts)
                {
                    Thread.Sleep(ConnectRetryMs);
                }
            }
            return $"the display '{display}' can't be reached";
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

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0)
            {
                _ = XCloseDisplay(_display);
                _display = 0;
            }
        }
    }
}
