using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Quorbel.Service;

/// <summary>
/// The own service hosted in the game's process: its private listener (a Unix socket on Linux, a
/// free loopback port on Windows) with the instance key that tells another copy it has found this
/// folder's service, the stand-in host names by which the client reaches a socket, and the start and
/// stop of the applications.
/// </summary>
static class OwnServiceHosting
{
    /// <summary>Where the private listener answers with its instance key.</summary>
    const string InstancePath = "/qb/instance";

    static readonly ConcurrentDictionary<string, string> sockets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The socket of a stand-in host name of this process or of another copy on the same data folder; null for any other host.</summary>
    public static string? LocalSocket(string host) => sockets.TryGetValue(host, out var path) ? path : null;

    /// <summary>The socket's stand-in host name: the client connects to that name through the socket.</summary>
    public static string SocketHost(string path)
    {
        string host = "q" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(path)))[..16] + ".own.invalid";
        sockets[host] = path;
        return host;
    }

    /// <summary>
    /// The socket in $XDG_RUNTIME_DIR when that is a private folder of this user (named after the data
    /// folder, so two data folders never meet), else in the data folder, which the game keeps private.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static string ChooseSocketPath(string dataDir, Func<string, string?> environment)
    {
        string inData = Path.Combine(dataDir, EmbeddedTournamentService.SocketFileName);
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && PrivateFiles.IsPrivateFolder(runtime))
        {
            string name = "quorbel-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16] + ".sock";
            string there = Path.Combine(runtime, name);
            if (there.Length < 100) return there;
        }
        return inData;
    }

    /// <summary>The origin of a running service of this data folder, found through the port file and asked for its key.</summary>
    public static async Task<(string? at, string? friendsAt)> FindRunning(ServicePortFile portFile, string? socketPath)
    {
        if (await portFile.ReadAsync() is not { } parts) return (null, null);
        string at;
        if (parts[0] == ServicePortFile.OnSocket && socketPath is { } path) at = "http://" + SocketHost(path);
        else if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            at = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        else return (null, null);
        try
        {
            using var http = LocalClient();
            var key = await http.GetStringAsync(at + InstancePath);
            bool ours = CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(parts[1]));
            return ours ? (at, parts.Length == 3 ? parts[2] : null) : (null, null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException)
        {
            return (null, null);
        }
    }

    /// <summary>An HTTP client that reaches the service's socket by its stand-in host name.</summary>
    public static HttpClient LocalClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = (context, token) => Connect(context.DnsEndPoint, token),
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(2) };
    }

    /// <summary>A stream to a host: through its socket when it is a stand-in name, else over TCP.</summary>
    static async ValueTask<Stream> Connect(DnsEndPoint at, CancellationToken token)
    {
        var path = LocalSocket(at.Host);
        var socket = path is null
            ? new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true }
            : new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            if (path is null) await socket.ConnectAsync(at, token).ConfigureAwait(false);
            else await socket.ConnectAsync(new UnixDomainSocketEndPoint(path), token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The settings of the player's own listener: no request limit, and creates not bounded either
    /// (as good as: ten thousand a minute). The shared listener lays its bounds over them.
    /// </summary>
    public static Dictionary<string, string?> Settings(string database) => new()
    {
        ["Tournaments:Storage"] = "Sqlite",
        ["ConnectionStrings:Tournaments"] = "Data Source=" + database,
        ["Tournaments:RequestsPerMinute"] = "0",
        ["Tournaments:CreatesPerAddress"] = "10000",
        ["Tournaments:CreateWindowMinutes"] = "1",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
    };

    /// <summary>The player's own listener at <paramref name="own"/> over <paramref name="database"/>, answering with <paramref name="key"/>; started.</summary>
    public static async Task<WebApplication> Open(string dataDir, string database, string own, string key)
    {
        var web = TournamentServiceHost.Create(["--urls", own], Settings(database), contentRoot: dataDir);
        // The key answers on the private listener only.
        web.MapGet(InstancePath, (HttpContext http) => http.Connection.LocalIpAddress is not { } a || IPAddress.IsLoopback(a)
            ? Results.Text(key) : Results.NotFound());
        await web.PrepareStorageAsync();
        PrivateFiles.KeepDatabase(database);
        await StartOrDispose(web);
        return web;
    }

    public static async Task StartOrDispose(WebApplication web)
    {
        try
        {
            await web.StartAsync();
        }
        catch
        {
            await web.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the applications given, in order, each waited for a few seconds at most.</summary>
    public static void Stop(params WebApplication?[] apps)
    {
        foreach (var web in apps)
        {
            if (web is null) continue;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
            try { web.StopAsync(cts.Token).GetAwaiter().GetResult(); }
            catch (OperationCanceledException) { }
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
