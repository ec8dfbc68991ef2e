using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quorbel.Service.Tests;

/// <summary>
/// Entries only their owner can change: the join gives the player a secret, and a score report for
/// an entry that has one is taken only with it. Entries made without one report as they always did.
/// </summary>
[Collection("Service")]
public sealed partial class EntrySecretTests
{
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task The_join_reply_is_the_number_as_before_with_a_fresh_secret_of_which_the_store_keeps_only_the_hash(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        int tid = (await s.Create(9)).tournamentid;
        var secrets = new List<string>();
        var entries = new List<int>();
        for (int i = 0; i < 2; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"{TournamentClient.Path}?tid={tid}")
            {
                Content = new StringContent(GameJson.Serialize(RunningService.NewPlayer("P" + i.ToString(CultureInfo.InvariantCulture))), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("token", RunningService.Token(tid));
            using var reply = await s.Http.SendAsync(request);
            string body = await reply.Content.ReadAsStringAsync();
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Matches(@"^[1-9][0-9]*$", body);                       // the body: the entry's number alone, as before
            Assert.Equal("text/plain", reply.Content.Headers.ContentType?.MediaType);
            string secret = Assert.Single(reply.Headers.GetValues("Entry-Secret"));
            Assert.Matches(@"^[A-Za-z0-9_-]{43}$", secret);               // 32 bytes, base64url without padding
            Assert.Equal(32, Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=").Length);
            Assert.True(reply.Headers.CacheControl?.NoStore, "a cache may keep the secret");
            secrets.Add(secret);
            entries.Add(int.Parse(body, CultureInfo.InvariantCulture));
        }
        Assert.NotEqual(secrets[0], secrets[1]);

        // The store has the SHA-256 of each secret, never the secret.
        await using var db = Open(store, s.ConnectionString);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secrets[i]))), await Scalar(db, "SELECT secret_hash FROM qb_entries WHERE id = " + entries[i].ToString(CultureInfo.InvariantCulture)));
            Assert.Equal(0L, Convert.ToInt64(await Scalar(db, $"SELECT COUNT(*) FROM qb_entries WHERE player LIKE '%{secrets[i]}%' OR secret_hash = '{secrets[i]}' OR client = '{secrets[i]}'"), CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A forged report: none, a wrong one, the secret of another entry of the same tournament, the hash the store keeps, two headers.</summary>
    public static TheoryData<string, string> Forgeries()
    {
        var d = new TheoryData<string, string>();
        foreach (var store in new[] { RunningService.Sqlite, RunningService.Postgres })
            foreach (var forgery in new[] { "none", "wrong", "other entry's", "its hash", "empty" })
                d.Add(store, forgery);
        return d;
    }

    [Theory]
    [MemberData(nameof(Forgeries))]
    public async Task A_report_without_the_entrys_secret_is_refused_changes_nothing_and_does_not_lock_the_owner_out(string store, string forgery)
    {
        await using var s = await RunningService.StartAsync(store);
        int tid = (await s.Create(9)).tournamentid;
        var ana = RunningService.NewPlayer("ANA");
        int entry = await s.Join(tid, ana);
        int other = await s.Join(tid, RunningService.NewPlayer("BO"));
        s.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, 2, -1, ana)).Item1);
        var before = GameJson.Serialize(await s.Board(tid, RunningService.NewPlayer()));

        string? secret = forgery switch
        {
            "none" => null,
            // One character changed (a secret that starts with "A" once in 64 gets a "B").
            "wrong" => (KnownSecrets.Of(entry)![0] == 'A' ? "B" : "A") + KnownSecrets.Of(entry)![1..],
            "other entry's" => KnownSecrets.Of(other),
            "its hash" => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(KnownSecrets.Of(entry)!))),
            _ => "",
        };
        // The worst score on the last hole under another name: it would end the entry's tournament and rename it.
        var (status, text) = await s.Report(entry, 9, 27, RunningService.NewPlayer("MALLORY"), secret);

        Assert.Equal(HttpStatusCode.Forbidden, status);
        using var problem = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal("entry-secret", problem.RootElement.GetProperty("rule").GetString());
        Assert.Equal("Only the player who joined can report this entry", problem.RootElement.GetProperty("title").GetString());
        Assert.Equal("The report does not carry this entry's secret.", problem.RootElement.GetProperty("detail").GetString());
        Assert.DoesNotContain("ANA", text, StringComparison.Ordinal);       // nor does it learn the entry's state
        Assert.Equal(before, GameJson.Serialize(await s.Board(tid, RunningService.NewPlayer())));

        // The owner goes on at hole 3; the leaderboard takes any secret or none.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, 3, -1, ana)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Send("GET", $"?statid={entry}", GameJson.Serialize(ana), RunningService.Token(entry))).status);
        using var board = new HttpRequestMessage(HttpMethod.Get, $"{TournamentClient.Path}?statid={entry}") { Content = new StringContent(GameJson.Serialize(ana)) };
        board.Headers.Add("token", RunningService.Token(entry));
        board.Headers.Add("Entry-Secret", "not-this-entrys");
        using (var reply = await s.Http.SendAsync(board)) Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var line = (await s.Board(tid, RunningService.NewPlayer())).Single(p => p.playerName == "ANA");
        Assert.Equal((3, -1), (line.currenthole, line.currentscore));
        Assert.DoesNotContain(await s.Board(tid, RunningService.NewPlayer()), p => p.playerName == "MALLORY");
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task An_entry_made_before_secrets_reports_as_before_once_its_database_is_migrated(string store)
    {
        // A database of the service before secrets: made by this one, then put back to that schema.
        string connection;
        string? folder = null;
        if (store == RunningService.Postgres) connection = PostgresCluster.NewDatabase();
        else
        {
            folder = Directory.CreateTempSubdirectory("qb-old-").FullName;
            connection = "Data Source=" + Path.Combine(folder, "tournaments.db");
        }
        int tid, old;
        var bo = RunningService.NewPlayer("BO");
        await using (var first = await RunningService.StartOnAsync(store, connection))
        {
            tid = (await first.Create(9)).tournamentid;
            old = await first.Join(tid, bo);
        }
        await using (var db = Open(store, connection))
        {
            // The steps after version 2 undone, the newest first: on PostgreSQL the report's one-step function and
            // the courses' figures, then the board's own row and the run's chance, then the secret and the creator.
            string[] oneStep = store == RunningService.Postgres
                ? ["DROP FUNCTION qb_report", "DROP TRIGGER qb_tournaments_gone ON qb_tournaments", "DROP FUNCTION qb_courses_gone", "DROP TABLE qb_courses"]
                : [];
            string[] before =
            [
                "ALTER TABLE qb_tournaments ADD COLUMN board_rev INTEGER NOT NULL DEFAULT 0",
                "DROP TABLE qb_boards",
                "ALTER TABLE qb_entries DROP COLUMN luck",
                "DROP INDEX qb_tournaments_creates",
                "ALTER TABLE qb_tournaments DROP COLUMN client",
                "ALTER TABLE qb_entries DROP COLUMN secret_hash",
                "UPDATE qb_schema SET version = 2",
            ];
            foreach (var sql in oneStep.Concat(before))
                await Scalar(db, sql);
        }
        SqliteConnection.ClearAllPools();

        await using var s = await RunningService.OverAsync(store, connection);
        s.Advance(TimeSpan.FromMinutes(5));
        // No secret, or any: the old entry's reports are judged as before (holes in order, say).
        Assert.Equal(HttpStatusCode.OK, (await s.Report(old, 1, 0, bo, secret: null)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(old, 2, 1, bo, secret: "anything")).Item1);
        Assert.Equal(HttpStatusCode.Conflict, (await s.Report(old, 1, 0, bo, secret: null)).Item1);
        // A new entry of the same tournament has a secret, and needs it.
        var ana = RunningService.NewPlayer("ANA");
        int fresh = await s.Join(tid, ana);
        s.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Report(fresh, 1, 0, ana, secret: null)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(fresh, 1, 0, ana)).Item1);
        Assert.Equal((2, 1), (await s.Board(tid, RunningService.NewPlayer())).Single(p => p.playerName == "BO") is var l ? (l.currenthole, l.currentscore) : default);
    }

    [Fact]
    public async Task Neither_secrets_nor_entry_numbers_reach_the_log_or_the_metrics_at_any_level()
    {
        await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("Logging:LogLevel:Default", "Trace"),
            ("Logging:LogLevel:Microsoft.AspNetCore", "Trace"),
            ("Logging:LogLevel:Microsoft.AspNetCore.Hosting.Diagnostics", "Trace"));
        int tid = (await s.Create(9)).tournamentid;
        var me = RunningService.NewPlayer("ANA");
        int entry = await s.Join(tid, me);
        string secret = KnownSecrets.Of(entry)!;
        const string Wrong = "wrongSecretWrongSecretWrongSecretWrongSecre";
        s.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(entry, 1, 0, me)).Item1);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Report(entry, 2, 0, me, Wrong)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Send("GET", $"?statid={entry}", GameJson.Serialize(me), RunningService.Token(entry))).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send("POST", $"?statid={entry}&currenthole=99&currentscore=0", GameJson.Serialize(me), RunningService.Token(entry))).status);
        string metrics = await OperatorTests.Metrics(s.Http);

        var number = new Regex("(?<![0-9])" + entry.ToString(CultureInfo.InvariantCulture) + "(?![0-9])");
        var lines = RunningService.LogLines.ToArray();
        Assert.Contains(lines, l => l.StartsWith("Request matched endpoint", StringComparison.Ordinal));   // the log was on at Trace
        Assert.DoesNotContain(lines, l => number.IsMatch(l) || l.Contains(secret, StringComparison.Ordinal) || l.Contains(Wrong, StringComparison.Ordinal));
        Assert.False(number.IsMatch(metrics) || metrics.Contains(secret, StringComparison.Ordinal), "the metrics name the entry");
    }

    static DbConnection Open(string store, string connection)
    {
        DbConnection c = store == RunningService.Postgres ? new NpgsqlConnection(connection) : new SqliteConnection(connection);
        c.Open();
        return c;
    }

    static async Task<object?> Scalar(DbConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }
}
