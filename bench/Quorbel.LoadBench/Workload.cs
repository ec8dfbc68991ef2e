using System.Globalization;
using System.Text;
using Quorbel;
using Quorbel.Service;

/// <summary>
/// One tournament with many entrants, each joined from an address of its own and placed somewhere on
/// the course. The load moves each entrant on by a hole (or repeats its last one at the end); every
/// entrant belongs to one connection, so its reports come one after another as a player's do.
/// </summary>
sealed class BigTournament
{
    /// <summary>The longest course a tournament may have: most of the load moves entrants on, few reports repeat a last hole.</summary>
    const int Holes = 36;

    readonly (int id, string body, string token)[] entries;
    readonly int[] hole, score;

    BigTournament((int, string, string)[] entries, int[] hole, int[] score)
    {
        this.entries = entries;
        this.hole = hole;
        this.score = score;
    }

    /// <summary>Joins and places the entrants; <paramref name="cpu"/>, when given, reads the database's CPU seconds around the joins.</summary>
    public static async Task<BigTournament> Seed(string origin, int count, Func<double>? cpu = null)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 64 };
        using var http = new HttpClient(handler) { BaseAddress = new Uri(origin) };
        var inv = CultureInfo.InvariantCulture;
        var made = await Workload.Send(http, "", GameJson.Serialize(new otournament { name = "Big", holes = Holes, isprivate = true }), 0);
        int tid = GameJson.Deserialize<otournament>(made)!.tournamentid;
        var entries = new (int, string, string)[count];
        int[] hole = new int[count], score = new int[count];
        // The joins first, all of them (timed on their own), then each entrant's place on the course.
        var ids = new int[count];
        var bodies = new string[count];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double? cpuBefore = cpu?.Invoke();
        await Parallel(count, async i =>
        {
            bodies[i] = GameJson.Serialize(Workload.Player("E" + i.ToString(inv)));
            string from = $"10.{i >> 16 & 255}.{i >> 8 & 255}.{i & 255}";
            ids[i] = int.Parse(await Workload.Send(http, "?tid=" + tid.ToString(inv), bodies[i], tid, from), inv);
        });
        double joinSeconds = clock.Elapsed.TotalSeconds;
        double? joinCpu = cpuBefore is double b ? (cpu!() - b) * 1000 / count : null;
        await Parallel(count, async i =>
        {
            // Somewhere on the course: hole 1 to 8, a score those holes allow.
            var random = new Random(i);
            int h = 1 + random.Next(8), s = random.Next(-h, 2 * h + 1);
            int id = ids[i];
            await Workload.Send(http, $"?statid={id}&currenthole={h}&currentscore={s}", bodies[i], id, secret: Workload.Secrets[id]);
            entries[i] = (id, bodies[i], Workload.Token(id.ToString(inv)));
            (hole[i], score[i]) = (h, s);
        });
        return new BigTournament(entries, hole, score) { JoinsPerSecond = count / joinSeconds, JoinCpu = joinCpu };
    }

    /// <summary>The joins' rate while the entrants were joined (64 at a time).</summary>
    public double JoinsPerSecond { get; private init; }

    /// <summary>The database's CPU seconds per 1,000 of those joins (when it was read).</summary>
    public double? JoinCpu { get; private init; }

    static Task Parallel(int count, Func<int, Task> each)
    {
        int next = -1;
        return Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next)) await each(i);
        })));
    }

    int Pick(int worker, int workers, Random random)
    {
        int i = worker + workers * random.Next(Math.Max(1, entries.Length / workers));
        return i < entries.Length ? i : worker % entries.Length;
    }

    /// <summary>The next report of one of the connection's entrants: one hole on (-1 to +2 on it), or the last hole again.</summary>
    public HttpRequestMessage Report(int worker, int workers, Random random)
    {
        int i = Pick(worker, workers, random);
        if (hole[i] < Holes)
        {
            hole[i]++;
            score[i] += random.Next(-1, 3);
        }
        var (id, body, token) = entries[i];
        return Load.Post($"{TournamentClient.Path}?statid={id}&currenthole={hole[i]}&currentscore={score[i]}", body, token, Workload.Secrets[id]);
    }

    /// <summary>The leaderboard as one of the connection's entrants asks for it: the leading lines and its own.</summary>
    public HttpRequestMessage Leaderboard(int worker, int workers, Random random)
    {
        var (id, body, token) = entries[Pick(worker, workers, random)];
        var r = new HttpRequestMessage(HttpMethod.Get, $"{TournamentClient.Path}?statid={id}") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        r.Headers.TryAddWithoutValidation("token", token);
        return r;
    }
}

