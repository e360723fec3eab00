using System.Net;

namespace Mumo.Server;

/// <summary>
/// Behind trusted proxies, the client is the first address of X-Forwarded-For, read from the
/// right, that no trusted proxy added: each trusted hop names the one before it, so an edge proxy
/// in front of a balancer is never taken for the client, and what a client wrote itself further
/// left is never believed. Forwarded headers from a peer that isn't trusted are ignored, with one
/// warning, as they mostly mean a proxy the setting leaves out.
/// </summary>
internal sealed partial class ForwardedClient(RequestDelegate next, TrustedProxies proxies, ILogger<ForwardedClient> log)
{
    private const string Header = "X-Forwarded-For";

    private int _warned;

    public Task InvokeAsync(HttpContext context)
    {
        var forwarded = context.Request.Headers[Header];
        if (forwarded.Count > 0)
        {
            var peer = context.Connection.RemoteIpAddress;
            if (proxies.Contains(peer))
            {
                context.Connection.RemoteIpAddress = ClientOf(peer!, forwarded.SelectMany(h => (h ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)).ToArray());
            }
            else if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                Untrusted(log, peer?.ToString() ?? "?");
            }
        }
        return next(context);
    }

    private IPAddress ClientOf(IPAddress peer, string[] hops)
    {
        var client = peer;
        for (var i = hops.Length - 1; i >= 0 && proxies.Contains(client); i--)
        {
            // A hop a trusted proxy wrote that is no address ends the walk at that proxy.
            if (!IPEndPoint.TryParse(hops[i], out var hop))
            {
                break;
            }
            client = hop.Address;
        }
        return client;
    }

    [LoggerMessage(EventId = LogEvents.UntrustedForwarding, Level = LogLevel.Warning, Message = "X-Forwarded-For arrived from {Peer}, which is no trusted proxy: it is ignored, and every client behind that proxy counts as the proxy (name it with --trusted-proxies). Said once.")]
    private static partial void Untrusted(ILogger logger, string peer);
}
