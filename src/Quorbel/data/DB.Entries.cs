namespace Quorbel;

// The own entries of online tournaments beyond their place in the list of joined tournaments: the
// tournament left unfinished with its entry, and the score reports the service has not acknowledged.
public static partial class DB
{
    /// <summary>The key of the score reports not acknowledged yet, oldest first (a JSON array of <see cref="UnsentReport"/>).</summary>
    public const string UnsentKey = "unsentReports";

    /// <summary>Writes the list of joined tournaments back whole (their kept tournaments and secrets with them).</summary>
    public static void SaveOnlineList(List<OnlineTourn> list) => WriteJson("onlineList", list);

    /// <summary>
    /// The entry of the list that is the own entry number <paramref name="statid"/> on the service
    /// <paramref name="service"/> (null: the game's own); the latest one when the list holds it twice.
    /// </summary>
    public static OnlineTourn? EntryOf(List<OnlineTourn> list, int statid, string? service) =>
        statid == 0 ? null : list.LastOrDefault(e => e is not null && e.statid == statid && e.service == service);

    /// <summary>The entry that an online tournament is played as (its entry number and service), or null.</summary>
    public static OnlineTourn? EntryOf(List<OnlineTourn> list, Tourn t) => t.online ? EntryOf(list, t.TourneyID, t.service) : null;

    /// <summary>The joined tournaments left with holes to play, in the list's order: those the player can continue.</summary>
    public static List<OnlineTourn> WaitingTournaments() => onlineTList().FindAll(e => e?.kept is { complete: false });

    /// <summary>The score reports not acknowledged yet, oldest first.</summary>
    public static List<UnsentReport> UnsentReports() => ReadJson<List<UnsentReport>>(UnsentKey)?.Where(r => r is not null).ToList() ?? [];

    public static void SaveUnsentReports(List<UnsentReport> reports) => WriteJson(UnsentKey, reports);

    /// <summary>The holes of the entry an online tournament is played as whose reports are not acknowledged yet, in order.</summary>
    public static List<int> UnsentHoles(Tourn t) => !t.online || t.TourneyID == 0 ? [] :
        UnsentReports().Where(r => r.statid == t.TourneyID && r.service == t.service).Select(r => r.currenthole).ToList();

    /// <summary>The holes an online tournament has finished, as the own player's <see cref="Player.currenthole"/> carries them (1 from the join on).</summary>
    public static int ReportedHole(Tourn t)
    {
        int finished = t.complete ? t.Holes?.Count ?? 0 : t.CurrentHole - 1;
        return Math.Max(1, finished);
    }
}
