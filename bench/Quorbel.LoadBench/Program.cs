using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorbel;
using Quorbel.Engine;
using Quorbel.LoadBench;
using Quorbel.Service;
using Quorbel.TestSupport;

// Load benchmark of the tournament service on the loopback address, in one bounded run:
//   1. a bare ASP.NET Core endpoint doing one SQLite insert and a top-20 read (the yardstick),
//   2. the service's score report on SQLite, in small tournaments (each entrant's last report again),
//   3. score reports and leaderboard requests in one tournament of 100,000 entrants, on SQLite,
//   4. the same on PostgreSQL, one instance behind nginx and two.
// Every server runs in a process of its own; this process is the load generator. Where the machine
// has the cores, each server instance, nginx, PostgreSQL and the load generator run on cores of their
// own (taskset), as machines of their own would: two instances then show what a second one adds.
// Right after the PostgreSQL tournament's joins, the first 20 s of score reports are watched second by
// second: their worst latency beside the steady p99 of the rounds shows whether a burst of joins holds
// the reports that follow it up.
// Usage: Quorbel.LoadBench [--seconds N] [--connections N] [--rounds N] [--entrants N] [--cores N per instance];
// "memory" measures the game's embedded service; "burst" only the PostgreSQL tournament: its joins, the
// first 20 s after them and the steady rounds of one instance.
var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "serve-service") { await Servers.Service(int.Parse(args[1], inv), args[2], args[3]); return 0; }
if (args.Length > 0 && args[0] == "serve-bare") { await Servers.Bare(int.Parse(args[1], inv), args[2]); return 0; }
if (args.Length > 0 && args[0] == "memory") return Memory.Measure();

int seconds = Option("--seconds", 5), connections = Option("--connections", 128), rounds = Option("--rounds", 3),
    entrants = Option("--entrants", 100_000), coresPerInstance = Option("--cores", 2);
int Option(string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], inv) : fallback;
}

