using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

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
/// <para>
/// Its caller gives it to the game's client as the client's endpoint; the calls it resolves are
/// started through the caller's <c>toCaller</c> (the game's main thread). The parts live apart:
/// <see cref="OwnServiceHosting"/> (the in-process host and its socket), <see cref="ServicePortFile"/>,
/// <see cref="ServiceSharing"/> (the network listener) and <see cref="PrivateFiles"/> (permissions).
/// </para>
/// </summary>
public sealed class EmbeddedTournamentService : IServiceEndpoint, IDisposable
{
    public const string DatabaseFileName = "tournaments.db";
    public const string PortFileName = ServicePortFile.FileName;
    public const string SocketFileName = "service.sock";
    /// <summary>The port the service is shared at on the network, when it is free.</summary>
    public const int SharedPort = ServiceSharing.Port;

    readonly string dataDir;
    readonly Action<string> log;
    readonly Action<Action> toCaller;
    readonly Func<string, string?> environment;
    readonly ServicePortFile portFile;
    readonly object gate = new();
    readonly List<IEndpointCall> waiting = [];
    string? origin;
    string? sharedAt;
    bool foreign;
    bool starting;
    bool shared;
    bool disposed;
    /// <summary>The start in the background, while there is one: a dispose waits for it (see <see cref="Serve"/>).</summary>
    Task start = Task.CompletedTask;
    WebApplication? app;
    WebApplication? friendsApp;
    string? instanceKey;
    /// <summary>The stop of the applications a change of <see cref="Shared"/> ended: a new start waits for it (they share the socket's path).</summary>
    Task stopping = Task.CompletedTask;

    /// <summary>The addresses of this computer's interfaces that are up, where the shared listener's address is chosen.</summary>
    public Func<IEnumerable<IPAddress>> Addresses { get; init; } = ServiceSharing.InterfaceAddresses;

    /// <summary>Makes the shared listener's socket (tests make it in a network namespace); null: Kestrel's own.</summary>
    public Func<EndPoint, Socket>? MakeSharedSocket { get; init; }

    /// <summary>
    /// The service of <paramref name="dataDir"/>, not started yet. Its lines go to <paramref name="log"/>;
    /// a call waiting for its start is started (or failed) through <paramref name="toCaller"/>, which
    /// runs it on the thread the caller's calls belong to.
    /// </summary>
    public EmbeddedTournamentService(string dataDir, Action<string> log, Action<Action> toCaller, Func<string, string?>? environment = null)
    {
        this.dataDir = dataDir;
        this.log = log;
        this.toCaller = toCaller;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
        portFile = new ServicePortFile(dataDir, log);
    }

    /// <summary>
    /// The socket of a host name that stands for a service of this process or of another copy on the
    /// same data folder (for the client's local sockets); null for any other host.
    /// </summary>
    public static string? LocalSocket(string host) => OwnServiceHosting.LocalSocket(host);

    /// <summary>An HTTP client that reaches the service's socket by its stand-in host name.</summary>
    public static HttpClient LocalClient() => OwnServiceHosting.LocalClient();

    /// <summary>The computer's address on its network (see <see cref="ChooseNetworkAddress"/>); null when there is none.</summary>
    public static IPAddress? NetworkAddress() => ServiceSharing.ChooseNetworkAddress(ServiceSharing.InterfaceAddresses());

