using System.Globalization;
using System.Text.Json;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The score reports of online tournaments on their way to the service. A decided hole's report is
/// stored with the decision and stays in the saved game until the service acknowledges it; the reports
/// go one at a time, oldest first, with the entry's secret. A report that gets no answer (or a
/// problem of the service) is sent again later, after a wait that doubles up to
/// <see cref="LongestWait"/> seconds; one the service refuses by a rule that resending cannot change
/// is dropped, with the reason in the log and a line for the player. <see cref="Tick"/> runs every
/// frame of the scenes that carry a <see cref="ReportSender"/>.
/// </summary>
public static class ReportOutbox
{
    /// <summary>The wait after the first failed attempt, in seconds; it doubles with each further one.</summary>
    public const double FirstWait = 2;
    /// <summary>The longest wait between two attempts, in seconds.</summary>
    public const double LongestWait = 60;
    /// <summary>The longest wait a service's "Retry-After" may ask for, in seconds.</summary>
    public const double LongestAskedWait = 300;

    /// <summary>What a game's outbox has under way; each game has its own (a new game starts with nothing under way, the saved reports stay saved).</summary>
    public sealed class Progress
    {
        internal ServiceCall? inFlight;
        internal UnsentReport? sending;
        /// <summary>When each service (by origin, "" for the own) is tried again, and after how many failures in a row.</summary>
        internal readonly Dictionary<string, (double next, int failures)> waits = [];
        /// <summary>The next moment any report is due (none before it).</summary>
        internal double nextTry;
        /// <summary>Whether the saved game holds reports to send; null: not looked at yet.</summary>
        internal bool? pending;
        internal int changes;
    }

    /// <summary>The running game's outbox.</summary>
    static Progress Outbox => DB.Game.Part<Progress>();

    /// <summary>Counts the changes of the unsent reports (one acknowledged, one dropped, one added), for screens that show them.</summary>
    public static int Changes => Outbox.changes;

    /// <summary>
    /// Adds the report of the hole just decided (the own player's entry, hole and running score) to the
    /// unsent reports, in the caller's commit, and makes it due at once. A report the list already holds is not added twice.
    /// </summary>
    public static void Add(Tourn t, Player me)
    {
        var reports = DB.UnsentReports();
        var report = new UnsentReport { statid = me.id, service = t.service, currenthole = me.currenthole, currentscore = me.currentscore };
        if (!reports.Any(r => Same(r, report))) reports.Add(report);
        DB.SaveUnsentReports(reports);
        Outbox.pending = true;
        SendSoon();
        Outbox.changes++;
    }

    /// <summary>The next attempt is due at once for every service (a hole decided, a service answered again).</summary>
    public static void SendSoon()
    {
        Outbox.waits.Clear();
        Outbox.nextTry = 0;
    }

    static string Key(string? service) => service ?? "";

    /// <summary>The service answered: its next report goes at once.</summary>
    static void Answered(string? service)
    {
        Outbox.waits.Remove(Key(service));
        Outbox.nextTry = 0;
    }

    static bool Due(UnsentReport r) => !Outbox.waits.TryGetValue(Key(r.service), out var w) || DB.Game.Loop.Time.timeAsDouble >= w.next;

    /// <summary>A report of the entry is on its way or due now: a screen that waits for its answer waits on.</summary>
    public static bool Sending(int statid, string? service) =>
        (Outbox.sending is { } s && s.statid == statid && s.service == service)
        || (DB.UnsentReports().Any(r => r.statid == statid && r.service == service && Due(r)));

    /// <summary>Takes in the answer of the report on its way, then sends the next one when it is due.</summary>
    public static void Tick()
    {
        if (Outbox.inFlight is { } call)
        {
            if (!call.isDone) return;
            Outbox.inFlight = null;
            var report = Outbox.sending!;
            Outbox.sending = null;
            Settle(call, report);
        }
        if (Outbox.pending == false || DB.Game.Loop.Time.timeAsDouble < Outbox.nextTry) return;
        var reports = DB.UnsentReports();
        Outbox.pending = reports.Count > 0;
        // The oldest report of a service that is due: a service that does not answer (a friend's game
        // switched off) holds back only its own reports, in their order.
        var next = reports.Where(r => reports.First(o => o.service == r.service) == r).FirstOrDefault(Due);
        if (next is null)
        {
            Outbox.nextTry = Outbox.waits.Count == 0 ? 0 : Outbox.waits.Values.Min(w => w.next);
            return;
        }
        if (DB.me is null) DB.getMe();
        Outbox.sending = next;
        Outbox.inFlight = TournamentClient.ScoreReport(Body(next), TournamentClient.KeptAt(next.service), SecretOf(next));
    }

