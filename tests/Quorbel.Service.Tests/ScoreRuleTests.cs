using System.Net;

namespace Quorbel.Service.Tests;

/// <summary>
/// Scores that must be earned: each report is judged against the entry's previous one. The flows
/// the game really sends pass; skips, repeats with another score, jumps and play faster than a
/// person are refused with the rule named, and change nothing.
/// </summary>
[Collection("Service")]
public sealed class ScoreRuleTests
{
    /// <summary>
    /// One report: seconds on the service's clock since the step before, the hole, the score worked
    /// out from the tournament's pars (index 0 is hole 1), and the rule that refuses it (null: 200).
    /// </summary>
    public sealed record Step(double Wait, int Hole, Func<int[], int> Score, string? Refused = null);

    static Step Ok(double wait, int hole, int score) => new(wait, hole, _ => score);
    static Step Ok(double wait, int hole, Func<int[], int> score) => new(wait, hole, score);
    static Step No(double wait, int hole, int score, string rule) => new(wait, hole, _ => score, rule);
    static Step No(double wait, int hole, Func<int[], int> score, string rule) => new(wait, hole, score, rule);

    /// <summary>The running score after <paramref name="holes"/> holes in one each.</summary>
    static int Aces(int[] pars, int holes) => pars.Take(holes).Sum(p => 1 - p);

    static readonly Dictionary<string, Step[]> Flows = new()
    {
        // What the game sends: the report right after joining, then every hole; the final report twice.
        ["the game: joined, then each hole, the last one twice"] =
            [Ok(0.3, 1, 0), Ok(20, 1, -1), Ok(20, 2, -1), Ok(20, 3, 1), .. Enumerable.Range(4, 6).Select(h => Ok(20, h, 1)), Ok(0, 9, 1)],
        ["the game: the first hole at par after joining"] = [Ok(0.3, 1, 0), Ok(20, 1, 0), Ok(20, 2, 2)],
        ["the game: a lost report, the next covers two holes"] = [Ok(0.3, 1, 0), Ok(20, 1, -1), Ok(40, 3, 5)],
        ["the game: the report after joining lost too"] = [Ok(20, 1, -1)],
        ["the game: a report whose reply was lost comes again"] = [Ok(0.3, 1, 0), Ok(20, 1, -1), Ok(1, 1, -1), Ok(20, 2, 0), Ok(0, 2, 0)],
        ["the game: restarted mid-tournament, it goes on from its stored hole"] = [Ok(0.3, 1, 0), Ok(20, 1, 2), Ok(20, 2, 3), Ok(600, 3, 3), Ok(20, 4, 3)],
        // The quickest play the game allows: a hole in one every 2 seconds (its own waits), first hole 0.5 s after joining.
        ["the quickest player: a hole in one every 2 seconds"] =
            [Ok(0.1, 1, 0), .. Enumerable.Range(1, 9).Select(h => Ok(h == 1 ? 0.5 : 2.0, h, p => Aces(p, h)))],
        ["the worst player: par + 3 on every hole"] = [.. Enumerable.Range(1, 9).Select(h => Ok(20, h, 3 * h))],
        // Hostile.
        ["straight after joining, hole 5 in five aces"] = [No(0, 5, p => Aces(p, 5), ScoreRules.Pace)],
        ["one hole reported again with other scores"] =
            [Ok(0.3, 1, 0), Ok(20, 1, 3), No(0, 1, -2, ScoreRules.Again), No(0, 1, 0, ScoreRules.Again), No(0, 1, 2, ScoreRules.Again), Ok(0, 1, 3)],
        ["+6 after hole 2, then three aces after hole 3"] = [Ok(40, 2, 6), No(20, 3, p => Aces(p, 3), ScoreRules.Change), Ok(0, 3, 6)],
        ["a hole better than an ace"] = [Ok(20, 1, 2), No(20, 2, p => 2 + (1 - p[1]) - 1, ScoreRules.Change), Ok(0, 2, p => 2 + (1 - p[1]))],
        ["a hole worse than the last stroke"] = [Ok(20, 1, -1), No(20, 2, 3, ScoreRules.Change), Ok(0, 2, 2)],
        ["a hole before the last one reported"] = [Ok(60, 3, 0), No(0, 2, 0, ScoreRules.Order), No(0, 1, 0, ScoreRules.Order)],
        ["machine speed, hole by hole"] =
            [Ok(0.2, 1, -1), No(1.0, 2, -1, ScoreRules.Pace), Ok(0.4, 2, -1), No(1.0, 3, -1, ScoreRules.Pace), Ok(0.5, 3, -1)],
    };

    public static TheoryData<string, string> Cases()
    {
        var d = new TheoryData<string, string>();
        foreach (var store in new[] { RunningService.Sqlite, RunningService.Postgres })
            foreach (var name in Flows.Keys) d.Add(store, name);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_report_is_judged_against_the_one_before(string store, string flow)
    {
        await using var s = await RunningService.StartAsync(store);
        var t = await s.Create(holes: 9);
        var pars = DB.createTourn(t.tournamentid, 9, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        var me = RunningService.NewPlayer("ANA");
        int e = await s.Join(t.tournamentid, me);
        me.id = e;
        int n = 0, shown = 0;
        foreach (var step in Flows[flow])
        {
            n++;
            s.Advance(TimeSpan.FromSeconds(step.Wait));
            int score = step.Score(pars);
            var before = GameJson.Serialize(await s.Board(e, me));
            var (status, text) = await s.Report(e, step.Hole, score, me);
            string what = $"step {n}: hole {step.Hole} at {score} (pars {string.Join(",", pars)})";
            if (step.Refused is null)
            {
                Assert.True(status == HttpStatusCode.OK, $"{what}: {status} {text}");
                var own = GameJson.Deserialize<List<Player>>(text)!.Single(p => p.id == e);
                shown = (step.Hole, score) == (1, 0) && shown == 0 ? 0 : step.Hole; // hole 1 at 0 first: the report after joining
                Assert.Equal((shown, score), (own.currenthole, own.currentscore));
                continue;
            }
            Assert.True(status == HttpStatusCode.Conflict, $"{what}: {status} {text}");
            Assert.Contains($"\"rule\":\"{step.Refused}\"", text, StringComparison.Ordinal);
            Assert.Contains("\"title\":", text, StringComparison.Ordinal);
            Assert.Equal(before, GameJson.Serialize(await s.Board(e, me)));
        }
    }

    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task Two_reports_of_one_entry_at_once_leave_one_of_them_standing(string store)
    {
        // A resent report racing the first copy, or a forged one racing the game: one stands, the other is judged against it.
        await using var s = await RunningService.StartAsync(store);
        var t = await s.Create(holes: 9);
        var me = RunningService.NewPlayer("ANA");
        int e = await s.Join(t.tournamentid, me);
        s.Advance(TimeSpan.FromMinutes(1));
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => s.Report(e, 2, i % 2 == 0 ? 1 : 2, me)));
        var stood = Assert.Single(await s.Board(e, me), p => p.id == e);
        Assert.Equal(2, stood.currenthole);
        foreach (var (status, text) in replies)
        {
            if (status == HttpStatusCode.OK) Assert.Equal(stood.currentscore, GameJson.Deserialize<List<Player>>(text)!.Single(p => p.id == e).currentscore);
            else Assert.Contains("\"rule\":\"hole-repeat\"", text, StringComparison.Ordinal);
        }
    }
}
