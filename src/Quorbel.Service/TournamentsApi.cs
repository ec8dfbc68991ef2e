using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// The six requests on one path, told apart by method and query keys:
/// <list type="table">
/// <item>POST ?meid=0: the offer (the public tournament open now); token of "0".</item>
/// <item>POST, no query: create a private tournament from an <c>otournament</c> body; token of "0".</item>
/// <item>GET ?tourneyid=N: tournament N; token of N.</item>
/// <item>POST ?tid=N: enter the player of the body in tournament N; the reply is the entry's number.</item>
/// <item>GET ?statid=S: the leaderboard of entry S's tournament, or of tournament S.</item>
/// <item>POST ?statid=S&amp;currenthole=H&amp;currentscore=C: entry S's progress; the reply is the leaderboard.</item>
/// </list>
/// Every refusal is a ProblemDetails reply with a 4xx status.
/// </summary>
public static class TournamentsApi
{
    public static IEndpointRouteBuilder MapTournamentsApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(TournamentClient.Path, Post);
        app.MapGet(TournamentClient.Path, Get);
        return app;
    }

    static async Task<IResult> Post(HttpContext http, Desk desk, CancellationToken ct)
    {
        var q = http.Request.Query;
        try
        {
            if (q.Count == 0) return await desk.Create(Token(http, 0), await Body(http, desk), ct);
            if (Keys(q, "meid")) return await desk.Offer(Token(http, Number(q, "meid")), ct);
            if (Keys(q, "tid"))
            {
                int tid = Number(q, "tid");
                return await desk.Join(Token(http, tid), tid, await Body(http, desk), ct);
            }
            if (Keys(q, "statid", "currenthole", "currentscore"))
            {
                int statid = Number(q, "statid");
                return await desk.Report(Token(http, statid), statid, Number(q, "currenthole"), Number(q, "currentscore"), await Body(http, desk), ct);
            }
            return Refuse(400, "Unknown request");
        }
        catch (Refusal r)
        {
            return Refuse(r.Status, r.Message);
        }
    }

    static async Task<IResult> Get(HttpContext http, Desk desk, CancellationToken ct)
    {
        var q = http.Request.Query;
        try
        {
            if (Keys(q, "tourneyid"))
            {
                int tid = Number(q, "tourneyid");
                return await desk.Fetch(Token(http, tid), tid, await Body(http, desk), ct);
            }
            if (Keys(q, "statid"))
            {
                int statid = Number(q, "statid");
                return await desk.Leaderboard(Token(http, statid), statid, await Body(http, desk), ct);
            }
            return Refuse(400, "Unknown request");
        }
        catch (Refusal r)
        {
            return Refuse(r.Status, r.Message);
        }
    }

    internal static ProblemHttpResult Refuse(int status, string detail) => TypedResults.Problem(detail: detail, statusCode: status);

    static bool Keys(IQueryCollection q, params string[] keys) => q.Count == keys.Length && keys.All(q.ContainsKey);

    /// <summary>A query value: one 32-bit integer in decimal digits, "-" when negative.</summary>
    static int Number(IQueryCollection q, string key)
    {
        var values = q[key];
        if (values.Count != 1 || !int.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new Refusal(400, $"\"{key}\" must be one 32-bit decimal number");
        return n;
    }

    /// <summary>The "token" header, to be checked against the number the request is about.</summary>
    static RequestToken Token(HttpContext http, int number)
    {
        var values = http.Request.Headers["token"];
        if (values.Count != 1 || string.IsNullOrEmpty(values[0])) throw new Refusal(401, "The request has no token");
        return new RequestToken(values[0]!, number);
    }

    /// <summary>The whole body as UTF-8 text, refused beyond the configured size.</summary>
    static async Task<string> Body(HttpContext http, Desk desk)
    {
        int limit = desk.Options.MaxBodyBytes;
        if (http.Request.ContentLength > limit) throw new Refusal(413, "The body is too large");
        var buffer = new byte[Math.Min(limit, 4096) + 1];
        using var kept = new MemoryStream();
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                if (kept.Length + n > limit) throw new Refusal(413, "The body is too large");
                kept.Write(buffer, 0, n);
            }
        }
        catch (BadHttpRequestException e)
        {
            throw new Refusal(e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "The body could not be read");
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(kept.GetBuffer(), 0, (int)kept.Length);
        }
        catch (DecoderFallbackException)
        {
            throw new Refusal(400, "The body is not UTF-8");
        }
    }
}

