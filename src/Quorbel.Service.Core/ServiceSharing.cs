using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Quorbel.Service;

/// <summary>
/// The own service shared with friends on the network: which of the computer's addresses they reach
/// it at, and the second application over the same file that listens there, at <see cref="Port"/>
/// (another free port when that one is taken), with the bounds of <see cref="SharedListener"/>.
/// </summary>
static class ServiceSharing
{
    /// <summary>The port the service is shared at on the network, when it is free.</summary>
    public const int Port = 47800;

    /// <summary>
    /// The shared application on <paramref name="network"/> and where friends reach it (address and
    /// port); nulls when it cannot listen there (logged).
    /// </summary>
    public static async Task<(WebApplication? friends, string? friendsAt)> OpenAsync(string dataDir, string database, IPAddress network,
        Func<EndPoint, Socket>? makeSocket, Action<string> log)
    {
        try
        {
            WebApplication friends;
            try
            {
                friends = await Open(dataDir, database, network, Port, makeSocket);
            }
            catch (IOException)
            {
                friends = await Open(dataDir, database, network, 0, makeSocket); // the shared port is taken: any free one, and the link names it
            }
            var listening = friends.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            int port = int.Parse(listening[(listening.LastIndexOf(':') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
            return (friends, TournamentRoute.Authority(network, port));
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
        {
            log("Tournament service not shared: " + e.Message);
            return (null, null);
        }
    }

    /// <summary>The service where friends reach it: the same file, the network address alone, with the bounds of <see cref="SharedListener"/>.</summary>
    static async Task<WebApplication> Open(string dataDir, string database, IPAddress network, int port, Func<EndPoint, Socket>? makeSocket)
    {
        var settings = OwnServiceHosting.Settings(database);
        foreach (var (k, v) in SharedListener.Settings()) settings[k] = v;
        var web = TournamentServiceHost.Create([], settings, contentRoot: dataDir, configure: builder =>
        {
            SharedListener.Configure(builder, network, port);
            if (makeSocket is { } make)
                builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = make);
        });
        SharedListener.Bound(web);
        await OwnServiceHosting.StartOrDispose(web);
        return web;
    }

    /// <summary>The addresses of this computer's interfaces that are up, loopback left out.</summary>
    public static IEnumerable<IPAddress> InterfaceAddresses() =>
        NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => u.Address));

    /// <summary>
    /// The address friends reach this computer at, of those of its interfaces: a private IPv4 address
    /// first (a home or office network), then a carrier-grade NAT or mesh VPN one (100.64/10), an IPv6
    /// unique-local one, any other IPv4 address, a global IPv6 one, and last the link-local ones
    /// (IPv4, then IPv6 with its zone), which reach only the same link. Never a loopback or multicast
    /// address. Null when there is none.
    /// </summary>
    public static IPAddress? ChooseNetworkAddress(IEnumerable<IPAddress> addresses) =>
        addresses.Select(a => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a)
            .Where(a => !IPAddress.IsLoopback(a) && !a.IsIPv6Multicast && !IPAddress.Any.Equals(a) && !IPAddress.IPv6Any.Equals(a) &&
                        a.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6)
            .Select(a => (a, rank: Rank(a)))
            .Where(x => x.rank >= 0)
            .OrderBy(x => x.rank)
            .Select(x => x.a)
            .FirstOrDefault();

    static int Rank(IPAddress a)
    {
        if (a.AddressFamily == AddressFamily.InterNetwork)
        {
            var b = a.GetAddressBytes();
            if (b[0] >= 224) return -1; // multicast and reserved
            if (b[0] == 10 || (b[0] == 172 && b[1] is >= 16 and <= 31) || (b[0] == 192 && b[1] == 168)) return 0;
            if (b[0] == 100 && b[1] is >= 64 and <= 127) return 1;
            if (b[0] == 169 && b[1] == 254) return 5;
            return 3;
        }
        if (a.IsIPv6UniqueLocal) return 2;
        if (a.IsIPv6LinkLocal) return a.ScopeId == 0 ? -1 : 6;
        if (a.IsIPv6SiteLocal || a.IsIPv4MappedToIPv6 || a.IsIPv6Teredo) return -1;
        return 4;
    }
}
