using System.Net;

namespace Quorbel.Service.Tests;

/// <summary>
/// Runs beyond luck: the service builds every hole from the tournament's number, so it knows how
/// many answers each hole's word is one of. Runs that strong players make pass, at the fastest pace
/// the game allows; a bot reporting every hole in one is refused, and the board never shows it.
/// </summary>
[Collection("Service")]
public sealed class LuckRuleTests
{
    /// <summary>Strokes on the hole of index i (0 is hole 1) with par p.</summary>
    public delegate int Strokes(int i, int par);

    static readonly Dictionary<string, Strokes> Runs = new()
    {
        ["a birdie on every hole"] = (_, par) => par - 1,
        ["strong but human: two to four strokes"] = (i, _) => new[] { 3, 2, 4, 3, 3, 2, 3, 4, 3 }[i % 9],
        ["a lucky hole in one, birdies besides"] = (i, par) => i == 2 ? 1 : par - 1,
        ["two holes in one, par besides"] = (i, par) => i is 1 or 6 ? 1 : par,
        ["the bot: every hole in one"] = (_, _) => 1,
    };

    const string Bot = "the bot: every hole in one";

    public static TheoryData<string, int, string> Cases()
    {
        var d = new TheoryData<string, int, string>();
        foreach (var store in new[] { RunningService.Sqlite, RunningService.Postgres })
            foreach (var run in Runs.Keys) d.Add(store, 9, run);
        foreach (var run in Runs.Keys) d.Add(RunningService.Sqlite, 36, run);
        return d;
    }

    /// <summary>
    /// Plays a run at the game's fastest pace (a hole every 2 seconds), each hole reported; returns the
    /// first hole refused (0: none) and the score the board shows for the entry at the end.
    /// </summary>
    static async Task<(int refusedAt, int shown, string refusal)> Play(RunningService s, int tid, int holes, Strokes strokes)
    {
        var pars = DB.createTourn(tid, holes, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        var me = RunningService.NewPlayer("ANA");
        int e = await s.Join(tid, me);
        me.id = e;
        s.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 1, 0, me)).Item1);
        int score = 0, refusedAt = 0;
        string refusal = "";
        for (int h = 1; h <= holes; h++)
        {
            s.Advance(TimeSpan.FromSeconds(2));
            score += strokes(h - 1, pars[h - 1]) - pars[h - 1];
            var (status, text) = await s.Report(e, h, score, me);
            if (status == HttpStatusCode.OK) continue;
            Assert.True(status == HttpStatusCode.Conflict, $"hole {h}: {status} {text}");
            if (refusedAt == 0) (refusedAt, refusal) = (h, text);
        }
        var own = (await s.Board(e, me)).Single(p => p.id == e);
        return (refusedAt, own.currentscore, refusal);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Strong_runs_pass_at_the_fastest_pace_and_a_bot_of_holes_in_one_does_not(string store, int holes, string run)
    {
        await using var s = await RunningService.StartAsync(store);
        var t = await s.Create(holes, hints: false);
        var (refusedAt, shown, refusal) = await Play(s, t.tournamentid, holes, Runs[run]);
        if (run != Bot)
        {
            Assert.True(refusedAt == 0, $"refused at hole {refusedAt}: {refusal}");
            return;
        }
        // Refused within the first holes; every report after stays refused, and the board keeps the last run that passed.
        Assert.InRange(refusedAt, 3, 6);
        Assert.Contains("\"rule\":\"luck\"", refusal, StringComparison.Ordinal);
        Assert.Contains("\"title\":\"No run is better than luck allows\"", refusal, StringComparison.Ordinal);
        Assert.Contains("1,000,000 tournaments", refusal, StringComparison.Ordinal);
        var pars = DB.createTourn(t.tournamentid, holes, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        Assert.Equal(pars.Take(refusedAt - 1).Sum(p => 1 - p), shown);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task On_the_daily_tournament_the_bot_is_refused_where_hints_cannot_name_the_words(bool? hints, bool refused)
    {
        // null: the service's default, a daily tournament without hints.
        await using var s = hints is bool allowed
            ? await RunningService.StartAsync(RunningService.Sqlite, ("Tournaments:PublicHintsAllowed", allowed ? "true" : "false"))
            : await RunningService.StartAsync(RunningService.Sqlite);
        var daily = await s.Offer();
        var (refusedAt, shown, refusal) = await Play(s, daily.tournamentid, daily.holes, Runs[Bot]);
        // With hints the first two letters and every letter of a word can be shown before the first
        // guess; that names nearly every word, so a hole in one is no luck there.
        Assert.True(refused == (refusedAt > 0), $"refused at hole {refusedAt} ({refusal}), the board shows {shown}");
    }

    [Fact]
    public async Task A_skipped_report_hides_no_holes_in_one()
    {
        // The bot reporting every second hole: each report covers two holes in one.
        await using var s = await RunningService.StartAsync(RunningService.Sqlite);
        var t = await s.Create(9, hints: false);
        var pars = DB.createTourn(t.tournamentid, 9, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        var me = RunningService.NewPlayer("BOT");
        int e = await s.Join(t.tournamentid, me);
        int refusedAt = 0;
        for (int h = 2; h <= 8 && refusedAt == 0; h += 2)
        {
            s.Advance(TimeSpan.FromSeconds(4));
            var (status, text) = await s.Report(e, h, pars.Take(h).Sum(p => 1 - p), me);
            if (status != HttpStatusCode.OK) refusedAt = text.Contains("\"rule\":\"luck\"", StringComparison.Ordinal) ? h : throw new InvalidOperationException(text);
        }
        Assert.InRange(refusedAt, 4, 8);
    }
}
