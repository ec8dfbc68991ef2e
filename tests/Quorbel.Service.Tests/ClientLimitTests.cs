/*
 * Starts the service and checks, by the status codes it returns, which client address its join,
 * create and request limits count against. The tests with X-Forwarded-For set tiny limits through
 * RunningService and vary whether the sender is configured as a proxy, over TCP and over a Unix
 * socket that UnixClient dials. The request limit needs genuine source addresses instead, so that
 * test puts the service and curl into a Linux network namespace: Run executes the commands, Offer
 * sends one request and returns its code, and Logged tells when the service is listening. There
 * the order counts: addresses exist before the service starts, and the service is gone before its
 * folder is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>
/// The bounds that count clients count what a stranger controls: an IPv6 client by its /64, and
/// the client's address from X-Forwarded-For only where a configured proxy sends it.
/// </summary>
[Collection("Service")]
public sealed class ClientLimitTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every join sends this same body, so within a test only the forwarded address tells one join
    /// from the next.
    /// </summary>
    static readonly string Me = GameJson.Serialize(RunningService.NewPlayer());

    [Theory]
    [InlineData("", false)]                 // nobody is a proxy
    [InlineData("unix", false)]             // only peers on a Unix socket: a loopback TCP client is not one
    [InlineData("10.0.0.0/8, 192.0.2.1", false)]
    [InlineData("127.0.0.0/8", true)]       // a network of proxies that the loopback client lies in
    [InlineData("127.0.0.1", true)]
    public async Task A_client_not_configured_as_a_proxy_cannot_move_the_join_bound_with_the_header(string proxies, bool believed)
    {
        // The bound of 3 lies below the five joins sent, so the service must refuse some of them
        // if it counts them all as one client.
        await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("Tournaments:JoinsPerAddress", "3"), ("Tournaments:TrustedProxies", proxies));
        int tid = (await s.Create(9)).tournamentid;
        var codes = new List<HttpStatusCode>();
        for (int i = 1; i <= 5; i++)
            codes.Add((await s.Send("POST", $"?tid={tid}", Me, RunningService.Token(tid), forwardedFor: "198.51.100." + i.ToString(CultureInfo.InvariantCulture))).status);
        // The whole sequence is compared, so a refusal that came too early would fail as well as
        // one too many.
        Assert.Equal(believed ? Enumerable.Repeat(HttpStatusCode.OK, 5) : [HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], codes);
    }

    [Theory]
    [InlineData("unix", true)]
    [InlineData("127.0.0.1", false)]        // addresses of proxies say nothing about a socket's peers
    [InlineData("", false)]
    public async Task On_a_Unix_socket_the_header_is_believed_only_when_its_peers_are_configured_as_proxies(string proxies, bool believed)
    {
        // A Unix socket's path may have only about a hundred bytes, so a long folder name here
        // could make the bind fail.
        var folder = Directory.CreateTempSubdirectory("qb-sock-").FullName;
        var socket = Path.Combine(folder, "s.sock");
        try
        {
            // Declared inside the try, so the service is disposed, and lets go of the socket,
            // before the finally block deletes the folder.
            await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("urls", "http://unix:" + socket), ("Tournaments:JoinsPerAddress", "3"),
                ("Tournaments:TrustedProxies", proxies));
            using var http = UnixClient(socket);
            int tid = GameJson.Deserialize<otournament>(await Wire.OkText(http, "POST", "", GameJson.Serialize(new otournament { name = "SOCK", holes = 9, isprivate = true }), 0))!.tournamentid;
            var codes = new List<HttpStatusCode>();
            for (int i = 1; i <= 4; i++)
            {
                // Built by hand because it must travel through the client that dials the socket.
                using var join = new HttpRequestMessage(HttpMethod.Post, $"{TournamentClient.Path}?tid={tid}") { Content = new StringContent(Me) };
                join.Headers.Add("token", RunningService.Token(tid));
                // The counter lands in the third group (2001:db8:1::1, 2001:db8:2::1 and so on),
                // so each address lies in a /64 of its own and a believed header makes four
                // separate clients.
                join.Headers.Add("X-Forwarded-For", "2001:db8:" + i.ToString(CultureInfo.InvariantCulture) + "::1");
                using var reply = await http.SendAsync(join);
                codes.Add(reply.StatusCode);
            }
            // The fourth join is the first beyond the bound of 3, so its code alone tells whether
            // the header was believed.
            Assert.Equal(believed ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, codes[^1]);
            // Believed: four OKs less one is 3. Not believed: three OKs less none is 3.
            Assert.Equal(3, codes.Count(c => c == HttpStatusCode.OK) - (believed ? 1 : 0));
        }
        finally
        {
            // Microsoft.Data.Sqlite pools closed connections with their files still open. This
            // releases them for the whole process before anything is deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task New_tournaments_are_bounded_per_client_and_window_on_every_instance_of_a_store(string store)
    {
        (string, string)[] settings = [("Tournaments:CreatesPerAddress", "3"), ("Tournaments:CreateWindowMinutes", "60"), ("Tournaments:TrustedProxies", "127.0.0.1")];
        await using var s = await RunningService.StartAsync(store, settings);
        await using var other = await s.SecondInstanceAsync(settings);
        string body = GameJson.Serialize(new otournament { name = "MINE", holes = 9, isprivate = true });
        // Both instances get the same body and token, so a refusal can depend only on the client
        // address and on what was counted before.
        Task<(HttpStatusCode status, string text)> Create(RunningService on, string client) => on.Send("POST", "", body, RunningService.Token(0), forwardedFor: client);
        // Both instances have to be moved by the same amount, or they would disagree about which
        // creates still lie in the window.
        void Advance(TimeSpan by)
        {
            s.Advance(by);
            other.Advance(by);
        }

        // Three from one /64, on either instance; a fourth from another address of that /64 is refused.
        for (int i = 1; i <= 3; i++) Assert.Equal(HttpStatusCode.OK, (await Create(i % 2 == 0 ? other : s, "2001:db8:1:2::" + i.ToString(CultureInfo.InvariantCulture))).status);
        // Sent without the Create helper because the Retry-After header is checked too, and the
        // helper returns only status and text.
        using (var request = new HttpRequestMessage(HttpMethod.Post, TournamentClient.Path) { Content = new StringContent(body) })
        {
            request.Headers.Add("token", RunningService.Token(0));
            request.Headers.Add("X-Forwarded-For", "2001:db8:1:2:ffff::99");
            // The three creates came before this step, so 10 of the window's 60 minutes are used
            // and Retry-After must say 50.
            Advance(TimeSpan.FromMinutes(10));
            using var refused = await other.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.Equal(TimeSpan.FromMinutes(50), refused.Headers.RetryAfter?.Delta);   // when the first of the three leaves the window
            // The body is JSON whose "rule" names the bound that refused, which tells this 429
            // from one of another limit.
            using var problem = System.Text.Json.JsonDocument.Parse(await refused.Content.ReadAsStringAsync());
            Assert.Equal("create-limit", problem.RootElement.GetProperty("rule").GetString());
        }
        // Other clients have their own; the daily tournament is no create; the window moves on.
        Assert.Equal(HttpStatusCode.OK, (await Create(s, "2001:db8:1:3::1")).status);
        Assert.Equal(HttpStatusCode.OK, (await Create(s, "203.0.113.7")).status);
        // This client has just been refused a create, so an OK here shows that the request is not
        // held to that bound.
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "?meid=0", null, RunningService.Token(0), forwardedFor: "2001:db8:1:2::1")).status);
        // 10 + 51 = 61 minutes after the first three creates, so they have left the 60-minute
        // window.
        Advance(TimeSpan.FromMinutes(51));
        Assert.Equal(HttpStatusCode.OK, (await Create(other, "2001:db8:1:2::4")).status);
    }

    /// <summary>
    /// The rate limit as a stranger meets it: the service in a network namespace of its own, and
    /// clients there on 38 addresses of one IPv6 /64 (as the one that sent 22,793 requests in 5 s),
    /// one address of another /64 and two IPv4 addresses.
    /// </summary>
    [NamespaceFact]
    public async Task The_addresses_of_one_IPv6_64_share_one_request_budget_and_other_clients_keep_theirs()
    {
        // The budget must lie below the 2 x 38 = 76 requests sent, so that some are refused, and
        // the requests must finish before the per-minute budget renews.
        const int Budget = 50, Addresses = 38;
        // The process id keeps the name apart from that of another test run on the same machine.
        string ns = "qbrl" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        var folder = Directory.CreateTempSubdirectory("qb-rl-").FullName;
        Process? service = null;
        var log = new StringBuilder();
        try
        {
            Run("ip", "netns", "add", ns);
            // The loopback device of a new namespace starts down, and nothing there could connect
            // until it is up.
            Run("ip", "-n", ns, "link", "set", "lo", "up");
            // The last group is hexadecimal, so address 38 ends in ::26. With "nodad" an address
            // is usable at once, without waiting for duplicate address detection.
            for (int i = 1; i <= Addresses; i++) Run("ip", "-n", ns, "addr", "add", $"2001:db8:77:1::{i:x}/64", "dev", "lo", "nodad");
            Run("ip", "-n", ns, "addr", "add", "2001:db8:77:2::1/64", "dev", "lo", "nodad");

            var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The namespace has its own ports, so a fixed 8080 cannot clash with the host's.
            // Listening on [::] also takes the IPv4 clients used below.
            foreach (var a in new[] { "netns", "exec", ns, "dotnet", ServiceProcess.Program(), "--urls", "http://[::]:8080" }) psi.ArgumentList.Add(a);
            psi.Environment["ConnectionStrings__Tournaments"] = "Data Source=" + Path.Combine(folder, "tournaments.db");
            psi.Environment["Tournaments__RequestsPerMinute"] = Budget.ToString(CultureInfo.InvariantCulture);
            // "Now listening on" is logged at Information level in this category, and the wait
            // below depends on seeing it.
            psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
            service = Process.Start(psi)!;
            // The handlers run on other threads, one for each stream, so both lock the shared
            // builder.
            service.OutputDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            service.ErrorDataReceived += (_, e) => { lock (log) log.AppendLine(e.Data); };
            // Reading has to begin, or a full pipe would block the service and the log would stay
            // empty.
            service.BeginOutputReadLine();
            service.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            while (!Logged(log, "Now listening on"))
            {
                // Fails at once if the process has ended, rather than after the full minute, and
                // shows what it logged.
                Assert.False(service.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60), "the service did not start: " + log);
                await Task.Delay(50);
            }

            // Two requests from each address of the /64, in turns: one budget for all 76.
            var codes = new List<string>();
            // Each address sends once before any sends twice: the first 38 fit the budget of 50,
            // then 12 more, and the last 26 are refused.
            for (int round = 0; round < 2; round++)
                for (int i = 1; i <= Addresses; i++) codes.Add(Offer(ns, $"2001:db8:77:1::{i:x}", "[2001:db8:77:1::1]"));
            output.WriteLine("one /64: " + string.Join(" ", codes.GroupBy(c => c).Select(g => $"{g.Key} x{g.Count()}")));
            Assert.Equal(Budget, codes.Count(c => c == "200"));
            Assert.Equal(2 * Addresses - Budget, codes.Count(c => c == "429"));
            // Another /64 and each IPv4 address still have theirs.
            foreach (var (from, to) in new[] { ("2001:db8:77:2::1", "[2001:db8:77:1::1]"), ("127.0.0.2", "127.0.0.1"), ("127.0.0.3", "127.0.0.1") })
                Assert.Equal("200", Offer(ns, from, to));
        }
        finally
        {
            // Still null when a step before the start threw, and then there is no process to stop.
            if (service is { HasExited: false })
            {
                service.Kill(entireProcessTree: true);
                service.WaitForExit(10000);
            }
            service?.Dispose();
            Run("ip", "netns", "del", ns);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The offer request by curl in the namespace, from <paramref name="from"/>; its status code.</summary>
    static string Offer(string ns, string from, string host) =>
        Run("ip", "netns", "exec", ns, "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}", "--max-time", "20", "--interface", from, "-X", "POST",
            "-H", "Content-Type: application/json", "-H", "token: " + RunningService.Token(0), $"http://{host}:8080{TournamentClient.Path}?meid=0").Trim();

    /// <summary>
    /// Takes the same lock as the output handlers, since a StringBuilder must not be read while
    /// another thread appends.
    /// </summary>
    static bool Logged(StringBuilder log, string what)
    {
        lock (log) return log.ToString().Contains(what, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns standard output. A non-zero exit throws only for ip, but "ip netns exec" passes on
    /// the exit code of the command it runs, so a curl that cannot connect throws too, while a 429
    /// is an ordinary answer to curl.
    /// </summary>
    static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // One stream is read in the background while the other is read here; reading them in turn
        // could deadlock once the second pipe filled.
        var said = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && program == "ip") throw new InvalidOperationException($"{program} {string.Join(' ', args)}: {errors}");
        return said.Result;
    }

    /// <summary>An HTTP client whose every connection goes to a Unix socket.</summary>
    internal static HttpClient UnixClient(string socket) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (_, ct) =>
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), ct);
                // The stream owns the socket from here on, so closing the connection closes it.
                return new NetworkStream(s, ownsSocket: true);
            }
            catch
            {
                // No stream owns the socket yet when connecting fails or is cancelled, so it is
                // disposed here.
                s.Dispose();
                throw;
            }
        },
    }) { BaseAddress = new Uri("http://localhost") };

    /// <summary>Runs as root with `ip` (iproute2) and curl there; skipped, with the reason, elsewhere.</summary>
    public sealed class NamespaceFactAttribute : FactAttribute
    {
        /// <summary>
        /// The first reason that is not null wins: root, then ip, then curl. If all are null Skip
        /// stays null, which lets xUnit run the test.
        /// </summary>
        public NamespaceFactAttribute() => Skip = RunAs.NotRoot("a network namespace") ??
            (File.Exists("/usr/sbin/ip") || File.Exists("/sbin/ip") ? null : "needs ip (iproute2; tools/deps.sh installs it)") ??
            (File.Exists("/usr/bin/curl") ? null : "needs curl (tools/deps.sh installs it)");
    }
}