bool burstOnly = args.Length > 0 && args[0] == "burst";
string many = entrants.ToString("N0", inv);
var layout = CoreLayout.For(Environment.ProcessorCount, coresPerInstance);
var folder = Directory.CreateTempSubdirectory("qb-load-").FullName;
var children = new List<Process>();
// Every case is measured once per round, the rounds one after another, so that a burst of other work
// on the machine spoils one sample of each case rather than one case; the table gives the medians.
var cases = new List<(string name, string origin, Func<int, Random, HttpRequestMessage> next)>();
var samples = new List<List<Load.Result>>();
Load.Result? afterJoins = null;
const int AfterJoinsSeconds = 20;
try
{
    const int Tournaments = 50, Entrants = 20;
    var clock = Stopwatch.StartNew();
    if (!burstOnly)
    {

        int bare = await Child.Serve(children, port => Child.Start(layout?.First, "serve-bare", port.ToString(inv), Path.Combine(folder, "bare.db")));
        var player = GameJson.Serialize(Workload.Player("BENCH"));
        cases.Add(("bare endpoint, SQLite (insert + top 20)", $"http://127.0.0.1:{bare}", (_, random) =>
            Load.Post($"/bare?t={random.Next(Tournaments)}&s={random.Next(-5, 6)}", player, null)));

        int svc = await Child.Serve(children, port => Child.Start(layout?.First, "serve-service", port.ToString(inv), "Sqlite", "Data Source=" + Path.Combine(folder, "service.db")));
        var entries = await Workload.Prepare($"http://127.0.0.1:{svc}", Tournaments, Entrants);
        cases.Add(($"score report, SQLite, {Tournaments} x {Entrants} entrants", $"http://127.0.0.1:{svc}", (_, random) => Workload.Report(entries, random)));
        clock.Restart();
        var big = await BigTournament.Seed($"http://127.0.0.1:{svc}", entrants);
        Console.Error.WriteLine($"SQLite: {entrants} entrants joined and placed in {clock.Elapsed.TotalSeconds:0} s");
        cases.Add(($"score report, SQLite, {many} entrants", $"http://127.0.0.1:{svc}", (w, random) => big.Report(w, connections, random)));
        cases.Add(($"leaderboard request, SQLite, {many} entrants", $"http://127.0.0.1:{svc}", (w, random) => big.Leaderboard(w, connections, random)));
    }

    using var cluster = new PostgresCluster();
    // One database for both set-ups; pools small enough that the three instances fit the server's 200 connections.
    string db = PostgresCluster.NewDatabase() + ";Maximum Pool Size=40";
    if (layout is not null) Child.PinPostgres(db, layout.Postgres);
    BigTournament? pgBig = null;
    foreach (int instances in burstOnly ? new[] { 1 } : [1, 2])
    {
        var ports = new List<int>();
        for (int i = 0; i < instances; i++)
        {
            string? cores = i == 0 ? layout?.First : layout?.Second;
            ports.Add(await Child.Serve(children, port => Child.Start(cores, "serve-service", port.ToString(inv), "PostgreSQL", db)));
        }
        int front = await Child.Serve(children, port => Nginx.Start(Path.Combine(folder, "nginx" + instances), port, ports, layout?.Nginx));
        if (pgBig is null)
        {
            clock.Restart();
            pgBig = await BigTournament.Seed($"http://127.0.0.1:{front}", entrants);
            Console.Error.WriteLine($"PostgreSQL: {entrants} entrants joined and placed in {clock.Elapsed.TotalSeconds:0} s");
            // Straight on, before anything else runs: the reports that follow the burst of joins.
            var watched = pgBig;
            afterJoins = await Load.Run($"http://127.0.0.1:{front}", connections, AfterJoinsSeconds, (w, random) => watched.Report(w, connections, random), warmUpSeconds: 0);
            Console.Error.WriteLine($"PostgreSQL, first {AfterJoinsSeconds} s after the joins: {afterJoins.PerSecond:0}/s "
                + $"(each second {afterJoins.SlowestSecond:0} to {afterJoins.FastestSecond:0}), p99 {afterJoins.P99:0.00} ms, worst {afterJoins.Worst:0.00} ms");
        }
        var on = pgBig;
        string setup = $"PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}";
        cases.Add(($"score report, {setup}, {many} entrants", $"http://127.0.0.1:{front}", (w, random) => on.Report(w, connections, random)));
        cases.Add(($"leaderboard request, {setup}, {many} entrants", $"http://127.0.0.1:{front}", (w, random) => on.Leaderboard(w, connections, random)));
    }

    // The load generator keeps to its own cores from here on (the servers were started on theirs).
    if (layout is not null) Child.Pin(Environment.ProcessId, layout.Generator);
    for (int r = 0; r < rounds; r++)
    {
        var round = new List<Load.Result>();
        foreach (var (name, origin, next) in cases)
        {
            round.Add(await Load.Run(origin, connections, seconds, next));
            Console.Error.WriteLine($"round {r + 1}: {name}: {round[^1].PerSecond:0}/s, p99 {round[^1].P99:0.00} ms");
        }
        samples.Add(round);
    }
}
finally
{
    foreach (var c in children) Child.Stop(c);
    Directory.Delete(folder, recursive: true);
}

static double Median(IEnumerable<double> values)
{
    var v = values.Order().ToArray();
    return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
}

Console.WriteLine();
Console.WriteLine($"Loopback, {connections} connections, {rounds} rounds of {seconds} s per case (after 2 s warm-up each), medians; {Environment.ProcessorCount} cores; "
    + (layout is null ? "all on shared cores" : $"cores of their own (taskset): load generator {layout.Generator}, nginx {layout.Nginx}, instance {layout.First} (and the SQLite servers), second instance {layout.Second}, PostgreSQL {layout.Postgres}"));
