using System.Net;

namespace Mumo.Server;

/// <summary>
/// Who counts as one client for the server's limits: an IPv4 address, or an IPv6 /64 network
/// (what one home or phone is given, so hopping within it doesn't make a new client).
/// </summary>
internal static class ClientAddress
{
    // Bytes of an IPv6 address that name the network handed to one subscriber.
    private const int Ipv6NetworkBytes = 8;

    /// <summary>The client key of <paramref name="address"/>; empty when there is none (not over IP).</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4().ToString();
        }
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }
        var bytes = address.GetAddressBytes();
        bytes.AsSpan(Ipv6NetworkBytes).Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
