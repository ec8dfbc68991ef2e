using System.Net;
using System.Net.Sockets;

namespace Quorbel.Service;

/// <summary>
/// Who a request comes from, for every bound that counts clients (requests per minute, joins and
/// creates per address): the client's address as the trusted proxies give it, an IPv4 client by its
/// address and an IPv6 client by its /64 network, which one household or one server usually has
/// whole (so the 2^64 addresses of one network are one client, not 2^64).
/// </summary>
public static class ClientKey
{
    /// <summary>The key of a request whose client has no IP address (a peer on a Unix socket without a forwarded address).</summary>
    public const string Unknown = "unknown";

    public static string Of(HttpContext http) => Of(http.Connection.RemoteIpAddress);

    public static string Of(IPAddress? ip)
    {
        if (ip is null) return Unknown;
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
