using System.Net;

namespace Quorbel.Service.Tests;

/// <summary>A thousand hostile requests: each gets a 4xx reply and the data stays as it was.</summary>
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

        var codes = new List<HttpStatusCode>();
        foreach (var chunk in requests.Chunk(25)) codes.AddRange(await Task.WhenAll(chunk.Select(r => r())));

        var wrong = codes.Where(c => (int)c is < 400 or >= 500).GroupBy(c => c).Select(g => $"{g.Key} x{g.Count()}").ToList();
        Assert.True(wrong.Count == 0, "not refused: " + string.Join(", ", wrong));
        Assert.Equal(board, GameJson.Serialize(await s.Board(t.tournamentid, ana)));
        Assert.Equal(offer, GameJson.Serialize(await s.Offer()));
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 3, 0, ana)).Item1);
    }
}
