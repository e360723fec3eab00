/*
 * Checks the shape of the server's log output. One test passes a hand-made entry through the
 * instance formatter and matches the whole line, the other searches the server's assembly by
 * reflection for log messages that share an event id. Neither starts a server.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace Mumo.Server.Tests;

public sealed class InstanceLogTests
{
    [Fact]
    public void LogLine_NamesTheInstance_OnOneLine()
    {
        var formatter = new InstanceLogFormatter(new Monitor(new InstanceLogFormatter.Options { Instance = "eu-2" }));
        var line = new StringWriter();
        // The exception's message holds a line break, which must come out as a space to keep the
        // entry on one line. The entry's own formatter ignores the exception, so its text in the
        // output can only come from InstanceLogFormatter.
        var entry = new LogEntry<string>(LogLevel.Warning, "Mumo.Server.RequestLog", new EventId(1), "POST /upload/Level000 503 5.0 ms", new IOException("gone\nfor now"), (state, error) => state);

        formatter.Write(entry, null, line);

        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warn: eu-2 Mumo\.Server\.RequestLog\[1\] POST /upload/Level000 503 5\.0 ms System\.IO\.IOException: gone for now\r?\n$", line.ToString());
    }

    /// <summary>
    /// Always hands out the same options and never reports a change, which is all the formatter
    /// needs here.
    /// </summary>
    private sealed class Monitor(InstanceLogFormatter.Options value) : IOptionsMonitor<InstanceLogFormatter.Options>
    {
        public InstanceLogFormatter.Options CurrentValue => value;

        public InstanceLogFormatter.Options Get(string? name) => value;

        public IDisposable? OnChange(Action<InstanceLogFormatter.Options, string?> listener) => null;
    }
}

/// <summary>Every kind of line the server logs has an id of its own.</summary>
public sealed class LogEventTests
{
    [Fact]
    public void EveryLogMessage_HasAnEventIdOfItsOwn()
    {
        // Only static methods are searched, public or not. A log message declared as an instance
        // method would not be seen.
        var ids = typeof(GameServer).Assembly.GetTypes()
            .SelectMany(type => type.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public))
            .Select(method => (Method: method, Message: method.GetCustomAttributes(typeof(Microsoft.Extensions.Logging.LoggerMessageAttribute), false).Cast<Microsoft.Extensions.Logging.LoggerMessageAttribute>().FirstOrDefault()))
            .Where(m => m.Message is not null)
            .ToList();

        // Without this the uniqueness check would pass on an empty list, for example if the
        // messages moved to another assembly.
        Assert.NotEmpty(ids);
        // Ids are compared across the whole assembly, not per class. A clash is listed as the id
        // followed by each Type.Method that uses it.
        Assert.Empty(ids.GroupBy(m => m.Message!.EventId).Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(m => m.Method.DeclaringType!.Name + "." + m.Method.Name))}"));
    }
}
