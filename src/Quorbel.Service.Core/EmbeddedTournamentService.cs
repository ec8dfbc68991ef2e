using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quorbel.Engine;

namespace Quorbel.Service;

/// <summary>
/// The tournament service that the game runs itself when no service address is configured: in the
/// game's process, over an SQLite file in the game's data folder. It is started in the background
/// when the first request needs it, so it costs nothing until online play begins.
/// <para>
/// It is the player's alone: on Linux it listens on a Unix socket in the private runtime folder
/// ($XDG_RUNTIME_DIR, else the private data folder), which no other user can open, and its files
/// are readable by the player only; on Windows on a free loopback port. Only while the player
/// shares it with friends (<see cref="Shared"/>) does it listen on the computer's network address
/// as well, at <see cref="SharedPort"/> (another free port when that one is taken): a second
/// application over the same file, with the bounds of <see cref="SharedListener"/>, so that nobody
/// on the network can starve the game, while the game's own listener stays unbounded.
/// </para>
/// Another copy of the game on the same data folder finds it through the port file and uses it
/// (after checking that the server there is really this folder's service).
/// </summary>
public sealed class EmbeddedTournamentService : IServiceEndpoint, IDisposable
{
    public const string DatabaseFileName = "tournaments.db";
    public const string PortFileName = "service.port";
    public const string SocketFileName = "service.sock";
    /// <summary>The port the service is shared at on the network, when it is free.</summary>
    public const int SharedPort = 47800;
    const string InstancePath = "/qb/instance";
    /// <summary>What the port file says in place of a port when the service is on its socket.</summary>
    const string OnSocket = "unix";

    static readonly ConcurrentDictionary<string, string> sockets = new(StringComparer.OrdinalIgnoreCase);

    readonly string dataDir;
    readonly ILog log;
    readonly Func<string, string?> environment;
    readonly object gate = new();
    readonly List<ServiceCall> waiting = [];
    string? origin;
    string? sharedAt;
    bool foreign;
    bool starting;
    bool shared;
    WebApplication? app;
    WebApplication? friendsApp;
    string? instanceKey;
    /// <summary>The stop of the applications a change of <see cref="Shared"/> ended: a new start waits for it (they share the socket's path).</summary>
    Task stopping = Task.CompletedTask;

    /// <summary>The addresses of this computer's interfaces that are up, where the shared listener's address is chosen.</summary>
    public Func<IEnumerable<IPAddress>> Addresses { get; init; } = InterfaceAddresses;

    /// <summary>Makes the shared listener's socket (tests make it in a network namespace); null: Kestrel's own.</summary>
    public Func<EndPoint, Socket>? MakeSharedSocket { get; init; }

    public EmbeddedTournamentService(string dataDir, ILog log, Func<string, string?>? environment = null)
    {
        this.dataDir = dataDir;
        this.log = log;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>Puts the game's own service behind the game's client unless an address is configured; null then.</summary>
    public static EmbeddedTournamentService? InstallIfUnconfigured(GameSession game, string dataDir, ILog log, bool shared = false)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (game.ServiceSettings.AddressConfigured) return null;
        var service = new EmbeddedTournamentService(dataDir, log) { Shared = shared };
        service.InstallIn(game);
        return service;
    }

    /// <summary>Makes this the endpoint of the game's client, and the game's links name where it is shared.</summary>
    public void InstallIn(GameSession game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.Endpoint = this;
        game.Links.OwnSharedHost = () => SharedAt;
        game.Links.NamesOwnSharedHost = Names;
        installedIn = game;
    }

    GameSession? installedIn;

    /// <summary>
    /// The socket of a host name that stands for a service of this process or of another copy on the
    /// same data folder (see <see cref="HttpWebClient"/>'s local sockets); null for any other host.
    /// </summary>
    public static string? LocalSocket(string host) => sockets.TryGetValue(host, out var path) ? path : null;

