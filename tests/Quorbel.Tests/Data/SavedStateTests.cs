/*
 * Checks how DB loads, saves and resets the player's state over the store in Prefs: the defaults
 * of a first start, values that survive a restart, and values that cannot be read. DB keeps its
 * state in static fields, so a restart is played by calling DB.Reset(Game) and then DB.Load on the
 * same Prefs. An unreadable value is expected to be copied under its key with the suffix
 * .unreadable, logged, and replaced by a default or a shortened record. Later saves must leave
 * that copy as it was.
 */
using System.Globalization;

namespace Quorbel.Tests;

/// <summary>
/// DB's fields are static and shared by the whole test process, and classes in one xUnit collection
/// do not run at the same time.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class SavedStateTests : FreshGame
{
    [Fact]
    public void First_start_loads_the_defaults_and_stores_only_the_own_player_and_the_clocks()
    {
        DB.Load();

        Assert.Equal(100, DB.Coins);
        Assert.Equal(("#00FF00", "#FFEB04", "#808080"), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.True(DB.sound && DB.vib);
        Assert.Equal((1, 1), (DB.GOAds, DB.chint));
        // Seventeen counters, all 0. A counter added to the list below also needs a higher length
        // here.
        Assert.Equal(new int[17],
            new[] { DB.tgames, DB.wins, DB.guesses, DB.streak, DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6,
                    DB.hint1, DB.hint2, DB.hint3, DB.hint4, DB.hint5, DB.totalt, DB.totals });
        Assert.Equal(Start, DB.lastAd);
        Assert.Equal(Start.AddHours(-1), DB.lastHintAd);
        Assert.Equal(92, DB.unlocks!.Count);

        var me = DB.me!;
        Assert.Equal(("PLAYER", 0, 9, 2, 3, 3, 0, 3, 1), (me.playerName, me.cBackGround, me.cHair, me.CEye, me.CBrow, me.CShirt, me.CBeard, me.CGlasses, me.CMouth));
        Assert.Equal(("#4A312C", "#4A312C", "#5199E4", "#E6E6E6"), (me.HairColor, me.BeardColor, me.ClothsColor, me.BackGroundColor));
        // No fixed skin colour is expected, only one from the list, unlike the other colours
        // above.
        Assert.Contains(me.SkinColor, Helper.SkinColors);
        Assert.Equal((0, 0, 0), (me.id, me.currentscore, me.currenthole));
        Assert.Null(me.scores);

        Assert.True(Prefs.HasKey("me"));
        Assert.Equal("PLAYER", GameJson.Deserialize<Player>(Prefs.GetString("me"))!.playerName);
        // Loading a default does not store it, so these keys stay absent. The key is passed as the
        // message to name the one that fails.
        Assert.All(["unlocks", "Coins", "storedate", "ct"], k => Assert.False(Prefs.HasKey(k), k));
        // The gift's and the banner's clocks start now, and are stored now.
        Assert.Equal(Start.ToString(DB.StoredDateFormat, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("lastAd"));
        Assert.Equal(Start.AddHours(-1).ToString(DB.StoredDateFormat, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("lastHintAd"));
        Assert.True(Prefs.Flushes > 0);
    }

    /// <summary>
    /// Only exactly 1 means on; 2 and -1 are off, so the value is not treated as "anything but
    /// zero".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Sound_and_vibration_are_on_only_for_a_stored_1(int stored, bool on)
    {
        Prefs.SetInt("sound", stored);
        Prefs.SetInt("vib", stored);
        DB.Load();
        Assert.Equal((on, on), (DB.sound, DB.vib));
    }

    /// <summary>
    /// The cultures differ in calendar and date format. A date formatted with th-TH's own calendar
    /// would carry the year 2568 for 2025, so reader and writer agree only if neither uses the
    /// current culture.
    /// </summary>
    [Theory]
    [InlineData("en-US", "de-DE")]
    [InlineData("ar-SA", "en-US")]
    [InlineData("th-TH", "fa-IR")]
    [InlineData("fr-FR", "")]
    public void Saved_values_load_back_to_the_second_under_another_culture(string writer, string reader)
    {
        CultureInfo.CurrentCulture = new CultureInfo(writer);
        DB.Load();
        // The 750 ms are there to be lost: the stored form ends at the second, and the expected
        // value below has none.
        DB.lastAd = new DateTime(2025, 12, 31, 23, 59, 58, 750, DateTimeKind.Local);
        DB.lastHintAd = new DateTime(2026, 2, 28, 7, 5, 9, DateTimeKind.Local);
        (DB.GOAds, DB.tgames, DB.wins, DB.guesses, DB.streak) = (4, 10, 7, 30, 3);
        (DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6) = (1, 2, 3, 4, 5, 6);
        (DB.gcolor, DB.ycolor, DB.xcolor) = ("#111111", "#222222", "#333333");
        (DB.hint1, DB.hint2, DB.hint3, DB.hint4, DB.hint5, DB.chint) = (9, 8, 7, 6, 5, 4);
        (DB.Coins, DB.totalt, DB.totals) = (321, 2, -5);
        DB.Save();

        CultureInfo.CurrentCulture = new CultureInfo(reader);
        DB.Reset(Game);
        DB.Load();

        Assert.Equal(new DateTime(2025, 12, 31, 23, 59, 58, DateTimeKind.Local), DB.lastAd);
        Assert.Equal(new DateTime(2026, 2, 28, 7, 5, 9, DateTimeKind.Local), DB.lastHintAd);
        Assert.Equal((4, 10, 7, 30, 3), (DB.GOAds, DB.tgames, DB.wins, DB.guesses, DB.streak));
        Assert.Equal((1, 2, 3, 4, 5, 6), (DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6));
        Assert.Equal(("#111111", "#222222", "#333333"), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.Equal((9, 8, 7, 6, 5, 4), (DB.hint1, DB.hint2, DB.hint3, DB.hint4, DB.hint5, DB.chint));
        Assert.Equal((321, 2, -5), (DB.Coins, DB.totalt, DB.totals));
        // An empty log shows that no value was taken as unreadable and silently matched by a
        // default.
        Assert.Empty(Log.Lines);
    }

    [Fact]
    public void Save_writes_neither_the_options_nor_any_json()
    {
        DB.Load();
        // Loading has already stored some keys, such as me and lastAd. The snapshot leaves them
        // out, so added holds only what DB.Save brings in.
        var before = Prefs.Keys.ToHashSet();
        // Gives Save a changed option, so that sound stays absent although there is something new
        // to store.
        DB.sound = false;
        DB.Save();
        var added = Prefs.Keys.Except(before).ToHashSet();
        Assert.Contains("Coins", added);
        Assert.DoesNotContain("sound", added);
        Assert.DoesNotContain("vib", added);
        Assert.DoesNotContain("unlocks", added);
    }

    /// <summary>
    /// Pairs a key with an operation that has to write it. The operations run only inside the test,
    /// after DB.Load and after a current tournament has been set.
    /// </summary>
    public static TheoryData<string, Action> Writers => new()
    {
        { "lastAd", DB.Save },
        { "Coins", DB.SaveCoins },
        { "sound", DB.saveSound },
        { "vib", DB.saveVib },
        { "unlocks", DB.SaveUnlocks },
        { "me", DB.Saveme },
        { "mel", DB.Savemel },
        { "ct", DB.SaveCurrentTournament },
        { "ctl", DB.SaveCurrentTournamentLocal },
        { "onlineList", () => DB.addToOnlineList(new OnlineTourn { tournamentid = 1 }) },
        { "storedate", DB.getShopUnlocks },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public void Every_writing_operation_ends_with_a_flush(string key, Action write)
    {
        DB.Load();
        // The operations that save the current tournament need one to exist.
        DB.currentTourn = DB.createTourn(5, 9);
        // Removes what loading may have stored, so that finding the key afterwards proves that the
        // operation wrote it.
        Prefs.DeleteKey(key);
        int flushes = Prefs.Flushes;
        write();
        Assert.True(Prefs.HasKey(key));
        Assert.True(Prefs.Flushes > flushes);
    }

    [Fact]
    public void Stored_records_load_back_and_the_set_aside_player_is_separate()
    {
        DB.Load();
        DB.me!.playerName = "ZED";
        DB.Saveme();
        // Renames the same record after it was stored under me, so the two keys hold different
        // names and a mix-up would show.
        DB.me.playerName = "AWAY";
        DB.Savemel();
        DB.unlocks![5].unlocked = true;
        DB.SaveUnlocks();

        DB.Reset(Game);
        DB.Load();
        Assert.Equal("ZED", DB.me!.playerName);
        Assert.True(DB.unlocks![5].unlocked);
        // The 17 include entry 5, set above, together with those that are unlocked by default.
        Assert.Equal(17, DB.unlocks.Count(u => u.unlocked));
        // Replaces DB.me with the record stored under mel.
        DB.getMeL();
        Assert.Equal("AWAY", DB.me!.playerName);
    }

    /// <summary>
    /// The null row leaves the key absent. The texts 0 and null count as absent too, so no copy is
    /// kept aside, while the default player is written under mel by the read itself.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("null")]
    [InlineData(null)]
    public void Nothing_stored_under_mel_gives_the_default_player_stored_at_once(string? stored)
    {
        if (stored is not null) Prefs.SetString("mel", stored);
        DB.getMeL();
        Assert.Equal("PLAYER", DB.me!.playerName);
        Assert.Equal("PLAYER", GameJson.Deserialize<Player>(Prefs.GetString("mel"))!.playerName);
        Assert.False(Prefs.HasKey("mel.unreadable"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("null")]
    public void Zero_and_null_under_a_json_key_mean_nothing_stored(string stored)
    {
        // The same marker goes under three keys whose defaults differ: a player, a list of 92
        // unlocks and an empty list.
        foreach (var key in new[] { "me", "unlocks", "onlineList" }) Prefs.SetString(key, stored);
        DB.Load();
        Assert.Equal("PLAYER", DB.me!.playerName);
        Assert.Equal(92, DB.unlocks!.Count);
        Assert.Empty(DB.onlineTList());
        Assert.Empty(Log.Lines);
        Assert.DoesNotContain(Prefs.Keys, k => k.EndsWith(".unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are a date in another format, an empty date, a field of the wrong type, an array
    /// that breaks off, and an array where a record belongs.
    /// </summary>
    [Theory]
    [InlineData("lastAd", "31/12/2025 23:59")]
    [InlineData("lastHintAd", "")]
    [InlineData("me", """{"playerName":"ZED","CEye":"x"}""")]
    [InlineData("unlocks", """[{"type":"hair",""")]
    [InlineData("me", "[1,2]")]
    public void An_unreadable_stored_value_is_kept_aside_logged_and_replaced_by_the_default(string key, string text)
    {
        Prefs.SetString(key, text);
        DB.Load();

        Assert.Equal(text, Prefs.GetString(key + ".unreadable"));
        // The quotes around the key keep a short one such as me from matching inside another word
        // of the log line.
        Assert.Contains(Log.Lines, l => l.Contains($"\"{key}\""));
        // Only one key is damaged per row, yet all four defaults are checked: the others must come
        // out as on a first start.
        Assert.Equal(Start, DB.lastAd);
        Assert.Equal(Start.AddHours(-1), DB.lastHintAd);
        Assert.Equal("PLAYER", DB.me!.playerName);
        Assert.Equal(92, DB.unlocks!.Count);

        // The default written over the unreadable text leaves the backup alone.
        DB.Save();
        DB.Saveme();
        DB.SaveUnlocks();
        Assert.Equal(text, Prefs.GetString(key + ".unreadable"));
    }

    [Theory]
    [InlineData("me")]
    [InlineData("ct")]
    [InlineData("gcolor")]
    public void A_text_longer_than_any_screen_needs_is_kept_aside_and_cut_on_reading(string key)
    {
        // 1 << 20 is 1,048,576 characters.
        string huge = new('W', 1 << 20);
        var t = DB.createTourn2(0, 9, 2);
        t.name = huge;
        t.players![0].playerName = huge;
        // The player also carries cHair = 29 to show that the rest of a record survives the cut;
        // the tournament holds two long texts, its own name and that of a player.
        string stored = key switch
        {
            "me" => GameJson.Serialize(new Player { playerName = huge, cHair = 29 }),
            "ct" => GameJson.Serialize(t),
            _ => huge,
        };
        Prefs.SetString(key, stored);
        DB.Load();
        DB.getCurrentTournament();

        // The copy holds the full stored text, not the shortened one.
        Assert.Equal(stored, Prefs.GetString(key + DB.UnreadableSuffix));
        Assert.Contains(Log.Lines, l => l.Contains($"\"{key}\""));
        switch (key)
        {
            case "me":
                Assert.Equal((new string('W', DB.MaxStoredTextLength), 29), (DB.me!.playerName, DB.me.cHair)); // the rest of the record stays
                break;
            case "ct":
                Assert.Equal((DB.MaxStoredTextLength, DB.MaxStoredTextLength, 2), (DB.currentTourn!.name!.Length, DB.currentTourn.players![0].playerName!.Length, DB.currentTourn.Dlevel));
                break;
            default:
                Assert.Equal(PlayColors.DefaultGreen, DB.gcolor);
                break;
        }
        // Stored cut (a plain text: replaced by the default), so the next start reads it as it is and keeps the backup as it was.
        DB.Save();
        // DB.Save writes no JSON, so for me and ct the short text found here was stored while
        // reading.
        Assert.True(Prefs.GetString(key).Length < 10_000);
        DB.Load();
        Assert.Equal(stored, Prefs.GetString(key + DB.UnreadableSuffix));
    }

    [Theory]
    [InlineData("Coins", 100)]
    [InlineData("tgames", 0)]
    [InlineData("GoAds", 1)]
    [InlineData("sound", 1)]
    public void A_whole_number_stored_as_text_is_kept_aside_logged_and_replaced_by_the_default(string key, int expected)
    {
        Prefs.SetString(key, "lots");
        DB.Load();

        // Brings the four targets to one type: sound is a bool and becomes 1 or 0. The key GoAds
        // differs in case from its field GOAds.
        int loaded = key switch { "Coins" => DB.Coins, "tgames" => DB.tgames, "GoAds" => DB.GOAds, _ => DB.sound ? 1 : 0 };
        Assert.Equal(expected, loaded);
        Assert.Equal("lots", Prefs.GetString(key + ".unreadable"));
        Assert.Contains(Log.Lines, l => l.Contains($"\"{key}\""));
        DB.Save();
        DB.saveSound();
        Assert.Equal("lots", Prefs.GetString(key + ".unreadable"));
    }

    [Theory]
    [InlineData("me")]
    [InlineData("unlocks")]
    [InlineData("lastAd")]
    [InlineData("gcolor")]
    public void A_number_stored_where_a_text_belongs_is_kept_aside_before_the_default_is_written_over_it(string key)
    {
        // The store can hold a number under a key that is read as text. Its copy is kept as the
        // text 65280.
        Prefs.SetInt(key, 65280);
        DB.Load();

        Assert.Equal("65280", Prefs.GetString(key + ".unreadable"));
        Assert.Contains(Log.Lines, l => l.Contains($"\"{key}\""));
        Assert.Equal(("PLAYER", 92, "#00FF00", Start), (DB.me!.playerName, DB.unlocks!.Count, DB.gcolor, DB.lastAd));
        DB.Save();
        DB.Saveme();
        DB.SaveUnlocks();
        Assert.Equal("65280", Prefs.GetString(key + ".unreadable"));
    }

    /// <summary>
    /// Plain addition would wrap: int.MaxValue - 2 plus 10 would give -2147483641, where 2147483647
    /// is expected. A sum within the range, such as 5 - 7 = -2, comes out unchanged.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 2, 10, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(5, -7, -2)]
    public void Counters_and_coins_stop_at_the_ends_of_the_range_instead_of_wrapping(int start, int amount, int result)
    {
        int counter = start;
        DB.Add(ref counter, amount);
        Assert.Equal(result, counter);
    }

    [Theory]
    [InlineData("9999-12-31 23:59:59", 1)]
    [InlineData("0001-01-01 00:00:00", -1)]
    public void Moving_a_stored_date_past_the_calendar_stops_at_its_end(string stored, int days)
    {
        Prefs.SetString("lastAd", stored);
        DB.Load();
        // The stored end is 23:59:59 of the last day, while DateTime.MaxValue also has the
        // fraction .9999999. One day more therefore gives MaxValue itself, not the stored date
        // unchanged.
        var moved = DB.Shift(DB.lastAd, TimeSpan.FromDays(days));
        Assert.Equal(days > 0 ? DateTime.MaxValue : DateTime.MinValue, moved);
        Assert.Equal(new DateTime(2026, 3, 3, 10, 0, 0), DB.Shift(Start, TimeSpan.FromDays(1)));
    }

    [Fact]
    public void An_unreadable_list_of_joined_tournaments_is_kept_before_the_next_entry_overwrites_it()
    {
        Prefs.SetString("onlineList", "{broken");
        // No DB.Load comes first: adding an entry reads the stored list itself, and that read has
        // to set the broken text aside before the new list is written over it.
        DB.addToOnlineList(new OnlineTourn { tournamentid = 8 });
        Assert.Equal("{broken", Prefs.GetString("onlineList.unreadable"));
        Assert.Equal(8, Assert.Single(DB.onlineTList()).tournamentid);
    }

    [Fact]
    public void Adding_a_joined_tournament_twice_keeps_both_entries_in_order()
    {
        // The half second has to survive here, because this date is stored inside a JSON record
        // and not in the whole-second form used for lastAd.
        var when = new DateTime(2026, 3, 1, 8, 30, 15, 500, DateTimeKind.Local);
        DB.addToOnlineList(new OnlineTourn { tournamentid = 12, statid = 1, name = "Open", startdate = when });
        DB.addToOnlineList(new OnlineTourn { tournamentid = 40, statid = 2 });
        // Repeats tournamentid 12 with another statid, so the test can tell the two entries apart
        // and see that neither replaces the other.
        DB.addToOnlineList(new OnlineTourn { tournamentid = 12, statid = 3 });

        var list = DB.onlineTList();
        Assert.Equal([12, 40, 12], list.Select(o => o.tournamentid));
        Assert.Equal([1, 2, 3], list.Select(o => o.statid));
        Assert.Equal(when, list[0].startdate);
        Assert.Equal("Open", list[0].name);
    }

    /// <summary>
    /// Holds the values before any load, written as Describe prints them; null and an empty text
    /// both print nothing after the equals sign. They differ from the defaults that DB.Load sets:
    /// Coins is 0 here but 100 after a first load. A field is checked only if it is listed here.
    /// </summary>
    static readonly string[] StartValues =
    [
        "LinkTID=0", "replay=False", "GOAds=1", "lastAd=0001-01-01", "lastHintAd=0001-01-01", "StoreDate=0001-01-01",
        "sound=True", "vib=True", "tgames=0", "wins=0", "guesses=0", "streak=0", "gcolor=", "ycolor=", "xcolor=",
        "guess1=0", "guess2=0", "guess3=0", "guess4=0", "guess5=0", "guess6=0", "isshared=False", "shareword=",
        "currentTourn=", "unlocks=", "me=", "hint1=0", "hint2=0", "hint3=0", "hint4=0", "hint5=0",
        "totalt=0", "totals=0", "chint=0", "Coins=0",
    ];

    static string Describe(string name)
    {
        // Looks the field up by name, so the entries have to match DB's public fields exactly,
        // case included; an unknown name ends in a NullReferenceException. GetValue takes null
        // because the fields are static.
        var value = typeof(DB).GetField(name)!.GetValue(null);
        return name + "=" + (value is DateTime d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : value?.ToString());
    }

    [Fact]
    public void Reset_puts_every_field_back_to_its_start_value()
    {
        // Loading and the assignments below move many fields away from their start values, so that
        // Reset has something to undo.
        DB.Load();
        DB.getCurrentTournament();
        DB.getShopUnlocks();
        (DB.LinkTID, DB.replay, DB.GOAds, DB.sound, DB.vib, DB.isshared, DB.shareword) = (5, true, 7, false, false, true, "W");
        (DB.tgames, DB.wins, DB.guesses, DB.streak, DB.guess3, DB.hint4, DB.totalt, DB.totals, DB.chint, DB.Coins) = (1, 1, 1, 1, 1, 1, 1, 1, 1, 1);

        DB.Reset(Game);

        // The names come from the expected list itself, so both sides have the same order and a
        // failure points at the differing field.
        var names = StartValues.Select(v => v[..v.IndexOf('=')]).ToArray();
        Assert.Equal(StartValues, names.Select(Describe));
    }
}
