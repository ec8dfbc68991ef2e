/*
 * Runs the tournament service and checks what it refuses: too many joins, guessed numbers, names a
 * board can't show, and bad settings. Most tests start it through RunningService, once for each
 * store, create a tournament, and send requests with a token made for the number they name. Time
 * passes through Advance, so windows of an hour need no waiting. One test first builds an old
 * database by hand and opens the service over it; the settings test runs the program as a process
 * of its own, because exit code and error output can only be seen from outside.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorbel.Service.Tests;

/// <summary>
/// Boards that cannot be flooded or listed: joins bounded per address, numbers that cannot be
/// counted out, names every board can show, settings that cannot quietly mean something else.
/// </summary>
[Collection("Service")]
public sealed class BoardGuardTests
{
    /// <summary>
    /// One player's JSON, the body for tests that send raw requests and do not care who joins.
    /// </summary>
    static readonly string Me = GameJson.Serialize(RunningService.NewPlayer());

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Joins_from_one_address_are_bounded_per_tournament_with_a_time_to_come_back(string store)
    {
        await using var s = await RunningService.StartAsync(store, ("Tournaments:JoinsPerAddress", "3"), ("Tournaments:JoinWindowMinutes", "60"),
            ("Tournaments:TrustedProxies", "127.0.0.1"));
        int t = (await s.Create(9)).tournamentid, other = (await s.Create(9)).tournamentid;
        async Task<HttpResponseMessage> Join(int tid, string from)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{TournamentClient.Path}?tid={tid}") { Content = new StringContent(Me) };
            request.Headers.Add("token", RunningService.Token(tid));
            request.Headers.Add("X-Forwarded-For", from);
            return await s.Http.SendAsync(request);
        }
        // The three joins fall at minutes 0, 10 and 20, and the clock then stands at 30. The first
        // leaves the 60 minute window at minute 60, hence the 30 minutes in Retry-After.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Join(t, "198.51.100.7")).StatusCode);
            s.Advance(TimeSpan.FromMinutes(10));
        }
        var refused = await Join(t, "198.51.100.7");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(TimeSpan.FromMinutes(30), refused.Headers.RetryAfter?.Delta); // when the first of the three leaves the window
        Assert.Contains("\"rule\":\"join-limit\"", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // The refused join must leave no entry behind.
        Assert.Equal(3, (await s.Board(t, RunningService.NewPlayer())).Count);

        // Other addresses, other tournaments and the same address an hour on are not held back; one IPv6 network is one client.
        Assert.Equal(HttpStatusCode.OK, (await Join(t, "198.51.100.8")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await Join(other, "198.51.100.7")).StatusCode);
        // These addresses share their first four groups, 2001:db8:5:6, and together use up the
        // bound of three. The next one differs only after those groups, so it is refused as the
        // same client.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Join(t, $"2001:db8:5:6::{i + 1}")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Join(t, "2001:db8:5:6:ffff::9")).StatusCode);
        // The clock reaches minute 61: the join of minute 0 has left the window while those of
        // minutes 10 and 20 still count, so one place is free.
        s.Advance(TimeSpan.FromMinutes(31));
        Assert.Equal(HttpStatusCode.OK, (await Join(t, "198.51.100.7")).StatusCode);
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Joins_racing_on_two_instances_stay_within_the_bound(string store)
    {
        // Both instances work on the same store, so the bound holds only if the joins are counted
        // there and not in each instance's memory.
        await using var s = await RunningService.StartAsync(store, ("Tournaments:JoinsPerAddress", "4"));
        await using var other = await s.SecondInstanceAsync(("Tournaments:JoinsPerAddress", "4"));
        int t = (await s.Create(9)).tournamentid;
        // Sends twenty joins at once, even ones to the first instance and odd ones to the second.
        // Four may succeed; the rest must be refused with 429, as a clash in the store must not
        // surface as a server error.
        var codes = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => (i % 2 == 0 ? s : other).Send("POST", $"?tid={t}", Me, RunningService.Token(t))));
        Assert.Equal(4, codes.Count(c => c.status == HttpStatusCode.OK));
        Assert.All(codes, c => Assert.Contains(c.status, new[] { HttpStatusCode.OK, HttpStatusCode.TooManyRequests }));
        Assert.Equal(4, (await s.Board(t, RunningService.NewPlayer())).Count);
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Numbers_are_drawn_at_random_and_never_name_two_things(string store)
    {
        // The high bound keeps the join limit out of this test.
        await using var s = await RunningService.StartAsync(store, ("Tournaments:JoinsPerAddress", "100"));
        var numbers = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int t = (await s.Create(9)).tournamentid;
            numbers.Add(t);
            // Tournaments and entries draw from one set of numbers, so both go into one list: 10
            // tournaments, 40 entries and the offered tournament make 51.
            for (int e = 0; e < 4; e++) numbers.Add(await s.Join(t, RunningService.NewPlayer()));
        }
        numbers.Add((await s.Offer()).tournamentid);
        Assert.All(numbers, n => Assert.True(n >= 1));
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
        // Counting on from a known number finds nothing: no two numbers are neighbours, and they spread over the range.
        var sorted = numbers.Order().ToArray();
        // Could fail by pure chance, but rarely: for 51 numbers drawn evenly from 1 to
        // int.MaxValue, the odds of two neighbours are about one in a million.
        Assert.True(sorted.Zip(sorted.Skip(1)).All(p => p.Second - p.First > 1), string.Join(", ", sorted));
        Assert.True(sorted[^1] - sorted[0] > int.MaxValue / 4, string.Join(", ", sorted));
        // The first five are a tournament and its four entries. The token is made for the number
        // asked about, so the 404 speaks of the number and not of the token.
        foreach (int n in numbers.Take(5).Select(n => n + 1))
            Assert.Equal(HttpStatusCode.NotFound, (await s.Send("GET", $"?tourneyid={n}", Me, RunningService.Token(n))).status);
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_store_of_the_numbers_counted_out_before_keeps_them_working(string store)
    {
        // The store as the service of the schema's first version left it: numbers 1, 2, 3 counted out, entry 3 at hole 1 after joining.
        string connection = store == RunningService.Postgres ? PostgresCluster.NewDatabase()
            : "Data Source=" + Path.Combine(Directory.CreateTempSubdirectory("qb-old-").FullName, "tournaments.db");
        // Both lists leave the same state in their own dialect. PostgreSQL moves its sequence to 3
        // with setval; SQLite gets there by inserting three rows into an AUTOINCREMENT table. The
        // statements run one by one in this order, so the tables must stand before OldRows fills
        // them.
        string[] old = store == RunningService.Postgres
            ?
            [
                "CREATE TABLE qb_schema (version INTEGER NOT NULL)", "INSERT INTO qb_schema VALUES (1)",
                "CREATE SEQUENCE qb_numbers AS integer START 1",
                "CREATE TABLE qb_tournaments (id integer PRIMARY KEY, name text NOT NULL, holes integer NOT NULL, isprivate smallint NOT NULL, hintsallowed smallint NOT NULL, start_ms bigint NOT NULL, end_ms bigint NOT NULL, public_day integer UNIQUE)",
                "CREATE TABLE qb_entries (id integer PRIMARY KEY, tournament_id integer NOT NULL REFERENCES qb_tournaments (id), currenthole integer NOT NULL, currentscore integer NOT NULL, player text NOT NULL)",
                "CREATE INDEX qb_entries_board ON qb_entries (tournament_id, currentscore, currenthole DESC, id)",
                "SELECT setval('qb_numbers', 3)",
                .. OldRows,
            ]
            :
            [
                "CREATE TABLE qb_schema (version INTEGER NOT NULL)", "INSERT INTO qb_schema VALUES (1)",
                "CREATE TABLE qb_numbers (id INTEGER PRIMARY KEY AUTOINCREMENT, kind INTEGER NOT NULL)",
                "CREATE TABLE qb_tournaments (id INTEGER PRIMARY KEY, name TEXT NOT NULL, holes INTEGER NOT NULL, isprivate INTEGER NOT NULL, hintsallowed INTEGER NOT NULL, start_ms INTEGER NOT NULL, end_ms INTEGER NOT NULL, public_day INTEGER UNIQUE)",
                "CREATE TABLE qb_entries (id INTEGER PRIMARY KEY, tournament_id INTEGER NOT NULL REFERENCES qb_tournaments (id), currenthole INTEGER NOT NULL, currentscore INTEGER NOT NULL, player TEXT NOT NULL)",
                "CREATE INDEX qb_entries_board ON qb_entries (tournament_id, currentscore, currenthole DESC, id)",
                "INSERT INTO qb_numbers (kind) VALUES (1), (2), (2)",
                .. OldRows,
            ];
        if (store == RunningService.Postgres)
        {
            await using var c = new NpgsqlConnection(connection);
            await c.OpenAsync();
            foreach (var sql in old) await new NpgsqlCommand(sql, c).ExecuteNonQueryAsync();
        }
        else
        {
            await using var c = new SqliteConnection(connection);
            await c.OpenAsync();
            foreach (var sql in old) { await using var cmd = c.CreateCommand(); cmd.CommandText = sql; await cmd.ExecuteNonQueryAsync(); }
        }

        // Opens the service on the database just built, so starting up has to cope with the
        // version 1 schema and keep its rows.
        await using var s = await RunningService.OverAsync(store, connection);
        var ana = RunningService.NewPlayer("ANA");
        // Ties this player to the stored entry 3, which the service did not hand out itself.
        ana.id = 3;
        // The lower score leads: BO at -1 stands before ANA at 0.
        Assert.Equal(["BO", "ANA"], (await s.Board(1, ana)).Select(p => p.playerName));
        s.Advance(TimeSpan.FromMinutes(1));
        // Entry 3 stood at the report sent after joining: its first hole may still bring any score hole 1 allows.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(3, 1, 2, ana)).Item1);
        Assert.Equal(HttpStatusCode.Conflict, (await s.Report(2, 1, 0, RunningService.NewPlayer("BO"))).Item1); // BO's hole 1 stands at -1
        var made = await s.Create(9);
        int joined = await s.Join(1, RunningService.NewPlayer("CY"));
        int[] stored = [1, 2, 3];
        // New numbers must avoid the stored 1, 2 and 3, and the new tournament and the new entry
        // must not share one either.
        Assert.DoesNotContain(made.tournamentid, stored.Append(joined));
        Assert.DoesNotContain(joined, stored);
    }

    /// <summary>
    /// Used for both dialects, so the SQL stays plain. Values go by position and must follow the
    /// column order of the CREATE TABLE statements; the tournament comes first because the entries
    /// refer to it. Its start of 0 and distant end keep it open while the test runs.
    /// </summary>
    static readonly string[] OldRows =
    [
        "INSERT INTO qb_tournaments VALUES (1, 'OLD', 9, 1, 1, 0, 4102444800000, NULL)",
        "INSERT INTO qb_entries VALUES (2, 1, 1, -1, '{\"playerName\":\"BO\"}')",
        "INSERT INTO qb_entries VALUES (3, 1, 1, 0, '{\"playerName\":\"ANA\"}')",
    ];

    /// <summary>
    /// Pairs seven names with each of the two stores, 14 cases in all. The third value is what the
    /// refusal must mention: "blank", or the code point of the offending character, so that a
    /// player can tell which one it was even though it can't be seen.
    /// </summary>
    public static TheoryData<string, string, string> Names()
    {
        var d = new TheoryData<string, string, string>();
        foreach (var store in new[] { RunningService.Sqlite, RunningService.Postgres })
            foreach (var (name, says) in new[] { ("", "blank"), ("   ", "blank"), ("A\u0000B", "U+0000"), ("\u001B[31mRED", "U+001B"), ("\u202EKCAB", "U+202E"),
                ("TWO\nLINES", "U+000A"), ("ZERO\u200BWIDTH", "U+200B") })
                d.Add(store, name, says);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_that_a_board_cannot_show_are_refused_everywhere_a_player_comes_in(string store, string name, string says)
    {
        await using var s = await RunningService.StartAsync(store);
        int t = (await s.Create(9)).tournamentid;
        // Joins under a good name first, so that there is an entry to report on and to read the
        // board with.
        int e = await s.Join(t, RunningService.NewPlayer("ANA"));
        var bad = GameJson.Serialize(RunningService.NewPlayer(name));
        s.Advance(TimeSpan.FromMinutes(1));
        // The three ways a player's data comes in: joining, reporting a score and reading the
        // board. Each token fits the number in its query, so that the name is the only thing wrong
        // with the request.
        foreach (var (method, query, token) in new[] { ("POST", $"?tid={t}", t), ("POST", $"?statid={e}&currenthole=1&currentscore=0", e), ("GET", $"?statid={e}", e) })
        {
            var (status, text) = await s.Send(method, query, bad, RunningService.Token(token));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Contains("\"rule\":\"name\"", text, StringComparison.Ordinal);
            Assert.Contains(says, text, StringComparison.Ordinal);
        }
        // Adding "CUP" makes the blank names valid ones, so the check below leaves them out along
        // with the line break and only demands a refusal for the other hidden characters.
        var (made, why) = await s.Send("POST", "", GameJson.Serialize(new otournament { name = name + "CUP", holes = 9 }), RunningService.Token(0));
        // A tournament's name may break its line (the game proposes "NAME's\nTournament"); nothing else hides there either.
        if (name.Trim().Length > 0 && !name.Contains('\n', StringComparison.Ordinal)) Assert.True(made == HttpStatusCode.BadRequest && why.Contains("\"rule\":\"name\"", StringComparison.Ordinal), why);
        // None of the refused requests may have changed the board: ANA is still its only player.
        Assert.Equal(["ANA"], (await s.Board(t, RunningService.NewPlayer())).Select(p => p.playerName));
    }

    /// <summary>
    /// Each case sets one environment variable, in which a double underscore stands for the colon
    /// of the setting's name. The values are out of range or unreadable; in the two address lists a
    /// single bad member is enough to stop the start, even beside a good one.
    /// </summary>
    [Theory]
    [InlineData("Tournaments__RequestsPerMinute", "-1", "Tournaments:RequestsPerMinute")]
    [InlineData("Tournaments__LeaderboardCap", "-5", "Tournaments:LeaderboardCap")]
    [InlineData("Tournaments__ReportLines", "0", "Tournaments:ReportLines")]
    [InlineData("Tournaments__SecondsPerHole", "-1", "Tournaments:SecondsPerHole")]
    [InlineData("Tournaments__JoinsPerAddress", "0", "Tournaments:JoinsPerAddress")]
    [InlineData("Tournaments__LeastRunChance", "1", "Tournaments:LeastRunChance")]
    [InlineData("Tournaments__LeastRunChance", "-1e-6", "Tournaments:LeastRunChance")]
    [InlineData("Tournaments__TrustedProxies", "10.0.0.1, proxy", "Tournaments:TrustedProxies")]
    [InlineData("Tournaments__Storage", "Oracle", "Tournaments:Storage")]
    [InlineData("Tournaments__KeepEndedDays", "0", "Tournaments:KeepEndedDays")]
    [InlineData("Tournaments__SqliteSynchronous", "Off", "Tournaments:SqliteSynchronous")]
    [InlineData("Tournaments__RemovalInterval", "00:00:00", "Tournaments:RemovalInterval")]
    [InlineData("Tournaments__MetricsNetworks", "10.0.0.0/8, office", "Tournaments:MetricsNetworks")]
    public async Task A_setting_out_of_range_stops_the_start_with_one_line_and_exit_code_2(string variable, string value, string named)
    {
        var folder = Directory.CreateTempSubdirectory("qb-bad-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(ServiceProcess.Program());
            // Port 0 lets the system pick a free port, so a start that wrongly succeeds can't
            // collide with another service.
            psi.ArgumentList.Add("--urls");
            psi.ArgumentList.Add("http://127.0.0.1:0");
            psi.Environment["ConnectionStrings__Tournaments"] = "Data Source=" + Path.Combine(folder, "t.db");
            psi.Environment[variable] = value;
            using var p = Process.Start(psi)!;
            // Both streams are read from the start, before waiting for the exit: a child that
            // fills an unread pipe blocks and would never end.
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            // A service that accepted the bad value would keep running; after 60 seconds the wait
            // is cancelled and the test fails instead of hanging.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            string said = await errors, wrote = await output;
            var lines = said.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, p.ExitCode);
            // Exactly one line on the error stream: a stack trace would add more. It must name the
            // setting in its colon form, not the variable's.
            var line = Assert.Single(lines);
            Assert.Contains(named, line, StringComparison.Ordinal);
            // The .NET runtime starts its report of an uncaught exception with this word, so its
            // absence shows that the program ended by its own decision.
            Assert.DoesNotContain("Unhandled", said + wrote, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