/// <summary>A request refused with a 4xx status and a reason for the client.</summary>
public sealed class Refusal(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}

/// <summary>The token a request carries and the number it must stand for.</summary>
public readonly record struct RequestToken(string Text, int Number)
{
    /// <summary>True when the token is the cipher of the number's text under the key and vector.</summary>
    public bool Matches(byte[] key, byte[] iv)
    {
        var expected = DB.CreatePassWord(Number.ToString(CultureInfo.InvariantCulture), key, iv);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(Text));
    }
}

/// <summary>What the service does for each request, after the wire form has been read.</summary>
public sealed class Desk(ITournamentStore store, ParBook pars, TimeProvider time, IOptions<TournamentServiceOptions> options)
{
    const long DayMs = 24L * 60 * 60 * 1000;

    public TournamentServiceOptions Options { get; } = options.Value;

    void Check(RequestToken token)
    {
        if (!token.Matches(Options.Key, Options.Iv)) throw new Refusal(403, "The token does not fit the request");
    }

    public async Task<IResult> Offer(RequestToken token, CancellationToken ct)
    {
        Check(token);
        if (token.Number != 0) throw new Refusal(400, "\"meid\" must be 0");
        if (Options.PublicHoles < 1) return TypedResults.Text("", "text/plain");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int day = (int)(now / DayMs);
        var t = await store.PublicTournamentAsync(day, () => new TournamentRow(0, Options.PublicName, Math.Min(Options.PublicHoles, Options.MaxHoles),
            false, Options.PublicHintsAllowed, day * DayMs, (day + 1) * DayMs), ct);
        return Json(Describe(t));
    }

    public async Task<IResult> Create(RequestToken token, string body, CancellationToken ct)
    {
        Check(token);
        var d = Read<otournament>(body, "tournament");
        if (d.holes < 1 || d.holes > Options.MaxHoles) throw new Refusal(400, $"A tournament has 1 to {Options.MaxHoles} holes");
        if (string.IsNullOrWhiteSpace(d.name) || d.name.Length > Options.MaxTournamentNameLength)
            throw new Refusal(400, $"A tournament name has 1 to {Options.MaxTournamentNameLength} characters");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var t = await store.CreateTournamentAsync(new TournamentRow(0, d.name, d.holes, true, d.hintsallowed, now, now + Options.PrivateDays * DayMs), ct);
        return Json(Describe(t));
    }

    public async Task<IResult> Fetch(RequestToken token, int tid, string body, CancellationToken ct)
    {
        Check(token);
        ReadPlayer(body);
        var t = await store.TournamentAsync(tid, ct) ?? throw new Refusal(404, "No such tournament");
        return Json(Describe(t));
    }

    public async Task<IResult> Join(RequestToken token, int tid, string body, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        var t = await store.TournamentAsync(tid, ct) ?? throw new Refusal(404, "No such tournament");
        if (time.GetUtcNow().ToUnixTimeMilliseconds() >= t.EndMs) throw new Refusal(409, "The tournament has ended");
        int id = await store.AddEntryAsync(t.Id, StoredForm(player), ct);
        return TypedResults.Text(id.ToString(CultureInfo.InvariantCulture), "text/plain");
    }

    public async Task<IResult> Leaderboard(RequestToken token, int statid, string body, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        switch (await store.KindAsync(statid, ct))
        {
            case NumberKind.Entry:
                var entry = (await store.EntryAsync(statid, ct))!;
                return Json(await Board(entry.TournamentId, entry.Id, ct));
            case NumberKind.Tournament:
                // Asked by tournament number: the own line is the entry the player last joined, when it is one of this tournament.
                return Json(await Board(statid, player.id, ct));
            default:
                throw new Refusal(404, "No such entry or tournament");
        }
    }