Console.WriteLine($"| {"case",-58} | {"requests/s",10} | {"p50 ms",7} | {"p99 ms",7} | {"vs bare",12} | {"errors",6} |");
Console.WriteLine($"|{new string('-', 60)}|{new string('-', 12)}|{new string('-', 9)}|{new string('-', 9)}|{new string('-', 14)}|{new string('-', 8)}|");
for (int c = 0; c < cases.Count; c++)
{
    var all = samples.Select(round => round[c]).ToList();
    // Against the bare endpoint: the median of the rounds' ratios of rate and of p99.
    string versus = c == 0 || burstOnly ? "" : $"{Median(samples.Select(r => r[c].PerSecond / r[0].PerSecond)):0.00}x, {Median(samples.Select(r => r[c].P99 / r[0].P99)):0.00}x";
    Console.WriteLine($"| {cases[c].name,-58} | {Median(all.Select(x => x.PerSecond)),10:0} | {Median(all.Select(x => x.P50)),7:0.00} | "
        + $"{Median(all.Select(x => x.P99)),7:0.00} | {versus,12} | {all.Sum(x => x.Errors),6} |");
}
Console.WriteLine();
Console.WriteLine("vs bare: the rate and the p99 beside the bare endpoint's (aim for the large tournament: rate >= 0.8x, p99 <= 1.5x)");
int Index(string start) => cases.FindIndex(x => x.name.StartsWith(start, StringComparison.Ordinal));
if (afterJoins is not null)
{
    var steady = Median(samples.Select(r => r[Index("score report, PostgreSQL, 1 instance,")].P99));
    Console.WriteLine($"PostgreSQL score reports in the first {AfterJoinsSeconds} s after {many} joins, one instance: {afterJoins.PerSecond:0}/s "
        + $"(each second {afterJoins.SlowestSecond:0} to {afterJoins.FastestSecond:0}), p99 {afterJoins.P99:0.00} ms, worst {afterJoins.Worst:0.00} ms; "
        + $"steady p99 {steady:0.00} ms: worst {afterJoins.Worst / steady:0.00}x the steady p99 (aim <= 2x)");
}
foreach (var kind in burstOnly ? [] : new[] { "score report", "leaderboard request" })
{
    int one = Index($"{kind}, PostgreSQL, 1 instance,"), two = Index($"{kind}, PostgreSQL, 2 instances,");
    Console.WriteLine($"PostgreSQL {kind}s, two instances vs one: {Median(samples.Select(r => r[two].PerSecond / r[one].PerSecond)):0.00}x the rate"
        + (layout is null ? " (instances sharing the machine's cores)" : " (each instance, PostgreSQL and the load generator on cores of their own)"));
}
return 0;

/// <summary>Which cores each part runs on: none when the machine has too few for each part to have its own.</summary>
sealed record CoreLayout(string Generator, string Nginx, string First, string Second, string Postgres)
{
    public static CoreLayout? For(int cores, int perInstance)
    {
        // Load generator 4, nginx 2, each instance perInstance, PostgreSQL 4.
        int need = 4 + 2 + 2 * perInstance + 4;
        if (!OperatingSystem.IsLinux() || cores < need) return null;
        static string Range(int from, int count) => $"{from}-{from + count - 1}";
        return new CoreLayout(Range(0, 4), Range(4, 2), Range(6, perInstance), Range(6 + perInstance, perInstance), Range(6 + 2 * perInstance, 4));
    }
}

/// <summary>
/// One tournament with many entrants, each joined from an address of its own and placed somewhere on
/// the course. The load moves each entrant on by a hole (or repeats its last one at the end); every
/// entrant belongs to one connection, so its reports come one after another as a player's do.
/// </summary>
sealed class BigTournament
{
    readonly (int id, string body, string token)[] entries;
    readonly int[] hole, score;

    BigTournament((int, string, string)[] entries, int[] hole, int[] score)
    {
        this.entries = entries;
        this.hole = hole;
        this.score = score;
    }

