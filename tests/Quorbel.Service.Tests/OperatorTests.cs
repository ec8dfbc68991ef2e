/*
 * Checks how the service behaves for whoever runs it: health and readiness, metrics and who may
 * read them, removal of ended tournaments, the SQLite flush setting and start-up from another
 * folder. The tests start a service with settings chosen to bring out one behaviour, in one case
 * as a separate process. Metrics fetches the metrics page and Value sums matching samples from it;
 * counters are compared as differences between two readings, so earlier counts do not matter.
 * Until polls in real time for effects that come in the background, while Advance moves the
 * service's own clock.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Xunit.Abstractions;

namespace Quorbel.Service.Tests;

/// <summary>What an operator reaches beside the protocol: health, readiness, metrics, the removal of old tournaments.</summary>
[Collection("Service")]
public class OperatorTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Health_readiness_and_metrics_answer_outside_the_rate_limit(string store)
    {
        // With two requests a minute allowed, the two offers below use up the allowance and the
        // third request gets 429.
        await using var s = await RunningService.StartAsync(store, ("Tournaments:RequestsPerMinute", "2"));
        const string Limited = "rule=\"requests-per-minute\"";
        double before = Value(await Metrics(s.Http), "quorbel_refusals_total", Limited);
        for (int i = 0; i < 2; i++) await s.Offer();
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Send("POST", "?meid=0", null, RunningService.Token(0))).status);
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/healthz")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/readyz")).StatusCode);
        }
        // Exactly one more refusal: the POST above. Had any of the ten health and readiness
        // requests been limited, the difference would be larger.
        Assert.Equal(1, Value(await Metrics(s.Http), "quorbel_refusals_total", Limited) - before);
    }

    [Fact]
    public async Task Without_its_database_the_service_is_alive_but_not_ready_and_ready_again_when_it_is_back()
    {
        using var pg = PostgresServer.Start();
        // The short interval makes a removal attempt fall within the time the database is down.
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, pg.ConnectionString, ("Tournaments:RemovalInterval", "00:00:00.1"));
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/readyz")).StatusCode);
        pg.Stop();
        // The elapsed time is only written to the test output; no limit is asserted on it.
        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Http.GetAsync("/readyz")).StatusCode);
        output.WriteLine($"/readyz with the database down: 503 in {clock.ElapsedMilliseconds} ms");
        // The removal of old tournaments fails meanwhile, and the service goes on.
        Assert.True(await Until(() => Task.FromResult(RunningService.LogLines.Any(l => l.StartsWith("Ended tournaments not removed this time", StringComparison.Ordinal)))),
            "the removal did not fail");
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync("/healthz")).StatusCode);
        pg.Resume();
        // Polled because the service may need a moment to reach the database again after it
        // resumes.
        Assert.True(await Until(async () => (await s.Http.GetAsync("/readyz")).StatusCode == HttpStatusCode.OK), "not ready again");
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Metrics_count_joins_reports_refusals_by_rule_and_time_the_store(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        var before = await Metrics(s.Http);
        var me = RunningService.NewPlayer();
        int tid = (await s.Create(9)).tournamentid;
        int entry = await s.Join(tid, me);
        // Reports that come too soon after joining are refused, so the service's clock moves on
        // before the two holes are reported.
        s.Advance(TimeSpan.FromMinutes(1));
        for (int hole = 1; hole <= 2; hole++) Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, hole, 0, me)).Item1);
        // The token belongs to the number after this tournament's, so the request is refused with
        // 403 and counted under the token rule.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send("GET", $"?tourneyid={tid}", GameJson.Serialize(me), RunningService.Token(tid + 1))).status);
        // The token for 0 is sent with a query the service does not know, so the refusal counts as
        // unknown-request and leaves the token count at one.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send("GET", "?nothing=1", "", RunningService.Token(0))).status);

        var after = await Metrics(s.Http);
        Assert.Equal(1, Value(after, "quorbel_joins_total") - Value(before, "quorbel_joins_total"));
        Assert.Equal(2, Value(after, "quorbel_reports_total") - Value(before, "quorbel_reports_total"));
        Assert.Equal(1, Value(after, "quorbel_refusals_total", "rule=\"token\"") - Value(before, "quorbel_refusals_total", "rule=\"token\""));
        Assert.Equal(1, Value(after, "quorbel_refusals_total", "rule=\"unknown-request\"") - Value(before, "quorbel_refusals_total", "rule=\"unknown-request\""));
        string storeTag = $"store=\"{store.ToLowerInvariant()}\"";
        // A lower bound and not an exact count, so a request may take more store operations
        // without breaking the test.
        Assert.True(Value(after, "quorbel_store_duration_seconds_count", storeTag) - Value(before, "quorbel_store_duration_seconds_count", storeTag) >= 5,
            "the store operations are not timed");
        // ASP.NET Core's own meters and the runtime's are there too.
        Assert.True(Value(after, "http_server_request_duration_seconds_count") > 0);
        Assert.Contains("kestrel_", after, StringComparison.Ordinal);
        Assert.Contains("dotnet_gc_", after, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Metrics_are_served_to_loopback_and_the_configured_networks_only()
    {
        // Naming loopback as a trusted proxy makes the service believe the X-Forwarded-For header,
        // so one local test client can pose as clients from other networks.
        await using var s = await RunningService.StartAsync(RunningService.Sqlite,
            ("Tournaments:TrustedProxies", "127.0.0.1"), ("Tournaments:MetricsNetworks", "203.0.113.0/24, 2001:db8::/32"));
        // The last case lies just outside the configured /24 network: its third octet is 114
        // instead of 113. That shows the prefix length is applied.
        foreach (var (client, status) in new (string? client, HttpStatusCode status)[]
        {
            (null, HttpStatusCode.OK),                 // the proxy's host itself
            ("203.0.113.9", HttpStatusCode.OK),
            ("2001:db8::5", HttpStatusCode.OK),
            ("198.51.100.1", HttpStatusCode.NotFound), // anyone else: there is no such page
            ("203.0.114.1", HttpStatusCode.NotFound),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            if (client is not null) request.Headers.Add("X-Forwarded-For", client);
            using var reply = await s.Http.SendAsync(request);
            Assert.True(reply.StatusCode == status, $"{client ?? "loopback"}: {reply.StatusCode}");
        }
        // Switched off, the page is gone even for loopback, which the first service always served.
        await using var off = await RunningService.StartAsync(RunningService.Sqlite, ("Tournaments:Metrics", "false"));
        Assert.Equal(HttpStatusCode.NotFound, (await off.Http.GetAsync("/metrics")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_tournament_is_removed_with_its_entries_the_configured_days_after_its_end(string store)
    {
        // With 30 days from creation to end, the first tournament ends on day 30 and the second,
        // made on day 60, ends on day 90. On day 150 they have been over for 120 and 60 days, on
        // either side of the 90 days kept.
        await using var s = await RunningService.StartAsync(store, ("Tournaments:KeepEndedDays", "90"), ("Tournaments:RemovalInterval", "00:00:00.1"),
            ("Tournaments:PrivateDays", "30"));
        var me = RunningService.NewPlayer();
        int old = (await s.Create(9)).tournamentid;
        int oldEntry = await s.Join(old, me);
        s.Advance(TimeSpan.FromDays(60));
        int kept = (await s.Create(9)).tournamentid;
        int keptEntry = await s.Join(kept, me);

        // The first ended 120 days ago, the second 30 days ago: only the first goes, with its entry.
        s.Advance(TimeSpan.FromDays(90) + TimeSpan.FromMinutes(1));
        // Removal runs in the background, so the test polls. The request carries the right player
        // and token, which leaves the missing tournament as the reason for the 404.
        Assert.True(await Until(async () => (await s.Send("GET", $"?tourneyid={old}", GameJson.Serialize(me), RunningService.Token(old))).status == HttpStatusCode.NotFound),
            "the old tournament is still there");
        // The entry is asked for by its own number, to show that it went with its tournament and
        // was not left behind.
        Assert.Equal(HttpStatusCode.NotFound, (await s.Send("GET", $"?statid={oldEntry}", GameJson.Serialize(me), RunningService.Token(oldEntry))).status);
        Assert.Equal(kept, (await Wire.Ok<otournament>(s.Http, "GET", $"?tourneyid={kept}", GameJson.Serialize(me), kept)).tournamentid);
        Assert.Single(await s.Board(keptEntry, me));
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Instances_removing_at_the_same_time_remove_each_ended_tournament_once_and_nothing_else(string store)
    {
        // The service itself keeps every tournament here (ended in 1970, kept 100 years): only the instances below remove.
        await using var s = await RunningService.StartAsync(store, ("Tournaments:KeepEndedDays", "36500"), ("Tournaments:RemovalInterval", "7.00:00:00"));
        // Three store objects on one database act like three service instances that share it.
        ITournamentStore[] instances = store == RunningService.Postgres
            ? [new PostgresTournamentStore(s.ConnectionString), new PostgresTournamentStore(s.ConnectionString), new PostgresTournamentStore(s.ConnectionString)]
            : [new SqliteTournamentStore(s.ConnectionString), new SqliteTournamentStore(s.ConnectionString), new SqliteTournamentStore(s.ConnectionString)];
        const int Ended = 60, Running = 5;
        var running = new List<int>();
        for (int i = 0; i < Ended + Running; i++)
        {
            // The ended ones get end times from 1,000 to 1,059 ms, all below the 1,000,000 passed
            // to RemoveEndedAsync; the running ones end far beyond it.
            long end = i < Ended ? 1_000 + i : long.MaxValue / 2;
            var t = await instances[0].CreateTournamentAsync(new TournamentRow(0, "T" + i.ToString(CultureInfo.InvariantCulture), 9, true, true, 0, end), default);
            // Each of a tournament's twenty entries comes from a different address, as joins from
            // one address are limited.
            for (int e = 0; e < 20; e++)
                await instances[0].AddEntryAsync(t.Id, GameJson.Serialize(RunningService.NewPlayer()), new JoinBound("10.0.0." + e.ToString(CultureInfo.InvariantCulture), 0, 1, 1), default);
            if (i >= Ended) running.Add(t.Id);
        }
        // Task.Run starts each removal on the thread pool, so they can overlap even if a store
        // does its work synchronously before its first await.
        int[] removed = await Task.WhenAll(instances.Select(i => Task.Run(() => i.RemoveEndedAsync(1_000_000, default))));
        // An instance that found another at work leaves the rest of the round to it; the next round finds nothing left.
        int again = await instances[0].RemoveEndedAsync(1_000_000, default);
        output.WriteLine($"{store}: removed {string.Join(" + ", removed)}, then {again}");
        // The sum must be exactly 60: a tournament counted by two instances would raise it, and
        // one missed in both rounds would lower it.
        Assert.Equal(Ended, removed.Sum() + again);
        Assert.Equal(0, await instances[1].RemoveEndedAsync(1_000_000, default));
        // The limit of 100 is above the 20 entries added, so a lost or extra entry would change
        // the count.
        foreach (int id in running) Assert.Equal(20, (await instances[0].LeadersAsync(id, 100, default)).Count);
        foreach (var i in instances) (i as IDisposable)?.Dispose();
    }

    [Theory]
    [InlineData(null, 1L)]      // NORMAL: a commit survives the process, not a power loss
    [InlineData("Full", 2L)]    // FULL: each commit is on the disk before the reply
    [InlineData("normal", 1L)]
    public async Task The_SQLite_file_is_flushed_at_each_commit_when_the_setting_asks(string? setting, long synchronous)
    {
        // For null the setting is left out altogether, so that case checks the default. The
        // lower-case "normal" shows that case is ignored.
        await using var s = await RunningService.StartAsync(RunningService.Sqlite,
            setting is null ? [] : [("Tournaments:SqliteSynchronous", setting)]);
        // The value is read through the service's own store object, so it shows what the running
        // service applied and not just what was configured.
        var store = Assert.IsType<SqliteTournamentStore>(s.Services.GetService(typeof(ITournamentStore)));
        Assert.Equal(synchronous, await store.SynchronousAsync(default));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // under systemd: one line per entry, with its priority for the journal
    public async Task Started_from_another_folder_the_service_reads_its_own_appsettings(bool journal)
    {
        var folder = Directory.CreateTempSubdirectory("qb-cwd-").FullName;
        try
        {
            // The process starts in an empty temporary folder, so settings looked up in the
            // working directory would not be found. The log level variable is given as null
            // because an environment value would override appsettings.json. JOURNAL_STREAM is the
            // variable systemd sets for output connected to the journal, in the form device:inode.
            using var service = ServiceProcess.Start(RunningService.Sqlite, "Data Source=" + Path.Combine(folder, "tournaments.db"), folder: folder,
                environment: [("Logging__LogLevel__Default", null), ("JOURNAL_STREAM", journal ? "8:4242" : null)]);
            // This request also gives the log check below its meaning: there was a request that
            // could have been logged.
            using (var http = new HttpClient { BaseAddress = new Uri(service.Origin) })
                Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/healthz")).StatusCode);
            // Stopped before the log is read, so the checks see the output of the whole run.
            service.Stop();
            // appsettings.json keeps ASP.NET Core at warnings: the start is told, each request is not.
            Assert.Contains("Application started", service.Log, StringComparison.Ordinal);
            Assert.DoesNotContain("Request starting", service.Log, StringComparison.Ordinal);
            // Each non-empty line needs a priority from 0 to 7 in angle brackets at its start, so
            // an entry spilling onto a second line without one would fail.
            if (journal)
                Assert.All(service.Log.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                    line => Assert.Matches(@"^<[0-7]>", line));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    internal static async Task<string> Metrics(HttpClient http)
    {
        using var reply = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    /// <summary>The sum of a metric's samples whose labels contain <paramref name="label"/>; 0 when there are none.</summary>
    internal static double Value(string metrics, string name, string label = "")
    {
        double sum = 0;
        foreach (var line in metrics.Split('\n'))
        {
            // Skips comment lines and requires a space or an opening brace right after the name. A
            // longer metric name that merely begins with this one is therefore not added in.
            if (line.StartsWith('#') || !line.StartsWith(name, StringComparison.Ordinal) || line.Length <= name.Length || line[name.Length] is not (' ' or '{')) continue;
            if (!line.Contains(label, StringComparison.Ordinal)) continue;
            // Takes what follows the last closing brace, as a label value may itself contain a
            // brace. If a timestamp follows the value, as in "3 1700000000000", only the 3 is
            // added.
            var parts = line[(line.LastIndexOf('}') + 1)..].Trim().Split(' ');
            sum += double.Parse(parts[0], CultureInfo.InvariantCulture);
        }
        return sum;
    }

    /// <summary>
    /// Tries the condition every 50 ms for up to 30 s and returns false at the end, so the caller
    /// can fail with its own message. The limit is checked between tries and does not interrupt one
    /// that is running; an exception from the condition ends the wait at once.
    /// </summary>
    static async Task<bool> Until(Func<Task<bool>> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (await done()) return true;
            await Task.Delay(50);
        }
        return false;
    }
}
