/*
 * Sends the service requests it must turn down and checks the status of the reply, along with a
 * few neighbours that must pass. Each test starts its own service on a fresh store and disposes it
 * at the end; most begin with Started, which creates a tournament, joins one entrant, moves the
 * clock and reports a hole. The join has to come before a report, because RunningService.Send
 * stores the entry's secret from the join's reply and attaches it to later reports. Cases feeds
 * the large theory, which compares the board before and after the refused request.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Quorbel.Service.Tests;

/// <summary>What the service refuses: always a 4xx ProblemDetails reply, and nothing stored.</summary>
[Collection("Service")]
public sealed class RefusalTests
{
    /// <summary>
    /// A valid player body, so that a case using it is refused for its token, query or method and
    /// not for its JSON.
    /// </summary>
    static readonly string Me = GameJson.Serialize(RunningService.NewPlayer());

    /// <summary>A tournament of 9 holes (number T) with one entrant (number E) at hole 2, score -1.</summary>
    static async Task<(RunningService s, int t, int e)> Started(string store, params (string, string)[] settings)
    {
        // The caller owns the returned service and must dispose it.
        var s = await RunningService.StartAsync(store, settings);
        var t = await s.Create(holes: 9);
        int e = await s.Join(t.tournamentid, RunningService.NewPlayer("ANA"));
        s.Advance(TimeSpan.FromMinutes(5)); // as long as a game of nine holes: the pace is not in question here
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 2, -1, RunningService.NewPlayer("ANA"))).Item1);
        return (s, t.tournamentid, e);
    }

    /// <summary>Each case: method, query (T and E stand for the numbers), body, token text (null: no header; "bad": not a token), status.</summary>
    public static TheoryData<string, string, string, string, string?, int> Cases()
    {
        // The store comes first in each row, so every case runs on both SQLite and PostgreSQL.
        var d = new TheoryData<string, string, string, string, string?, int>();
        foreach (var store in new[] { RunningService.Sqlite, RunningService.Postgres })
        {
            // Tokens.
            d.Add(store, "POST", "?meid=0", "", null, 401);
            d.Add(store, "POST", "?meid=0", "", "bad", 403);
            d.Add(store, "GET", "?tourneyid=T", Me, "0", 403);          // the token of another number
            // A token is bound to the number in the query: the entrant's token does not open the
            // tournament, nor the tournament's the entry.
            d.Add(store, "POST", "?tid=T", Me, "E", 403);
            d.Add(store, "POST", "?statid=E&currenthole=3&currentscore=0", Me, "T", 403);
            d.Add(store, "GET", "?statid=E", Me, "bad", 403);
            // Numbers and queries.
            d.Add(store, "POST", "?tid=2147483648", Me, "2147483648", 400);
            // Here the token is made from the same text as the query's number, so it matches and
            // the number itself must cause the 400. The case above is one more than an int can
            // hold (2147483647).
            d.Add(store, "GET", "?tourneyid=1e3", Me, "1e3", 400);
            d.Add(store, "GET", "?tourneyid=T&tourneyid=T", Me, "T", 400);
            d.Add(store, "POST", "?meid=1", "", "1", 400);
            d.Add(store, "PUT", "?tid=T", Me, "T", 405);
            d.Add(store, "GET", "?what=1", Me, "1", 400);
            // Well-formed numbers with matching tokens that belong to nothing stored: 404, as
            // opposed to the 400 of a malformed one.
            d.Add(store, "GET", "?tourneyid=999999", Me, "999999", 404);
            d.Add(store, "GET", "?statid=999999", Me, "999999", 404);
            // Bodies.
            d.Add(store, "POST", "?tid=T", "{\"playerName\":", "T", 400);
            // This and the next body are valid JSON but not a player object, so a check for syntax
            // errors alone would let them through.
            d.Add(store, "POST", "?tid=T", "null", "T", 400);
            d.Add(store, "POST", "?tid=T", "[1,2]", "T", 400);
            d.Add(store, "POST", "?tid=T", "{\"playerName\":\"" + new string('A', 33) + "\"}", "T", 400);
            d.Add(store, "POST", "?tid=T", "{\"playerName\":\"A\",\"cHair\":34}", "T", 400);
            d.Add(store, "POST", "?tid=T", "{\"playerName\":\"A\",\"CMouth\":-1}", "T", 400);
            d.Add(store, "POST", "?tid=T", "{\"playerName\":\"A\",\"cHair\":99999999999}", "T", 400);
            d.Add(store, "POST", "?tid=T", "{\"playerName\":\"A\",\"SkinColor\":\"" + new string('#', 17) + "\"}", "T", 400);
            d.Add(store, "POST", "", "{\"name\":\"X\",\"holes\":0}", "0", 400);
            d.Add(store, "POST", "", "{\"name\":\"X\",\"holes\":37}", "0", 400);
            d.Add(store, "POST", "", "{\"name\":\"\",\"holes\":9}", "0", 400);
            d.Add(store, "POST", "", "{\"name\":\"" + new string('N', 65) + "\",\"holes\":9}", "0", 400);
            // Score reports that cannot be: no such hole, backwards, out of what the pars allow, not an entry.
            d.Add(store, "POST", "?statid=E&currenthole=0&currentscore=0", Me, "E", 400);
            // With nine holes the valid range is 1 to 9; 0 and 10 lie just outside it.
            d.Add(store, "POST", "?statid=E&currenthole=10&currentscore=0", Me, "E", 400);
            // Hole 1 is in range, but the entry already stands at hole 2. The request conflicts
            // with what is stored, hence 409 and not 400.
            d.Add(store, "POST", "?statid=E&currenthole=1&currentscore=0", Me, "E", 409);
            // Three over par a hole is the rate that passes as 27 on nine holes in the bounds test
            // below; three holes give 9, so 10 is one too many.
            d.Add(store, "POST", "?statid=E&currenthole=3&currentscore=10", Me, "E", 400);
            // One stroke on each of three holes scores 3 minus the sum of their pars, so -15 would
            // need pars adding up to 18.
            d.Add(store, "POST", "?statid=E&currenthole=3&currentscore=-15", Me, "E", 400);
            // The lowest int parses without error, so only the range check can stop it. Its
            // negation does not fit an int, which matters to any check that flips the sign.
            d.Add(store, "POST", "?statid=E&currenthole=3&currentscore=-2147483648", Me, "E", 400);
            // The token fits the number, but the number is a tournament's and not an entry's.
            d.Add(store, "POST", "?statid=T&currenthole=3&currentscore=0", Me, "T", 404);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Refused_requests_get_a_4xx_problem_and_change_nothing(string store, string method, string query, string body, string? tokenText, int status)
    {
        var (s, t, e) = await Started(store);
        await using var _ = s;
        // Used on the query and the token text only. The body must stay out of it: the player's
        // JSON has capital E's of its own, in its colours for instance, which would be replaced.
        string Fill(string x) => x.Replace("T", t.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal).Replace("E", e.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        string? token = tokenText switch { null => null, "bad" => "AAAAAAAAAAAA", _ => RunningService.Token(Fill(tokenText)) };
        // Serialized whole and compared after the request, so an added line or any changed field
        // of a line shows up.
        var before = await s.Board(t, RunningService.NewPlayer());

        var (got, text) = await s.Send(method, Fill(query), body, token);

        Assert.Equal((HttpStatusCode)status, got);
        Assert.Contains("\"status\":" + status, text, StringComparison.Ordinal);
        // Stack trace lines in .NET start this way; an exception's trace must not reach the
        // client.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.Equal(GameJson.Serialize(before), GameJson.Serialize(await s.Board(t, RunningService.NewPlayer())));
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [InlineData(RunningService.Postgres)]
    public async Task The_score_may_reach_every_bound_that_the_pars_allow(string store)
    {
        var (s, t, _) = await Started(store);
        await using var _ = s;
        var holes = DB.createTourn(t, 9, new Engine.EmbeddedTextResources(typeof(DB).Assembly)).Holes!;
        // A hole in one scores 1 - par. With pars 3, 4 and 5 that is -2 - 3 - 4 = -9: -10 is
        // refused and -9 taken.
        int best = holes.Take(3).Sum(h => 1 - h.par);
        var (ace, worst) = (RunningService.NewPlayer("ACE"), RunningService.NewPlayer("WORST"));
        int a = await s.Join(t, ace), w = await s.Join(t, worst);
        // These two joined after Started had moved the clock, so it moves again to give them time
        // for their holes.
        s.Advance(TimeSpan.FromMinutes(5));
        // The refused report comes first and must leave the entry as it was, since the same entry
        // then reports the true best.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Report(a, 3, best - 1, ace)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(a, 3, best, ace)).Item1);
        // 27 is three over par on each of nine holes, sent as a single report.
        Assert.Equal(HttpStatusCode.OK, (await s.Report(w, 9, 27, worst)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(w, 9, 27, worst)).Item1); // the final report may come twice
    }

    [Theory]
    [InlineData(100_000, false)]
    [InlineData(100_000, true)]
    [InlineData(4 << 20, false)]
    public async Task A_body_over_the_limit_is_refused(int size, bool chunked)
    {
        var (s, t, _) = await Started(RunningService.Sqlite);
        await using var __ = s;
        var huge = Encoding.UTF8.GetBytes("{\"playerName\":\"" + new string('A', size) + "\"}");
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{TournamentClient.Path}?tid={t}")
        {
            Content = chunked ? new StreamContent(new MemoryStream(huge)) : new ByteArrayContent(huge),
        };
        // A StreamContent over a MemoryStream knows its length and would send it. Chunked encoding
        // drops Content-Length, so the server learns the size only while reading.
        request.Headers.TransferEncodingChunked = chunked;
        request.Headers.TryAddWithoutValidation("token", RunningService.Token(t));
        using var http = new HttpClient { BaseAddress = s.Http.BaseAddress }; // its connection may be closed on it
        // At 100,000 letters the 413 must arrive, as the filter below (over 1,048,576) lets the
        // exception fail the test. Only the 4,194,304 case may end in a broken connection instead.
        try
        {
            using var reply = await http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        }
        catch (HttpRequestException) when (size > 1 << 20)
        {
            // Beyond what the server reads to the end it answers 413 and closes the connection at once,
            // which the client may only see as the connection closing under its feet.
        }
        // Only ANA is on the board, whichever way the request ended.
        Assert.Single(await s.Board(t, RunningService.NewPlayer()));
    }

    [Theory]
    [InlineData("", HttpStatusCode.TooManyRequests)]   // no proxy trusted: the header is not believed, it is all one client
    [InlineData("127.0.0.1", HttpStatusCode.OK)]       // behind a trusted proxy each client has an allowance of its own
    public async Task A_client_over_its_rate_gets_429(string proxies, HttpStatusCode otherClient)
    {
        await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("Tournaments:RequestsPerMinute", "5"), ("Tournaments:TrustedProxies", proxies));
        var codes = new List<HttpStatusCode>();
        // Seven requests against an allowance of five: five pass and two get 429. They all name
        // one address, so they count as one client under either proxy setting.
        for (int i = 0; i < 7; i++) codes.Add((await s.Send("POST", "?meid=0", null, RunningService.Token(0), forwardedFor: "10.0.0.1")).status);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 2)), codes);
        // Built by hand because Send returns only the status and text, and Retry-After is needed
        // here.
        using var over = new HttpRequestMessage(HttpMethod.Post, TournamentClient.Path + "?meid=0");
        over.Headers.Add("token", RunningService.Token(0));
        over.Headers.Add("X-Forwarded-For", "10.0.0.1");
        using var refused = await s.Http.SendAsync(over);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // A missing Retry-After becomes zero, which is below the range and fails.
        Assert.InRange(refused.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromMinutes(1));
        Assert.Contains("\"status\":429", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(otherClient, (await s.Send("POST", "?meid=0", null, RunningService.Token(0), forwardedFor: "10.0.0.2")).status);
    }

    [Theory]
    [InlineData("Tournaments:TokenKey", "seven77")]
    [InlineData("Tournaments:TokenKey", "0101010101010101")] // a weak DES key: no token could be made or checked with it
    [InlineData("Tournaments:TokenKey", "01fe01fe01fe01fe")] // a semi-weak one
    [InlineData("Tournaments:TokenIv", "not hexadecimal!")]
    [InlineData("Tournaments:MaxBodyBytes", "0")]
    [InlineData("Tournaments:PrivateDays", "99999999")]
    public async Task A_service_with_unusable_settings_does_not_start(string key, string value)
    {
        // DisposeAsync is reached only if the service does start, so that a failing case leaves
        // none running.
        await Assert.ThrowsAnyAsync<Microsoft.Extensions.Options.OptionsValidationException>(
            async () => await (await RunningService.StartAsync(RunningService.Sqlite, (key, value))).DisposeAsync());
    }

    [Fact]
    public async Task The_token_key_and_vector_are_settings()
    {
        await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("Tournaments:TokenKey", "k3Y!9zQa"), ("Tournaments:TokenIv", "0011223344556677"));
        // RunningService.Token uses the process's settings, not the ones given to this service, so
        // its token must be refused here.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send("POST", "?meid=0", null, RunningService.Token(0))).status);
        // The key is taken as the bytes of its text and the vector from 16 hexadecimal digits; the
        // log test below gives the vector as eight characters instead.
        var own = DB.CreatePassWord("0", Encoding.UTF8.GetBytes("k3Y!9zQa"), Convert.FromHexString("0011223344556677"));
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "?meid=0", null, own)).status);
    }

    [Fact]
    public async Task Neither_tokens_nor_the_token_key_reach_the_log()
    {
        await using var s = await RunningService.StartAsync(RunningService.Sqlite, ("Logging:LogLevel:Default", "Trace"),
            ("Tournaments:TokenKey", "k3Y!9zQa"), ("Tournaments:TokenIv", "iv#8byte"));
        string token = DB.CreatePassWord("0", Encoding.UTF8.GetBytes("k3Y!9zQa"), Encoding.UTF8.GetBytes("iv#8byte"));
        // One token is accepted and one refused, so that what is logged on both paths gets
        // searched.
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "?meid=0", null, token)).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send("POST", "?meid=0", null, "wrong-token-text")).status);
        // Without any lines the search below would pass without proving anything. The queue is
        // static, so lines of services started earlier are searched too.
        Assert.NotEmpty(RunningService.LogLines);
        Assert.DoesNotContain(RunningService.LogLines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("wrong-token-text", StringComparison.Ordinal)
            || l.Contains("k3Y!9zQa", StringComparison.Ordinal) || l.Contains("iv#8byte", StringComparison.Ordinal));
    }

    [Fact]
    public async Task No_new_entrants_after_the_end_but_entrants_may_still_report()
    {
        var (s, t, e) = await Started(RunningService.Sqlite);
        await using var _ = s;
        s.Advance(TimeSpan.FromDays(31));
        // Token and body are valid, so the 409 can only come from the date.
        Assert.Equal(HttpStatusCode.Conflict, (await s.Send("POST", $"?tid={t}", Me, RunningService.Token(t))).status);
        Assert.Equal(HttpStatusCode.OK, (await s.Report(e, 3, 0, RunningService.NewPlayer("ANA"))).Item1);
    }
}
