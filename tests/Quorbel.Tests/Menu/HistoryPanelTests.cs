/*
 * Checks the menu's history panel from the outside: records go in through DB, the panel is opened
 * with its button, and the texts of its rows are read back. Open prepares the records and the
 * panel for the tests of content and movement, and Key and Wheel then send one input and step a
 * frame, so that the texts are up to date when read. The last test goes the long way instead,
 * playing a hole through the buttons and looking for it after a restart. PlaceText is called
 * directly, without the panel.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>The menu's HISTORY: the holes and tournaments newest first, a page at a time, moved by the wheel and the keys.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HistoryPanelTests : MenuHost
{
    /// <summary>
    /// Base of the record dates: hole n is n minutes later and tournament n is n days later, so a
    /// higher n is newer and must stand higher in the list.
    /// </summary>
    static readonly DateTime Day = new(2027, 1, 4, 9, 30, 0, DateTimeKind.Local);
    /// <summary>
    /// Dealt to the holes by n % 7, so from the eighth hole on the words repeat and a word alone no
    /// longer tells which hole a row shows.
    /// </summary>
    static readonly string[] Words = ["BURNER", "WHICH", "APPLE", "PARTY", "THERE", "TURKEY", "CHINA"];

    historyScript History => Host.Find("historyPanel").GetComponent<historyScript>()!;

    /// <summary>
    /// Rows count from 1 at the top, so row 1 is the newest record while the list stands at its
    /// start.
    /// </summary>
    string Row(int i, string part) => Host.Get<Text>($"historyRow{i}/{part}").text;

    /// <summary>
    /// Stores the records first and opens the panel afterwards. Hole n takes 1 + n % 7 strokes at
    /// par 4: n = 2 is APPLE in three strokes at hole 3, and n = 6 is a word not found after seven.
    /// </summary>
    void Open(int holes, int tournaments = 0)
    {
        for (int n = 0; n < holes; n++)
            DB.AddPlayedHole(new PlayedHole { word = Words[n % Words.Length], par = 4, strokes = 1 + n % 7, found = n % 7 != 6, tournament = "First Round", hole = 1 + n % 9, date = Day.AddMinutes(n) });
        // Even n is a local tournament of 4 players, odd n an online one of 12. For n = 1 that
        // gives place 2 and a score of 1 - 2 = -1.
        for (int n = 0; n < tournaments; n++)
            DB.AddFinishedTournament(new FinishedTournament { name = n % 2 == 0 ? "Semi Finals" : "Friday club", online = n % 2 == 1, place = 1 + n, players = n % 2 == 0 ? 4 : 12, score = n - 2, holes = 9, date = Day.AddDays(n) });
        Host.Click("HistoryButton");
        Host.Step();
        Assert.True(Host.Find("historyPanel").activeInHierarchy);
    }

    void Key(KeyCode key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    /// <summary>
    /// Passes the scroll as the input of one frame, a frame time past the engine's clock. Negative
    /// notches move down the list.
    /// </summary>
    void Wheel(float notches)
    {
        Host.Loop.RunFixedFrame(Host.Engine.Clock + HostLoop.FixedFrameTime, new InputSnapshot { scrollDelta = notches }, inputActivity: true);
        Host.Step();
    }

    [Fact]
    public void The_holes_are_listed_newest_first_with_the_word_its_meaning_par_strokes_and_score()
    {
        Open(holes: 3);

        // The newest: APPLE (n = 2) in three strokes at par 4.
        Assert.Equal(("APPLE", "BIRDY  -1", "4 Jan 2027, 09:32  ·  First Round, hole 3  ·  par 4, 3 strokes"), (Row(1, "title"), Row(1, "result"), Row(1, "detail")));
        Assert.StartsWith("noun: fruit with red or yellow or green skin", Row(1, "meaning"), StringComparison.Ordinal);
        // WHICH has no meaning: its row shows none.
        Assert.Equal("WHICH", Row(2, "title"));
        Assert.False(Host.Find("historyRow2/meaning").activeInHierarchy);
        // The oldest hole, n = 0: one stroke at par 4 scores -3, and the detail must say "stroke"
        // in the singular.
        Assert.Equal(("BURNER", "HOLE IN ONE  -3", "4 Jan 2027, 09:30  ·  First Round, hole 1  ·  par 4, 1 stroke"), (Row(3, "title"), Row(3, "result"), Row(3, "detail")));
        Assert.False(Host.Find("historyRow4").activeInHierarchy);
        Assert.Equal("1-3 of 3", TextOf("historyPosition"));
    }

    [Fact]
    public void The_wheel_and_the_keys_move_through_the_list_within_its_ends()
    {
        Open(holes: 12);
        int page = HistoryPanel.Rows;
        string Top() => TextOf("historyPosition");

        Key(KeyCode.DownArrow);
        Assert.Equal($"2-{page + 1} of 12", Top());
        Wheel(-1); // towards the user: further down
        Assert.Equal($"3-{page + 2} of 12", Top());
        Wheel(1);
        Key(KeyCode.UpArrow);
        Key(KeyCode.UpArrow); // past the top: stays there
        Assert.Equal($"1-{page} of 12", Top());
        // The expected text needs two full pages within the 12 holes, so it holds for a page of at
        // most 6 rows.
        Key(KeyCode.PageDown);
        Assert.Equal($"{page + 1}-{2 * page} of 12", Top());
        // The last page is a full one: with 5 rows, for example, it would begin at 12 - 5 + 1 = 8.
        Key(KeyCode.End);
        Assert.Equal($"{12 - page + 1}-12 of 12", Top());
        Key(KeyCode.DownArrow); // past the end: stays there
        Assert.Equal($"{12 - page + 1}-12 of 12", Top());
        Assert.Equal(Words[0], Row(page, "title")); // the oldest hole is last
        Key(KeyCode.Home);
        // The newest of twelve holes is n = 11, whose word is Words[4], THERE.
        Assert.Equal(Words[11 % Words.Length], Row(1, "title"));
    }

    [Fact]
    public void The_tournaments_show_their_round_or_name_place_and_score_and_Escape_closes()
    {
        // Tournament n = 1 is a day newer than n = 0, so the online one comes first although it
        // was placed second.
        Open(holes: 1, tournaments: 2);

        Key(KeyCode.RightArrow);
        Assert.True(History.showingTournaments);
        Assert.Equal(("Friday club", "2nd of 12", "5 Jan 2027, 09:30  ·  online, 9 holes  ·  score -1"), (Row(1, "title"), Row(1, "result"), Row(1, "detail")));
        Assert.Equal(("Semi Finals", "1st of 4", "4 Jan 2027, 09:30  ·  local, 9 holes  ·  score -2"), (Row(2, "title"), Row(2, "result"), Row(2, "detail")));
        Assert.False(Host.Find("historyRow1/meaning").activeInHierarchy);
        Key(KeyCode.LeftArrow);
        Assert.Equal("BURNER", Row(1, "title"));

        Key(KeyCode.Escape);
        Assert.False(Host.Find("historyPanel").activeInHierarchy);
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
    }

    [Fact]
    public void An_empty_history_says_so()
    {
        Open(holes: 0);
        Assert.Equal(historyScript.NoHoles, TextOf("historyEmpty"));
        Assert.False(Host.Find("historyRow1").activeInHierarchy);
        Host.Click("TournamentsTab");
        Assert.Equal(historyScript.NoTournaments, TextOf("historyEmpty"));
    }

    /// <summary>
    /// The last digit picks the ending, except that numbers ending in 11, 12 or 13 take "th": 21
    /// reads 21st, but 111 reads 111th.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(102, "102nd")]
    [InlineData(111, "111th")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, historyScript.PlaceText(place));

    [Fact]
    public void A_hole_played_is_in_the_history_after_a_restart()
    {
        Host.Click("PlayButton");
        Assert.True(Host.RunUntil(() => Host.ActiveScene.name == Scenes.Play, 10));
        Host.Step();
        Host.Click("tutButton");
        Host.RunFor(0.6f);
        var game = Host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string word = game.wordToWin;
        // game.word already holds the letters given at the start, so typing begins after them;
        // starting from the first letter would enter those twice.
        foreach (char c in word[game.word.Length..]) Host.Click("Key_" + c);
        Host.Click("Key_ENTER");
        Assert.True(game.decided);

        // The hole was never added by hand here, so after the restart the row can come only from
        // what the game itself stored.
        Restart();
        Host.Click("HistoryButton");
        Host.Step();
        Assert.Equal(word, Row(1, "title"));
        Assert.Equal("1-1 of 1", TextOf("historyPosition"));
    }
}
