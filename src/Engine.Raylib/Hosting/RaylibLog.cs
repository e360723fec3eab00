using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>Sends raylib's own warnings and errors to the engine log instead of standard output.</summary>
internal static unsafe class RaylibLog
{
    private const string GlfwErrorPrefix = "GLFW: Error: ";

    private static bool _installed;
    private static string? _lastWindowSystemError;

    /// <summary>
    /// While a window opens: hears why, when raylib reports that its window system failed to
    /// start. Raylib carries on from there into drawing calls with no OpenGL, so it must not return.
    /// </summary>
    public static Action<string>? OnWindowStartFailed { get; set; }

    public static void Install()
    {
        if (_installed)
        {
            return;
        }
        _installed = true;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        var line = Logging.GetLogMessage((nint)text, (nint)args);
        var message = "raylib: " + line;
        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                EngineLog.Error(message);
                break;
            case TraceLogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Info(message);
                break;
        }
        if (OnWindowStartFailed is { } failed)
        {
            WatchWindowStart(line, failed);
        }
    }

    /// <summary>Raylib's platform start says "GLFW: Failed to ..." (or "PLATFORM: Failed to ...") on every way it gives up.</summary>
    private static void WatchWindowStart(string line, Action<string> failed)
    {
        if (line.StartsWith(GlfwErrorPrefix, StringComparison.Ordinal))
        {
            // "GLFW: Error: 65550 Description: X11: Failed to open display :99": the description says most.
            var description = line.IndexOf("Description: ", StringComparison.Ordinal);
            _lastWindowSystemError = description >= 0 ? line[(description + "Description: ".Length)..] : line[GlfwErrorPrefix.Length..];
        }
        else if (line.StartsWith("GLFW: Failed to", StringComparison.Ordinal) || line.StartsWith("PLATFORM: Failed to", StringComparison.Ordinal))
        {
            failed(_lastWindowSystemError ?? line);
        }
    }
}
