/*
 * Carries out the tournament requests: offering the day's public tournament, creating a private
 * one, fetching, joining, showing the leaderboard and taking progress. Each request method checks
 * the token first, then its input, then what the store holds, and replies with JSON or plain text.
 * A failed check leaves as a Refusal with the status to send, so the order of the checks decides
 * which status a client sees. Join returns the entry number that Report and Leaderboard later
 * take. Nothing is kept here between requests; the store holds all of it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>A request refused with a 4xx status and a reason for the client.</summary>
public sealed class Refusal(int status, string message) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>The rule that refused, as counted in the metrics (see <see cref="ServiceMetrics.Refused"/>); empty: named by the status.</summary>
    public string Rule { get; init; } = "";
}

/// <summary>The token a request carries and the number it must stand for.</summary>
public readonly record struct RequestToken(string Text, int Number)
{
    /// <summary>True when the token is the cipher of the number's text under the key and vector.</summary>
    public bool Matches(byte[] key, byte[] iv)
    {
        // The token is not decrypted: the expected one is computed again from the number, so 17 is
        // compared as the cipher of "17". The invariant culture keeps that text the same on every
        // server.
        var expected = DB.CreatePassWord(Number.ToString(CultureInfo.InvariantCulture), key, iv);
        // FixedTimeEquals returns false for unequal lengths, and for equal lengths its time does
        // not depend on where the bytes differ. The received text is taken as UTF-8 because ASCII
        // would turn foreign characters into question marks.
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(Text));
    }
}

/// <summary>What the service does for each request, after the wire form has been read.</summary>
public sealed class TournamentDesk(ITournamentStore store, ParBook pars, TimeProvider time, IOptions<TournamentServiceOptions> options)
{
    /// <summary>
    /// A long, so that day * DayMs is worked out in 64 bits; as an int product it would overflow
    /// from day 25 on.
    /// </summary>
    const long DayMs = 24L * 60 * 60 * 1000;

    public TournamentServiceOptions Options { get; } = options.Value;

    /// <summary>
    /// Called before a body is parsed or the store is asked, so a request with a wrong token costs
    /// neither and learns nothing about what exists.
    /// </summary>
    void Check(RequestToken token)
    {
        if (!token.Matches(Options.Key, Options.Iv)) throw new Refusal(403, "The token does not fit the request");
    }

    public async Task<IResult> Offer(RequestToken token, CancellationToken ct)
    {
        Check(token);
        // A token that correctly fits another number, say 5, passes Check and is refused here with
        // 400 instead of 403.
        if (token.Number != 0) throw new Refusal(400, "\"meid\" must be 0");
        // Without public holes the reply is plain text, not JSON, and the store is not touched.
        if (Options.PublicHoles < 1) return TypedResults.Text("", "text/plain");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Whole days since the Unix epoch in UTC; the division drops the time of day.
        // 1,700,000,000,000 ms gives day 19675.
        int day = (int)(now / DayMs);
        // The day is the key under which the store finds the public tournament; the function
        // describes the row for it. It runs from one UTC midnight to the next, so day 19675 spans
        // 1,699,920,000,000 to 1,700,006,400,000.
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
        // Starts at once and lasts PrivateDays times 24 hours. The id 0 is a placeholder; the
        // reply uses the row the store returns, with its real number.
        var t = await store.CreateTournamentAsync(new TournamentRow(0, d.name, d.holes, true, d.hintsallowed, now, now + Options.PrivateDays * DayMs), ct);
        return Json(Describe(t));
    }

    public async Task<IResult> Fetch(RequestToken token, int tid, string body, CancellationToken ct)
    {
        Check(token);
        // The player is not used for the reply; the call stands for its refusals, so a bad body
        // gets 400 before the tournament is looked up.
        ReadPlayer(body);
        var t = await store.TournamentAsync(tid, ct) ?? throw new Refusal(404, "No such tournament");
        return Json(Describe(t));
    }

    public async Task<IResult> Join(RequestToken token, int tid, string body, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        var t = await store.TournamentAsync(tid, ct) ?? throw new Refusal(404, "No such tournament");
        // The end is exclusive: joining at exactly EndMs is already refused.
        if (time.GetUtcNow().ToUnixTimeMilliseconds() >= t.EndMs) throw new Refusal(409, "The tournament has ended");
        int id = await store.AddEntryAsync(t.Id, StoredForm(player), ct);
        return TypedResults.Text(id.ToString(CultureInfo.InvariantCulture), "text/plain");
    }

    public async Task<IResult> Leaderboard(RequestToken token, int statid, string body, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        // Entries and tournaments share one run of numbers, so the store has to say which of the
        // two statid is.
        switch (await store.KindAsync(statid, ct))
        {
            case NumberKind.Entry:
                // Relies on a number of kind Entry having its row; a null here would fail on the
                // next line.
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
        // Checked before ScoreRange, which is thus asked only about holes the tournament has.
        if (hole < 1 || hole > t.Holes) throw new Refusal(400, $"The hole must be 1 to {t.Holes}");
        var (min, max) = pars.ScoreRange(t.Id, t.Holes, hole);
        // Both ends are allowed: with a range of 3 to 30, a score of 30 passes and 31 is refused.
        if (score < min || score > max) throw new Refusal(400, $"After hole {hole} the score lies between {min} and {max}");
        // Null means the entry is already past this hole. Otherwise the call returns the leaders,
        // so the board below needs no separate LeadersAsync call.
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

    /// <summary>
    /// Keeps at least one line on the board when the configured cap is zero or negative.
    /// </summary>
    int Cap => Math.Max(1, Options.LeaderboardCap);

    async Task<List<Player>> Board(IReadOnlyList<EntryRow> leaders, int tournamentId, int ownEntry, CancellationToken ct)
    {
        var rows = leaders.ToList();
        // The own entry is looked up only when it is not among the leaders, and is left out
        // without an error when it is unknown or of another tournament. Since it comes on top of
        // the cap, a cap of 50 can give 51 lines.
        if (ownEntry > 0 && !rows.Exists(r => r.Id == ownEntry) && await store.EntryAsync(ownEntry, ct) is { } own && own.TournamentId == tournamentId)
            rows.Add(own);
        return rows.ConvertAll(r =>
        {
            // The stored JSON holds name and avatar only, so number, hole and score must be filled
            // in from the row.
            var p = GameJson.Deserialize<Player>(r.PlayerJson) ?? new Player();
            p.id = r.Id == ownEntry ? r.Id : 0;
            p.currenthole = r.CurrentHole;
            p.currentscore = r.CurrentScore;
            return p;
        });
    }

    /// <summary>
    /// UtcDateTime keeps the dates in UTC, independent of the server's time zone.
    /// </summary>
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
        // The JSON literal null parses without error but yields no object, so it is refused like
        // malformed text.
        if (!GameJson.TryDeserialize(body, out T? value, out _) || value is null) throw new Refusal(400, $"The body is not a {what} in JSON");
        return value;
    }

    /// <summary>The player of a body: a name of bounded length, items of the catalogue, colour texts of bounded length.</summary>
    Player ReadPlayer(string body)
    {
        var p = Read<Player>(body, "player");
        // Only a missing or overlong name is refused here; an empty one passes.
        if (p.playerName is null || p.playerName.Length > Options.MaxPlayerNameLength)
            throw new Refusal(400, $"A player name has at most {Options.MaxPlayerNameLength} characters");
        // Item numbers count from 0: with 12 items of a type, 0 to 11 pass and 12 is refused.
        foreach (var (type, id) in new[] { ("bg", p.cBackGround), ("hair", p.cHair), ("eyes", p.CEye), ("brows", p.CBrow), ("shirt", p.CShirt), ("beard", p.CBeard), ("glasses", p.CGlasses), ("mouth", p.CMouth) })
            if (id < 0 || id >= Helper.ItemCount(type)) throw new Refusal(400, $"No {type} item {id}");
        // A colour may be missing; only its length is checked, not whether it names a colour.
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
