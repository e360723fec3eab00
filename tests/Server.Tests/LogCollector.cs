using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mumo.Server.Tests;

/// <summary>One entry the server logged: its category, level, text and the exception it carried.</summary>
internal sealed record LogEntry(string Category, LogLevel Level, string Line, Exception? Exception);

/// <summary>Keeps every entry the server logs, from every category; hand <see cref="Add"/> to a <see cref="TestServer"/>.</summary>
internal sealed class LogCollector : ILoggerProvider
{
    public ConcurrentQueue<LogEntry> Entries { get; } = new();

    /// <summary>The lines of the server's request log, in order.</summary>
    public string[] Requests => [.. Entries.Where(e => e.Category == "Mumo.Server.RequestLog").Select(e => e.Line)];

    public void Add(ILoggingBuilder logging) => logging.AddProvider(this);

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, Entries);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<LogEntry> entries) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            entries.Enqueue(new LogEntry(category, logLevel, formatter(state, exception), exception));
    }
}
