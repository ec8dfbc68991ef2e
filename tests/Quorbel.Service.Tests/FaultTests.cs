using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>
/// The service as a process of its own under faults: killed (SIGKILL) and started again while
/// entrants keep reporting, and its PostgreSQL server stopped for a while and started again.
/// </summary>
[Collection("Service")]
public class FaultTests(ITestOutputHelper output)
{
    const int Entrants = 12, Holes = 36;

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Killed_and_started_again_under_load_the_service_keeps_every_acknowledged_report(string store)
    {
        string? folder = null;
        string connection = store == RunningService.Postgres
            ? PostgresCluster.NewDatabase()
            : "Data Source=" + Path.Combine(folder = Directory.CreateTempSubdirectory("qb-fault-").FullName, "tournaments.db");
        var service = ServiceProcess.Start(store, connection);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri(service.Origin), Timeout = TimeSpan.FromSeconds(5) };
            int tid = (await Wire.Ok<otournament>(http, "POST", "", GameJson.Serialize(new otournament { name = "LOAD", holes = Holes, isprivate = true }), 0)).tournamentid;
            var players = Enumerable.Range(0, Entrants).Select(i => RunningService.NewPlayer("P" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
            var entries = new int[Entrants];
            for (int i = 0; i < Entrants; i++) entries[i] = int.Parse(await Wire.OkText(http, "POST", $"?tid={tid}", GameJson.Serialize(players[i]), tid), CultureInfo.InvariantCulture);

            // Each entrant reports its holes one after another, each until it is answered; the service dies twice meanwhile.
            var acknowledged = new int[Entrants];
            int refused = 0, failedTries = 0;
            var load = Enumerable.Range(0, Entrants).Select(i => Task.Run(async () =>
            {
                for (int hole = 1; hole <= Holes; hole++)
                {
                    var until = Stopwatch.StartNew();
                    while (true)
                    {
                        if (until.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"P{i}: hole {hole} never answered");
                        try
                        {
                            var (status, _) = await Wire.Send(http, "POST", $"?statid={entries[i]}&currenthole={hole}&currentscore=0", GameJson.Serialize(players[i]), entries[i]);
                            if (status == HttpStatusCode.OK) { Volatile.Write(ref acknowledged[i], hole); break; }
                            if ((int)status is >= 400 and < 500 && status != HttpStatusCode.TooManyRequests) { Interlocked.Increment(ref refused); break; }
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                        Interlocked.Increment(ref failedTries);
                        await Task.Delay(30);
                    }
                    await Task.Delay(20);
                }
            })).ToArray();

            // Killed once a third and once two thirds of the reports are acknowledged.
            var kills = new List<int>();
            foreach (int share in new[] { 3, 2 })
            {
                var wait = Stopwatch.StartNew();
                while (acknowledged.Sum() < Entrants * Holes / share && wait.Elapsed < TimeSpan.FromSeconds(60) && !load.All(t => t.IsCompleted)) await Task.Delay(5);
                kills.Add(acknowledged.Sum());
                service.Kill();
                service = ServiceProcess.Start(store, connection, service.Port);
            }
            await Task.WhenAll(load);

            // What every entrant had acknowledged is on the board, hole for hole.
            var lost = new List<string>();
            for (int i = 0; i < Entrants; i++)
            {
                var board = await Wire.Ok<List<Player>>(http, "GET", $"?statid={entries[i]}", GameJson.Serialize(players[i]), entries[i]);
                var own = board.Single(p => p.id == entries[i]);
                // Every score is 0, so the acknowledged report of hole 1 is the one right after joining: no hole played yet.
                int shown = acknowledged[i] == 1 ? 0 : acknowledged[i];
                if (own.currenthole < shown) lost.Add($"P{i}: acknowledged hole {acknowledged[i]}, the board has {own.currenthole}");
            }
            output.WriteLine($"{store}: 2 kills (after {string.Join(" and ", kills)} acknowledged reports), {acknowledged.Sum()} acknowledged, {failedTries} tries without an answer, {refused} refused, lost {lost.Count}");
            Assert.True(kills[0] > 0 && kills[^1] < Entrants * Holes, $"the kills did not fall inside the load: {string.Join(", ", kills)}");
            Assert.Equal(0, refused);
            Assert.Empty(lost);
            Assert.All(acknowledged, a => Assert.Equal(Holes, a));
        }
        finally
        {
            service.Dispose();
            if (store == RunningService.Postgres) PostgresCluster.DropDatabase(connection);
            if (folder is not null) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task With_PostgreSQL_stopped_for_a_while_requests_fail_at_once_with_a_problem_and_recover_without_a_restart()
    {
        using var pg = PostgresServer.Start();
        using var service = ServiceProcess.Start(RunningService.Postgres, pg.ConnectionString);
        using var http = new HttpClient { BaseAddress = new Uri(service.Origin), Timeout = TimeSpan.FromSeconds(30) };
        int tid = (await Wire.Ok<otournament>(http, "POST", "", GameJson.Serialize(new otournament { name = "DOWN", holes = 9, isprivate = true }), 0)).tournamentid;
        var me = RunningService.NewPlayer("ME");
        int entry = int.Parse(await Wire.OkText(http, "POST", $"?tid={tid}", GameJson.Serialize(me), tid), CultureInfo.InvariantCulture);
        await Wire.OkText(http, "POST", $"?statid={entry}&currenthole=1&currentscore=0", GameJson.Serialize(me), entry);

        pg.Stop();
        foreach (var (method, query, body, number) in new[]
        {
            ("POST", $"?statid={entry}&currenthole=2&currentscore=0", GameJson.Serialize(me), entry),
            ("GET", $"?statid={entry}", GameJson.Serialize(me), entry),
            ("POST", "?meid=0", (string?)null, 0),
        })
        {
            var clock = Stopwatch.StartNew();
            var (status, text) = await Wire.Send(http, method, query, body, number);
            output.WriteLine($"{method} {query} with the database down: {(int)status} in {clock.ElapsedMilliseconds} ms: {text}");
            Assert.True(status == HttpStatusCode.ServiceUnavailable, $"{status}: {text}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{method} {query} took {clock.Elapsed}");
            Assert.Contains("The tournament store cannot be reached", text);
            Assert.DoesNotContain("   at ", text); // and no stack trace
            Assert.DoesNotContain("Password", text, StringComparison.OrdinalIgnoreCase);
        }
        Thread.Sleep(2000);
        pg.Resume();

        // The same process takes the report once the database is back.
        var back = Stopwatch.StartNew();
        HttpStatusCode last = 0;
        while (back.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                (last, _) = await Wire.Send(http, "POST", $"?statid={entry}&currenthole=2&currentscore=0", GameJson.Serialize(me), entry);
                if (last == HttpStatusCode.OK) break;
            }
            catch (HttpRequestException) { }
            await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.OK, last);
        Assert.False(service.HasExited);
        var board = await Wire.Ok<List<Player>>(http, "GET", $"?statid={entry}", GameJson.Serialize(me), entry);
        Assert.Equal(2, board.Single(p => p.id == entry).currenthole);
        output.WriteLine($"recovered {back.ElapsedMilliseconds} ms after the database came back, same service process");
    }
}

/// <summary>Requests in the wire form over any client.</summary>
static class Wire
{
    public static async Task<(HttpStatusCode status, string text)> Send(HttpClient http, string method, string query, string? body, int tokenFor)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TournamentClient.Path + query);
        request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("token", RunningService.Token(tokenFor));
        KnownSecrets.Attach(request, query);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        KnownSecrets.Keep(query, reply, text);
        return (reply.StatusCode, text);
    }

