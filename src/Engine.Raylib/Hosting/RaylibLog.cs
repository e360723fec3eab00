using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Mumo.Engine.Raylib;

/// <summary>Sends raylib's own warnings and errors to the engine log instead of standard output.</summary>
internal static unsafe class RaylibLog
{
    private static bool _installed;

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
        var message = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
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
    }
}
