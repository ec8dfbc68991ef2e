using System.Net;

namespace Quorbel.Service.Tests;

/// <summary>
/// A thousand hostile requests, and three hundred more that break the score and board rules with
/// sound bodies and tokens (skips, repeats, jumps, play too fast, join floods, names a board cannot
/// show): each gets a 4xx reply and the data stays as it was.
/// </summary>
[Collection("Service")]
public sealed class HostileRunTests
{
    [Theory]
    [MemberData(nameof(RunningService.Stores), MemberType = typeof(RunningService))]
    public async Task A_thousand_hostile_requests_get_only_4xx_and_leave_the_data_intact(string store)
    {
        await using var s = await RunningService.StartAsync(store);
        var t = await s.Create(holes: 9);
        var ana = RunningService.NewPlayer("ANA");
        int e = await s.Join(t.tournamentid, ana);
        s.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 2, -1, ana)).Item1);
        // BO has just joined; with ANA and three more this address has used its five joins of the tournament.
        var bo = RunningService.NewPlayer("BO");
        int b = await s.Join(t.tournamentid, bo);
        for (int i = 0; i < 3; i++) await s.Join(t.tournamentid, RunningService.NewPlayer("FILL" + i));
        var pars = DB.createTourn(t.tournamentid, 9, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        var board = GameJson.Serialize(await s.Board(t.tournamentid, ana));
        var offer = GameJson.Serialize(await s.Offer());

        var random = new Random(1234);
        string me = GameJson.Serialize(ana);
        string[] bodies =
        [
            "", "{", "null", "[]", "\"text\"", "{\"playerName\":null}", me[..^5], new string('[', 5000) + new string(']', 5000),
            "{\"playerName\":\"" + new string('x', 20000) + "\"}", "{\"playerName\":\"A\",\"CEye\":1e40}", "\uFEFF{}",
        ];
        string[] numbers = ["", "-", "+", "2147483648", "-2147483649", "99999999999999999999", "0x10", "1.5", " 1", "%00", e + "%20"];
        var requests = new List<Func<Task<HttpStatusCode>>>();
        for (int i = 0; i < 1000; i++)
        {
            string n = numbers[random.Next(numbers.Length)];
            string body = bodies[random.Next(bodies.Length)];
            string? token = random.Next(4) switch { 0 => null, 1 => "garbage!", 2 => RunningService.Token(e + 1), _ => Convert.ToBase64String(new byte[random.Next(1, 40)]) };
            var (method, query) = random.Next(8) switch
            {
                0 => ("POST", "?meid=" + n),
                1 => ("POST", ""),
                2 => ("GET", "?tourneyid=" + n),
                3 => ("POST", "?tid=" + t.tournamentid),
                4 => ("GET", "?statid=" + e),
                5 => ("POST", $"?statid={e}&currenthole={n}&currentscore=0"),
                6 => ("POST", $"?statid={e}&currenthole=3&currentscore={random.Next(int.MinValue, int.MaxValue)}"),
                _ => ("DELETE", "?tid=" + t.tournamentid),
            };
            // Hostile bodies under a correct token, where the case has one.
            if (method != "DELETE" && random.Next(3) == 0)
            {
                token = query switch
                {
                    "" => RunningService.Token(0),
                    _ when query.StartsWith("?tid=", StringComparison.Ordinal) => RunningService.Token(t.tournamentid),
                    _ when query.StartsWith("?statid=", StringComparison.Ordinal) => RunningService.Token(e),
                    _ => token,
                };
                if (query.StartsWith("?statid=", StringComparison.Ordinal) && query.Contains("currentscore=0", StringComparison.Ordinal)) body = body.Length > 0 ? body : "{";
                if (query.Contains("currenthole=3", StringComparison.Ordinal)) body = me; // a sound player, an impossible score
            }
            requests.Add(async () => (await s.Send(method, query, body, token)).status);
        }

        string Named(string name) => GameJson.Serialize(RunningService.NewPlayer(name));
        string boBody = GameJson.Serialize(bo);
        var ruled = new (string method, string query, string body, int token)[]
        {
            ("POST", $"?statid={e}&currenthole=2&currentscore=0", me, e),                       // hole 2 again, another score
            ("POST", $"?statid={e}&currenthole=2&currentscore=-3", me, e),
            ("POST", $"?statid={e}&currenthole=1&currentscore=0", me, e),                       // back to hole 1
            ("POST", $"?statid={e}&currenthole=3&currentscore=3", me, e),                       // worse than the last stroke
            ("POST", $"?statid={e}&currenthole=5&currentscore={-1 + pars[2..5].Sum(p => 1 - p) - 1}", me, e), // three holes better than aces
            ("POST", $"?statid={e}&currenthole=9&currentscore=26", me, e),                      // seven holes, 27 strokes over
            ("POST", $"?statid={b}&currenthole=9&currentscore=0", boBody, b),                   // nine holes a moment after joining
            ("POST", $"?statid={b}&currenthole=3&currentscore=-2", boBody, b),
            ("POST", $"?tid={t.tournamentid}", Named("FLOOD"), t.tournamentid),                 // a sixth join from this address
            ("POST", $"?tid={t.tournamentid}", Named("\u202EANA"), t.tournamentid),            // names a board cannot show
            ("POST", $"?tid={t.tournamentid}", Named("A\u0000B"), t.tournamentid),
            ("POST", $"?statid={e}&currenthole=3&currentscore=0", Named("\u001B[2J"), e),
            ("GET", $"?statid={e}", Named("TWO\nLINES"), e),
            ("POST", $"?statid={e}&currenthole=3&currentscore=0", Named("   "), e),
            ("POST", "", GameJson.Serialize(new otournament { name = "\u202ECUP", holes = 9 }), 0),
        };
        for (int i = 0; i < 300; i++)
        {
            var (method, query, body, token) = ruled[random.Next(ruled.Length)];
            requests.Insert(random.Next(requests.Count + 1), async () => (await s.Send(method, query, body, RunningService.Token(token))).status);
        }

        var codes = new List<HttpStatusCode>();
        foreach (var chunk in requests.Chunk(25)) codes.AddRange(await Task.WhenAll(chunk.Select(r => r())));

        var wrong = codes.Where(c => (int)c is < 400 or >= 500).GroupBy(c => c).Select(g => $"{g.Key} x{g.Count()}").ToList();
        Assert.True(wrong.Count == 0, "not refused: " + string.Join(", ", wrong));
        Assert.Equal(board, GameJson.Serialize(await s.Board(t.tournamentid, ana)));
        Assert.Equal(offer, GameJson.Serialize(await s.Offer()));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 3, 0, ana)).Item1);
    }
}
