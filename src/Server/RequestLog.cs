using System.Diagnostics;
using System.Globalization;

namespace Mumo.Server;

/// <summary>
/// Logs one line per request: client, method, path and query, status and time taken. A request
/// whose client went away before it was answered is the client's doing, not a fault: its line says
/// "aborted". A request the client got wrong (a body that breaks HTTP's own rules) is answered with
/// its 4xx and the reason, and logged as such, never as a server fault.
/// </summary>
internal sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    private const string Aborted = "aborted";

    // Set on a request the server itself cut off: its aborting reaches RequestAborted only a moment later.
    private static readonly object _cutOff = new();

    /// <summary>Closes the connection of <paramref name="context"/>'s request, which is then logged as aborted.</summary>
    public static void Abort(HttpContext context)
    {
        context.Items[_cutOff] = true;
        context.Abort();
    }

    public async Task InvokeAsync(HttpContext context)
    {
        if (WarmUp.IsOwn(context.Request))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        var start = Stopwatch.GetTimestamp();
        var status = StatusCodes.Status500InternalServerError.ToString(CultureInfo.InvariantCulture);
        try
        {
            await next(context).ConfigureAwait(false);
            status = context.RequestAborted.IsCancellationRequested || context.Items.ContainsKey(_cutOff) ? Aborted : context.Response.StatusCode.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            // Nobody is left to answer: what failed was reading from or writing to the closed connection.
            status = Aborted;
        }
        catch (BadHttpRequestException e) when (EndedEarly(e))
        {
            // The client closed before its body was all there; the closing may not have reached RequestAborted yet.
            status = Aborted;
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            context.Response.StatusCode = e.StatusCode;
            status = e.StatusCode.ToString(CultureInfo.InvariantCulture);
            await context.Response.WriteAsync(e.Message).ConfigureAwait(false);
        }
        finally
        {
            // Path and query are logged escaped, so a request can't write a line of its own into the log.
            Request(
                log,
                context.Connection.RemoteIpAddress?.ToString() ?? "-",
                context.Request.Method,
                context.Request.Path.ToUriComponent() + context.Request.QueryString.ToUriComponent(),
                status,
                Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    // Kestrel's one word for a body cut off by its client (the rest are malformed bodies).
    private static bool EndedEarly(BadHttpRequestException e) => e.Message.StartsWith("Unexpected end of request content", StringComparison.Ordinal);

    [LoggerMessage(EventId = LogEvents.Request, Level = LogLevel.Information, Message = "{Client} {Method} {Path} {Status} {Milliseconds:0.0} ms")]
    private static partial void Request(ILogger logger, string client, string method, string path, string status, double milliseconds);
}
