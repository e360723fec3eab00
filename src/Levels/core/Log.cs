using Mumo.Engine;

namespace Sources;

/// <summary>The game's diagnostic lines. They reach the engine log; the program prints them only with --log.</summary>
public static class Log
{
    /// <summary>An informational line.</summary>
    public static void Info(object? message) => EngineLog.Info(message?.ToString() ?? "null");

    /// <summary>A warning line. An error the machine gives (a missing or locked file) reads as its kind and message; any other error is a fault and keeps its stack trace.</summary>
    public static void Waning(object? message) => EngineLog.Warning(message switch
    {
        Exception e when e is IOException or UnauthorizedAccessException => $"{e.GetType().Name}: {e.Message}",
        _ => message?.ToString() ?? "null",
    });
}
