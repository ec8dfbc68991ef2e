/*
 * Pins the JSON text that GameJson writes for the game's stored records and the values it reads
 * back from such texts. The tests serialize or parse a record and compare its fields, its member
 * names or the whole text; sample files in the Stored directory beside this source must come back
 * unchanged. Local date-times are written with the offset of the current time zone, so tests that
 * depend on one call UseTimeZone before they read or format anything. Bad input is expected to
 * surface as a JsonException from Deserialize, or as false with an error text from TryDeserialize.
 */
using System.Text.Json;

namespace Quorbel.Tests;

/// <summary>
/// Classes in one xUnit collection do not run at the same time. That matters here because the local
/// time zone, which several tests change, is shared by the whole process.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class GameJsonTests : FreshGame
{
    /// <summary>
    /// Leaves stats unset so that the round trip can show an absent record staying null. Nearly all
    /// other values differ from their type's default, so a field lost on the way shows up as 0,
    /// false or null; the line break in name also has to be escaped and restored.
    /// </summary>
    static Tourn SampleTournament() => new()
    {
        TourneyID = 77,
        Holes = [new Hole { number = 1, par = 4, word = "apple" }, new Hole { number = 2, par = 3, word = "bark" }],
        CurrentHole = 2,
        Score = -1,
        Dlevel = 3,
        guesses = ["BERRY", "BARKS"],
        complete = true,
        players = [new Player { id = 5, playerName = "ANN", CEye = 7, SkinColor = "#FD9841", scores = [3, 8], currentscore = 2, currenthole = 1 }],
        online = true,
        group = 2,
        tourneyshown = false,
        hintsallowed = true,
        name = "Private\nTournament",
    };

    [Fact]
    public void Tournament_round_trip_keeps_holes_guesses_players_and_flags_with_stats_absent()
    {
        var json = GameJson.Serialize(SampleTournament());
        var back = GameJson.Deserialize<Tourn>(json)!;

        Assert.Equal(["apple", "bark"], back.Holes!.Select(h => h.word));
        Assert.Equal([1, 2], back.Holes!.Select(h => h.number));
        Assert.Equal([4, 3], back.Holes!.Select(h => h.par));
        Assert.Equal(["BERRY", "BARKS"], back.guesses);
        var p = Assert.Single(back.players!);
        Assert.Equal(("ANN", 5, 7, "#FD9841", 2, 1), (p.playerName, p.id, p.CEye, p.SkinColor, p.currentscore, p.currenthole));
        Assert.Equal([3, 8], p.scores!);
        Assert.Equal((77, 2, -1, 3, true, true, 2, true, "Private\nTournament"),
            (back.TourneyID, back.CurrentHole, back.Score, back.Dlevel, back.complete, back.online, back.group, back.hintsallowed, back.name));
        Assert.Null(back.stats);
        // Comparing the second text with the first also covers fields that are written but not
        // asserted above, such as tourneyshown.
        Assert.Equal(json, GameJson.Serialize(back));
    }

    /// <summary>
    /// The compiler fills source with the path of the calling source file when the argument is
    /// omitted, so the samples are read from the source tree and not from the build output. The
    /// tests therefore need the sources at the path where they were compiled.
    /// </summary>
    static string Stored(string name, [System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        File.ReadAllText(Path.Combine(Path.GetDirectoryName(source)!, "Stored", name));

    /// <summary>Texts as the game stored them before its records were described at compile time.</summary>
    public static TheoryData<string, Func<string, string>> StoredTexts => new()
    {
        { "ct.json", j => GameJson.Serialize(GameJson.Deserialize<Tourn>(j)) },
        { "ct-online.json", j => GameJson.Serialize(GameJson.Deserialize<Tourn>(j)) },
        { "me.json", j => GameJson.Serialize(GameJson.Deserialize<Player>(j)) },
        { "unlocks.json", j => GameJson.Serialize(GameJson.Deserialize<List<Unlock>>(j)) },
        { "onlineList.json", j => GameJson.Serialize(GameJson.Deserialize<List<OnlineTourn>>(j)) },
        { "otournament.json", j => GameJson.Serialize(GameJson.Deserialize<otournament>(j)) },
    };

    /// <summary>
    /// The record type is a type argument, which a row cannot pass as plain data, so each row
    /// brings its own function that reads and writes with the right type.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Stored_texts_read_back_and_write_back_byte_for_byte(string file, Func<string, string> readAndWrite)
    {
        UseTimeZone("Europe/Berlin"); // where they were written: their offsets are Berlin's
        var text = Stored(file);
        Assert.Equal(text, readAndWrite(text));
    }

    [Fact]
    public void A_stored_tournament_reads_back_into_its_fields()
    {
        UseTimeZone("Europe/Berlin");
        var t = GameJson.Deserialize<Tourn>(Stored("ct.json"))!;
        Assert.Equal((3, -1, 2, 9), (t.CurrentHole, t.Score, t.group, t.Holes!.Count));
        Assert.Equal(["BERRY", "BÄRKS"], t.guesses);
        Assert.Equal("ZOË \"Z\" <O'NEIL> & +1", t.players![0].playerName);
        Assert.Equal([3, 4, 5, 6, 7, 8, 4, 4, 3], t.players[0].scores!);
        var list = GameJson.Deserialize<List<OnlineTourn>>(Stored("onlineList.json"))!;
        // A tick is 100 ns, so 1234567 ticks are 0.1234567 s: the seven-digit fraction has to
        // survive in full.
        Assert.Equal(new DateTime(2026, 7, 14, 23, 59, 58, DateTimeKind.Local).AddTicks(1234567), list[0].startdate);
        Assert.Equal(DateTime.MinValue, list[2].startdate);
    }

    [Fact]
    public void Every_field_is_written_in_declaration_order_absent_ones_as_null()
    {
        Assert.Equal("""{"number":0,"par":0,"word":null}""", GameJson.Serialize(new Hole()));
        Assert.Equal("""{"pos":0,"Name":null,"holesComplete":0,"Score":0}""", GameJson.Serialize(new TournStat()));

        // EnumerateObject yields members in the order of the text, so a moved, added or dropped
        // member fails the comparison. A new field has to be entered in these lists at its place.
        using var doc = JsonDocument.Parse(GameJson.Serialize(new Tourn()));
        Assert.Equal(
            ["TourneyID", "Holes", "CurrentHole", "Score", "stats", "Dlevel", "guesses", "complete", "players",
             "online", "group", "tourneyshown", "hintsallowed", "name", "hintsused"],
            doc.RootElement.EnumerateObject().Select(m => m.Name));
        using var player = JsonDocument.Parse(GameJson.Serialize(new Player()));
        Assert.Equal(
            ["id", "playerName", "cBackGround", "cHair", "CEye", "CBrow", "CShirt", "CBeard", "CGlasses", "CMouth",
             "SkinColor", "HairColor", "BeardColor", "ClothsColor", "BackGroundColor", "scores", "currentscore", "currenthole"],
            player.RootElement.EnumerateObject().Select(m => m.Name));
        Assert.Equal(JsonValueKind.Null, player.RootElement.GetProperty("scores").ValueKind);
    }

    [Fact]
    public void Members_match_regardless_of_case_and_unknown_or_missing_members_are_harmless()
    {
        // The keys differ from the field names only in case, extra holds a nested object that has
        // to be skipped as a whole, and number is missing, so it stays 0.
        var t = GameJson.Deserialize<Tourn>("""{"currenthole":3,"SCORE":-2,"dlevel":2,"HOLES":[{"Word":"abc","PAR":5}],"extra":{"a":[1]}}""")!;
        Assert.Equal((3, -2, 2), (t.CurrentHole, t.Score, t.Dlevel));
        Assert.Equal(("abc", 5, 0), (t.Holes![0].word, t.Holes[0].par, t.Holes[0].number));

        // A leaderboard line without scores.
        var p = GameJson.Deserialize<List<Player>>("""[{"PlayerName":"BO","currentScore":4}]""")!.Single();
        Assert.Equal(("BO", 4, 0), (p.playerName, p.currentscore, p.currenthole));
        Assert.Null(p.scores);
    }

#pragma warning disable CA1708 // two members whose names differ only by case are what these cases are about
    public sealed class Twin
    {
        public int Score;
        public int score;
    }
#pragma warning restore CA1708

    /// <summary>
    /// A key that matches neither name exactly, SCORE, lands in Score, the member declared first.
    /// With both exact names present each value goes to its own member, whatever their order in the
    /// text.
    /// </summary>
    [Theory]
    [InlineData("""{"score":1}""", 0, 1)]
    [InlineData("""{"Score":1}""", 1, 0)]
    [InlineData("""{"SCORE":1}""", 1, 0)]
    [InlineData("""{"score":2,"Score":1}""", 1, 2)]
    public void An_exact_name_wins_over_a_match_regardless_of_case(string json, int upper, int lower)
    {
        var t = GameJson.Deserialize<Twin>(json, TestJson.Options)!;
        Assert.Equal((upper, lower), (t.Score, t.score));
    }

    [Theory]
    [InlineData("Etc/UTC")]
    [InlineData("Asia/Kolkata")]
    [InlineData("America/New_York")]
    public void A_local_date_time_reads_back_as_the_same_local_time(string zone)
    {
        UseTimeZone(zone);
        var when = new DateTime(2026, 7, 14, 23, 59, 58, DateTimeKind.Local).AddTicks(1234567);
        var json = GameJson.Serialize(new OnlineTourn { tournamentid = 4, startdate = when });
        // The date lies in July, when New York is on daylight time, hence -04:00 and not -05:00.
        Assert.Contains(zone == "Etc/UTC" ? "+00:00" : zone == "Asia/Kolkata" ? "+05:30" : "-04:00", json);

        var back = GameJson.Deserialize<OnlineTourn>(json)!;
        Assert.Equal(when, back.startdate);
        // DateTime equality compares ticks and ignores Kind, so the kind needs its own check.
        Assert.Equal(DateTimeKind.Local, back.startdate.Kind);

        // The zero date-time survives too, also east of UTC where its instant has no offset form.
        var empty = GameJson.Deserialize<otournament>(GameJson.Serialize(new otournament()))!;
        Assert.Equal(DateTime.MinValue, empty.startdate);
    }

    /// <summary>
    /// Kolkata is 5:30 ahead of UTC. 10:00:00.5+01:00 is 09:00:00.5 UTC and so 14:30:00.5 there;
    /// 22:00 at -02:00 is midnight UTC and so 05:30 on the next day. A text without an offset is
    /// taken as local time and stays as it is.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02T10:00:00Z", "2026-03-02 15:30:00.0000000")]
    [InlineData("2026-03-02T10:00:00.5+01:00", "2026-03-02 14:30:00.5000000")]
    [InlineData("2026-03-02T10:00:00", "2026-03-02 10:00:00.0000000")]
    [InlineData("2026-03-02T10:00", "2026-03-02 10:00:00.0000000")]
    [InlineData("2026-03-02T22:00:00.1234567-02:00", "2026-03-03 05:30:00.1234567")]
    [InlineData("20260302T100000Z", "2026-03-02 15:30:00.0000000")]
    public void Date_times_are_read_from_any_iso_form_into_local_time(string text, string local)
    {
        UseTimeZone("Asia/Kolkata");
        var o = GameJson.Deserialize<otournament>($$"""{"startdate":"{{text}}"}""")!;
        Assert.Equal(local, o.startdate.ToString("yyyy-MM-dd HH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTimeKind.Local, o.startdate.Kind);
    }

    /// <summary>
    /// The rows are an array in place of an object, a wrong type, null for a number, a wrong
    /// element inside a list, a text that breaks off, and no JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""[]""")]
    [InlineData("""{"id":"x"}""")]
    [InlineData("""{"id":null}""")]
    [InlineData("""{"scores":[1,"a"]}""")]
    [InlineData("""{"id":1""")]
    [InlineData("not json")]
    public void Unreadable_json_is_reported_as_a_json_error(string json)
    {
        // Assert.Throws accepts only the exact type, so an exception derived from JsonException
        // would fail here too.
        Assert.Throws<JsonException>(() => GameJson.Deserialize<Player>(json));
        Assert.False(GameJson.TryDeserialize<Player>(json, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void An_unreadable_date_time_is_a_json_error()
    {
        // A string that is no date and a token that is no string both have to end as
        // JsonException; a FormatException from date parsing would fail the test.
        Assert.Throws<JsonException>(() => GameJson.Deserialize<OnlineTourn>("""{"startdate":"yesterday"}"""));
        Assert.Throws<JsonException>(() => GameJson.Deserialize<OnlineTourn>("""{"startdate":5}"""));
    }
}
