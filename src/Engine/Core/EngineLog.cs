namespace Mumo.Engine;

/// <summary>Severity of a line in the engine's log.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The engine's log: errors raised by game callbacks land here instead of stopping the frame loop.</summary>
public static class EngineLog
{
    /// <summary>Receives lines written where no game runs (tools, the server).</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    /// <summary>Writes an informational line.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Reports an exception that ended a callback; the frame loop goes on.</summary>
    public static void Exception(Exception exception, string where)
    {
        Runtime.CurrentOrNull?.ReportError(exception);
        Write(LogLevel.Error, $"{where}: {exception}");
    }

    private static void Write(LogLevel level, string message)
    {
        var sink = Runtime.CurrentOrNull is { } runtime ? runtime.LogSink : Sink;
        sink?.Invoke(level, message);
    }
}