    public static async Task<string> OkText(HttpClient http, string method, string query, string? body, int tokenFor)
    {
        var (status, text) = await Send(http, method, query, body, tokenFor);
        Assert.True(status == HttpStatusCode.OK, $"{method} {query}: {status}: {text}");
        return text;
    }

    public static async Task<T> Ok<T>(HttpClient http, string method, string query, string? body, int tokenFor) =>
        GameJson.Deserialize<T>(await OkText(http, method, query, body, tokenFor))!;
}

/// <summary>The built service started as its own process on a loopback port, as an operator starts it.</summary>
sealed class ServiceProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder log = new();
    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";
    public bool HasExited => process.HasExited;

    /// <summary>The Unix socket it listens on instead of a port, or null.</summary>
    public string? Socket { get; }

    ServiceProcess(Process process, int port, string? socket = null)
    {
        this.process = process;
        Port = port;
        Socket = socket;
    }

    /// <summary>
    /// Starts the service on a free port, or on <paramref name="port"/> when one is given (a start
    /// again where it ran), in <paramref name="folder"/> (the test's own when null), with
    /// <paramref name="environment"/> over the test settings (a null value unsets one).
    /// </summary>
    public static ServiceProcess Start(string store, string connection, int port = 0, string? folder = null, params (string name, string? value)[] environment) =>
        port == 0 ? LoopbackPort.Start(p => StartOn(store, connection, $"http://127.0.0.1:{p}", p, null, folder, environment))
            : StartOn(store, connection, $"http://127.0.0.1:{port}", port, null, folder, environment);

    /// <summary>Starts the service on the Unix socket <paramref name="socket"/>, as the deploy's unit does.</summary>
    public static ServiceProcess StartOnSocket(string store, string connection, string socket, params (string name, string? value)[] environment) =>
        StartOn(store, connection, "http://unix:" + socket, 0, socket, null, environment);

    static ServiceProcess StartOn(string store, string connection, string url, int port, string? socket, string? folder, (string name, string? value)[] environment)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (folder is not null) psi.WorkingDirectory = folder;
        psi.ArgumentList.Add(Program());
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add(url);
        psi.Environment["Tournaments__Storage"] = store;
        psi.Environment["ConnectionStrings__Tournaments"] = connection;
        psi.Environment["Tournaments__RequestsPerMinute"] = "0";
        // Entrants here report as fast as the machine lets them, all from one address: the pace of
        // play and the bound on joins are the rules' own tests, not these.
        psi.Environment["Tournaments__SecondsPerHole"] = "0";
        psi.Environment["Tournaments__JoinsPerAddress"] = "1000";
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        // "Now listening on" says the port is bound by this process, not by another that took it first.
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (name, value) in environment)
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var p = System.Diagnostics.Process.Start(psi)!;
        var s = new ServiceProcess(p, port, socket);
        p.OutputDataReceived += (_, e) => { lock (s.log) s.log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (s.log) s.log.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (!s.Log.Contains("Now listening on: " + url, StringComparison.Ordinal))
        {
            if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(60))
            {
                s.Dispose();
                if (socket is null && s.Log.Contains("address already in use", StringComparison.OrdinalIgnoreCase)) throw new PortTakenException(port);
                throw new InvalidOperationException("the service did not start:\n" + s.Log);
            }
            Thread.Sleep(50);
        }
        return s;
    }

    /// <summary>A client of this instance, on its port or its socket.</summary>
    public HttpClient Client() => Socket is null ? new HttpClient { BaseAddress = new Uri(Origin) } : ClientLimitTests.UnixClient(Socket);

    /// <summary>What the process wrote so far, standard output and error.</summary>
    public string Log
    {
        get { lock (log) return log.ToString(); }
    }

    /// <summary>SIGTERM, as systemd stops it: the service finishes its requests and its log, then ends.</summary>
    public void Stop()
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        if (!process.WaitForExit(30000)) throw new TimeoutException("the service did not stop on SIGTERM");
        process.WaitForExit(); // the output read to its end
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    internal static string Program()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent?.Name ?? "Debug";
        var framework = dir.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir.FullName, "src", "Quorbel.Service", "bin", configuration, framework, "Quorbel.Service.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("Service not built: " + dll);
        return dll;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
