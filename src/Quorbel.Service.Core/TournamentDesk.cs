using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// A request refused with a 4xx status and a reason for the client; <see cref="Rule"/> names the
/// rule that refused it (the problem's "rule" and title), <see cref="RetryAfterSeconds"/> when to come back.
/// </summary>
public sealed class RefusalException(int status, string message, string? rule = null, string? title = null) : Exception(message)
{
    public int Status { get; } = status;

    /// <summary>The rule that refused, as counted in the metrics (see <see cref="ServiceMetrics.Refused"/>) and named in the problem; empty: named by the status.</summary>
    public string Rule { get; } = rule ?? "";
    public string? Title { get; } = title;
    public int? RetryAfterSeconds { get; init; }
}

/// <summary>The token a request carries and the number it must stand for.</summary>
public readonly record struct RequestToken(string Text, int Number)
{
    /// <summary>True when the token is the cipher of the number's text under the key and vector.</summary>
    public bool Matches(byte[] key, byte[] iv)
    {
        var expected = WireToken.Create(Number.ToString(CultureInfo.InvariantCulture), key, iv);
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(Text));
    }
}

/// <summary>
/// What the service does for each request, after the wire form has been read. The reads that may lag
/// a little take the <see cref="Reading"/> they are answered from (see <see cref="StandbyReads"/>);
/// everything else works on the store itself.
/// </summary>
public sealed class TournamentDesk(StandbyReads reads, ParBook pars, TimeProvider time, IOptions<TournamentServiceOptions> options)
{
    const long DayMs = 24L * 60 * 60 * 1000;
    public const string NameRule = "name", JoinRule = "join-limit", CreateRule = "create-limit";

    public TournamentServiceOptions Options { get; } = options.Value;

    readonly ITournamentStore store = reads.Primary.Store;
    readonly BoardCache boards = reads.Primary.Boards;

    void Check(RequestToken token)
    {
        if (!token.Matches(Options.Key, Options.Iv)) throw new RefusalException(403, "The token does not fit the request");
    }

    public async Task<IResult> Offer(RequestToken token, Reading from, CancellationToken ct)
    {
        Check(token);
        if (token.Number != 0) throw new RefusalException(400, "\"meid\" must be 0");
        if (Options.PublicHoles < 1) return TypedResults.Text("", "text/plain");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        int day = (int)(now / DayMs);
        // A standby cannot make the day's tournament: until the store answers again there is none on offer.
        long unconfirmed = store.UnconfirmedCommits;
        var t = await from.Store.PublicTournamentAsync(day, from.FromStandby
            ? () => throw new StoreUnreachableException("The day's public tournament is made once the store answers again")
            : () => new TournamentRow(0, Options.PublicName, Math.Min(Options.PublicHoles, Options.MaxHoles),
                false, Options.PublicHintsAllowed, day * DayMs, (day + 1) * DayMs), ct);
        if (!from.FromStandby) Confirmed(unconfirmed);
        return Json(Describe(t));
    }

    public async Task<IResult> Create(RequestToken token, string body, string client, CancellationToken ct)
    {
        Check(token);
        var d = Read<otournament>(body, "tournament");
        if (d.holes < 1 || d.holes > Options.MaxHoles) throw new RefusalException(400, $"A tournament has 1 to {Options.MaxHoles} holes");
        if (string.IsNullOrWhiteSpace(d.name) || d.name.Length > Options.MaxTournamentNameLength)
            throw new RefusalException(400, $"A tournament name has 1 to {Options.MaxTournamentNameLength} characters");
        // The game's own proposal ("NAME's\nTournament") breaks its line on purpose; nothing else hides.
        if (ShownNames.Fault(d.name.Replace('\n', ' ')) is { } fault) throw new RefusalException(400, fault.Replace("A name", "A tournament name", StringComparison.Ordinal), NameRule, "Names are shown as they are");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        long unconfirmed = store.UnconfirmedCommits;
        var made = await store.CreateTournamentAsync(new TournamentRow(0, d.name, d.holes, true, d.hintsallowed, now, now + Options.PrivateDays * DayMs),
            new CreateBound(client, now, Options.CreatesPerAddress, Options.CreateWindowMinutes * 60_000L), ct);
        if (made.Made is not { } t)
            throw new RefusalException(429, $"This address has created {Options.CreatesPerAddress} tournaments within {Options.CreateWindowMinutes} minutes", CreateRule,
                "New tournaments from one address are bounded") { RetryAfterSeconds = (int)Math.Clamp((made.RetryAtMs - now + 999) / 1000, 1, int.MaxValue) };
        Confirmed(unconfirmed);
        return Json(Describe(t));
    }

