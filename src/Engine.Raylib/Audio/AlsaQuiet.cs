using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Mumo.Engine.Raylib;

/// <summary>
/// Keeps the Linux sound library from printing its own complaints (on a machine without a sound
/// card it prints dozens of lines); the game reports a missing device once, in its log.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    private const string Alsa = "libasound.so.2";

    public static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = SetErrorHandler(&Ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing will print either.
        }
    }

    // The library declares the handler with trailing variadic arguments; on Linux they come after
    // the named ones, so a handler that ignores them is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
