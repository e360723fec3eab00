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

/// <summary>Tells the renderer in use and whether multisampling should be on for it.</summary>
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

    /// <summary>Whether to draw with multisampling on <paramref name="renderer"/> (null when it is not known).</summary>
    public static bool Wanted(Multisampling setting, string? renderer) => setting switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => !IsSoftware(renderer),
    };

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
