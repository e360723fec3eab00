using System.Net;

namespace Mumo.Server;

/// <summary>
/// The load balancers and reverse proxies whose X-Forwarded-For is believed. Loopback is one
/// machine whichever way it is reached: trusting 127.0.0.1 trusts ::1 too, and the other way round.
/// </summary>
internal sealed class TrustedProxies
{
    private readonly HashSet<IPAddress> _addresses = [];

    public TrustedProxies(IEnumerable<IPAddress> proxies)
    {
        foreach (var proxy in proxies.Select(Plain))
        {
            _addresses.Add(proxy);
            if (proxy.Equals(IPAddress.Loopback) || proxy.Equals(IPAddress.IPv6Loopback))
            {
                _addresses.Add(IPAddress.Loopback);
                _addresses.Add(IPAddress.IPv6Loopback);
            }
        }
    }

    /// <summary>True when no proxy is trusted: every peer is the client itself.</summary>
    public bool IsEmpty => _addresses.Count == 0;

    /// <summary>True for a peer whose X-Forwarded-For names the client.</summary>
    public bool Contains(IPAddress? peer) => peer is not null && _addresses.Contains(Plain(peer));

    // An IPv4 peer reaching a dual-stack socket arrives as ::ffff:a.b.c.d.
    private static IPAddress Plain(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
