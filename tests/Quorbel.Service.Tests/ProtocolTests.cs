/*
 * Runs the service on each store in turn and checks what its replies say after a sequence of
 * requests. A test starts a service of its own, takes the public tournament or creates a private
 * one, joins players to it, sends reports under the entry numbers the joins gave back, and then
 * reads the leaderboard. Reports carry a running score against par, so a later report replaces the
 * total instead of adding to it. Time passes only where a test advances the service's clock.
 * Classes in the "Service" collection do not run in parallel with one another.
 */
using System.Net;

namespace Quorbel.Service.Tests;

/// <summary>The six requests and their replies, on each store.</summary>
[Collection("Service")]
public sealed class ProtocolTests
{
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task The_public_tournament_is_always_on_offer_and_the_next_day_brings_a_new_one(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        var first = await s.Offer();
        Assert.True(first.tournamentid >= 1);
        Assert.Equal((9, false, false), (first.holes, first.isprivate, first.hintsallowed));
        Assert.Equal(new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc), first.startdate.ToUniversalTime());
        Assert.Equal(new DateTime(2026, 12, 25, 0, 0, 0, DateTimeKind.Utc), first.enddate.ToUniversalTime());
        // Asking again on the same day must give the same number: an offer is looked up, not made
        // anew for each request.
        Assert.Equal(first.tournamentid, (await s.Offer()).tournamentid);

        // Twelve hours are enough to pass midnight UTC from the service's starting time, so the
        // next offer belongs to December 25.
        s.Advance(TimeSpan.FromHours(12));
        var next = await s.Offer();
        Assert.NotEqual(first.tournamentid, next.tournamentid);
        // The days join without a gap or an overlap: one tournament ends at the instant the next
        // one starts.
        Assert.Equal(first.enddate, next.startdate);
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_private_tournament_is_created_fetched_joined_reported_and_its_numbers_never_collide(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        var made = await s.Create(holes: 3, hints: false);
        Assert.True(made.tournamentid >= 1);
        Assert.Equal(("PLAYER's\nTournament", 3, true, false), (made.name, made.holes, made.isprivate, made.hintsallowed));

        var me = RunningService.NewPlayer("ANA");
        // The token is made from the same number that the query names, while the player travels in
        // the body even though this is a GET.
        var (status, text) = await s.Send("GET", $"?tourneyid={made.tournamentid}", GameJson.Serialize(me), RunningService.Token(made.tournamentid));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(made.tournamentid, GameJson.Deserialize<otournament>(text)!.tournamentid);

        int ana = await s.Join(made.tournamentid, me);
        int bo = await s.Join(made.tournamentid, RunningService.NewPlayer("BO"));
        var second = await s.Create(holes: 9);
        var numbers = new[] { made.tournamentid, ana, bo, second.tournamentid };
        // Tournaments and entries must draw from one numbering, because a leaderboard request
        // takes either kind of number in the same place. If an entry could share a number with a
        // tournament, the request would be ambiguous.
        Assert.Equal(numbers.Length, numbers.Distinct().Count());

        // The first report after a join: hole 1, score 0; then the first hole finished one under par.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(ana, 1, 0, me)).Item1);
        // Hole 1 is sent a second time, now at -1. The earlier report at 0 has not closed the
        // hole, so this one is accepted and counts as its finish.
        var (reported, board) = await s.Report(ana, 1, -1, me);
        Assert.Equal(HttpStatusCode.OK, reported);
        var lines = GameJson.Deserialize<List<Player>>(board)!;
        Assert.Equal(["ANA", "BO"], lines.Select(p => p.playerName));
        Assert.Equal((-1, 1, ana), (lines[0].currentscore, lines[0].currenthole, lines[0].id));
        Assert.Equal((0, 0, 0), (lines[1].currentscore, lines[1].currenthole, lines[1].id)); // nobody else's number goes out

        // Under "statid" an entry's number and its tournament's number name the same leaderboard.
        var byEntry = await s.Board(bo, me);
        var byTournament = await s.Board(made.tournamentid, me);
        Assert.Equal(lines.Select(p => p.playerName), byEntry.Select(p => p.playerName));
        Assert.Equal(lines.Select(p => p.playerName), byTournament.Select(p => p.playerName));
        // The second tournament has no entries, and a player who joined only the first gets no own
        // line here.
        Assert.Empty(await s.Board(second.tournamentid, me));
    }