    public async Task<IResult> Fetch(RequestToken token, int tid, string body, Reading from, CancellationToken ct)
    {
        Check(token);
        ReadPlayer(body);
        var t = await from.Store.TournamentAsync(tid, ct) ?? throw new RefusalException(404, "No such tournament");
        return Json(Describe(t));
    }

    public async Task<IResult> Join(RequestToken token, int tid, string body, string client, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        var t = await store.TournamentAsync(tid, ct) ?? throw new RefusalException(404, "No such tournament");
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (now >= t.EndMs) throw new RefusalException(409, "The tournament has ended");
        string secret = EntrySecret.New();
        long unconfirmed = store.UnconfirmedCommits;
        var joined = await store.AddEntryAsync(t.Id, StoredForm(player), EntrySecret.Hash(secret),
            new JoinBound(client, now, Options.JoinsPerAddress, Options.JoinWindowMinutes * 60_000L), ct);
        if (joined.Id == 0)
            throw new RefusalException(429, $"This address has joined the tournament {Options.JoinsPerAddress} times within {Options.JoinWindowMinutes} minutes", JoinRule,
                "Joins from one address are bounded") { RetryAfterSeconds = (int)Math.Clamp((joined.RetryAtMs - now + 999) / 1000, 1, int.MaxValue) };
        Confirmed(unconfirmed);
        await boards.ChangedAsync(t.Id, joined.Id, (0, 0), (0, 0), ct);
        return new EntryMade(joined.Id, secret);
    }

    public async Task<IResult> Leaderboard(RequestToken token, int statid, string body, Reading from, CancellationToken ct)
    {
        Check(token);
        var player = ReadPlayer(body);
        if (await from.Store.EntryWithTournamentAsync(statid, ct) is var (entry, t))
            return BoardCache.Reply(await from.Boards.GetAsync(t.Id, t.Revision, ct), Cap, entry);
        // Asked by tournament number: the own line is the entry the player last joined, when it is one of this tournament.
        var tournament = await from.Store.TournamentAsync(statid, ct) ?? throw new RefusalException(404, "No such entry or tournament");
        var board = await from.Boards.GetAsync(tournament.Id, tournament.Revision, ct);
        var own = player.id > 0 ? board.Rows.FirstOrDefault(r => r.Id == player.id) ?? await from.Store.EntryAsync(player.id, ct) : null;
        return BoardCache.Reply(board, Cap, own?.TournamentId == tournament.Id ? own : null);
    }

    /// <summary>A score report; <paramref name="secret"/> is the request's Entry-Secret (null when it has none).</summary>
    public async Task<IResult> Report(RequestToken token, int statid, int hole, int score, string body, string? secret, CancellationToken ct)
    {
        Check(token);
        // The usual report goes to the store in one step where it has one; a body that is refused is refused
        // below, after the entry's secret, as every report's is.
        Player? player = null;
        try { player = ReadPlayer(body); }
        catch (RefusalException) { }
        if (player is not null)
        {
            string form = StoredForm(player);
            long unconfirmed = store.UnconfirmedCommits;
            var quick = await store.QuickReportAsync(new QuickReport(statid, secret is null ? null : EntrySecret.Hash(secret), hole, score, form,
                time.GetUtcNow().ToUnixTimeMilliseconds(), Options.SecondsPerHole, Options.LeastRunChance), ct);
            if (quick is not null) return await Quick(quick, hole, score, form, unconfirmed, ct);
        }
        // The entry's secret is judged before anything else: a report without it neither changes the entry nor learns its state.
        var first = await store.EntryWithTournamentAsync(statid, ct) ?? throw new RefusalException(404, "No such entry");
        EntrySecret.Require(first.entry, secret);
        return await Judged(first, statid, hole, score, StoredForm(player ?? ReadPlayer(body)), ct);
    }

