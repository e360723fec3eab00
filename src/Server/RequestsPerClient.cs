using System.Globalization;

namespace Mumo.Server;

/// <summary>
/// Requests in flight per client, bounded as its connections are: behind a proxy, one connection
/// carries many players' requests one after another, and a player's own bound must hold there too.
/// A request past the bound is answered 503 with a time to try again.
/// </summary>
internal sealed class RequestsPerClient(RequestDelegate next, ServerLimits limits)
{
    private readonly Dictionary<string, int> _inFlight = [];

    public async Task InvokeAsync(HttpContext context)
    {
        var client = ClientAddress.Of(context.Connection.RemoteIpAddress);
        if (!TryStart(client))
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = StoreOutage.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return;
        }
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            End(client);
        }
    }

    private bool TryStart(string client)
    {
        lock (_inFlight)
        {
            var count = _inFlight.GetValueOrDefault(client);
            if (count >= limits.MaxConnectionsPerAddress)
            {
                return false;
            }
            _inFlight[client] = count + 1;
            return true;
        }
    }

    private void End(string client)
    {
        lock (_inFlight)
        {
            var count = _inFlight[client] - 1;
            if (count == 0)
            {
                _inFlight.Remove(client);
            }
            else
            {
                _inFlight[client] = count;
            }
        }
    }
}