    public static async Task<BigTournament> Seed(string origin, int count)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64 };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(origin) };
        var inv = CultureInfo.InvariantCulture;
        var made = await Workload.Send(http, "", GameJson.Serialize(new otournament { name = "Big", holes = 9, isprivate = true }), 0);
        int tid = GameJson.Deserialize<otournament>(made)!.tournamentid;
        var entries = new (int, string, string)[count];
        int[] hole = new int[count], score = new int[count];
        int next = -1;
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                var body = GameJson.Serialize(Workload.Player("E" + i.ToString(inv)));
                string from = $"10.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}";
                int id = int.Parse(await Workload.Send(http, "?tid=" + tid.ToString(inv), body, tid, from), inv);
                // Somewhere on the course: hole 1 to 8, a score those holes allow.
                var random = new Random(i);
                int h = 1 + random.Next(8), s = random.Next(-h, 2 * h + 1);
                await Workload.Send(http, $"?statid={id}&currenthole={h}&currentscore={s}", body, id, secret: Workload.Secrets[id]);
                entries[i] = (id, body, Tokens.Of(id.ToString(inv)));
                (hole[i], score[i]) = (h, s);
            }
        })));
        return new BigTournament(entries, hole, score);
    }

    int Pick(int worker, int workers, Random random)
    {
        int i = worker + workers * random.Next(Math.Max(1, entries.Length / workers));
        return i < entries.Length ? i : worker % entries.Length;
    }

    /// <summary>The next report of one of the connection's entrants: one hole on (-1 to +2 on it), or the last hole again.</summary>
    public HttpRequestMessage Report(int worker, int workers, Random random)
    {
        int i = Pick(worker, workers, random);
        if (hole[i] < 9)
        {
            hole[i]++;
            score[i] += random.Next(-1, 3);
        }
        var (id, body, token) = entries[i];
        return Load.Post($"{TournamentClient.Path}?statid={id}&currenthole={hole[i]}&currentscore={score[i]}", body, token, Workload.Secrets[id]);
    }

    /// <summary>The leaderboard as one of the connection's entrants asks for it: the leading lines and its own.</summary>
    public HttpRequestMessage Leaderboard(int worker, int workers, Random random)
    {
        var (id, body, token) = entries[Pick(worker, workers, random)];
        var r = new HttpRequestMessage(HttpMethod.Get, $"{TournamentClient.Path}?statid={id}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        r.Headers.TryAddWithoutValidation("token", token);
        return r;
    }
}

/// <summary>The tournaments and entrants of the score-report rows, made through the service's own requests.</summary>
static class Workload
{
    public static Player Player(string name) => new()
    {
        playerName = name, cHair = 9, CEye = 2, SkinColor = "#F1C27D", HairColor = "#4A2C12", BeardColor = "#4A2C12",
        ClothsColor = "#E4572E", BackGroundColor = "#8ECAE6",
    };

    public static async Task<(int id, string body, string token)[]> Prepare(string origin, int tournaments, int entrants)
    {
        using var http = new HttpClient { BaseAddress = new Uri(origin) };
        var list = new List<(int, string, string)>();
        for (int t = 0; t < tournaments; t++)
        {
            var made = await Send(http, "", GameJson.Serialize(new otournament { name = "Bench " + t, holes = 9, isprivate = true }), 0);
            int tid = GameJson.Deserialize<otournament>(made)!.tournamentid;
            for (int e = 0; e < entrants; e++)
            {
                var body = GameJson.Serialize(Player($"P{t}-{e}"));
                int id = int.Parse(await Send(http, "?tid=" + tid, body, tid), CultureInfo.InvariantCulture);
                // Each entrant finishes the tournament at par; the load then repeats that last report.
                await Send(http, $"?statid={id}&currenthole=9&currentscore=0", body, id, secret: Secrets[id]);
                list.Add((id, body, Tokens.Of(id.ToString(CultureInfo.InvariantCulture))));
            }
        }
        return [.. list];
    }

    /// <summary>The secret of each entry joined, as the join's reply gave it: its score reports carry it, as the game's do.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Secrets = new();

    public static async Task<string> Send(HttpClient http, string query, string body, int tokenNumber, string? from = null, string? secret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TournamentClient.Path + query) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("token", Tokens.Of(tokenNumber.ToString(CultureInfo.InvariantCulture)));
        if (from is not null) request.Headers.Add("X-Forwarded-For", from);
        if (secret is not null) request.Headers.Add(EntrySecret.Header, secret);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{reply.StatusCode}: {text}");
        if (query.StartsWith("?tid=", StringComparison.Ordinal) && reply.Headers.TryGetValues(EntrySecret.Header, out var given))
            Secrets[int.Parse(text, CultureInfo.InvariantCulture)] = given.Single();
        return text;
    }

    /// <summary>
    /// A score report of a random entrant: its last hole again, at the score it stands at (as the
    /// game's final report comes twice); a report that moves an entry on is judged and stored the same way.
    /// </summary>
    public static HttpRequestMessage Report((int id, string body, string token)[] entries, Random random)
    {
        var (id, body, token) = entries[random.Next(entries.Length)];
        return Load.Post($"{TournamentClient.Path}?statid={id}&currenthole=9&currentscore=0", body, token, Secrets[id]);
    }
}