    /// <summary>
    /// With a cap of 3 and scores of -2, -1, 0, 1 and 2, the board is P0 to P2, plus the asking
    /// player's line if it lies below them. P4 therefore gets four lines with P3 left out, and P0
    /// gets three because its line is already among the leaders.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Above_the_cap_a_leaderboard_has_the_leaders_and_the_own_line(string store)
    {
        await using var s = await RunningService.StartAsync(store, ("Tournaments:LeaderboardCap", "3"));
        var t = await s.Create(holes: 9);
        var entries = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            var p = RunningService.NewPlayer("P" + i);
            int id = await s.Join(t.tournamentid, p);
            entries.Add(id);
            Assert.Equal(HttpStatusCode.OK, (await s.Report(id, 1, i - 2, p)).Item1); // P0 leads at -2, P4 trails at +2
        }
        var last = RunningService.NewPlayer("P4");
        var board = await s.Board(entries[4], last);
        Assert.Equal(["P0", "P1", "P2", "P4"], board.Select(p => p.playerName));
        // A tournament's number does not say who is asking, so the entry number has to come with
        // the player for the own line to be found.
        last.id = entries[4];
        Assert.Equal(["P0", "P1", "P2", "P4"], (await s.Board(t.tournamentid, last)).Select(p => p.playerName));
        Assert.Equal(["P0", "P1", "P2"], (await s.Board(entries[0], RunningService.NewPlayer("P0"))).Select(p => p.playerName));
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_second_instance_on_the_same_store_keeps_the_schema_and_the_numbering(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        var t = await s.Create(holes: 2);
        int entry = await s.Join(t.tournamentid, RunningService.NewPlayer());
        // Another instance (as behind a load balancer) prepares the same store again and shares its data.
        await using var other = await s.SecondInstanceAsync();
        var (status, text) = await other.Send("GET", $"?tourneyid={t.tournamentid}", GameJson.Serialize(RunningService.NewPlayer()), RunningService.Token(t.tournamentid));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(t.name, GameJson.Deserialize<otournament>(text)!.name);
        var made = await other.Create(holes: 1);
        // A second instance that began its numbering afresh could hand out a number the first has
        // already given to the tournament or the entry.
        Assert.DoesNotContain(made.tournamentid, new[] { t.tournamentid, entry });
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_line_shows_the_holes_its_entrant_has_finished_from_0_after_joining(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        int t = (await s.Create(9)).tournamentid;
        var me = RunningService.NewPlayer("ANA");
        int ana = await s.Join(t, me);
        // Gives the line as "score holes", so "2 1" is two over par after one hole. Single fails
        // if the entrant is missing or listed twice. The var pattern always matches and only names
        // the line, so the empty string is never returned.
        async Task<string> Line() => (await s.Board(ana, me)).Single(p => p.playerName == "ANA") is var line ? $"{line.currentscore} {line.currenthole}" : "";

        Assert.Equal("0 0", await Line());
        foreach (int _ in new[] { 1, 2 })                 // the report right after joining, and the same sent again
        {
            Assert.Equal(HttpStatusCode.OK, (await s.Report(ana, 1, 0, me)).Item1);
            Assert.Equal("0 0", await Line());
        }
        s.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(ana, 1, 2, me)).Item1); // a resent first report leaves hole 1 open
        Assert.Equal("2 1", await Line());
        s.Advance(TimeSpan.FromSeconds(30));
        // The score falls from 2 to 1 because hole 2 was played one under par; the report sends
        // the new total, not the -1.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(ana, 2, 1, me)).Item1);
        Assert.Equal("1 2", await Line());
    }

    /// <summary>
    /// Two limits apart: the reply to a report has 2 leading lines and the leaderboard has 4, each
    /// followed by the own line. P5 at +3 is last of six, so it comes after P0 and P1 in the reply
    /// and after P0 to P3 on the board, where only P4 is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_report_replies_with_the_leading_lines_and_the_own_line_and_the_leaderboard_keeps_its_cap(string store)
    {
        await using var s = await RunningService.StartAsync(store, ("Tournaments:ReportLines", "2"), ("Tournaments:LeaderboardCap", "4"), ("Tournaments:JoinsPerAddress", "10"));
        int t = (await s.Create(9)).tournamentid;
        var players = Enumerable.Range(0, 6).Select(i => RunningService.NewPlayer("P" + i)).ToArray();
        var ids = new List<int>();
        foreach (var p in players) ids.Add(await s.Join(t, p));
        s.Advance(TimeSpan.FromMinutes(1));
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await s.Report(ids[i], 1, i - 2, players[i])).Item1);
        var (_, text) = await s.Report(ids[5], 1, 3, players[5]);
        var reply = GameJson.Deserialize<List<Player>>(text)!;
        Assert.Equal(["P0", "P1", "P5"], reply.Select(p => p.playerName));
        Assert.Equal((ids[5], 3, 1), (reply[2].id, reply[2].currentscore, reply[2].currenthole));
        Assert.Equal(["P0", "P1", "P2", "P3", "P5"], (await s.Board(ids[5], players[5])).Select(p => p.playerName));
        // The game reads the reply as it reads a leaderboard, the own line kept on its card.
        Assert.True(TournamentClient.TryReadLeaderboard(text, out var read));
        var me = players[5];
        me.id = ids[5];
        Assert.Contains(Leaderboards.Bound(read, me), p => p.id == ids[5]);
    }

    /// <summary>
    /// Plays up to 60 random reports through either instance and, after each, compares both boards
    /// with a ranking worked out here. An instance that kept its leading lines without noticing the
    /// other's writes would differ at the first change it missed.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Two_instances_on_one_store_give_the_same_boards_while_entrants_move_in_and_out_of_the_lead(string store)
    {
        // The leading lines that each instance keeps ready follow the changes the other one makes.
        await using var a = await RunningService.StartAsync(store, ("Tournaments:LeaderboardCap", "3"), ("Tournaments:JoinsPerAddress", "50"));
        await using var b = await a.SecondInstanceAsync(("Tournaments:LeaderboardCap", "3"), ("Tournaments:JoinsPerAddress", "50"));
        int t = (await a.Create(9)).tournamentid;
        var players = Enumerable.Range(0, 8).Select(i => RunningService.NewPlayer("P" + i)).ToArray();
        var ids = new int[players.Length];
        for (int i = 0; i < players.Length; i++) ids[i] = await (i % 2 == 0 ? a : b).Join(t, players[i]);
        // The fixed seed repeats the same moves on every run, so a failure can be reproduced.
        var random = new Random(7);
        var at = new (int hole, int score)[players.Length];
        // The watcher never joins, so no own line is added and the boards hold exactly the three
        // leaders.
        var watcher = RunningService.NewPlayer("WATCHER");
        for (int step = 0; step < 60; step++)
        {
            // Both clocks move by the same step, so the instances agree on the time whichever of
            // them takes the report.
            a.Advance(TimeSpan.FromSeconds(30));
            b.Advance(TimeSpan.FromSeconds(30));
            int i = random.Next(players.Length);
            if (at[i].hole == 9) continue;
            // Adds -1 to 3 strokes against par to the running total; the upper bound of Next is
            // exclusive.
            int score = at[i].score + random.Next(-1, 4);
            var (status, text) = await (random.Next(2) == 0 ? a : b).Report(ids[i], at[i].hole + 1, score, players[i]);
            Assert.True(status == HttpStatusCode.OK, text);
            at[i] = (at[i].hole + 1, score);
            // Lower score first, then more holes, then the lower entry number. The order uses the
            // hole as reported, not as shown: an entrant at hole 1 with score 0 sorts ahead of one
            // who has reported nothing, although both lines show 0 holes.
            var expected = Enumerable.Range(0, players.Length).OrderBy(k => at[k].score).ThenByDescending(k => at[k].hole).ThenBy(k => ids[k]).Take(3)
                .Select(k => $"P{k} {at[k].score} {(at[k] == (1, 0) ? 0 : at[k].hole)}"); // hole 1 at 0 first is the report after joining
            foreach (var s in new[] { a, b })
                Assert.Equal(expected, (await s.Board(t, watcher)).Select(p => $"{p.playerName} {p.currentscore} {p.currenthole}"));
        }
    }
}
