using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Npgsql;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>A test that needs a PostgreSQL primary with a standby of its own; skipped where Debian's PostgreSQL programs are not installed.</summary>
public sealed class StandbyFactAttribute : FactAttribute
{
    public StandbyFactAttribute()
    {
        var binaries = PostgresServer.Binaries();
        if (binaries is null || !File.Exists(Path.Combine(binaries, "pg_basebackup"))) Skip = "PostgreSQL's programs (initdb, pg_basebackup) are not installed";
    }
}

/// <summary>
/// The service on a PostgreSQL primary with a synchronous standby: the primary dies under load,
/// the standby is promoted, and the service goes on with it.
/// </summary>
[Collection("Service")]
public class FailoverTests(ITestOutputHelper output)
{
    const int Entrants = 16, Holes = 36;

    [StandbyFact]
    public async Task The_primary_killed_under_load_and_its_standby_promoted_every_acknowledged_report_is_on_the_board()
    {
        using var primary = PostgresServer.Start();
        using var standby = primary.StartStandby();
        // Both servers in one connection string: the service writes to whichever of them takes writes.
        string connection = $"Host=127.0.0.1:{primary.Port},127.0.0.1:{standby.Port};Username=postgres;Database=postgres;Target Session Attributes=read-write;Timeout=5";
        using var service = ServiceProcess.Start(RunningService.Postgres, connection);
        try
        {
            // Several clients, each with connections of its own.
            var clients = Enumerable.Range(0, 4).Select(_ => new HttpClient { BaseAddress = new Uri(service.Origin), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
            var http = clients[0];
            int tid = (await Wire.Ok<otournament>(http, "POST", "", GameJson.Serialize(new otournament { name = "FAILOVER", holes = Holes, isprivate = true }), 0)).tournamentid;
            var players = Enumerable.Range(0, Entrants).Select(i => RunningService.NewPlayer("P" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
            var entries = new int[Entrants];
            for (int i = 0; i < Entrants; i++) entries[i] = int.Parse(await Wire.OkText(http, "POST", $"?tid={tid}", GameJson.Serialize(players[i]), tid), CultureInfo.InvariantCulture);

            var acknowledged = new int[Entrants];
            int acknowledgedCount = 0, failedTries = 0;
            var answers = new ConcurrentDictionary<HttpStatusCode, int>();
            var load = Enumerable.Range(0, Entrants).Select(i => Task.Run(async () =>
            {
                var client = clients[i % clients.Length];
                for (int hole = 1; hole <= Holes; hole++)
                {
                    var until = Stopwatch.StartNew();
                    while (true)
                    {
                        if (until.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"P{i}: hole {hole} never answered");
                        try
                        {
                            var (status, _) = await Wire.Send(client, "POST", $"?statid={entries[i]}&currenthole={hole}&currentscore=0", GameJson.Serialize(players[i]), entries[i]);
                            answers.AddOrUpdate(status, 1, (_, n) => n + 1);
                            if (status == HttpStatusCode.OK)
                            {
                                Volatile.Write(ref acknowledged[i], hole);
                                Interlocked.Increment(ref acknowledgedCount);
                                break;
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                        Interlocked.Increment(ref failedTries);
                        await Task.Delay(30);
                    }
                }
            })).ToArray();

            // The primary dies once a third of the reports are acknowledged.
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref acknowledgedCount) < Entrants * Holes / 3 && wait.Elapsed < TimeSpan.FromSeconds(60) && !load.All(t => t.IsCompleted)) await Task.Delay(5);
            int atKill = Volatile.Read(ref acknowledgedCount);
            int failedBefore = Volatile.Read(ref failedTries);
            primary.Kill();
            var outage = Stopwatch.StartNew();
            // As an operator takes a while to promote: the service meanwhile has no server that takes writes.
            while (Volatile.Read(ref failedTries) < failedBefore + 10 * Entrants && outage.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
            long promoteAt = outage.ElapsedMilliseconds;
            standby.Promote();
            output.WriteLine($"killed the primary after {atKill} acknowledged reports; {Volatile.Read(ref failedTries) - failedBefore} tries failed before the standby was promoted, "
                + $"{promoteAt} ms after the kill (promoted in {outage.ElapsedMilliseconds - promoteAt} ms)");
            await Task.WhenAll(load);

            // Every report that was acknowledged is on the promoted standby, entrant by entrant.
            var lost = new List<string>();
            var stored = new Dictionary<int, int>();
            await using (var c = new NpgsqlConnection(standby.ConnectionString + ";Pooling=false"))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("SELECT id, currenthole FROM qb_entries", c);
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync()) stored[r.GetInt32(0)] = r.GetInt32(1);
            }
            for (int i = 0; i < Entrants; i++)
            {
                if (stored.GetValueOrDefault(entries[i]) < acknowledged[i]) lost.Add($"P{i}: acknowledged hole {acknowledged[i]}, stored {stored.GetValueOrDefault(entries[i])}");
                var board = await Wire.Ok<List<Player>>(http, "GET", $"?statid={entries[i]}", GameJson.Serialize(players[i]), entries[i]);
                if (board.Single(p => p.id == entries[i]).currenthole != Holes) lost.Add($"P{i}: the board shows hole {board.Single(p => p.id == entries[i]).currenthole}");
            }
            output.WriteLine($"{acknowledgedCount} acknowledged ({acknowledgedCount - atKill} after the kill), {failedTries} tries without an answer; answers: "
                + string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key} x{a.Value}")) + $"; lost {lost.Count}");
            Assert.True(atKill > 0 && atKill < Entrants * Holes, $"the kill did not fall inside the load: {atKill}");
            Assert.Empty(lost);
            // While the primary was gone the service said so (503 with Retry-After), never an error of its own.
            Assert.All(answers.Keys, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {s}"));
            Assert.False(standby.InRecovery);
            foreach (var c in clients) c.Dispose();
        }
        finally
        {
            output.WriteLine("service: " + service.Log);
        }
    }
}