    /// <inheritdoc cref="ServiceSharing.ChooseNetworkAddress"/>
    public static IPAddress? ChooseNetworkAddress(IEnumerable<IPAddress> addresses) => ServiceSharing.ChooseNetworkAddress(addresses);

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
        return uri.Port == SharedPort || portFile.NamesSharedAt(authority);
    }

    /// <summary>The Unix socket the service listens on (Linux), in the private runtime folder.</summary>
    public string? SocketPath => OperatingSystem.IsWindows() ? null : OwnServiceHosting.ChooseSocketPath(dataDir, environment);

    /// <summary>
    /// Shared with friends on the network. A change while the service runs stops it; the next
    /// request starts it again, listening where the switch now says.
    /// </summary>
    public bool Shared
    {
        get { lock (gate) return shared; }
        set
        {
            lock (gate)
            {
                if (shared == value) return;
                shared = value;
                var running = app;
                if (running is null) return;
                var friends = friendsApp;
                app = null;
                friendsApp = null;
                origin = null;
                sharedAt = null;
                // Both under the lock, so that a start that comes meanwhile neither finds the port file of
                // the service being stopped nor misses the stop it must wait for.
                portFile.Remove(instanceKey);
                stopping = Task.Run(() => Stop(friends, running));
            }
        }
    }

    public void Resolve(IEndpointCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        string? known;
        lock (gate)
        {
            known = origin;
            if (known is null)
            {
                waiting.Add(call);
                if (starting) return;
                starting = true;
                start = Task.Run(StartInBackground);
            }
        }
        if (known is not null) Start(call, known);
    }

    void Start(IEndpointCall call, string at)
    {
        call.Start(at);
        bool other;
        lock (gate) other = foreign;
        // The copy that served this folder may have ended: the next request looks again.
        if (other)
            call.WhenUnreached(() =>
            {
                lock (gate) if (origin == at) origin = null;
            });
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
            (at, friendsAt) = await OwnServiceHosting.FindRunning(portFile, SocketPath);
            other = at is not null;
            if (at is null) (at, friendsAt) = await Serve();
        }
        catch (Exception e)
        {
            error = "Tournament service could not start: " + e.Message;
            log(error);
        }
        List<IEndpointCall> calls;
        lock (gate)
        {
            origin = at;
            sharedAt = friendsAt;
            foreign = other;
            starting = false;
            calls = [.. waiting];
            waiting.Clear();
        }
        toCaller(() =>
        {
            foreach (var call in calls)
            {
                if (at is null) call.Fail(error ?? "Tournament service could not start");
                else Start(call, at);
            }
        });
    }

    async Task<(string at, string? friendsAt)> Serve()
    {
        Directory.CreateDirectory(dataDir);
        string database = Path.Combine(dataDir, DatabaseFileName);
        PrivateFiles.KeepDatabase(database);
        bool share;
        lock (gate) share = shared;
        string? socket = SocketPath;
        // The game's own settings and environment do not configure where it listens: the private
        // listener, and the network address only while shared.
        string own = socket is null ? "http://127.0.0.1:0" : "http://unix:" + socket;
        var network = share ? ChooseNetworkAddress(Addresses()) : null;
        if (share && network is null) log("Tournament service not shared: this computer has no network address");
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        if (socket is not null && File.Exists(socket)) File.Delete(socket); // left by a copy that ended (none answered above)
        var web = await OwnServiceHosting.Open(dataDir, database, own, key);
        if (socket is not null) PrivateFiles.KeepFile(socket);
        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.ToList();
        string at = socket is null ? addresses.First(a => a.Contains("127.0.0.1", StringComparison.Ordinal)).TrimEnd('/') : "http://" + OwnServiceHosting.SocketHost(socket);
        var (friends, friendsAt) = network is null ? (null, null) : await ServiceSharing.OpenAsync(dataDir, database, network, MakeSharedSocket, log);
        bool closed;
        lock (gate)
        {
            closed = disposed;
            if (!closed)
            {
                app = web;
                friendsApp = friends;
                instanceKey = key;
            }
        }
        if (closed)
        {
            // The game closed the service while it started: what was opened is stopped, and no port file names it.
            Stop(friends, web);
            throw new InvalidOperationException("the game closed it while it started");
        }
        portFile.Write(socket is null ? new Uri(at).Port.ToString(System.Globalization.CultureInfo.InvariantCulture) : ServicePortFile.OnSocket, key, friendsAt);
        log(friendsAt is null ? $"Tournament service on {socket ?? at}" : $"Tournament service on {socket ?? at}, shared at {friendsAt}");
        return (at, friendsAt);
    }

    void RemovePortFile()
    {
        string? key;
        lock (gate) key = instanceKey;
        portFile.Remove(key);
    }

    /// <summary>Stops the applications given (the shared one first: nobody from the network comes in while the game's own ends).</summary>
    static void Stop(WebApplication? friends, WebApplication? web) => OwnServiceHosting.Stop(friends, web);

    /// <summary>
    /// Stops the service this process runs (waiting a few seconds at most) and removes its port file;
    /// a start still under way is waited for, and stops what it opened.
    /// </summary>
    public void Dispose()
    {
        WebApplication? web, friends;
        Task pending, before;
        lock (gate)
        {
            disposed = true;
            web = app;
            friends = friendsApp;
            app = null;
            friendsApp = null;
            origin = null;
            pending = start;
            before = stopping;
        }
        pending.GetAwaiter().GetResult(); // it fails its own calls; it throws nothing
        before.GetAwaiter().GetResult();
        if (web is null) return;
        RemovePortFile();
        Stop(friends, web);
    }
}