    async Task<IResult> Quick(QuickOutcome quick, int hole, int score, string stored, long unconfirmed, CancellationToken ct)
    {
        switch (quick.Step)
        {
            case QuickStep.NoEntry: throw new RefusalException(404, "No such entry");
            case QuickStep.WrongSecret: throw EntrySecret.Refusal();
        }
        var (entry, t) = (quick.Entry!, quick.Tournament!);
        if (quick.Step == QuickStep.Taken)
        {
            // The revision came with the report, read under the store's hold on the board: it may stand for the report as one read after it would.
            // It is raised before the commit's confirmation is looked at: an unconfirmed report stands on the store
            // all the same, and its sending again finds the entry there and raises nothing.
            long revision = await boards.ChangedAtAsync(t.Id, entry.Id, (entry.CurrentScore, entry.CurrentHole), (score, hole), t.Revision, ct);
            Confirmed(unconfirmed);
            var own = entry with { CurrentHole = hole, CurrentScore = score, Played = hole, PlayerJson = stored };
            return BoardCache.Reply(await boards.GetAsync(t.Id, revision, ct), Math.Min(Options.ReportLines, Cap), own);
        }
        if (quick.Step == QuickStep.Confirmed)
        {
            Confirmed(unconfirmed);
            return BoardCache.Reply(await boards.GetAsync(t.Id, t.Revision, ct), Math.Min(Options.ReportLines, Cap), entry);
        }
        if (quick.Step == QuickStep.NoCourse) await store.SaveCourseAsync(Course(t), ct);
        return await Judged((entry, t), entry.Id, hole, score, stored, ct);
    }

    /// <summary>A report judged here against the entry as read (its secret passed), stored when it moves the entry on.</summary>
    async Task<IResult> Judged((EntryRow entry, TournamentRow tournament) first, int statid, int hole, int score, string stored, CancellationToken ct)
    {
        // A report that meets another of the same entry on its way (a resent one) is judged again against what that one left.
        for (int attempt = 0; ; attempt++)
        {
            var (entry, t) = attempt == 0 ? first : await store.EntryWithTournamentAsync(statid, ct) ?? throw new RefusalException(404, "No such entry");
            if (hole < 1 || hole > t.Holes) throw new RefusalException(400, $"The hole must be 1 to {t.Holes}");
            var (min, max) = pars.ScoreRange(t.Id, t.Holes, hole);
            if (score < min || score > max) throw new RefusalException(400, $"After hole {hole} the score lies between {min} and {max}");
            var (step, played) = ScoreRules.Judge(entry, hole, score, pars.Of(t.Id, t.Holes), time.GetUtcNow().ToUnixTimeMilliseconds(), Options.SecondsPerHole);
            double luck = ScoreRules.RunLuck(entry, step, played, score, pars.Chance(t.Id, t.Holes, t.HintsAllowed), Options.LeastRunChance);
            long revision = t.Revision;
            var own = entry;
            long unconfirmed = store.UnconfirmedCommits;
            if (step == ReportStep.Advance)
            {
                if (!await store.ReportAsync(entry, hole, score, played, luck, stored, ct))
                {
                    if (attempt < 3) continue;
                    throw new RefusalException(409, "The entry changed while this report was judged; send it again", ScoreRules.Order, "Holes are reported in order");
                }
                // Raised before the confirmation is looked at, as in Quick.
                revision = await boards.ChangedAsync(t.Id, entry.Id, (entry.CurrentScore, entry.CurrentHole), (score, hole), ct);
                Confirmed(unconfirmed);
                own = entry with { CurrentHole = hole, CurrentScore = score, Played = played, PlayerJson = stored, Luck = luck };
            }
            // The entry already stands there, perhaps by a commit of another request that is not yet
            // confirmed (the first of a report sent twice, waiting for the standby): acknowledged once it is.
            else await store.ConfirmEntryAsync(entry.Id, ct);
            return BoardCache.Reply(await boards.GetAsync(t.Id, revision, ct), Math.Min(Options.ReportLines, Cap), own);
        }
    }

