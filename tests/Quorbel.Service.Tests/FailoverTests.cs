/*
 * Runs the service against real PostgreSQL servers that the tests stop, kill, resume and promote,
 * and checks what clients are told meanwhile and what is stored afterwards. The first test drives
 * a separate service process from parallel tasks; the others start the service through
 * RunningService and send it requests one at a time. A reply read from the standby is told from
 * one read from the primary by the StandbyReads.AgeHeader header, so most checks pair a status
 * code with that header's presence or absence. Server changes take effect with a delay, so the
 * tests wait by polling with a time limit, mostly through Until, and then assert.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Npgsql;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>
/// The service on a PostgreSQL primary with a synchronous standby: the primary dies under load, the
/// standby is promoted, and the service goes on with it; and while the primary is down, reads come
/// from the standby (ConnectionStrings:TournamentsReplica) and writes wait.
/// </summary>
[Collection("Service")]
public class FailoverTests(ITestOutputHelper output)
{
    /// <summary>
    /// 16 entrants with 36 holes each make 576 reports, and a third of that, 192, is the point at
    /// which the primary is killed.
    /// </summary>
    const int Entrants = 16, Holes = 36;

    /// <summary>
    /// Each entrant reports its holes in order and sends each one again until it gets OK, noting
    /// the last hole acknowledged. After the failover those notes are compared with the rows on the
    /// promoted server and with the boards the service gives.
    /// </summary>
    [StandbyFact]
    public async Task The_primary_killed_under_load_and_its_standby_promoted_every_acknowledged_report_is_on_the_board()
    {
        using var primary = PostgresServer.Start();
        // Disposal runs in reverse order of declaration: first the service process, then the
        // standby, then the primary.
        using var standby = primary.StartStandby();
        // Both servers in each connection string, as the deploy sets them: the service writes to whichever
        // of them takes writes, and reads from the standby while there is none.
        string hosts = $"Host=127.0.0.1:{primary.Port},127.0.0.1:{standby.Port};Username=postgres;Database=postgres;Timeout=5";
        // With read-write the driver passes over a server in recovery, so during the outage
        // neither host will do for writes, and after the promotion the second one does without a
        // change of settings. With prefer-standby reads take the standby while there is one, and
        // otherwise the other host.
        using var service = ServiceProcess.Start(RunningService.Postgres, hosts + ";Target Session Attributes=read-write", 0, null,
            ("ConnectionStrings__TournamentsReplica", hosts + ";Target Session Attributes=prefer-standby"));
        try
        {
            // Several clients, each with connections of its own.
            var clients = Enumerable.Range(0, 4).Select(_ => new HttpClient { BaseAddress = new Uri(service.Origin), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
            var http = clients[0];
            int tid = (await Wire.Ok<otournament>(http, "POST", "", GameJson.Serialize(new otournament { name = "FAILOVER", holes = Holes, isprivate = true }), 0)).tournamentid;
            var players = Enumerable.Range(0, Entrants).Select(i => RunningService.NewPlayer("P" + i.ToString(CultureInfo.InvariantCulture))).ToArray();
            var entries = new int[Entrants];
            for (int i = 0; i < Entrants; i++) entries[i] = int.Parse(await Wire.OkText(http, "POST", $"?tid={tid}", GameJson.Serialize(players[i]), tid), CultureInfo.InvariantCulture);

            // Slot i is written by entrant i's task alone. Holes are reported in order, so the
            // highest acknowledged hole stands for all those before it.
            var acknowledged = new int[Entrants];
            // All the tasks raise these two, hence the Interlocked calls; the main thread polls
            // them to time the kill and the promotion.
            int acknowledgedCount = 0, failedTries = 0;
            var answers = new ConcurrentDictionary<HttpStatusCode, int>();
            var load = Enumerable.Range(0, Entrants).Select(i => Task.Run(async () =>
            {
                // Four clients shared by sixteen entrants: entrants 0, 4, 8 and 12 use the first,
                // 1, 5, 9 and 13 the second.
                var client = clients[i % clients.Length];
                for (int hole = 1; hole <= Holes; hole++)
                {
                    // The limit is for one hole with all its tries, not for one try, so it has to
                    // outlast the whole outage and the promotion.
                    var until = Stopwatch.StartNew();
                    while (true)
                    {
                        if (until.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException($"P{i}: hole {hole} never answered");
                        try
                        {
                            // A try may have been stored although its answer was lost, and the
                            // same report is then sent again. The service has to answer that
                            // repeat with OK: a conflict would be recorded in the answers and fail
                            // the check on them at the end.
                            var (status, _) = await Wire.Send(client, "POST", $"?statid={entries[i]}&currenthole={hole}&currentscore=0", GameJson.Serialize(players[i]), entries[i]);
                            answers.AddOrUpdate(status, 1, (_, n) => n + 1);
                            if (status == HttpStatusCode.OK)
                            {
                                // Noted only after an OK, so a report stored without an answer is
                                // never demanded of the standby, while one answered with OK always
                                // is.
                                Volatile.Write(ref acknowledged[i], hole);
                                Interlocked.Increment(ref acknowledgedCount);
                                break;
                            }
                        }
                        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
                        // Reached after an answer other than OK and after a broken or timed-out
                        // request; an OK leaves the loop before it.
                        Interlocked.Increment(ref failedTries);
                        await Task.Delay(30);
                    }
                }
            })).ToArray();

            // The primary dies once a third of the reports are acknowledged.
            var wait = Stopwatch.StartNew();
            while (Volatile.Read(ref acknowledgedCount) < Entrants * Holes / 3 && wait.Elapsed < TimeSpan.FromSeconds(60) && !load.All(t => t.IsCompleted)) await Task.Delay(5);
            // The loop above looks every 5 ms, so this can be somewhat over 192. The loop also
            // ends after 60 seconds or when the tasks are all done, and the check on atKill
            // further down then fails if the kill came too early or too late.
            int atKill = Volatile.Read(ref acknowledgedCount);
            int failedBefore = Volatile.Read(ref failedTries);
            primary.Kill();
            // The outage lasts until 160 more tries have failed, ten per entrant on average, or 20
            // seconds at most. That makes sure the load really met a service without a writable
            // server.
            var outage = Stopwatch.StartNew();
            // As an operator takes a while to promote: the service meanwhile has no server that takes writes.
            while (Volatile.Read(ref failedTries) < failedBefore + 10 * Entrants && outage.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(5);
            long promoteAt = outage.ElapsedMilliseconds;
            // Meanwhile the boards are read from the standby.
            using (var board = await Send(http, "GET", $"?statid={entries[0]}", GameJson.Serialize(players[0]), entries[0]))
            {
                Assert.Equal(HttpStatusCode.OK, board.StatusCode);
                Assert.True(board.Headers.Contains(StandbyReads.AgeHeader), "the board did not come from the standby");
            }
            // Comes after the board read above: that read has to happen while this server is still
            // a standby.
            standby.Promote();
            output.WriteLine($"killed the primary after {atKill} acknowledged reports; {Volatile.Read(ref failedTries) - failedBefore} tries failed before the standby was promoted, "
                + $"{promoteAt} ms after the kill (promoted in {outage.ElapsedMilliseconds - promoteAt} ms)");
            // Rethrows a task's TimeoutException, so a hole that was never answered fails the test
            // here.
            await Task.WhenAll(load);

            // Every report that was acknowledged is on the promoted standby, entrant by entrant.
            var lost = new List<string>();
            var stored = new Dictionary<int, int>();
            // Asks the promoted server itself, not the service, so that a board kept in the
            // service's memory can't hide a lost row. Without pooling the connection is really
            // closed on disposal.
            await using (var c = new NpgsqlConnection(standby.ConnectionString + ";Pooling=false"))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand("SELECT id, currenthole FROM qb_entries", c);
                await using var r = await cmd.ExecuteReaderAsync();
                while (await r.ReadAsync()) stored[r.GetInt32(0)] = r.GetInt32(1);
            }
            for (int i = 0; i < Entrants; i++)
            {
                // An entry with no row counts as hole 0, so it is reported lost if any hole of it
                // was acknowledged. More than was acknowledged is no fault, since a report can be
                // stored without its answer arriving.
                if (stored.GetValueOrDefault(entries[i]) < acknowledged[i]) lost.Add($"P{i}: acknowledged hole {acknowledged[i]}, stored {stored.GetValueOrDefault(entries[i])}");
                var board = await Wire.Ok<List<Player>>(http, "GET", $"?statid={entries[i]}", GameJson.Serialize(players[i]), entries[i]);
                // The load has finished by now, so the service's own board has to show hole 36 for
                // each entrant, not just the last hole before the kill.
                if (board.Single(p => p.id == entries[i]).currenthole != Holes) lost.Add($"P{i}: the board shows hole {board.Single(p => p.id == entries[i]).currenthole}");
            }
            output.WriteLine($"{acknowledgedCount} acknowledged ({acknowledgedCount - atKill} after the kill), {failedTries} tries without an answer; answers: "
                + string.Join(", ", answers.OrderBy(a => a.Key).Select(a => $"{(int)a.Key} x{a.Value}")) + $"; lost {lost.Count}");
            // A kill before the first acknowledgement or after the last, at 576, would prove
            // nothing about reports under load.
            Assert.True(atKill > 0 && atKill < Entrants * Holes, $"the kill did not fall inside the load: {atKill}");
            Assert.Empty(lost);
            // While the primary was gone the service said so (503 with Retry-After), never an error of its own.
            Assert.All(answers.Keys, s => Assert.True(s is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable, $"answered {s}"));
            Assert.False(standby.InRecovery);
            foreach (var c in clients) c.Dispose();
        }
        finally
        {
            // Written on failure too, when the service process's own log is the best clue to what
            // happened.
            output.WriteLine("service, its last lines: " + string.Join('\n', service.Log.Split('\n').TakeLast(40)));
        }
    }
    /// <summary>
    /// Takes one service through four states: both servers up, primary down, both down, both back.
    /// The same four reads are sent in the first two, so the difference in their replies comes from
    /// the primary alone.
    /// </summary>
    [StandbyFact]
    public async Task With_the_primary_down_reads_come_from_the_standby_with_its_age_and_writes_get_503_with_Retry_After()
    {
        using var primary = PostgresServer.Start();
        using var standby = primary.StartStandby();
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, primary.ConnectionString,
            ("ConnectionStrings:TournamentsReplica", standby.ConnectionString));
        var me = RunningService.NewPlayer("ME");
        int daily = (await s.Offer()).tournamentid;
        int tid = (await s.Create(9)).tournamentid;
        int entry = await s.Join(tid, me);
        int other = await s.Join(tid, RunningService.NewPlayer("OTHER"));
        s.Advance(TimeSpan.FromMinutes(5));
        // Leaves ME at hole 3, the value the standby's board has to show later, and makes hole 4
        // the next report to send.
        for (int hole = 1; hole <= 3; hole++) Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, hole, 0, me)).Item1);
        await Ready(s, HttpStatusCode.OK, "ready");

        // The store answers: nothing says "standby".
        var reads = new (string method, string query, string? body, int token)[]
        {
            ("GET", $"?statid={entry}", GameJson.Serialize(me), entry),
            ("GET", $"?statid={tid}", GameJson.Serialize(me), tid),
            ("GET", $"?tourneyid={tid}", GameJson.Serialize(me), tid),
            ("POST", "?meid=0", null, 0),
        };
        foreach (var read in reads)
        {
            using var reply = await Send(s, read.method, read.query, read.body, read.token);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.False(reply.Headers.Contains(StandbyReads.AgeHeader), $"{read.method} {read.query} says it came from the standby");
        }

        primary.Stop();
        foreach (var read in reads)
        {
            using var reply = await Send(s, read.method, read.query, read.body, read.token);
            string text = await reply.Content.ReadAsStringAsync();
            Assert.True(reply.StatusCode == HttpStatusCode.OK, $"{read.method} {read.query} with the primary down: {reply.StatusCode}: {text}");
            // The age is in whole seconds, so 0 is a valid value right after the stop; only a
            // missing header or a negative number fails.
            Assert.True(reply.Headers.TryGetValues(StandbyReads.AgeHeader, out var age) && int.Parse(age.Single(), CultureInfo.InvariantCulture) >= 0,
                $"{read.method} {read.query}: no {StandbyReads.AgeHeader}");
            if (read.query.StartsWith("?statid=", StringComparison.Ordinal))
            {
                var board = GameJson.Deserialize<List<Player>>(text)!;
                // Both ?statid= reads, the one by entry and the one by tournament number, have to
                // give the full board: ME and OTHER.
                Assert.Equal(2, board.Count);
                Assert.Equal(3, board.Single(p => p.playerName == "ME").currenthole);
            }
            if (read.query == "?meid=0") Assert.Equal(daily, GameJson.Deserialize<otournament>(text)!.tournamentid);
        }
        using (var page = await s.Http.GetAsync(new Uri("/?tourney=" + tid.ToString(CultureInfo.InvariantCulture), UriKind.Relative)))
        {
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.True(page.Headers.Contains(StandbyReads.AgeHeader));
        }
        // A refusal read from the standby says so too: the entry may be younger than the standby's copy.
        using (var unknown = await Send(s, "GET", "?statid=12345", GameJson.Serialize(me), 12345))
        {
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
            Assert.True(unknown.Headers.Contains(StandbyReads.AgeHeader));
        }

        // Reports, joins and new tournaments wait for the primary.
        foreach (var (query, body, token) in new[]
        {
            ($"?statid={entry}&currenthole=4&currentscore=0", GameJson.Serialize(me), entry),
            ($"?tid={tid}", GameJson.Serialize(RunningService.NewPlayer("LATE")), tid),
            ("", GameJson.Serialize(new otournament { name = "NEW", holes = 9, isprivate = true }), 0),
        })
        {
            using var reply = await Send(s, "POST", query, body, token);
            Assert.True(reply.StatusCode == HttpStatusCode.ServiceUnavailable, $"POST {query}: {reply.StatusCode}");
            // Retry-After has to be given as a number of seconds: Delta is null when the header is
            // missing or holds a date, and the comparison is then false.
            Assert.True(reply.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1), $"POST {query}: no Retry-After");
            Assert.False(reply.Headers.Contains(StandbyReads.AgeHeader));
        }
        // 203 is a success code but not 200, so the polls for OK below don't take this reads-only
        // state for a full recovery.
        string readsOnly = await Ready(s, (HttpStatusCode)203, "reads-only");
        Assert.Matches("\"standbyAgeSeconds\":[0-9]+", readsOnly);

        // The age grows while the primary is away: nothing newer reaches the standby.
        var clock = Stopwatch.StartNew();
        // Starts below the goal of 2, so at least one read is made. The age has to reach 2 seconds
        // within 20 seconds of polling.
        int seen = 0;
        while (seen < 2 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            using var reply = await Send(s, "GET", $"?statid={other}", GameJson.Serialize(me), other);
            seen = int.Parse(reply.Headers.GetValues(StandbyReads.AgeHeader).Single(), CultureInfo.InvariantCulture);
            await Task.Delay(100);
        }
        Assert.True(seen >= 2, $"the standby's age stayed at {seen} s");

        standby.Stop();
        await Ready(s, HttpStatusCode.ServiceUnavailable, "not-ready");
        using (var none = await Send(s, "GET", $"?statid={entry}", GameJson.Serialize(me), entry))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, none.StatusCode);

        // Back: ready, writes go through, and reads come from the primary again.
        standby.Resume();
        // Both servers are needed before a report is taken: the primary's commit waits for its
        // synchronous standby.
        primary.Resume();
        Assert.True(await Until(async () => (await s.Http.GetAsync(new Uri("/readyz", UriKind.Relative))).StatusCode == HttpStatusCode.OK), "not ready again");
        Assert.True(await Until(async () => (await s.Report(entry, 4, 0, me)).Item1 == HttpStatusCode.OK), "the report is not taken again");
        // Polled because the return to the primary need not show in the very next read; an OK that
        // still has the age header isn't enough.
        Assert.True(await Until(async () =>
        {
            using var reply = await Send(s, "GET", $"?statid={entry}", GameJson.Serialize(me), entry);
            return reply.StatusCode == HttpStatusCode.OK && !reply.Headers.Contains(StandbyReads.AgeHeader);
        }), "reads still come from the standby");
    }

    /// <summary>
    /// The first instance leaves the schema and one entry on both servers and is gone before the
    /// primary stops, so the second instance has only the standby to start from.
    /// </summary>
    [StandbyFact]
    public async Task Started_while_the_primary_is_down_an_instance_answers_reads_from_a_standby_with_its_schema_and_writes_once_the_primary_is_back()
    {
        using var primary = PostgresServer.Start();
        using var standby = primary.StartStandby();
        var replica = ("ConnectionStrings:TournamentsReplica", standby.ConnectionString);
        var me = RunningService.NewPlayer("ME");
        int entry;
        await using (var first = await RunningService.StartOnAsync(RunningService.Postgres, primary.ConnectionString, replica))
            entry = await first.Join((await first.Create(9)).tournamentid, me);
        // Has to hold before the primary stops, since nothing more is copied after that and the
        // later board read would not find the entry.
        Assert.True(await Until(() => Task.FromResult(standby.InRecovery && Replayed(standby, entry))), "the standby never had the entry");

        primary.Stop();
        // A standby without the schema is no reason to start: the store is only away, and the start is tried again.
        using (var empty = PostgresServer.Start())
        {
            var refused = await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() =>
                RunningService.StartOnAsync(RunningService.Postgres, primary.ConnectionString, ("ConnectionStrings:TournamentsReplica", empty.ConnectionString)));
            // IsTransient tells the caller that the same start may succeed later, which sets a
            // store that is away apart from a lasting error.
            Assert.True(refused.IsTransient, refused.Message);
        }
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, primary.ConnectionString, replica);
        await Ready(s, (HttpStatusCode)203, "reads-only");
        using (var board = await Send(s, "GET", $"?statid={entry}", GameJson.Serialize(me), entry))
        {
            Assert.Equal(HttpStatusCode.OK, board.StatusCode);
            Assert.True(board.Headers.Contains(StandbyReads.AgeHeader));
        }
        primary.Resume();
        Assert.True(await Until(async () => (await s.Http.GetAsync(new Uri("/readyz", UriKind.Relative))).StatusCode == HttpStatusCode.OK), "not ready once the primary is back");
        // Sent once, without polling: when /readyz answers 200, a write has to go through.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, 1, 0, me)).Item1);
    }

    /// <summary>
    /// Follows one report through a commit the standby hasn't confirmed: stored on the primary,
    /// refused to the client, counted in a metric, and acknowledged only when it is sent again with
    /// the standby back.
    /// </summary>
    [StandbyFact]
    public async Task With_the_synchronous_standby_away_a_report_is_not_acknowledged_until_the_standby_has_it()
    {
        using var primary = PostgresServer.Start();
        using var standby = primary.StartStandby();
        // The short command timeout ends each unconfirmed commit's wait after about 2 seconds,
        // which keeps the test quick.
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, primary.ConnectionString + ";Command Timeout=2");
        var me = RunningService.NewPlayer("ME");
        int tid = (await s.Create(9)).tournamentid;
        int entry = await s.Join(tid, me);
        const string Counted = "quorbel_store_unconfirmed_total";
        // Only the growth from this value is checked, so earlier counts don't matter. The two
        // refused tries below have to add at least 2.
        double before = OperatorTests.Value(await OperatorTests.Metrics(s.Http), Counted);

        standby.Stop();
        // The report's commit waits for the standby until the client's command timeout cancels the wait;
        // PostgreSQL then keeps it on the primary and answers success with a warning alone. The report,
        // and the same report sent again (which finds the entry there already), are not acknowledged.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var (status, text) = await s.Report(entry, 1, 0, me);
            Assert.True(status == HttpStatusCode.ServiceUnavailable, $"try {attempt}: {status}: {text}");
        }
        // PostgreSQL's count(*) is a bigint and arrives as a long, hence 1L here and in the
        // pattern below.
        Assert.Equal(1L, primary.Query($"SELECT count(*) FROM qb_entries WHERE id = {entry} AND currenthole = 1"));
        Assert.True(OperatorTests.Value(await OperatorTests.Metrics(s.Http), Counted) - before >= 2, "the unconfirmed commits were not counted");

        // Once the standby is back (and has it), the report sent again is acknowledged.
        standby.Resume();
        Assert.True(await Until(async () => (await s.Report(entry, 1, 0, me)).Item1 == HttpStatusCode.OK), "the report is not acknowledged with the standby back");
        Assert.True(await Until(() => Task.FromResult(standby.Query($"SELECT count(*) FROM qb_entries WHERE id = {entry} AND currenthole = 1") is 1L)),
            "the standby does not have the report");

        // A report acknowledged only when sent again is on the board of an instance beside this one,
        // which kept the board it had read before (as a friend sees it, not in the entrant's own line).
        var friend = RunningService.NewPlayer("FRIEND");
        // Joins while the standby is up, because a join is a write too and would otherwise wait
        // for it.
        int friendEntry = await s.Join(tid, friend);
        await using var other = await s.SecondInstanceAsync();
        // This read gives the second instance a board to keep, with ME still at hole 0 for the
        // friend. Without it the last check could pass simply because that instance reads the
        // board for the first time.
        Assert.Equal(0, (await other.Board(friendEntry, friend)).First(p => p.playerName == me.playerName).currenthole);
        standby.Stop();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Report(entry, 1, 1, me)).Item1);
        standby.Resume();
        Assert.True(await Until(async () => (await s.Report(entry, 1, 1, me)).Item1 == HttpStatusCode.OK), "the next report is not acknowledged with the standby back");
        // Read once, without polling: as soon as the first instance acknowledges the report, the
        // other one has to show it.
        var line = (await other.Board(friendEntry, friend)).First(p => p.playerName == me.playerName);
        Assert.Equal((1, 1), (line.currenthole, line.currentscore));
    }

    /// <summary>
    /// Counts the connections the silent host receives: the first read may spend some time on it,
    /// the five after it must not try it at all.
    /// </summary>
    [StandbyFact]
    public async Task A_primary_that_never_answers_holds_up_one_read_and_the_next_go_to_the_standby_at_once()
    {
        // A server of its own with no primary behind it; the short-lived first instance gives it
        // the schema and the entry, which the later start and the reads rely on.
        using var standby = PostgresServer.Start();
        var me = RunningService.NewPlayer("ME");
        int entry;
        await using (var made = await RunningService.StartOnAsync(RunningService.Postgres, standby.ConnectionString))
            entry = await made.Join((await made.Create(9)).tournamentid, me);

        // A "primary" whose host takes connections and then says nothing, as one behind a dead link.
        using var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        // Keeps the accepted sockets referenced and open. If they were collected and closed, the
        // service would see a dropped connection instead of silence.
        var held = new ConcurrentBag<System.Net.Sockets.TcpClient>();
        int connections = 0;
        _ = Task.Run(async () =>
        {
            while (true)
            {
                try { held.Add(await silent.AcceptTcpClientAsync()); }
                catch (Exception e) when (e is ObjectDisposedException or System.Net.Sockets.SocketException) { return; }
                Interlocked.Increment(ref connections);
            }
        });
        // The listener was given port 0, so the system picks a free one, and the number is known
        // only after Start.
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres,
            $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Timeout=2", ("ConnectionStrings:TournamentsReplica", standby.ConnectionString));

        using (var first = await Send(s, "GET", $"?statid={entry}", GameJson.Serialize(me), entry))
            Assert.True(first.StatusCode == HttpStatusCode.OK && first.Headers.Contains(StandbyReads.AgeHeader), $"{first.StatusCode}");
        int afterFirst = Volatile.Read(ref connections);
        for (int i = 0; i < 5; i++)
        {
            using var next = await Send(s, "GET", $"?statid={entry}", GameJson.Serialize(me), entry);
            Assert.True(next.StatusCode == HttpStatusCode.OK && next.Headers.Contains(StandbyReads.AgeHeader), $"{next.StatusCode}");
        }
        // An equal count shows that none of the five reads opened a connection to the silent host;
        // correct replies alone wouldn't, as a read that waited first would get them too.
        Assert.Equal(afterFirst, Volatile.Read(ref connections));
        // Stopping first makes the pending accept throw, which ends the loop, so no connection is
        // added after the held ones are disposed.
        silent.Stop();
        foreach (var c in held) c.Dispose();
    }

    /// <summary>
    /// Asks the standby directly whether the entry's row has reached it. It is polled, so each call
    /// opens and closes a connection of its own.
    /// </summary>
    static bool Replayed(PostgresServer standby, int entry)
    {
        using var c = new NpgsqlConnection(standby.ConnectionString + ";Pooling=false");
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM qb_entries WHERE id = @id", c);
        cmd.Parameters.AddWithValue("id", entry);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// Needs only one server, hence a plain Fact. Without a replica there is no reads-only state:
    /// readiness goes straight from 200 to 503, and reads fail along with writes.
    /// </summary>
    [Fact]
    public async Task Without_a_standby_readiness_says_not_ready_when_the_store_is_down()
    {
        using var pg = PostgresServer.Start();
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, pg.ConnectionString);
        await Ready(s, HttpStatusCode.OK, "ready");
        pg.Stop();
        await Ready(s, HttpStatusCode.ServiceUnavailable, "not-ready");
        using var reply = await Send(s, "GET", "?statid=1", GameJson.Serialize(RunningService.NewPlayer()), 1);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, reply.StatusCode);
        Assert.False(reply.Headers.Contains(StandbyReads.AgeHeader));
    }

    /// <summary>/readyz: asserts its status and its "status" field, and returns its body.</summary>
    static async Task<string> Ready(RunningService s, HttpStatusCode status, string state)
    {
        using var reply = await s.Http.GetAsync(new Uri("/readyz", UriKind.Relative));
        string body = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == status, $"/readyz: {(int)reply.StatusCode} {body}, expected {(int)status}");
        // Matches the field as text without spaces, so the reply has to be compact JSON. The body
        // is in the failure message of the status check before it.
        Assert.Contains($"\"status\":\"{state}\"", body, StringComparison.Ordinal);
        return body;
    }

    /// <summary>A request in the wire form whose whole reply (headers too) the caller reads and disposes.</summary>
    static Task<HttpResponseMessage> Send(RunningService s, string method, string query, string? body, int tokenFor) => Send(s.Http, method, query, body, tokenFor);

    /// <summary>
    /// A null body is sent as empty content that still has its JSON content type. The request can
    /// be disposed on return because SendAsync by default finishes only once the whole reply is
    /// buffered; the reply is the caller's to dispose.
    /// </summary>
    static async Task<HttpResponseMessage> Send(HttpClient http, string method, string query, string? body, int tokenFor)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TournamentClient.Path + query);
        request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        request.Headers.TryAddWithoutValidation("token", RunningService.Token(tokenFor));
        KnownSecrets.Attach(request, query);
        return await http.SendAsync(request);
    }

    /// <summary>
    /// Tries at once and then every 100 ms, and gives false after 30 seconds so that the caller's
    /// assert can say what was missing. The time is checked only between tries, so a slow one can
    /// overrun it, and an exception from a try isn't caught but ends the wait.
    /// </summary>
    static async Task<bool> Until(Func<Task<bool>> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (await done()) return true;
            await Task.Delay(100);
        }
        return false;
    }
}
