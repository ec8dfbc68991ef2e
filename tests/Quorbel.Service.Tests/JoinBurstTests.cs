using System.Net;
using Npgsql;

namespace Quorbel.Service.Tests;

/// <summary>
/// Joins and reports of one tournament on PostgreSQL take no lock on the tournament's row: a
/// transaction holding that row does not hold up a join or a report, so the key-share locks of a
/// burst of joins and the reports' writes no longer meet there.
/// </summary>
[Collection("Service")]
public sealed class JoinBurstTests
{
    /// <summary>What another session holds while the service works: the tournament's row, or a join of its own not yet committed.</summary>
    public static TheoryData<string> Holders => new() { "the tournament's row, for update", "a join not yet committed" };

    [Theory]
    [MemberData(nameof(Holders))]
    public async Task A_join_and_a_report_go_through_while_another_session_holds_the_tournament(string holder)
    {
        await using var s = await RunningService.StartAsync(RunningService.Postgres, ("Tournaments:JoinsPerAddress", "100"));
        int t = (await s.Create(9)).tournamentid;
        var me = RunningService.NewPlayer("ANA");
        int e = await s.Join(t, me);
        s.Advance(TimeSpan.FromMinutes(1));

        await using var other = new NpgsqlConnection(s.ConnectionString);
        await other.OpenAsync();
        await using var tx = await other.BeginTransactionAsync();
        string sql = holder.StartsWith("the tournament", StringComparison.Ordinal)
            ? "SELECT id FROM qb_tournaments WHERE id = @t FOR UPDATE"
            : "INSERT INTO qb_entries (id, tournament_id, currenthole, currentscore, player, played, joined_ms, client) VALUES (7, @t, 0, 0, '{}', 0, 0, 'x')";
        await using (var hold = new NpgsqlCommand(sql, other, tx))
        {
            hold.Parameters.AddWithValue("t", t);
            await hold.ExecuteNonQueryAsync();
        }
        await using var watch = new NpgsqlConnection(s.ConnectionString);
        await watch.OpenAsync();
        if (holder.StartsWith("a join", StringComparison.Ordinal))
        {
            // The entry a join adds locks nothing of its tournament's row (a foreign key would share-lock it).
            await using (var extension = new NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS pgrowlocks", watch)) await extension.ExecuteNonQueryAsync();
            await using var locks = new NpgsqlCommand("SELECT count(*) FROM pgrowlocks('qb_tournaments')", watch);
            Assert.Equal(0L, (long)(await locks.ExecuteScalarAsync())!);
        }

        // A report that moves the board on (its revision is raised) and a join; each either comes back
        // or is seen waiting on a lock in the database, whichever happens first.
        var report = s.Report(e, 2, -2, me);
        var join = s.Send("POST", $"?tid={t}", GameJson.Serialize(RunningService.NewPlayer("BO")), RunningService.Token(t));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!(report.IsCompleted && join.IsCompleted))
        {
            await using var waiting = new NpgsqlCommand(
                "SELECT count(*) FROM pg_stat_activity WHERE datname = current_database() AND wait_event_type = 'Lock' AND pid <> pg_backend_pid()", watch);
            long held = (long)(await waiting.ExecuteScalarAsync())!;
            Assert.True(held == 0, $"{held} of the service's statements wait on a lock held by {holder}");
            Assert.True(DateTime.UtcNow < deadline, "neither came back nor waited on a lock");
            await Task.WhenAny(Task.WhenAll(report, join), Task.Delay(50));
        }
        Assert.Equal(HttpStatusCode.OK, (await report).Item1);
        Assert.Equal(HttpStatusCode.OK, (await join).status);
        await tx.RollbackAsync();
        Assert.Equal(-2, (await s.Board(e, me)).Single(p => p.id == e).currentscore);
    }
}
