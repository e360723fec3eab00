using System.Runtime.InteropServices;

namespace Mumo.Engine.Raylib;

/// <summary>Whether the window smooths edges with 4× multisampling.</summary>
public enum Multisampling
{
    /// <summary>On, unless the machine draws in software, where it costs 1.5 to 2 times per frame.</summary>
    Auto,

    /// <summary>Always on.</summary>
    On,

    /// <summary>Always off.</summary>
    Off,
}

/// <summary>
/// Whether multisampling should be on. It must be chosen before the window opens (raylib does
/// not survive opening a second one), when the renderer is not known yet, so the machine's signs
/// of drawing in software are read first; the renderer's own name is checked once it is open.
/// </summary>
public static class MultisamplingChoice
{
    /// <summary>The preference key that holds the player's choice: 1 on, 0 off, absent for automatic.</summary>
    public const string PrefKey = "Multisampling";

    /// <summary>Names of renderers that draw on the CPU.</summary>
    private static readonly string[] _softwareRenderers = ["llvmpipe", "softpipe", "swiftshader", "software rasterizer", "lavapipe", "swrast", "gdi generic"];

    /// <summary>The choice stored under <see cref="PrefKey"/>.</summary>
    public static Multisampling FromPrefs(PrefsStore prefs) => !prefs.HasKey(PrefKey)
        ? Multisampling.Auto
        : prefs.GetInt(PrefKey, 1) != 0 ? Multisampling.On : Multisampling.Off;

    /// <summary>Whether <paramref name="renderer"/> (OpenGL's renderer string) draws in software.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer is not null && _softwareRenderers.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether OpenGL will draw in software here: Mesa told to (<c>LIBGL_ALWAYS_SOFTWARE</c>,
    /// <c>GALLIUM_DRIVER</c>), or a Linux machine without a GPU device node.
    /// </summary>
    public static bool LikelySoftware(Func<string, string?> environment, bool hasGpuDevice)
    {
        var forced = environment("LIBGL_ALWAYS_SOFTWARE");
        if (forced is "1" or "true" or "yes")
        {
            return true;
        }
        if (IsSoftware(environment("GALLIUM_DRIVER")))
        {
            return true;
        }
        return !hasGpuDevice;
    }

    /// <summary>Whether to draw with multisampling for <paramref name="setting"/> on this machine.</summary>
    public static bool Wanted(Multisampling setting, bool likelySoftware) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !likelySoftware,
    };

    /// <summary>The guess for this machine: Linux needs a render node under /dev/dri; elsewhere a GPU is taken for granted.</summary>
    internal static bool LikelySoftwareHere()
    {
        var gpu = !OperatingSystem.IsLinux() || (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any());
        return LikelySoftware(Environment.GetEnvironmentVariable, gpu);
    }

    /// <summary>OpenGL's name for the renderer of the current context, or null when it can't be asked.</summary>
    internal static unsafe string? CurrentRenderer()
    {
        const uint glRenderer = 0x1F01;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var address))
        {
            return null;
        }
        var text = ((delegate* unmanaged<uint, byte*>)address)(glRenderer);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }
}
