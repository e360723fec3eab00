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
        var entry = new LogEntry<string>(LogLevel.Warning, "Mumo.Server.RequestLog", new EventId(1), "POST /upload/Level000 503 5.0 ms", new IOException("gone\nfor now"), (state, error) => state);

        formatter.Write(entry, null, line);

        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z warn: eu-2 Mumo\.Server\.RequestLog\[1\] POST /upload/Level000 503 5\.0 ms System\.IO\.IOException: gone for now\r?\n$", line.ToString());
    }

    private sealed class Monitor(InstanceLogFormatter.Options value) : IOptionsMonitor<InstanceLogFormatter.Options>
    {
        public InstanceLogFormatter.Options CurrentValue => value;

        public InstanceLogFormatter.Options Get(string? name) => value;

        public IDisposable? OnChange(Action<InstanceLogFormatter.Options, string?> listener) => null;
    }
}
