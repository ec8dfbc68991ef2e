namespace Quorbel;

// The history: the holes and tournaments the player has finished, newest kept, each in a slot of
// its own so that recording one writes two small values and reads none of the others. Nothing of
// it is read at the start; the menu's HISTORY reads it when it opens.
public static partial class DB
{
    /// <summary>How many finished holes and tournaments the history keeps; older ones give way.</summary>
    public const int KeptHoles = 500, KeptTournaments = 100;

    /// <summary>
    /// A bounded list in the store: entry n (counting from 0) under <c>Slot + n % Size</c>, and the
    /// number of entries ever added under <c>Count</c>.
    /// </summary>
    public sealed record HistoryRing(string Slot, string Count, int Size);

    public static readonly HistoryRing HoleHistory = new("history.hole.", "history.holes", KeptHoles);
    public static readonly HistoryRing TournamentHistory = new("history.tourney.", "history.tourneys", KeptTournaments);

    /// <summary>Adds a finished hole to the history; call it within the commit that decides the hole.</summary>
    public static void AddPlayedHole(PlayedHole hole) => Append(HoleHistory, hole);

    /// <summary>Adds a finished tournament to the history; call it within the commit that finishes it.</summary>
    public static void AddFinishedTournament(FinishedTournament tournament) => Append(TournamentHistory, tournament);

    /// <summary>The holes of the history, newest first.</summary>
    public static List<PlayedHole> PlayedHoles() => Newest<PlayedHole>(HoleHistory);

    /// <summary>The tournaments of the history, newest first.</summary>
    public static List<FinishedTournament> FinishedTournaments() => Newest<FinishedTournament>(TournamentHistory);

    static int HistoryCount(HistoryRing ring) => Math.Max(0, ReadInt(ring.Count, 0));

    static void Append<T>(HistoryRing ring, T entry)
    {
        int count = HistoryCount(ring);
        Prefs.SetString(ring.Slot + (count % ring.Size).ToString(System.Globalization.CultureInfo.InvariantCulture), GameJson.Serialize(entry));
        // At the very last count the newest slot is written again rather than the count wrapping.
        if (count < int.MaxValue) Prefs.SetInt(ring.Count, count + 1);
        Prefs.Save();
    }

    static List<T> Newest<T>(HistoryRing ring) where T : class
    {
        int count = HistoryCount(ring);
        var list = new List<T>();
        for (int back = 1; back <= Math.Min(count, ring.Size); back++)
        {
            int slot = (int)(((long)count - back) % ring.Size);
            if (ReadJson<T>(ring.Slot + slot.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } entry) list.Add(entry);
        }
        return list;
    }
}