    string PortFile => Path.Combine(dataDir, PortFileName);

    /// <summary>True once this process serves (rather than a copy found through the port file).</summary>
    public bool Serving { get { lock (gate) return app is not null; } }

    /// <summary>The origin the game's client uses, once known.</summary>
    public string? Origin { get { lock (gate) return origin; } }

    /// <summary>Where friends reach the service (address and port), while it is shared and up; else null.</summary>
    public string? SharedAt { get { lock (gate) return shared ? sharedAt : null; } }

    /// <summary>
    /// Whether an address and port name this service where it is shared: where it listens now, or,
    /// before it has started, where it listened last (the port file) or would listen first.
    /// </summary>
    public bool Names(string authority)
    {
        if (!Shared) return false;
        if (SharedAt is { } at) return string.Equals(at, authority, StringComparison.OrdinalIgnoreCase);
        if (!Uri.TryCreate("http://" + authority + "/", UriKind.Absolute, out var uri) || ChooseNetworkAddress(Addresses()) is not { } network ||
            !IPAddress.TryParse(uri.IdnHost, out var ip) || !ip.GetAddressBytes().AsSpan().SequenceEqual(network.GetAddressBytes())) return false;
        if (uri.Port == SharedPort) return true;
        try
        {
            return File.Exists(PortFile) && File.ReadAllText(PortFile).Split(' ') is [_, _, var last] &&
                   string.Equals(last.Trim(), authority, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The Unix socket the service listens on (Linux), in the private runtime folder.</summary>
    public string? SocketPath => OperatingSystem.IsWindows() ? null : ChooseSocketPath();

    /// <summary>
    /// Shared with friends on the network. A change while the service runs stops it; the next
    /// request starts it again, listening where the switch now says.
    /// </summary>
    public bool Shared
    {
        get { lock (gate) return shared; }
        set
        {
            WebApplication? running, friends;
            lock (gate)
            {
                if (shared == value) return;
                shared = value;
                running = app;
                if (running is null) return;
                friends = friendsApp;
                app = null;
                friendsApp = null;
                origin = null;
                sharedAt = null;
            }
            RemovePortFile();
            var stop = Task.Run(() => Stop(friends, running));
            lock (gate) stopping = stop;
        }
    }

    public void Resolve(ServiceCall call)
    {
        string? known;
        lock (gate)
        {
            known = origin;
            if (known is null)
            {
                waiting.Add(call);
                if (starting) return;
                starting = true;
            }
        }
        if (known is not null)
        {
            Start(call, known);
            return;
        }
        _ = Task.Run(StartInBackground);
    }

    void Start(ServiceCall call, string at)
    {
        call.Start(at);
        bool other;
        lock (gate) other = foreign;
        // The copy that served this folder may have ended: the next request looks again.
        if (other && call.request is { } r)
            r.completedEvent += done =>
            {
                if (!done.isNetworkError) return;
                lock (gate) if (origin == at) origin = null;
            };
    }

    async Task StartInBackground()
    {
        string? at = null, error = null;
        bool other = false;
        string? friendsAt = null;
        try
        {
            Task before;
            lock (gate) before = stopping;
            await before;
            (at, friendsAt) = await FindRunning();
            other = at is not null;
            if (at is null) (at, friendsAt) = await Serve();
        }
        catch (Exception e)
        {
            error = "Tournament service could not start: " + e.Message;
            log.Write(error);
        }
        List<ServiceCall> calls;
        lock (gate)
        {
            origin = at;
            sharedAt = friendsAt;
            foreign = other;
            starting = false;
            calls = [.. waiting];
            waiting.Clear();
        }
        foreach (var call in calls)
            call.OnGameThread(() =>
            {
                if (at is null) call.Fail(error ?? "Tournament service could not start");
                else Start(call, at);
            });
    }

    /// <summary>The socket's stand-in host name: the client connects to that name through the socket.</summary>
    static string SocketHost(string path)
    {
        string host = "q" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(path)))[..16] + ".own.invalid";
        sockets[host] = path;
        return host;
    }

    /// <summary>
    /// The socket in $XDG_RUNTIME_DIR when that is a private folder of this user (named after the data
    /// folder, so two data folders never meet), else in the data folder, which the game keeps private.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    string ChooseSocketPath()
    {
        string inData = Path.Combine(dataDir, SocketFileName);
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime) && Directory.Exists(runtime) &&
            (File.GetUnixFileMode(runtime) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                              UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) == 0)
        {
            string name = "quorbel-" + Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16] + ".sock";
            string there = Path.Combine(runtime, name);
            if (there.Length < 100) return there;
        }
        return inData;
    }

    /// <summary>The origin of a running service of this data folder, found through the port file and asked for its key.</summary>
    async Task<(string? at, string? friendsAt)> FindRunning()
    {
        string text;
        try { text = await File.ReadAllTextAsync(PortFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (null, null); }
        var parts = text.Split(' ', 3, StringSplitOptions.TrimEntries);
        if (parts.Length < 2) return (null, null);
        string at;
        if (parts[0] == OnSocket && SocketPath is { } path) at = "http://" + SocketHost(path);
        else if (int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535)
            at = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        else return (null, null);
        try
        {
            using var http = LocalClient();
            var key = await http.GetStringAsync(at + InstancePath);
            bool ours = CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(parts[1]));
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
            ConnectCallback = (context, token) => HttpWebClient.Connect(context.DnsEndPoint, LocalSocket, token),
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(2) };
    }

    async Task<(string at, string? friendsAt)> Serve()
    {
        Directory.CreateDirectory(dataDir);
        string database = Path.Combine(dataDir, DatabaseFileName);
        KeepPrivate(database);
        bool share;
        lock (gate) share = shared;
        string? socket = SocketPath;
        // The game's own settings and environment do not configure where it listens: the private
        // listener, and the network address only while shared.
        string own = socket is null ? "http://127.0.0.1:0" : "http://unix:" + socket;
        var network = share ? ChooseNetworkAddress(Addresses()) : null;
        if (share && network is null) log.Write("Tournament service not shared: this computer has no network address");
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        if (socket is not null && File.Exists(socket)) File.Delete(socket); // left by a copy that ended (none answered above)
        var web = await Open(Settings(database), own, key);
        if (socket is not null && !OperatingSystem.IsWindows()) File.SetUnixFileMode(socket, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        string at = socket is null ? addresses.First(a => a.Contains("127.0.0.1", StringComparison.Ordinal)).TrimEnd('/') : "http://" + SocketHost(socket);
        WebApplication? friends = null;
        string? friendsAt = null;
        if (network is not null)
        {
            try
            {
                try
                {
                    friends = await OpenShared(database, network, SharedPort);
                }
                catch (IOException)
                {
                    friends = await OpenShared(database, network, 0); // the shared port is taken: any free one, and the link names it
                }
                var listening = friends.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
                int port = int.Parse(listening.TrimEnd('/')[(listening.TrimEnd('/').LastIndexOf(':') + 1)..], NumberStyles.None, CultureInfo.InvariantCulture);
                friendsAt = OwnNetwork.Format(network, port);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
            {
                log.Write("Tournament service not shared: " + e.Message);
            }
        }
        lock (gate)
        {
            app = web;
            friendsApp = friends;
            instanceKey = key;
        }
        WritePortFile(socket is null ? new Uri(at).Port.ToString(CultureInfo.InvariantCulture) : OnSocket, key, friendsAt);
        log.Write(friendsAt is null ? $"Tournament service on {socket ?? at}" : $"Tournament service on {socket ?? at}, shared at {friendsAt}");
        return (at, friendsAt);
    }

    /// <summary>
    /// The settings of the player's own listener: no request limit, and creates not bounded either
    /// (as good as: ten thousand a minute). The shared listener lays its bounds over them.
    /// </summary>
    static Dictionary<string, string?> Settings(string database) => new()
    {
        ["Tournaments:Storage"] = "Sqlite",
        ["ConnectionStrings:Tournaments"] = "Data Source=" + database,
        ["Tournaments:RequestsPerMinute"] = "0",
        ["Tournaments:CreatesPerAddress"] = "10000",
        ["Tournaments:CreateWindowMinutes"] = "1",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
    };

    async Task<WebApplication> Open(Dictionary<string, string?> settings, string own, string key)
    {
        var web = TournamentServiceHost.Create(["--urls", own], settings, contentRoot: dataDir);
        // The key answers on the private listener only.
        web.MapGet(InstancePath, (HttpContext http) => http.Connection.LocalIpAddress is not { } a || IPAddress.IsLoopback(a)
            ? Results.Text(key) : Results.NotFound());
        await web.PrepareStorageAsync();
        KeepPrivate(settings["ConnectionStrings:Tournaments"]!["Data Source=".Length..]);
        await StartOrDispose(web);
        return web;
    }

    /// <summary>The service where friends reach it: the same file, the network address alone, with the bounds of <see cref="SharedListener"/>.</summary>
    async Task<WebApplication> OpenShared(string database, IPAddress network, int port)
    {
        var settings = Settings(database);
        foreach (var (k, v) in SharedListener.Settings()) settings[k] = v;
        var web = TournamentServiceHost.Create([], settings, contentRoot: dataDir, configure: builder =>
        {
            SharedListener.Configure(builder, network, port);
            if (MakeSharedSocket is { } make)
                builder.WebHost.UseSockets(o => o.CreateBoundListenSocket = make);
        });
        SharedListener.Bound(web);
        await StartOrDispose(web);
        return web;
    }

    static async Task StartOrDispose(WebApplication web)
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

    /// <summary>The computer's address on its network (see <see cref="ChooseNetworkAddress"/>); null when there is none.</summary>
    public static IPAddress? NetworkAddress() => ChooseNetworkAddress(InterfaceAddresses());

    static IEnumerable<IPAddress> InterfaceAddresses() =>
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

    /// <summary>The database and its journal files readable and writable by the player only (SQLite gives new journals the database's mode).</summary>
    static void KeepPrivate(string database)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(database))
        {
            using var made = new FileStream(database, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Owner });
        }
        foreach (var file in new[] { database, database + "-wal", database + "-shm", database + "-journal" })
            if (File.Exists(file)) File.SetUnixFileMode(file, Owner);
    }

    void WritePortFile(string where, string key, string? friendsAt)
    {
        try
        {
            string temp = PortFile + ".part";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(where + " " + key + (friendsAt is null ? "" : " " + friendsAt));
            File.Move(temp, PortFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Tournament service port file not written: " + e.Message);
        }
    }

    void RemovePortFile()
    {
        string? key;
        lock (gate) key = instanceKey;
        try
        {
            if (key is not null && File.Exists(PortFile) && File.ReadAllText(PortFile).Split(' ') is [_, var k, ..] && k == key) File.Delete(PortFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stops the applications given (the shared one first: nobody from the network comes in while the game's own ends).</summary>
    static void Stop(params WebApplication?[] apps)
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

    /// <summary>Stops the service this process runs (waiting a few seconds at most) and removes its port file.</summary>
    public void Dispose()
    {
        WebApplication? web, friends;
        lock (gate)
        {
            web = app;
            friends = friendsApp;
            app = null;
            friendsApp = null;
            origin = null;
        }
        if (installedIn is { } game && game.Endpoint == this) game.Endpoint = null;
        Task before;
        lock (gate) before = stopping;
        before.GetAwaiter().GetResult();
        if (web is null) return;
        RemovePortFile();
        Stop(friends, web);
    }
}
