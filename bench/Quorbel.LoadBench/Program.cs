using System.Diagnostics;
using System.Globalization;
using Quorbel;
using Quorbel.LoadBench;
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
// first 20 s after them and the steady rounds of one instance; "postgres" only the PostgreSQL tournament
// with one instance and two, the database's CPU time per 1,000 score reports and its size at the end
// (with --entrants 1000000 a tournament of a million entrants, in some minutes).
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

bool burstOnly = args.Length > 0 && args[0] == "burst", postgresOnly = args.Length > 0 && args[0] == "postgres";
string many = entrants.ToString("N0", inv);
var layout = CoreLayout.For(Environment.ProcessorCount, coresPerInstance);
var folder = Directory.CreateTempSubdirectory("qb-load-").FullName;
var children = new List<Process>();
// Every case is measured once per round, the rounds one after another, so that a burst of other work
// on the machine spoils one sample of each case rather than one case; the table gives the medians.
var cases = new List<(string name, string origin, Func<int, Random, HttpRequestMessage> next)>();
var samples = new List<List<Load.Result>>();
// The PostgreSQL server's CPU seconds per 1,000 answered requests, per case and round (none for the others).
var cpu = new List<List<double?>>();
Database? meter = null;
string sizes = "";
Load.Result? afterJoins = null;
BigTournament? pgBig = null;
const int AfterJoinsSeconds = 20;
try
{
    const int Tournaments = 50, Entrants = 20;
    var clock = Stopwatch.StartNew();
    if (!burstOnly && !postgresOnly)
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
    // One database for both set-ups. The database sees as many connections with two instances as with one
    // (40: 20 each), so that the second instance adds its own cores, not more backends contending for the database's.
    string db = PostgresCluster.NewDatabase();
    if (layout is not null) Child.PinPostgres(db, layout.Postgres);
    if (OperatingSystem.IsLinux()) meter = Database.Of(db);
        foreach (int instances in burstOnly ? new[] { 1 } : [1, 2])
    {
        var ports = new List<int>();
        for (int i = 0; i < instances; i++)
        {
            string? cores = i == 0 ? layout?.First : layout?.Second;
            string pool = $"{db};Maximum Pool Size={40 / instances}";
            ports.Add(await Child.Serve(children, port => Child.Start(cores, "serve-service", port.ToString(inv), "PostgreSQL", pool)));
        }
        int front = await Child.Serve(children, port => Nginx.Start(Path.Combine(folder, "nginx" + instances), port, ports, layout?.Nginx));
        if (pgBig is null)
        {
            clock.Restart();
            pgBig = await BigTournament.Seed($"http://127.0.0.1:{front}", entrants, meter is null ? null : meter.CpuSeconds);
            Console.Error.WriteLine($"PostgreSQL: {entrants} entrants joined ({pgBig.JoinsPerSecond:0} joins/s) and placed in {clock.Elapsed.TotalSeconds:0} s");
            // Straight on, before anything else runs: the reports that follow the burst of joins.
            var watched = pgBig;
            afterJoins = await Load.Run($"http://127.0.0.1:{front}", connections, AfterJoinsSeconds, (w, random) => watched.Report(w, connections, random), warmUpSeconds: 0);
            Console.Error.WriteLine($"PostgreSQL, first {AfterJoinsSeconds} s after the joins: {afterJoins.PerSecond:0}/s "
                + $"(each second {afterJoins.SlowestSecond:0} to {afterJoins.FastestSecond:0}), p99 {afterJoins.P99:0.00} ms, worst {afterJoins.Worst:0.00} ms");
        }
        var on = pgBig;
        // The first instance was warmed by the joins; a later one is warmed here (its code compiled, its
        // connections' statements prepared) before it is measured beside the first.
        if (instances > 1) await Load.Run($"http://127.0.0.1:{front}", connections, 15, (w, random) => w % 2 == 0 ? on.Report(w, connections, random) : on.Leaderboard(w, connections, random));
        string setup = $"PostgreSQL, {instances} instance{(instances > 1 ? "s" : "")}";
        cases.Add(($"score report, {setup}, {many} entrants", $"http://127.0.0.1:{front}", (w, random) => on.Report(w, connections, random)));
        cases.Add(($"leaderboard request, {setup}, {many} entrants", $"http://127.0.0.1:{front}", (w, random) => on.Leaderboard(w, connections, random)));
    }

    // The load generator keeps to its own cores from here on (the servers were started on theirs).
    if (layout is not null) Child.Pin(Environment.ProcessId, layout.Generator);
    for (int r = 0; r < rounds; r++)
    {
        var round = new List<Load.Result>();
        var spent = new List<double?>();
        foreach (var (name, origin, next) in cases)
        {
            double? before = name.Contains("PostgreSQL", StringComparison.Ordinal) ? meter?.CpuSeconds() : null;
            long raisedBefore = before is null ? 0 : meter!.Raises(), walBefore = before is null ? 0 : meter!.WalBytes();
            round.Add(await Load.Run(origin, connections, seconds, next));
            string raised = before is null ? "" : $", {(meter!.Raises() - raisedBefore) * 1000.0 / Math.Max(1, round[^1].Answered):0.0} board raises "
                + $"and {(meter.WalBytes() - walBefore) / 1048576.0 * 1000 / Math.Max(1, round[^1].Answered):0.00} MB of WAL per 1,000";
            spent.Add(before is double b && round[^1].Answered > 0 ? (meter!.CpuSeconds() - b) * 1000 / round[^1].Answered : null);
            Console.Error.WriteLine($"round {r + 1}: {name}: {round[^1].PerSecond:0}/s, p99 {round[^1].P99:0.00} ms"
                + (spent[^1] is double s ? $", database {s:0.000} CPU s per 1,000" : "") + raised);
        }
        samples.Add(round);
        cpu.Add(spent);
    }
    if (meter is not null) sizes = meter.Sizes();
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
Console.WriteLine($"| {"case",-58} | {"requests/s",10} | {"p50 ms",7} | {"p99 ms",7} | {"vs bare",12} | {"errors",6} | {"db CPU s/1k",11} |");
Console.WriteLine($"|{new string('-', 60)}|{new string('-', 12)}|{new string('-', 9)}|{new string('-', 9)}|{new string('-', 14)}|{new string('-', 8)}|{new string('-', 13)}|");
for (int c = 0; c < cases.Count; c++)
{
    var all = samples.Select(round => round[c]).ToList();
    // Against the bare endpoint: the median of the rounds' ratios of rate and of p99.
    string versus = c == 0 || burstOnly || postgresOnly ? "" : $"{Median(samples.Select(r => r[c].PerSecond / r[0].PerSecond)):0.00}x, {Median(samples.Select(r => r[c].P99 / r[0].P99)):0.00}x";
    Console.WriteLine($"| {cases[c].name,-58} | {Median(all.Select(x => x.PerSecond)),10:0} | {Median(all.Select(x => x.P50)),7:0.00} | "
        + $"{Median(all.Select(x => x.P99)),7:0.00} | {versus,12} | {all.Sum(x => x.Errors),6} | {DbCpu(c),11} |");
}
// The database's CPU seconds per 1,000 requests of a case: the median of the rounds (min to max).
string DbCpu(int c)
{
    var v = cpu.Select(round => round[c]).OfType<double>().ToList();
    return v.Count == 0 ? "" : $"{Median(v):0.000} ({v.Min():0.00}-{v.Max():0.00})";
}
Console.WriteLine();
Console.WriteLine("vs bare: the rate and the p99 beside the bare endpoint's (aim for the large tournament: rate >= 0.8x, p99 <= 1.5x); "
    + "db CPU s/1k: the PostgreSQL server's CPU seconds (all its processes) per 1,000 answered requests, warm-up included");
if (pgBig is not null) Console.WriteLine($"PostgreSQL, {many} entrants: {pgBig.JoinsPerSecond:0} joins/s (64 at a time, through the first instance)"
    + (pgBig.JoinCpu is double j ? $", database {j:0.000} CPU s per 1,000 joins" : "") + $"; {sizes}");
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