    /// <summary>The own player as the report carries it: name and look as now, entry, hole and score as reported.</summary>
    static Player Body(UnsentReport r)
    {
        var p = GameJson.Deserialize<Player>(GameJson.Serialize(DB.me))!;
        p.id = r.statid;
        p.currenthole = r.currenthole;
        p.currentscore = r.currentscore;
        return p;
    }

    static string? SecretOf(UnsentReport r) => DB.EntryOf(DB.onlineTList(), r.statid, r.service)?.secret;

    static bool Same(UnsentReport a, UnsentReport b) =>
        a.statid == b.statid && a.service == b.service && a.currenthole == b.currenthole && a.currentscore == b.currentscore;

    static void Settle(ServiceCall call, UnsentReport report)
    {
        string hole = report.currenthole.ToString(CultureInfo.InvariantCulture);
        if (call.failed) DB.Services.Log.Write("UpdateScore Error " + call.error);
        // A reply too long to read was still the service's answer: the report reached it.
        if (!call.failed || call.tooLarge)
        {
            Remove(report);
            Answered(report.service);
            if (!call.tooLarge && DB.currentTourn is { online: true } t && DB.me?.id == report.statid && t.service == report.service
                && TournamentClient.TryReadLeaderboard(call.text, out var players))
                t.players = Leaderboards.Bound(players, DB.me);
            return;
        }
        if (Final(call))
        {
            var (rule, title) = Problem(call.text);
            DB.Services.Log.Write($"Score report of hole {hole} refused ({call.responseCode.ToString(CultureInfo.InvariantCulture)}{(rule is null ? "" : " " + rule)}): "
                + LogText.Clip(title ?? call.error, 120) + "; it is not sent again");
            Remove(report);
            Answered(report.service);
            Notice.Show(DB.Game.Loop, RefusedLine(report.currenthole, title));
            return;
        }
        int failures = (Outbox.waits.TryGetValue(Key(report.service), out var before) ? before.failures : 0) + 1;
        double wait = Math.Min(LongestWait, FirstWait * Math.Pow(2, failures - 1));
        if (RetryAfter(call) is { } asked) wait = Math.Max(wait, Math.Min(asked, LongestAskedWait));
        Outbox.waits[Key(report.service)] = (DB.Game.Loop.Time.timeAsDouble + wait, failures);
        DB.Services.Log.Write($"Score report of hole {hole} not acknowledged; it is sent again in {wait.ToString("0.#", CultureInfo.InvariantCulture)} s");
    }

    /// <summary>What the player reads when the service refused a report for good.</summary>
    public static string RefusedLine(int hole, string? reason) =>
        $"The tournament service refused your score for hole {hole.ToString(CultureInfo.InvariantCulture)}"
        + (reason is { Length: > 0 } ? ": " + reason : ".") + "\nIt will not be sent again.";

    /// <summary>
    /// A refusal that resending cannot change: a status of 400 to 499 other than a time-out, too many
    /// requests, or the service's "pace" rule (a hole reported sooner after joining than a player can
    /// play it is taken later).
    /// </summary>
    static bool Final(ServiceCall call)
    {
        long code = call.responseCode;
        if (code is < 400 or >= 500 or 408 or 425 or 429) return false;
        return code != 409 || Problem(call.text).rule != "pace";
    }

    /// <summary>The rule and title of a problem reply, when it is one (each at most 120 characters, or null).</summary>
    static (string? rule, string? title) Problem(string? text)
    {
        if (string.IsNullOrEmpty(text)) return (null, null);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, null);
            return (Member(doc.RootElement, "rule"), Member(doc.RootElement, "title"));
        }
        catch (JsonException)
        {
            return (null, null);
        }

        static string? Member(JsonElement o, string name) =>
            o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? ShownNames.Clean(s.Length > 120 ? s[..120] : s)
                : null;
    }

    /// <summary>The seconds a "Retry-After" header asks for, when it gives a number.</summary>
    static double? RetryAfter(ServiceCall call) =>
        call.ResponseHeader("Retry-After") is { } v && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0 ? s : null;

    static void Remove(UnsentReport report)
    {
        var reports = DB.UnsentReports();
        int i = reports.FindIndex(r => Same(r, report));
        if (i >= 0)
        {
            reports.RemoveAt(i);
            DB.SaveUnsentReports(reports);
        }
        Outbox.pending = reports.Count > 0;
        Outbox.changes++;
    }
}

/// <summary>Sends the unsent score reports while its scene is on screen (see <see cref="ReportOutbox"/>).</summary>
public sealed class ReportSender : Behaviour
{
    protected override void Update() => ReportOutbox.Tick();
}
