using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quorbel;

/// <summary>Where the requests go and how an address is written into a link or a port file.</summary>
public static class TournamentRoute
{
    /// <summary>The path of every request, after the service's origin.</summary>
    public const string Path = "/qb/api/tournaments";

    /// <summary>An address as it goes into an authority: IPv6 in brackets, with its zone only when <paramref name="zone"/>.</summary>
    public static string Authority(IPAddress ip, int port, bool zone = false)
    {
        ArgumentNullException.ThrowIfNull(ip);
        string text = ip.AddressFamily == AddressFamily.InterNetworkV6
            ? "[" + (zone ? ip : new IPAddress(ip.GetAddressBytes())) + "]"
            : ip.ToString();
        return text + ":" + port.ToString(CultureInfo.InvariantCulture);
    }
}