/// <summary>A closed-loop load generator: each connection sends its next request when the last reply is in.</summary>
static class Load
{
    /// <summary>
    /// The rate and latencies of the measured span: its slowest and fastest whole second, and the
    /// worst latency of any request in it.
    /// </summary>
    public sealed record Result(double PerSecond, double P50, double P99, long Errors, double Worst = 0, double SlowestSecond = 0, double FastestSecond = 0);

    public static HttpRequestMessage Post(string pathAndQuery, string body, string? token, string? secret = null)
    {
        var r = new HttpRequestMessage(HttpMethod.Post, pathAndQuery) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) r.Headers.TryAddWithoutValidation("token", token);
        if (secret is not null) r.Headers.TryAddWithoutValidation(EntrySecret.Header, secret);
        return r;
    }

    public static async Task<Result> Run(string origin, int connections, int seconds, Func<int, Random, HttpRequestMessage> next, int warmUpSeconds = 2)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(origin), Timeout = TimeSpan.FromSeconds(30) };
        long start = Stopwatch.GetTimestamp();
        long measureFrom = start + warmUpSeconds * Stopwatch.Frequency;
        var perSecond = new long[seconds];
        long end = measureFrom + seconds * Stopwatch.Frequency;
        long errors = 0;
        int shown = 0;
        var workers = Enumerable.Range(0, connections).Select(w => Task.Run(async () =>
        {
            var random = new Random(w);
            var latencies = new List<long>();
            while (true)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (t0 >= end) break;
                bool ok;
                try
                {
                    using var request = next(w, random);
                    using var reply = await http.SendAsync(request);
                    var text = await reply.Content.ReadAsStringAsync();
                    ok = reply.StatusCode == HttpStatusCode.OK;
                    if (!ok && Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine($"  refused: {(int)reply.StatusCode} {text[..Math.Min(200, text.Length)]}");
                }
                catch (HttpRequestException e)
                {
                    ok = false;
                    if (Interlocked.Increment(ref shown) <= 3) Console.Error.WriteLine("  failed: " + e.Message);
                }
                long t1 = Stopwatch.GetTimestamp();
                if (t0 < measureFrom || t1 > end) continue;
                if (ok)
                {
                    latencies.Add(t1 - t0);
                    Interlocked.Increment(ref perSecond[Math.Min(seconds - 1, (t1 - measureFrom) / Stopwatch.Frequency)]);
                }
                else Interlocked.Increment(ref errors);
            }
            return latencies;
        })).ToArray();
        var all = (await Task.WhenAll(workers)).SelectMany(l => l).Order().ToArray();
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        return all.Length == 0
            ? new Result(0, 0, 0, errors)
            : new Result(all.Length / (double)seconds, ms(all[all.Length / 2]), ms(all[(int)(all.Length * 0.99)]), errors, ms(all[^1]), perSecond.Min(), perSecond.Max());
    }
}

static class Child
{
    /// <summary>Binds a running process, all its threads, to the given cores.</summary>
    public static void Pin(int pid, string cores)
    {
        var info = new ProcessStartInfo("taskset") { RedirectStandardOutput = true };
        foreach (var a in new[] { "-a", "-cp", cores, pid.ToString(CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"taskset could not bind process {pid} to cores {cores}");
    }

    /// <summary>
    /// Binds the PostgreSQL server of a database to the given cores: its main process (whose new
    /// backends inherit the binding) and the processes it runs already.
    /// </summary>
    public static void PinPostgres(string connection, string cores)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT pg_backend_pid()", c);
        int backend = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        var status = File.ReadAllLines($"/proc/{backend}/status").First(l => l.StartsWith("PPid:", StringComparison.Ordinal));
        int main = int.Parse(status[5..].Trim(), CultureInfo.InvariantCulture);
        Pin(main, cores);
        foreach (var child in File.ReadAllText($"/proc/{main}/task/{main}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Pin(int.Parse(child, CultureInfo.InvariantCulture), cores);
    }

    /// <summary>This program in a server mode, bound to the given cores (with as many processors seen by .NET) when they are given.</summary>
    public static Process Start(string? cores, params string[] arguments)
    {
        var info = new ProcessStartInfo(cores is null ? Environment.ProcessPath! : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cores is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores);
            info.ArgumentList.Add(Environment.ProcessPath!);
            info.Environment["DOTNET_PROCESSOR_COUNT"] = cores.Split('-').Select(int.Parse).Aggregate((a, b) => b - a + 1).ToString(CultureInfo.InvariantCulture);
        }
        foreach (var a in arguments) info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) Console.Error.WriteLine("  server: " + line); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>
    /// Starts a server on a free port and waits until it listens there; a server that ends before
    /// that (another process bound the port first) is started again on another port.
    /// </summary>
    public static Task<int> Serve(List<Process> children, Func<int, Process> start) =>
        LoopbackPort.StartAsync(async port =>
        {
            var p = start(port);
            children.Add(p);
            await WaitForPort(port, p);
            return port;
        });

    static async Task WaitForPort(int port, Process server)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server.HasExited) throw new PortTakenException(port);
            try
            {
                using var c = new TcpClient();
                await c.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) { await Task.Delay(50); }
        }
        throw new TimeoutException($"nothing listens on port {port}");
    }
}

