using System.Diagnostics;

namespace Mumo.Server;

/// <summary>Logs one line per request: method, path, status and time taken.</summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        var status = StatusCodes.Status500InternalServerError;
        try
        {
            await next(context).ConfigureAwait(false);
            status = context.Response.StatusCode;
        }
        finally
        {
            // The path is logged escaped, so a request can't write a line of its own into the log.
            Request(log, context.Request.Method, context.Request.Path.ToUriComponent(), status, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Request(ILogger logger, string method, string path, int status, double milliseconds);
}
