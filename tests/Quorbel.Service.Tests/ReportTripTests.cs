using System.Net;
using Npgsql;

namespace Quorbel.Service.Tests;

/// <summary>
/// A PostgreSQL server of its own that counts every statement it runs (pg_stat_statements, loaded at
/// its start), one database per test.
/// </summary>
public sealed class CountingPostgres : IDisposable
{
    readonly PostgresServer server = PostgresServer.Start();

    public CountingPostgres()
    {
        using (var c = new NpgsqlConnection(server.ConnectionString))
        {
            c.Open();
            using var set = new NpgsqlCommand("ALTER SYSTEM SET shared_preload_libraries = 'pg_stat_statements'", c);
            set.ExecuteNonQuery();
        }
        NpgsqlConnection.ClearAllPools();
        server.Stop();
        server.Resume();
    }

    public async Task<string> NewDatabaseAsync()
    {
        string name = "qb_trips_" + Guid.NewGuid().ToString("N")[..12];
        await using (var c = new NpgsqlConnection(server.ConnectionString))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await create.ExecuteNonQueryAsync();
        }
        string connection = new NpgsqlConnectionStringBuilder(server.ConnectionString) { Database = name }.ToString();
        await using (var c = new NpgsqlConnection(connection))
        {
            await c.OpenAsync();
            await using var extension = new NpgsqlCommand("CREATE EXTENSION pg_stat_statements", c);
            await extension.ExecuteNonQueryAsync();
        }
        return connection;
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        server.Dispose();
    }
}

/// <summary>
/// A score report costs PostgreSQL one statement, one round trip, once the service knows the
/// tournament's board: whether it moves the entry on, repeats its last hole or is refused.
/// </summary>
[Collection("Service")]
public sealed class ReportTripTests(CountingPostgres postgres) : IClassFixture<CountingPostgres>
{
    /// <summary>A report of the entry that stands at hole 1 with 2 (behind both lines of the board), the status it gets.</summary>
    public static TheoryData<string, int, int, string?, HttpStatusCode> Reports => new()
    {
        { "the next hole", 2, 4, KnownSecrets.Own, HttpStatusCode.OK },
        { "the last hole again", 1, 2, KnownSecrets.Own, HttpStatusCode.OK },
        { "the last hole with another score", 1, 3, KnownSecrets.Own, HttpStatusCode.Conflict },
        { "another entry's secret", 2, 4, "not-the-secret", HttpStatusCode.Forbidden },
        { "no secret", 2, 4, null, HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public async Task A_report_is_one_statement(string report, int hole, int score, string? secret, HttpStatusCode expected)
    {
        string connection = await postgres.NewDatabaseAsync();
        // A board of two lines, held by two entrants ahead of the one that reports.
        await using var s = await RunningService.StartOnAsync(RunningService.Postgres, connection,
            ("Tournaments:LeaderboardCap", "2"), ("Tournaments:ReportLines", "2"));
        int t = (await s.Create(9)).tournamentid;
        var (ana, bo, cy) = (RunningService.NewPlayer("ANA"), RunningService.NewPlayer("BO"), RunningService.NewPlayer("CY"));
        int a = await s.Join(t, ana), b = await s.Join(t, bo), c = await s.Join(t, cy);
        s.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(a, 1, -1, ana)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(b, 1, 1, bo)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(c, 1, 2, cy)).Item1);

        await using var watch = new NpgsqlConnection(connection);
        await watch.OpenAsync();
        await using (var reset = new NpgsqlCommand("SELECT pg_stat_statements_reset()", watch)) await reset.ExecuteNonQueryAsync();
        Assert.Equal(expected, (await s.Report(c, hole, score, cy, secret)).Item1);

        var run = new List<(string query, long calls)>();
        await using (var read = new NpgsqlCommand("SELECT query, calls FROM pg_stat_statements "
            + "WHERE dbid = (SELECT oid FROM pg_database WHERE datname = current_database()) AND query NOT LIKE '%pg_stat_statements%'", watch))
        await using (var r = await read.ExecuteReaderAsync())
            while (await r.ReadAsync()) run.Add((r.GetString(0), r.GetInt64(1)));
        Assert.True(run.Sum(x => x.calls) == 1, $"{report}: {string.Join("; ", run.Select(x => $"{x.calls} x {x.query}"))}");
        // The board still shows the two ahead, and the entry where the report left it.
        var board = await s.Board(c, cy);
        Assert.Equal(["ANA", "BO"], board.Take(2).Select(p => p.playerName));
        Assert.Equal(expected == HttpStatusCode.OK ? score : 2, board.Single(p => p.id == c).currentscore);
    }
}