static class Nginx
{
    /// <summary>nginx in the foreground, spreading requests over the instances with kept-alive upstream connections.</summary>
    public static Process Start(string dir, int port, IReadOnlyList<int> upstreams, string? cores)
    {
        Directory.CreateDirectory(dir);
        foreach (var sub in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            var d = Path.Combine(dir, sub);
            Directory.CreateDirectory(d);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
        }
        var servers = string.Concat(upstreams.Select(p => $"    server 127.0.0.1:{p};\n"));
        var conf = $$"""
            worker_processes {{(cores is null ? 4 : 2)}};
            daemon off;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 4096; }
            http {
              access_log off;
              client_body_temp_path {{dir}}/body;
              proxy_temp_path {{dir}}/proxy;
              fastcgi_temp_path {{dir}}/fastcgi;
              uwsgi_temp_path {{dir}}/uwsgi;
              scgi_temp_path {{dir}}/scgi;
              upstream qb {
            {{servers}}    keepalive 256;
              }
              server {
                listen 127.0.0.1:{{port}};
                location / {
                  proxy_pass http://qb;
                  proxy_http_version 1.1;
                  proxy_set_header Connection "";
                }
              }
            }
            """;
        var file = Path.Combine(dir, "nginx.conf");
        File.WriteAllText(file, conf);
        var info = new ProcessStartInfo(cores is null ? "nginx" : "taskset") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in (cores is null ? [] : new[] { "-c", cores, "nginx" }).Concat(["-p", dir, "-c", file])) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("nginx did not start (bash tools/deps.sh installs it)");
    }
}

/// <summary>What the game's own service costs in memory: the process before and after its first online request.</summary>
static class Memory
{
    public static int Measure()
    {
        var dir = Directory.CreateTempSubdirectory("qb-mem-").FullName;
        var log = new MemoryLog();
        using var web = new HttpWebClient(TimeSpan.FromSeconds(20));
        var game = new FrameLoop(new HostServices { Log = log, Web = web });
        DB.Reset(new GameSession(game));
        // The game's side is loaded before the baseline: records, JSON form, client.
        _ = GameJson.Serialize(new otournament());
        long before = Settled();
        using var service = new EmbeddedTournamentService(dir, log);
        DB.Game.Endpoint = service;
        var clock = Stopwatch.StartNew();
        var call = TournamentClient.Offer();
        while (!call.isDone) { game.MainThread.RunPending(); Thread.Sleep(1); }
        long startMs = clock.ElapsedMilliseconds;
        long after = Settled();
        Console.WriteLine($"embedded service: first reply after {startMs} ms; working set {before / 1048576.0:0.0} MB -> {after / 1048576.0:0.0} MB (+{(after - before) / 1048576.0:0.0} MB)");
        Console.WriteLine("embedded service: OpenTelemetry " + (AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name?.StartsWith("OpenTelemetry", StringComparison.Ordinal) == true) ? "loaded" : "not loaded"));
        service.Dispose();
        Directory.Delete(dir, recursive: true);
        return call.failed ? 1 : 0;
    }

    static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64;
    }

    sealed class MemoryLog : ILog
    {
        public void Write(string line) { }
    }
}

/// <summary>Request tokens under the settings of this process's environment, read once.</summary>
static class Tokens
{
    static readonly ServiceSettings Settings = ServiceSettings.FromProcess(new ConsoleLog());

    public static string Of(string text) => Settings.Token(text);
}
