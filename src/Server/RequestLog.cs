using System.Diagnostics;
using System.Globalization;

namespace Mumo.Server;

/// <summary>
/// Logs one line per request: method, path, status and time taken. A request whose client went
/// away before it was answered is the client's doing, not a fault: its line says "aborted".
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    private const string Aborted = "aborted";

    public async Task InvokeAsync(HttpContext context)
    {
        var start = Stopwatch.GetTimestamp();
        var status = StatusCodes.Status500InternalServerError.ToString(CultureInfo.InvariantCulture);
        try
        {
            await next(context).ConfigureAwait(false);
            status = context.RequestAborted.IsCancellationRequested ? Aborted : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to answer: what failed was reading from or writing to the closed connection.
            status = Aborted;
        }
        finally
        {
            // The path is logged escaped, so a request can't write a line of its own into the log.
            Request(log, context.Request.Method, context.Request.Path.ToUriComponent(), status, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    [LoggerMessage(EventId = LogEvents.Request, Level = LogLevel.Information, Message = "{Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Request(ILogger logger, string method, string path, string status, double milliseconds);
}