/// <summary>The tournaments and entrants of the score-report rows, made through the service's own requests.</summary>
static class Workload
{
    /// <summary>The key and vector this computer's settings give the game, read once: the bench runs no game.</summary>
    static readonly ServiceSettings Settings = ServiceSettings.FromProcess(new Quorbel.Engine.ConsoleLog());

    /// <summary>The request token of a token text, as the game makes it.</summary>
    public static string Token(string text) => Settings.Token(text);

    public static Player Player(string name) => new()
    {
        playerName = name, cHair = 9, CEye = 2, SkinColor = "#F1C27D", HairColor = "#4A2C12", BeardColor = "#4A2C12",
        ClothsColor = "#E4572E", BackGroundColor = "#8ECAE6",
    };

    public static async Task<(int id, string body, string token)[]> Prepare(string origin, int tournaments, int entrants)
    {
        using var http = new HttpClient { BaseAddress = new Uri(origin) };
        var list = new List<(int, string, string)>();
        for (int t = 0; t < tournaments; t++)
        {
            var made = await Send(http, "", GameJson.Serialize(new otournament { name = "Bench " + t, holes = 9, isprivate = true }), 0);
            int tid = GameJson.Deserialize<otournament>(made)!.tournamentid;
            for (int e = 0; e < entrants; e++)
            {
                var body = GameJson.Serialize(Player($"P{t}-{e}"));
                int id = int.Parse(await Send(http, "?tid=" + tid, body, tid), CultureInfo.InvariantCulture);
                // Each entrant finishes the tournament at par; the load then repeats that last report.
                await Send(http, $"?statid={id}&currenthole=9&currentscore=0", body, id, secret: Secrets[id]);
                list.Add((id, body, Token(id.ToString(CultureInfo.InvariantCulture))));
            }
        }
        return [.. list];
    }

    /// <summary>The secret of each entry joined, as the join's reply gave it: its score reports carry it, as the game's do.</summary>
    public static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Secrets = new();

    public static async Task<string> Send(HttpClient http, string query, string body, int tokenNumber, string? from = null, string? secret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, TournamentClient.Path + query) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        request.Headers.Add("token", Token(tokenNumber.ToString(CultureInfo.InvariantCulture)));
        if (from is not null) request.Headers.Add("X-Forwarded-For", from);
        if (secret is not null) request.Headers.Add(EntrySecret.Header, secret);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"{reply.StatusCode}: {text}");
        if (query.StartsWith("?tid=", StringComparison.Ordinal) && reply.Headers.TryGetValues(EntrySecret.Header, out var given))
            Secrets[int.Parse(text, CultureInfo.InvariantCulture)] = given.Single();
        return text;
    }

    /// <summary>
    /// A score report of a random entrant: its last hole again, at the score it stands at (as the
    /// game's final report comes twice); a report that moves an entry on is judged and stored the same way.
    /// </summary>
    public static HttpRequestMessage Report((int id, string body, string token)[] entries, Random random)
    {
        var (id, body, token) = entries[random.Next(entries.Length)];
        return Load.Post($"{TournamentClient.Path}?statid={id}&currenthole=9&currentscore=0", body, token, Secrets[id]);
    }
}

