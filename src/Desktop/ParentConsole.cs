using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Mumo.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so no console opens beside its window. Started from a
/// console (a command prompt, a script), it writes to that console instead, so <c>mumo --version</c>,
/// <c>mumo play</c> and every error still print where the player typed the command.
/// </summary>
internal static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;

    /// <summary>Attaches to the console of the program that started this one, if it has one; output already sent to a file or a pipe stays there.</summary>
    [SupportedOSPlatform("windows")]
    public static void Attach()
    {
        var output = GetStdHandle(StdOutput);
        var error = GetStdHandle(StdError);
        if (IsOpen(output) && IsOpen(error))
        {
            return;
        }
        // Without a parent console (started from the desktop) this fails, and nothing prints, as it should.
        if (!AttachConsole(AttachParentProcess))
        {
            return;
        }
        if (IsOpen(output))
        {
            SetStdHandle(StdOutput, output);
        }
        if (IsOpen(error))
        {
            SetStdHandle(StdError, error);
        }
    }

    private static bool IsOpen(nint handle) => handle != 0 && handle != -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);
}
