using System.ComponentModel;
using System.Diagnostics;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Opens web links with the system's opener (xdg-open, open, or the Windows shell). Only absolute
/// http and https links are opened: a link is handed over as one argument and never reaches a
/// command shell, so it can't run anything.
/// </summary>
public static class SystemBrowser
{
    /// <summary>True when <paramref name="url"/> is an absolute http or https link.</summary>
    public static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>How <paramref name="url"/> is handed to the system on this machine.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's "open" verb on the link itself: no command interpreter is involved.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <summary>Opens <paramref name="url"/>; a link that is not a web link, or a missing opener, is logged and skipped.</summary>
    public static void Open(string url)
    {
        if (!IsWebLink(url))
        {
            EngineLog.Warning($"Not opening '{url}': only http and https links are opened.");
            return;
        }
        try
        {
            using var process = Process.Start(StartInfo(url));
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"Can't open {url}: {e.Message}");
        }
    }
}
