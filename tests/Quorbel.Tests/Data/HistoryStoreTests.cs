/*
 * Exercises the history that DB keeps in the preference store, with one key per entry under a slot
 * prefix and a separate key for the count. The tests add entries through DB and then read them
 * back or inspect the raw keys in Prefs. Some damage an entry or the count first, writing straight
 * to the keys that DB.HoleHistory names. Entries carry their number in the word or name, so the
 * expected order can be read off the results.
 */
using Quorbel.Engine;

namespace Quorbel.Tests;

/// <summary>The history in the saved game: bounded, newest first, one small write per entry, and robust to what a store may hold.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HistoryStoreTests : FreshGame
{
    /// <summary>
    /// The date grows with n, so the order of adding is also the order in time. The hole number
    /// runs from 1 to 9: n = 10 gives 1 + 1 = 2.
    /// </summary>
    static PlayedHole Hole(int n) => new() { word = "W" + n, par = 4, strokes = 3, found = true, hole = 1 + n % 9, date = Start.AddMinutes(n) };

    /// <summary>
    /// The place stays within 1 to 4 and so never exceeds the 4 players.
    /// </summary>
    static FinishedTournament Tournament(int n) => new() { name = "T" + n, place = 1 + n % 4, players = 4, holes = 9, date = Start.AddHours(n) };

    [Fact]
    public void The_history_keeps_the_last_500_holes_and_100_tournaments_newest_first()
    {
        // Adds W0 to W502, so with 500 kept W0 to W2 drop out. The tournaments run from T0 to
        // T106, and with 100 kept T0 to T6 drop out.
        for (int n = 0; n < DB.KeptHoles + 3; n++) DB.AddPlayedHole(Hole(n));
        for (int n = 0; n < DB.KeptTournaments + 7; n++) DB.AddFinishedTournament(Tournament(n));

        var holes = DB.PlayedHoles();
        Assert.Equal(DB.KeptHoles, holes.Count);
        Assert.Equal(["W502", "W501", "W500", "W499"], holes.Take(4).Select(h => h.word));
        Assert.Equal("W3", holes[^1].word); // the three oldest gave way
        Assert.Equal(Start.AddMinutes(502), holes[0].date);

        var tournaments = DB.FinishedTournaments();
        Assert.Equal(DB.KeptTournaments, tournaments.Count);
        Assert.Equal(("T106", "T7"), (tournaments[0].name, tournaments[^1].name));
        // Bounded in the store too, not only in what is read back.
        Assert.Equal(DB.KeptHoles + DB.KeptTournaments, Prefs.Keys.Count(k => k.StartsWith("history.", StringComparison.Ordinal) && k.Count(c => c == '.') == 2));
    }

    [Fact]
    public void Recording_an_entry_reads_no_other_entry_and_flushes_once()
    {
        for (int n = 0; n < 10; n++) DB.AddPlayedHole(Hole(n));
        // An entry the game could not read would be set aside when read: it stays as it is.
        Prefs.SetString(DB.HoleHistory.Slot + "3", "{not json");
        // Taken after the setup, so that only the flushes of the one call below are counted.
        int flushes = Prefs.Flushes;

        DB.AddPlayedHole(Hole(10));

        Assert.Equal(flushes + 1, Prefs.Flushes);
        Assert.Equal("{not json", Prefs.GetString(DB.HoleHistory.Slot + "3"));
        Assert.False(Prefs.HasKey(DB.HoleHistory.Slot + "3" + DB.UnreadableSuffix));
        Assert.Equal(11, Prefs.GetInt(DB.HoleHistory.Count));
    }

    [Fact]
    public void Nothing_stored_is_an_empty_history()
    {
        Assert.Empty(DB.PlayedHoles());
        Assert.Empty(DB.FinishedTournaments());
        // Reading must not create keys in an empty store.
        Assert.Empty(Prefs.Keys);
    }

    public static TheoryData<string, object, string[]> Hostile => new()
    {
        // what is stored under the count, and the words read back (slots 0..3 hold W0..W3)
        { "a text count", "four", [] },
        { "a negative count", -7, [] },
        { "a count beyond the slots", 6, ["W3", "W2", "W1", "W0"] },
        { "a count behind the slots", 2, ["W1", "W0"] },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_count_or_entry_gives_what_can_be_read_and_keeps_the_rest(string what, object count, string[] words)
    {
        // Fills slots 0 to 3 before the count is overwritten. A count of 6 points at slots 5 and 4
        // too, which hold nothing and are passed over; a count of 2 reaches only slots 1 and 0.
        for (int n = 0; n < 4; n++) DB.AddPlayedHole(Hole(n));
        if (count is int i) Prefs.SetInt(DB.HoleHistory.Count, i);
        else Prefs.SetString(DB.HoleHistory.Count, (string)count);

        // SequenceEqual inside Assert.True lets the name of the case appear as the failure
        // message. It also performs the read that sets a text count aside, so it has to come
        // before the next check.
        Assert.True(words.SequenceEqual(DB.PlayedHoles().Select(h => h.word!)), what);
        if (count is string text) Assert.Equal(text, Prefs.GetString(DB.HoleHistory.Count + DB.UnreadableSuffix));
    }

    [Fact]
    public void An_unreadable_entry_is_left_out_and_kept_aside_while_the_others_are_listed()
    {
        for (int n = 0; n < 3; n++) DB.AddPlayedHole(Hole(n));
        // Valid JSON, but an array and not a record. The entry below is stored as a number, and
        // its copy is expected as the text 12.
        Prefs.SetString(DB.HoleHistory.Slot + "1", "[1,2]");
        Prefs.SetInt(DB.HoleHistory.Slot + "0", 12);

        Assert.Equal(["W2"], DB.PlayedHoles().Select(h => h.word));
        Assert.Equal("[1,2]", Prefs.GetString(DB.HoleHistory.Slot + "1" + DB.UnreadableSuffix));
        Assert.Equal("12", Prefs.GetString(DB.HoleHistory.Slot + "0" + DB.UnreadableSuffix));
    }

    [Fact]
    public void Reading_the_saved_state_at_the_start_reads_no_history()
    {
        for (int n = 0; n < 3; n++) DB.AddPlayedHole(Hole(n));
        // The wrapper goes in after the entries are added, so the list holds only the keys that
        // DB.Load reads.
        var watched = new WatchedStore(Prefs);
        Loop.Services = Loop.Services with { Prefs = watched };

        DB.Load();

        Assert.DoesNotContain(watched.Read, k => k.StartsWith("history.", StringComparison.Ordinal));
    }

    /// <summary>A store that notes the keys read from it.</summary>
    sealed class WatchedStore(MemoryPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// The reading methods add their key here before passing the call on; writes pass through
        /// unrecorded. A further reading method has to do the same, or its reads go unseen.
        /// </summary>
        public readonly List<string> Read = [];
        public int GetInt(string key, int defaultValue = 0) { Read.Add(key); return inner.GetInt(key, defaultValue); }
        public string GetString(string key, string defaultValue = "") { Read.Add(key); return inner.GetString(key, defaultValue); }
        public bool HasKey(string key) { Read.Add(key); return inner.HasKey(key); }
        public StoredInt ReadInt(string key, out int value, out string stored) { Read.Add(key); return inner.ReadInt(key, out value, out stored); }
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Save() => inner.Save();
    }
}