/// <summary>
/// A board read on PostgreSQL waits for the reports that have read the board's revision and not yet
/// committed: one that stays behind the board's last line raises nothing, so a board read before its
/// commit would keep its old line when another entrant's report makes room for it on the board.
/// </summary>
[Collection("Service")]
public sealed class BoardHoldTests
{
    [Fact]
    public async Task A_board_read_waits_for_a_report_in_flight_and_shows_it()
    {
        await using var s = await RunningService.StartAsync(RunningService.Postgres, ("Tournaments:LeaderboardCap", "2"), ("Tournaments:ReportLines", "2"));
        int t = (await s.Create(9)).tournamentid;
        var (ana, bo, wu) = (RunningService.NewPlayer("ANA"), RunningService.NewPlayer("BO"), RunningService.NewPlayer("WU"));
        int a = await s.Join(t, ana), b = await s.Join(t, bo), w = await s.Join(t, wu);
        s.Advance(TimeSpan.FromMinutes(10));
        foreach (var (e, score, me) in new[] { (a, -1, ana), (b, 1, bo), (w, 3, wu) })
            Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 1, score, me)).Item1);

        // WU's next hole, stored by the store's own step in a transaction that stays open: behind BO still, it raises nothing.
        await using var flight = new NpgsqlConnection(s.ConnectionString);
        await flight.OpenAsync();
        await using var tx = await flight.BeginTransactionAsync();
        await using (var report = new NpgsqlCommand("SELECT o_step FROM qb_report(@e, @secret, 2, 3, @p, @now, 1.5, 1e-6)", flight, tx))
        {
            report.Parameters.AddWithValue("e", w);
            report.Parameters.AddWithValue("secret", EntrySecret.Hash(KnownSecrets.Of(w)!));
            report.Parameters.AddWithValue("p", GameJson.Serialize(wu));
            report.Parameters.AddWithValue("now", s.Clock.Now.ToUnixTimeMilliseconds());
            Assert.Equal((short)2, await report.ExecuteScalarAsync());
        }

        // BO drops behind WU: the board is raised and read again, which waits until WU's report has committed.
        var drop = s.Report(b, 2, 4, bo);
        await using var watch = new NpgsqlConnection(s.ConnectionString);
        await watch.OpenAsync();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            await using var waiting = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event = 'advisory'", watch);
            if ((long)(await waiting.ExecuteScalarAsync())! > 0) break;
            Assert.False(drop.IsCompleted, "the board was read while a report that read its revision had not committed");
            Assert.True(DateTime.UtcNow < deadline, "the board's read neither came back nor waited");
            await Task.WhenAny(drop, Task.Delay(20));
        }
        Assert.False(drop.IsCompleted);
        await tx.CommitAsync();

        var (status, text) = await drop;
        Assert.Equal(HttpStatusCode.OK, status);
        var lines = GameJson.Deserialize<List<Player>>(text)!;
        Assert.Equal(["ANA", "WU"], lines.Take(2).Select(p => p.playerName));
        Assert.Equal((2, 3), (lines[1].currenthole, lines[1].currentscore));
    }
}