    /// <summary>The figures of a tournament's holes by which a store judges the next hole (see <see cref="CourseFigures"/>).</summary>
    CourseFigures Course(TournamentRow t)
    {
        var p = pars.Of(t.Id, t.Holes);
        var lowest = new int[p.Length];
        for (int i = 0, sum = 0; i < p.Length; i++) lowest[i] = sum += 1 - p[i];
        var (logs, least) = pars.Chance(t.Id, t.Holes, t.HintsAllowed).Figures();
        return new CourseFigures(t.Id, Options.LeastRunChance, p, lowest, logs, least);
    }

    int Cap => Options.LeaderboardCap;

    /// <summary>
    /// Fails the request (503, sent again by the client) when a commit returned without the store's
    /// confirmation since <paramref name="unconfirmed"/> was read: perhaps this request's own. Another
    /// request's costs this one a try, never an acknowledgement of what may be lost.
    /// </summary>
    void Confirmed(long unconfirmed)
    {
        if (store.UnconfirmedCommits != unconfirmed) throw new StoreUnreachableException("The store has not confirmed the commit (its synchronous standby is away)");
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

    static ContentHttpResult Json<T>(T value) => Json(WireJson.Serialize(value));

    static ContentHttpResult Json(string json) => TypedResults.Text(json, "application/json", Encoding.UTF8);

    static T Read<T>(string body, string what) where T : class
    {
        if (!WireJson.TryDeserialize(body, out T? value, out _) || value is null) throw new RefusalException(400, $"The body is not a {what} in JSON");
        return value;
    }

    /// <summary>The player of a body: a name of bounded length, items of the catalogue, colour texts of bounded length.</summary>
    Player ReadPlayer(string body)
    {
        var p = Read<Player>(body, "player");
        if (p.playerName is null || p.playerName.Length > Options.MaxPlayerNameLength)
            throw new RefusalException(400, $"A player name has at most {Options.MaxPlayerNameLength} characters");
        if (ShownNames.Fault(p.playerName) is { } fault) throw new RefusalException(400, fault, NameRule, "Names are shown as they are");
        foreach (var (type, id) in new[] { ("bg", p.cBackGround), ("hair", p.cHair), ("eyes", p.CEye), ("brows", p.CBrow), ("shirt", p.CShirt), ("beard", p.CBeard), ("glasses", p.CGlasses), ("mouth", p.CMouth) })
            if (id < 0 || id >= ItemCatalogue.ItemCount(type)) throw new RefusalException(400, $"No {type} item {id}");
        foreach (var colour in new[] { p.SkinColor, p.HairColor, p.BeardColor, p.ClothsColor, p.BackGroundColor })
            if (colour is not null && colour.Length > Options.MaxColourLength) throw new RefusalException(400, $"A colour text has at most {Options.MaxColourLength} characters");
        return p;
    }

    /// <summary>What is kept of a player: name and avatar; the progress lives in its own columns.</summary>
    static string StoredForm(Player p) => WireJson.Serialize(new Player
    {
        playerName = p.playerName,
        cBackGround = p.cBackGround, cHair = p.cHair, CEye = p.CEye, CBrow = p.CBrow, CShirt = p.CShirt,
        CBeard = p.CBeard, CGlasses = p.CGlasses, CMouth = p.CMouth,
        SkinColor = p.SkinColor, HairColor = p.HairColor, BeardColor = p.BeardColor, ClothsColor = p.ClothsColor,
        BackGroundColor = p.BackGroundColor,
    });
}
