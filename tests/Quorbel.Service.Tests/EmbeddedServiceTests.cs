/*
 * Runs the tournament service inside the test process and checks its start, its hand-over between
 * copies, its file permissions, its socket and its sharing on the network. A test makes a service
 * with Copy or Started, which also puts it into the static TournamentClient.Endpoint; requests
 * from TournamentClient then go to that service, and Wait steps the headless game until the reply
 * is there. Platform.Web and the endpoint are static, so the tests share one collection, which
 * xUnit runs one after another. Dispose stops the services before it deletes the data folder.
 */
using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Service.Tests;

/// <summary>The service that the game runs itself, on a data folder of its own.</summary>
[Collection("Service")]
public sealed class EmbeddedServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with an
    /// empty folder and its own host, web client and service list.
    /// </summary>
    readonly string dataDir = Directory.CreateTempSubdirectory("qb-embedded-").FullName;
    readonly HeadlessHost host = new();
    /// <summary>
    /// The localSocket function turns the host name of a service's origin into a socket path, which
    /// lets the game's client reach a service that has no port.
    /// </summary>
    readonly HttpWebClient web = new(TimeSpan.FromSeconds(10), localSocket: EmbeddedTournamentService.LocalSocket);
    readonly List<EmbeddedTournamentService> services = [];

    public EmbeddedServiceTests() => Platform.Web = web;

    /// <summary>
    /// The order matters: services stop while the host and web client still exist, and the SQLite
    /// pools are cleared before the delete because pooled connections keep the database file open,
    /// which blocks deleting it on Windows.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in services) s.Dispose();
        GameState.Reset();
        host.Dispose();
        web.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>No private runtime folder: the socket goes to the data folder (the tests below give one where they need it).</summary>
    Func<string, string?> environment = _ => null;

    /// <summary>
    /// The constructor gets the environment delegate as it is at this moment, so a test that wants
    /// another one must assign it before calling. The newest copy becomes the client's endpoint,
    /// while older ones stay in the list and keep running until disposed.
    /// </summary>
    EmbeddedTournamentService Copy()
    {
        var s = new EmbeddedTournamentService(dataDir, host.Log, environment);
        services.Add(s);
        TournamentClient.Endpoint = s;
        return s;
    }

    /// <summary>
    /// Steps the game on the test's own thread instead of blocking, so work that needs a frame can
    /// go on. The limit of 30 seconds is longer than the web client's 10, so a request that times
    /// out there can still come back as a failed call rather than as "no reply".
    /// </summary>
    ServiceCall Wait(ServiceCall call)
    {
        var clock = Stopwatch.StartNew();
        while (!call.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(call.isDone, "no reply");
        return call;
    }

    string PortFile => Path.Combine(dataDir, EmbeddedTournamentService.PortFileName);

    [Fact]
    public void The_first_request_starts_the_service_and_a_second_copy_on_the_same_folder_uses_it()
    {
        var first = Copy();
        Assert.False(first.Serving);
        var call = TournamentClient.Offer();
        Assert.False(call.isDone); // the frame goes on while the service starts
        // Arguments are evaluated from left to right, so call.error is read after Wait has
        // finished the call.
        Assert.False(Wait(call).failed, call.error);
        Assert.True(first.Serving);
        // On Windows the origin is a loopback address with a port. Elsewhere its host name maps
        // back to the socket, which lies in the data folder because the environment names no
        // runtime folder.
        if (OperatingSystem.IsWindows()) Assert.StartsWith("http://127.0.0.1:", first.Origin, StringComparison.Ordinal);
        else Assert.Equal(Path.Combine(dataDir, EmbeddedTournamentService.SocketFileName), EmbeddedTournamentService.LocalSocket(new Uri(first.Origin!).Host));
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedTournamentService.DatabaseFileName)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PortFile));
        // The game's own service answers its health but keeps no metrics.
        using (var direct = EmbeddedTournamentService.LocalClient())
        {
            direct.BaseAddress = new Uri(first.Origin!);
            using var health = new HttpRequestMessage(HttpMethod.Get, "/healthz");
            using var metrics = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            Assert.Equal(System.Net.HttpStatusCode.OK, direct.Send(health).StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, direct.Send(metrics).StatusCode);
        }

        // From here on requests go through the second copy. It finds the first one running, takes
        // over its origin and stays a mere client, so both read the same offer.
        var second = Copy();
        Assert.True(TournamentClient.TryReadOffer(Wait(TournamentClient.Offer()).text, out var offer));
        Assert.False(second.Serving);
        Assert.Equal(first.Origin, second.Origin);
        Assert.True(TournamentClient.TryReadOffer(call.text, out var firstOffer));
        Assert.Equal(firstOffer!.tournamentid, offer!.tournamentid);

        // The first copy ends: the second notices at its next request and serves the folder itself.
        first.Dispose();
        Assert.False(File.Exists(PortFile));
        // The second copy still holds the address of the ended service, so this one request is
        // lost; it is the following request that starts the service anew.
        Assert.True(Wait(TournamentClient.Offer()).failed);
        var again = Wait(TournamentClient.Offer());
        Assert.False(again.failed, again.error);
        Assert.True(second.Serving);
        Assert.True(TournamentClient.TryReadOffer(again.text, out var kept));
        Assert.Equal(offer.tournamentid, kept!.tournamentid); // same file, same tournament
    }

    [Fact]
    public void A_service_that_cannot_start_fails_the_request_with_a_reason_and_the_next_one_tries_again()
    {
        // A plain file stands where the service expects its data folder, so the start must fail.
        // Deleting it later frees the path, and the same service object has to recover.
        var blocked = Path.Combine(dataDir, "not-a-folder");
        File.WriteAllText(blocked, "");
        var s = new EmbeddedTournamentService(blocked, host.Log);
        services.Add(s);
        TournamentClient.Endpoint = s;
        var call = Wait(TournamentClient.Offer());
        Assert.True(call.failed);
        Assert.StartsWith("Tournament service could not start", call.error, StringComparison.Ordinal);
        Assert.Contains(host.LogLines, l => l.StartsWith("Tournament service could not start", StringComparison.Ordinal));

        File.Delete(blocked);
        Assert.False(Wait(TournamentClient.Offer()).failed);
        Assert.True(s.Serving);
    }

    [Theory]
    [InlineData("1 0123")]       // a port where nothing of ours listens
    [InlineData("not a port")]
    [InlineData("")]
    public void A_stale_or_foreign_port_file_is_not_trusted(string content)
    {
        File.WriteAllText(PortFile, content);
        var s = Copy();
        var call = Wait(TournamentClient.Offer());
        Assert.False(call.failed, call.error);
        Assert.True(s.Serving);
        // The service that started has replaced the planted content with its own entry.
        Assert.NotEqual(content, File.ReadAllText(PortFile));
    }

    /// <summary>
    /// xUnit skips a test whose Skip is not null, so NotRoot must give null for the test to run and
    /// a reason otherwise.
    /// </summary>
    public sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs);
    }

    /// <summary>
    /// Read and write for the owner and nothing for others, 0600 in octal.
    /// </summary>
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    string Database => Path.Combine(dataDir, EmbeddedTournamentService.DatabaseFileName);

    /// <summary>Starts the service with a tournament made, so that the database and its journal files exist.</summary>
    EmbeddedTournamentService Started()
    {
        var s = Copy();
        // Creating a tournament writes to the database, whereas a bare start might leave no
        // journal files to check.
        var made = Wait(TournamentClient.Create(new otournament { name = "Mine", holes = 3, isprivate = true }));
        Assert.False(made.failed, made.error);
        return s;
    }

    [Fact]
    public void The_own_service_listens_on_a_private_socket_and_keeps_its_files_to_the_player()
    {
        if (OperatingSystem.IsWindows()) return; // loopback there
        var runtime = Directory.CreateTempSubdirectory("qb-runtime-").FullName;
        try
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // Must come before Started, which hands the delegate to the new service; a later
            // assignment would not reach it.
            environment = name => name == "XDG_RUNTIME_DIR" ? runtime : null;
            var s = Started();
            // Single also proves that the socket is the one file put here; the database and port
            // file stay in the data folder.
            var socket = Assert.Single(Directory.GetFiles(runtime));
            Assert.Equal(socket, s.SocketPath);
            Assert.Equal(socket, EmbeddedTournamentService.LocalSocket(new Uri(s.Origin!).Host));
            Assert.StartsWith("unix ", File.ReadAllText(PortFile), StringComparison.Ordinal); // no port anybody could open
            Assert.Null(s.SharedAt);
            foreach (var file in new[] { Database, Database + "-wal", Database + "-shm", PortFile, socket })
                Assert.True(File.Exists(file) && File.GetUnixFileMode(file) == OwnerOnly, file + ": " + (File.Exists(file) ? File.GetUnixFileMode(file) : "missing"));
        }
        finally
        {
            // The services end before their socket's folder is deleted, and the list is emptied so
            // that Dispose doesn't stop them a second time.
            foreach (var x in services) x.Dispose();
            services.Clear();
            Directory.Delete(runtime, recursive: true);
        }
    }

    [Fact]
    public void Files_of_an_older_game_readable_by_others_are_made_the_players_alone()
    {
        if (OperatingSystem.IsWindows()) return;
        // SQLite takes a file of zero length as a new database, so the service can start on it.
        // Its mode is set to 0644 and must come out as 0600.
        File.WriteAllBytes(Database, []);
        File.SetUnixFileMode(Database, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Started();
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Database));
    }

    [RootFact("a second user who tries the player's service")]
    public void Another_user_can_neither_read_the_files_nor_reach_the_service()
    {
        if (!OperatingSystem.IsLinux()) return;
        var s = Started();
        var socket = s.SocketPath!;
        // The data folder of the tests is open to others, as a careless one might be: the files and the socket still refuse them.
        File.SetUnixFileMode(dataDir, (UnixFileMode)Convert.ToInt32("755", 8));
        // Runs a command as user and group 65534 without root's extra groups, which might
        // otherwise still give access, and returns its exit code. Switching users this way is what
        // needs root.
        int Other(params string[] command)
        {
            using var p = Process.Start(new ProcessStartInfo("setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", .. command])
            { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        Assert.NotEqual(0, Other("cat", Database));
        Assert.NotEqual(0, Other("cat", PortFile));
        // With -f curl also fails on an HTTP error status, so exit code 0 would mean that the
        // service really answered the other user.
        Assert.NotEqual(0, Other("curl", "-sf", "--max-time", "5", "--unix-socket", socket, "http://x/qb/instance"));
        // Shows that the non-zero codes above don't come from setpriv itself failing.
        Assert.Equal(0, Other("true")); // the other user itself can run commands
    }

    [Fact]
    public void Shared_it_listens_on_the_network_address_at_the_fixed_port_or_a_free_one_and_only_while_on()
    {
        var network = EmbeddedTournamentService.NetworkAddress();
        if (network is null) return; // a computer without a network has nothing to share on
        System.Net.Sockets.TcpListener? taken = null;
        try
        {
            // The fixed port taken by someone else: the service takes a free one and says which.
            try
            {
                taken = new System.Net.Sockets.TcpListener(network, EmbeddedTournamentService.SharedPort);
                taken.Start();
            }
            catch (System.Net.Sockets.SocketException) { taken = null; } // in use already: the same case
            var s = Copy();
            string fixedPort = OwnNetwork.Format(network, EmbeddedTournamentService.SharedPort);
            Assert.False(s.Names(fixedPort)); // not shared: no address of the network is the own service
            s.Shared = true;
            Assert.True(s.Names(fixedPort)); // before the start: where it would listen first
            Assert.False(s.Names(OwnNetwork.Format(network, 1)));
            Assert.False(Wait(TournamentClient.Offer()).failed);
            var at = s.SharedAt;
            Assert.NotNull(at);
            var uri = new Uri("http://" + at);
            // Building the address from its bytes drops an IPv6 scope id, and IdnHost gives an
            // IPv6 host without the brackets that the URL needs.
            Assert.Equal(new System.Net.IPAddress(network.GetAddressBytes()), System.Net.IPAddress.Parse(uri.IdnHost));
            Assert.NotEqual(EmbeddedTournamentService.SharedPort, uri.Port);
            Assert.True(s.Names(at!));
            Assert.False(s.Names(fixedPort)); // up: only where it really listens
            using (var friend = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            {
                using var offer = new HttpRequestMessage(HttpMethod.Post, "http://" + at + TournamentClient.Path + "?meid=0");
                // The token is made for "0", the same id that the query passes as meid.
                offer.Headers.Add("token", DB.CreatePassWord("0"));
                offer.Content = new ByteArrayContent([]);
                Assert.True(friend.Send(offer).IsSuccessStatusCode);
                using var key = new HttpRequestMessage(HttpMethod.Get, "http://" + at + "/qb/instance");
                Assert.Equal(System.Net.HttpStatusCode.NotFound, friend.Send(key).StatusCode); // the key stays private
                using var loop = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:" + uri.Port + "/healthz");
                Assert.ThrowsAny<HttpRequestException>(() => friend.Send(loop)); // not all interfaces
            }

            // Switched off: the network address is left; the own client goes on through the socket.
            s.Shared = false;
            // The switch is checked after a further request has gone through, which also shows
            // that the game's own path still works.
            var unshared = Wait(TournamentClient.Offer());
            Assert.False(unshared.failed, unshared.error);
            Assert.Null(s.SharedAt);
            // A fresh client has no open connection to reuse, so the request must connect to the
            // old address anew and be refused.
            using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Assert.ThrowsAny<HttpRequestException>(() => after.Send(new HttpRequestMessage(HttpMethod.Get, "http://" + at + "/healthz")));
        }
        finally
        {
            // Null when the port was already in use by another program, as there is then no
            // listener of the test's own to stop.
            taken?.Stop();
        }
    }
}
