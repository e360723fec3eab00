using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mumo.Server.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task EveryRequest_IsOneLine_WithMethodPathStatusAndTime()
    {
        var lines = new ConcurrentQueue<string>();
        await using var server = new TestServer(null, logging => logging.AddProvider(new LineCollector(lines)));
        await server.InitializeAsync();

        using (await server.Post("/"))
        using (await server.Post("/stats/bad-action"))
        using (await server.Post("/download/Level000/a%0Ab"))
        {
        }

        var requests = lines.Where(l => l.StartsWith("POST ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, requests.Length);
        Assert.Matches(@"^POST / 200 \d+\.\d ms$", requests[0]);
        Assert.Matches(@"^POST /stats/bad-action 400 \d+\.\d ms$", requests[1]);
        // An escaped path keeps a request from writing a line of its own into the log.
        Assert.Matches(@"^POST /download/Level000/a%0Ab 404 \d+\.\d ms$", requests[2]);
    }

    private sealed class LineCollector(ConcurrentQueue<string> lines) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => categoryName == "Mumo.Server.RequestLog" ? this : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));

        public void Dispose()
        {
        }
    }
}
