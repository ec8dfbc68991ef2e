using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Quorbel;

/// <summary>
/// Which addresses count as the player's own network, where plain http may carry the player's name,
/// avatar and entry secret: this computer, the private IPv4 ranges (10/8, 172.16/12, 192.168/16),
/// carrier-grade NAT and mesh VPN addresses (100.64/10), IPv4 link-local (169.254/16), IPv6
/// unique-local (fc00::/7) and link-local (fe80::/10), and any address inside a network this
/// computer is attached to (the same subnet as one of its interfaces). Everything else is the
/// public internet, reached over https only.
/// </summary>
public static class OwnNetwork
{
    /// <summary>
    /// The networks of this computer's interfaces that are up, as the running game sees them
    /// (<see cref="OwnNetworkOfGame"/>); outside any game (a tool that reads the service's settings) as they are.
    /// </summary>
    static Func<IReadOnlyList<(IPAddress address, int prefix)>> Interfaces => DB.BoundGame?.OwnInterfaces ?? ReadInterfaces;

    /// <summary>True for an address in the ranges of a home, office or mesh network, or of this computer.</summary>
    public static bool InOwnRanges(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (IPAddress.IsLoopback(ip)) return true;
        if (ip.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = ip.GetAddressBytes();
            return b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168) ||
                   (b[0] == 169 && b[1] == 254) || (b[0] == 100 && b[1] is >= 64 and <= 127);
        }
        return ip.IsIPv6LinkLocal || ip.IsIPv6UniqueLocal;
    }

    /// <summary>True for an address on this computer's own network: in the ranges above, or on a network it is attached to.</summary>
    public static bool Contains(IPAddress ip)
    {
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        return InOwnRanges(ip) || Interfaces().Any(n => SameNetwork(n.address, n.prefix, ip));
    }

    /// <summary>True for a host (with or without a port) on this computer's own network; a name counts only as "localhost".</summary>
    public static bool ContainsHost(string authority) =>
        TryAddress(authority, out var ip, out bool local) && (local || Contains(ip!));

    /// <summary>The address a host names ("localhost" and loopback names count as local); false for other names.</summary>
    internal static bool TryAddress(string authority, out IPAddress? ip, out bool local)
    {
        ip = null;
        local = false;
        if (!Uri.TryCreate("http://" + authority + "/", UriKind.Absolute, out var uri)) return false;
        if (uri.IsLoopback || string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            local = true;
            return true;
        }
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out ip);
    }

    /// <summary>Whether <paramref name="ip"/> lies in the network of <paramref name="address"/>/<paramref name="prefix"/>.</summary>
    public static bool SameNetwork(IPAddress address, int prefix, IPAddress ip)
    {
        if (address.AddressFamily != ip.AddressFamily) return false;
        var a = address.GetAddressBytes();
        var b = ip.GetAddressBytes();
        prefix = Math.Clamp(prefix, 0, a.Length * 8);
        // A host route (/32, /128) or a whole-internet one (/0) says nothing about a shared network.
        if (prefix == 0 || prefix == a.Length * 8) return false;
        for (int bit = 0; bit < prefix; bit++)
            if (((a[bit / 8] ^ b[bit / 8]) & (0x80 >> (bit % 8))) != 0) return false;
        return true;
    }

    /// <summary>
    /// The interface a link-local IPv6 address is reached through on this computer (its zone): a
    /// zone names an interface of the computer that wrote it, so an invitation carries none and the
    /// receiving game supplies its own. Null when no interface that is up has a link-local address.
    /// </summary>
    public static long? ZoneFor(IPAddress ip)
    {
        if (!ip.IsIPv6LinkLocal) return null;
        var zone = Interfaces().Where(n => n.address.IsIPv6LinkLocal && n.address.ScopeId != 0).Select(n => (long?)n.address.ScopeId).FirstOrDefault();
        return zone;
    }

    /// <summary>An address as it goes into an authority: IPv6 in brackets, with its zone only when <paramref name="zone"/>.</summary>
    public static string Format(IPAddress ip, int port, bool zone = false) => TournamentRoute.Authority(ip, port, zone);

    public static IReadOnlyList<(IPAddress address, int prefix)> ReadInterfaces()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces()
                .Where(n => n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown)
                .SelectMany(n => n.GetIPProperties().UnicastAddresses)
                .Select(u => (u.Address, u.PrefixLength))
                .ToList();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
    }
}

/// <summary>Where a game finds the networks of this computer's interfaces (a test gives its game others).</summary>
public static class OwnNetworkOfGame
{
    sealed class Source
    {
        internal Func<IReadOnlyList<(IPAddress address, int prefix)>> interfaces = OwnNetwork.ReadInterfaces;
    }

    extension(GameSession game)
    {
        /// <summary>The networks of this computer's interfaces that are up: an address and its prefix length each.</summary>
        public Func<IReadOnlyList<(IPAddress address, int prefix)>> OwnInterfaces
        {
            get => game.Part<Source>().interfaces;
            set => game.Part<Source>().interfaces = value;
        }
    }
}
