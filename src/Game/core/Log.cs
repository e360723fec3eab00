using Mumo.Engine;

namespace Sources;

/// <summary>The game's diagnostic lines. They reach the engine log; the program prints them only with --log.</summary>
public static class Log
{
    /// <summary>An informational line.</summary>
    public static void Info(object? message) => EngineLog.Info(message?.ToString() ?? "null");

    /// <summary>A warning line.</summary>
    public static void Waning(object? message) => EngineLog.Warning(message?.ToString() ?? "null");
}
