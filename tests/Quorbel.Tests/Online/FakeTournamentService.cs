using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>
/// A tournament service in memory that answers the six requests in their wire form, for the
/// headless scene tests; <see cref="Down"/> makes chosen requests fail as a stopped service does.
/// </summary>
public sealed class FakeTournamentService
{
    public sealed record Entry(int Number, int Tournament, Player Player);

    public readonly Dictionary<int, otournament> Tournaments = [];
    public readonly List<Entry> Entries = [];
    public otournament? Offered;
    int nextTournament = 41, nextEntry = 90001;

    /// <summary>Requests (by kind: "offer", "create", "fetch", "join", "leaderboard", "report") that find the service stopped.</summary>
    public readonly HashSet<string> Down = [];
    /// <summary>Replaces the text of a reply of a kind, as a faulty service would send it.</summary>
    public readonly Dictionary<string, string> Garbled = [];
    public readonly List<string> Kinds = [];
    /// <summary>Requests of these kinds get the given reply instead of an answer (a status, a reply too large).</summary>
    public readonly Dictionary<string, WebResponse> Failing = [];

    /// <summary>Joins are answered with a fresh secret for the entry in the "Entry-Secret" header (as the service does), or with <see cref="SecretReply"/> when set.</summary>
    public bool GivesSecrets;
    public string? SecretReply;
    /// <summary>The secret each entry was given, by entry number.</summary>
    public readonly Dictionary<int, string> Secrets = [];
    /// <summary>Every score report as it arrived: entry, hole, score and the secret it carried (null: none).</summary>
    public readonly List<(int Entry, int Hole, int Score, string? Secret)> Reports = [];

    public otournament Add(string name, int holes, bool isPrivate = false, bool hints = true)
    {
        var t = new otournament { tournamentid = nextTournament++, name = name, holes = holes, isprivate = isPrivate, hintsallowed = hints };
        Tournaments[t.tournamentid] = t;
        return t;
    }

    public WebResponse Handle(WebRequest r)
    {
        var uri = new Uri(r.url);
        var q = uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        string kind = (r.method, q.Keys.FirstOrDefault()) switch
        {
            ("POST", "meid") => "offer",
            ("POST", null) => "create",
            ("GET", "tourneyid") => "fetch",
            ("POST", "tid") => "join",
            ("GET", "statid") => "leaderboard",
            ("POST", "statid") => "report",
            _ => "unknown",
        };
        Kinds.Add(kind);
        if (Down.Contains(kind)) return WebResponse.NetworkError("Connection refused");
        if (Failing.TryGetValue(kind, out var failure)) return failure;
        var reply = Answer(kind, q, r);
        if (reply.responseCode < 400 && Garbled.TryGetValue(kind, out var text)) return WebResponse.Ok(text);
        return reply;
    }

    WebResponse Answer(string kind, Dictionary<string, int> q, WebRequest r)
    {
        switch (kind)
        {
            case "offer":
                return WebResponse.Ok(Offered is null ? "" : GameJson.Serialize(Offered));
            case "create":
                var d = GameJson.Deserialize<otournament>(r.bodyText)!;
                var made = Add(d.name!, d.holes, d.isprivate, d.hintsallowed);
                return WebResponse.Ok(GameJson.Serialize(made));
            case "fetch":
                return Tournaments.TryGetValue(q["tourneyid"], out var t) ? WebResponse.Ok(GameJson.Serialize(t)) : WebResponse.Status(404);
            case "join":
                if (!Tournaments.ContainsKey(q["tid"])) return WebResponse.Status(404);
                var p = GameJson.Deserialize<Player>(r.bodyText)!;
                var e = new Entry(nextEntry++, q["tid"], p);
                p.id = e.Number;
                p.currentscore = 0;
                p.currenthole = 0;
                Entries.Add(e);
                var joined = WebResponse.Ok(e.Number.ToString(CultureInfo.InvariantCulture));
                if (!GivesSecrets) return joined;
                var secret = SecretReply ?? Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                // A malformed secret is one the game cannot keep: the entry is judged as one without a secret.
                if (SecretReply is null) Secrets[e.Number] = secret;
                return joined with { headers = WebResponse.HeadersOf(("entry-secret", secret)) };
            case "leaderboard":
                return Board(q["statid"]);
            case "report":
                var entry = Entries.FirstOrDefault(x => x.Number == q["statid"]);
                r.headers.TryGetValue("Entry-Secret", out var carried);
                Reports.Add((q["statid"], q["currenthole"], q["currentscore"], carried));
                if (entry is null) return WebResponse.Status(404);
                // An entry with a secret takes only reports that carry it.
                if (Secrets.TryGetValue(entry.Number, out var own) && carried != own)
                    return WebResponse.Status(403, "{\"title\":\"entry-secret\",\"rule\":\"entry-secret\",\"detail\":\"The report does not carry this entry's secret.\"}");
                entry.Player.currenthole = q["currenthole"];
                entry.Player.currentscore = q["currentscore"];
                return Board(entry.Number);
            default:
                return WebResponse.Status(400);
        }
    }

    /// <summary>The entrants of the tournament a number names: an entry's tournament, or the tournament itself.</summary>
    WebResponse Board(int number)
    {
        int tid = Entries.FirstOrDefault(x => x.Number == number)?.Tournament ?? number;
        if (!Tournaments.ContainsKey(tid)) return WebResponse.Status(404);
        return WebResponse.Ok(GameJson.Serialize(Entries.Where(x => x.Tournament == tid).Select(x => x.Player).ToList()));
    }
}
