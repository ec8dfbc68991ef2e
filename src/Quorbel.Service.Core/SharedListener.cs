using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Quorbel.Service;

/// <summary>
/// The bounds of the game's own service where it is shared on the network, so that nobody out there
/// can starve the game that runs it. The game's process has one budget of open files for its saves,
/// screenshots, fonts, sounds and the private socket; every connection from the network takes one of
/// them. These numbers keep the network's share to a small fixed part of it, whatever anybody sends:
/// <list type="bullet">
/// <item><see cref="MaxConnections"/> connections at once from everybody, <see cref="MaxConnectionsPerAddress"/>
/// from one address (a friend's game uses one or two, a browser six);</item>
/// <item><see cref="HeadersSeconds"/> s for a request's headers and <see cref="IdleSeconds"/> s for an idle
/// connection, a body at <see cref="MinBodyBytesPerSecond"/> bytes a second at least (a whole report is
/// a few hundred bytes) and no longer than <see cref="MaxBodyBytes"/>: a half-sent request holds its
/// connection seconds, not minutes;</item>
/// <item><see cref="RequestsPerMinute"/> requests a minute and <see cref="CreatesPerAddress"/> new
/// tournaments an hour from one address: a friend plays a hole in half a minute at the quickest, and
/// nobody fills the player's disk with tournaments that carry the player's address.</item>
/// </list>
/// HTTP/1.1 only: one request at a time on a connection, so the connection bound bounds the requests.
/// The game's own listener (its socket or loopback port) has none of these: it is the player's alone.
/// </summary>
public static class SharedListener
{
    public const int MaxConnections = 64;
    public const int MaxConnectionsPerAddress = 8;
    public const int HeadersSeconds = 10;
    public const int IdleSeconds = 20;
    public const int MinBodyBytesPerSecond = 1024;
    public const int MaxBodyBytes = 64 * 1024;
    public const int RequestsPerMinute = 120;
    public const int CreatesPerAddress = 10;
    public const int CreateWindowMinutes = 60;

    /// <summary>The service's settings where it is shared: the request and create bounds above.</summary>
    public static IEnumerable<KeyValuePair<string, string?>> Settings() =>
    [
        new("Tournaments:RequestsPerMinute", RequestsPerMinute.ToString(CultureInfo.InvariantCulture)),
        new("Tournaments:CreatesPerAddress", CreatesPerAddress.ToString(CultureInfo.InvariantCulture)),
        new("Tournaments:CreateWindowMinutes", CreateWindowMinutes.ToString(CultureInfo.InvariantCulture)),
        // A line for every connection turned away would let a flood fill the game's log: errors only.
        new("Logging:LogLevel:Microsoft.AspNetCore.Server.Kestrel", "Error"),
    ];

    /// <summary>Kestrel on <paramref name="address"/> and <paramref name="port"/> alone, with the bounds above.</summary>
    public static void Configure(WebApplicationBuilder builder, IPAddress address, int port)
    {
        // Where it listens is this address only, whatever the environment's URLs say.
        builder.WebHost.UseSetting(WebHostDefaults.ServerUrlsKey, "");
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var limits = kestrel.Limits;
            limits.MaxConcurrentConnections = MaxConnections;
            limits.RequestHeadersTimeout = TimeSpan.FromSeconds(HeadersSeconds);
            limits.KeepAliveTimeout = TimeSpan.FromSeconds(IdleSeconds);
            limits.MinRequestBodyDataRate = new MinDataRate(MinBodyBytesPerSecond, TimeSpan.FromSeconds(3));
            kestrel.Listen(address, port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(new PerAddress(MaxConnectionsPerAddress).Next);
            });
        });
    }

    /// <summary>The request-level bounds, once the application is built: the body size.</summary>
    public static void Bound(WebApplication app) =>
        app.Use((http, next) =>
        {
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } body) body.MaxRequestBodySize = MaxBodyBytes;
            return next(http);
        });

    /// <summary>
    /// Connections counted by the address they come from; one over the bound is closed at once,
    /// before a byte of it is read. An IPv4 client seen as an IPv6-mapped address counts as itself.
    /// </summary>
    internal sealed class PerAddress(int bound)
    {
        readonly Dictionary<IPAddress, int> open = [];

        public int Open(IPAddress address) { lock (open) return open.GetValueOrDefault(address); }

        public ConnectionDelegate Next(ConnectionDelegate next) => async connection =>
        {
            var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            lock (open)
            {
                int n = open.GetValueOrDefault(address);
                if (n >= bound) return;
                open[address] = n + 1;
            }
            try
            {
                await next(connection);
            }
            finally
            {
                lock (open)
                {
                    if (open[address] <= 1) open.Remove(address);
                    else open[address]--;
                }
            }
        };
    }
}