    public async Task<IResult> Report(RequestToken token, int statid, int hole, int score, string body, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        var (entry, t) = await store.EntryWithTournamentAsync(statid, ct) ?? throw new Refusal(404, "No such entry");
        if (hole < 1 || hole > t.Holes) throw new Refusal(400, $"The hole must be 1 to {t.Holes}");
        var (min, max) = pars.ScoreRange(t.Id, t.Holes, hole);
        if (score < min || score > max) throw new Refusal(400, $"After hole {hole} the score lies between {min} and {max}");
        var leaders = await store.ReportAsync(entry.Id, t.Id, hole, score, StoredForm(player), Cap, ct)
            ?? throw new Refusal(409, "The entry already stands at a later hole");
        return Json(await Board(leaders, t.Id, entry.Id, ct));
    }

    /// <summary>
    /// The leaderboard in the service's order: every entrant up to the cap; above it the leading
    /// entrants and then the own line. Only the own line carries its entry number.
    /// </summary>
    async Task<List<Player>> Board(int tournamentId, int ownEntry, CancellationToken ct) =>
        await Board(await store.LeadersAsync(tournamentId, Cap, ct), tournamentId, ownEntry, ct);

    int Cap => Math.Max(1, Options.LeaderboardCap);

    async Task<List<Player>> Board(IReadOnlyList<EntryRow> leaders, int tournamentId, int ownEntry, CancellationToken ct)
    {
        var rows = leaders.ToList();
        if (ownEntry > 0 && !rows.Exists(r => r.Id == ownEntry) && await store.EntryAsync(ownEntry, ct) is { } own && own.TournamentId == tournamentId)
            rows.Add(own);
        return rows.ConvertAll(r =>
        {
            var p = GameJson.Deserialize<Player>(r.PlayerJson) ?? new Player();
            p.id = r.Id == ownEntry ? r.Id : 0;
            p.currenthole = r.CurrentHole;
            p.currentscore = r.CurrentScore;
            return p;
        });
    }

    static otournament Describe(TournamentRow t) => new()
    {
        tournamentid = t.Id,
        name = t.Name,
        holes = t.Holes,
        isprivate = t.IsPrivate,
        hintsallowed = t.HintsAllowed,
        startdate = DateTimeOffset.FromUnixTimeMilliseconds(t.StartMs).UtcDateTime,
        enddate = DateTimeOffset.FromUnixTimeMilliseconds(t.EndMs).UtcDateTime,
    };

    static IResult Json<T>(T value) => TypedResults.Text(GameJson.Serialize(value), "application/json", Encoding.UTF8);

    static T Read<T>(string body, string what) where T : class
    {
        if (!GameJson.TryDeserialize(body, out T? value, out _) || value is null) throw new Refusal(400, $"The body is not a {what} in JSON");
        return value;
    }

    /// <summary>The player of a body: a name of bounded length, items of the catalogue, colour texts of bounded length.</summary>
    Player ReadPlayer(string body)
    {
        var p = Read<Player>(body, "player");
        if (p.playerName is null || p.playerName.Length > Options.MaxPlayerNameLength)
            throw new Refusal(400, $"A player name has at most {Options.MaxPlayerNameLength} characters");
        foreach (var (type, id) in new[] { ("bg", p.cBackGround), ("hair", p.cHair), ("eyes", p.CEye), ("brows", p.CBrow), ("shirt", p.CShirt), ("beard", p.CBeard), ("glasses", p.CGlasses), ("mouth", p.CMouth) })
            if (id < 0 || id >= Helper.ItemCount(type)) throw new Refusal(400, $"No {type} item {id}");
        foreach (var colour in new[] { p.SkinColor, p.HairColor, p.BeardColor, p.ClothsColor, p.BackGroundColor })
            if (colour is not null && colour.Length > Options.MaxColourLength) throw new Refusal(400, $"A colour text has at most {Options.MaxColourLength} characters");
        return p;
    }

    /// <summary>What is kept of a player: name and avatar; the progress lives in its own columns.</summary>
    static string StoredForm(Player p) => GameJson.Serialize(new Player
    {
        playerName = p.playerName,
        cBackGround = p.cBackGround, cHair = p.cHair, CEye = p.CEye, CBrow = p.CBrow, CShirt = p.CShirt,
        CBeard = p.CBeard, CGlasses = p.CGlasses, CMouth = p.CMouth,
        SkinColor = p.SkinColor, HairColor = p.HairColor, BeardColor = p.BeardColor, ClothsColor = p.ClothsColor,
        BackGroundColor = p.BackGroundColor,
    });
}
