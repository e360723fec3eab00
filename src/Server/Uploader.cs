using System.Net;
using System.Net.Sockets;

namespace Mumo.Server;

/// <summary>Who sent an upload, as far as the server can tell: one uploader holds one place among a level's opponents.</summary>
internal static class Uploader
{
    // Bytes of an IPv6 address that name one network: a single client is given a whole /64.
    private const int Ipv6NetworkBytes = 8;

    /// <summary>The uploader behind <paramref name="address"/>: the IPv4 address itself, or the /64 network of an IPv6 one.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        bytes.AsSpan(Ipv6NetworkBytes).Clear();
        return new IPAddress(bytes) + "/64";
    }
}
