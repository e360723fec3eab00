using System.Globalization;

namespace Mumo.Server;

/// <summary>
/// A request that finds the replay database away is answered 503 with a time to try again, so the
/// game treats it as any failed request and a load balancer may send it elsewhere.
/// </summary>
internal sealed partial class StoreOutage(RequestDelegate next, ServerMetrics metrics, ILogger<StoreOutage> log)
{
    /// <summary>Seconds a client is asked to wait before it tries again.</summary>
    public const int RetryAfterSeconds = 5;

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (StoreUnavailableException e) when (!context.Response.HasStarted)
        {
            Unavailable(log, e.Message);
            metrics.StoreError();
            context.Response.Clear();
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        }
    }

    [LoggerMessage(EventId = LogEvents.StoreUnavailable, Level = LogLevel.Warning, Message = "{Reason}")]
    private static partial void Unavailable(ILogger logger, string reason);
}
