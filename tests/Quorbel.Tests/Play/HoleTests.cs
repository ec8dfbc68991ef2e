/*
 * Drives the play scene by on-screen and physical keys and checks the board, the saved counters,
 * the adverts and the scene that follows. A test makes a tournament, may pick a hole by its par,
 * then tees off and guesses; the hole has to be set before the scene opens on it. Time is virtual,
 * so each delay of the game is passed with RunFor or RunUntil before the board is read. The
 * tournament and the counters live in the static DB, shared with the other saved-state tests, so
 * the class joins their collection and does not run in parallel with them.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Play;

/// <summary>One hole: strokes against par, the restore of a hole left half-played, the rows, the way on at its end.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HoleTests : PlayHost
{
    static Color Green => PlayColors.Green;
    static Color Yellow => PlayColors.Yellow;
    static Color Grey => PlayColors.Grey;

    /// <summary>
    /// One frame at sixty a second, so that a wait can be written as a number of frames.
    /// </summary>
    const float HeadlessHostFrame = 1f / 60f;

    keyboardButtonScript Key(char letter) => Host.Get<keyboardButtonScript>("Key_" + letter);

    /// <summary>
    /// Reads all six tiles whatever the word's length, so a stray letter in an unused tile would
    /// show up too.
    /// </summary>
    static string[] RowTexts(guessPanelScript row) => Enumerable.Range(0, 6).Select(i => row.TileText(i).text).ToArray();

    /// <summary>A listed word of the hole's length that the hidden word does not contain as such.</summary>
    static string Listed(Func<string, bool> fits) =>
        WordList.Load("goodwords" + Hidden.Length).First(w => w.Length == Hidden.Length && w != Hidden && fits(w));

    [Fact]
    public void A_hole_left_after_two_accepted_guesses_comes_back_with_both_rows_the_keys_by_position_and_an_empty_third_row()
    {
        NewTournament();
        UseHoleOfPar(4);
        TeeOff();
        // The second guess shares a letter with the hidden word, so the restored marks and keys
        // cannot all be those of a complete miss.
        string first = Listed(w => w[0] != Hidden[0] && w != MissWord());
        string second = Listed(w => w != first && w != MissWord() && w.Any(Hidden.Contains));
        Miss();
        Guess(first);
        Host.RunFor(1.05f);
        Guess(second);
        Host.RunFor(1.05f);
        // gss counts accepted guesses, so it is 3 while the fourth row is open.
        Assert.Equal(3, Game.gss);
        Assert.Equal([MissWord(), first, second], T.guesses!);

        // Leave for the menu and come back.
        Host.Click("MenuButton");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        // Replaces the live tournament with the one read from the store, so the restore can only
        // show what was really saved.
        DB.currentTourn = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""));
        // Taken before the scene reopens, so the check at the end skips the flips of live play and
        // hears only the restore.
        int soundsBefore = Host.Sounds.Count;
        TeeOff();

        var rows = Game.guesses;
        // Three restored rows and the open one.
        Assert.Equal(4, rows.Count);
        Assert.Equal("STROKE 3", TextOf("strokeText"));
        Assert.Equal(3, Game.gss);
        Assert.Equal("", Game.word);
        Assert.All(RowTexts(rows[3]), t => Assert.Equal("", t));
        string[] stored = [MissWord(), first, second];
        for (int r = 0; r < 3; r++)
        {
            // Marks are worked out again from the stored word and the hidden one, tile by tile; a
            // par 4 hole has five letters, hence the five tiles.
            string marks = Quorbel.Play.GuessRules.Marks(stored[r], Hidden);
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal(stored[r][i].ToString(), rows[r].TileText(i).text);
                Assert.Equal(Quorbel.Play.GuessRules.MarkColor(marks[i], Green, Yellow, Grey), Images(rows[r])[i].color);
            }
        }
        // Keys follow the positional rule, guess after guess, later ones overwriting.
        var expected = new Dictionary<char, Color>();
        foreach (var w in stored)
            for (int i = 0; i < w.Length; i++)
                expected[w[i]] = Quorbel.Play.GuessRules.RestoreColor(w, i, Hidden, Green, Yellow, Grey);
        foreach (var (letter, colour) in expected) Assert.Equal(colour, Key(letter).color);
        // The restore is silent.
        Assert.DoesNotContain(Host.Sounds.Skip(soundsBefore), s => s is "flip" or "green" or "yellow");
    }

    /// <summary>
    /// The tile images in order, so that index i is the same tile as TileText(i).
    /// </summary>
    static Image[] Images(guessPanelScript row) => [row.l1i, row.l2i, row.l3i, row.l4i, row.l5i, row.l6i];

    /// <summary>
    /// The pause is the time between the winning guess and the result panel. ENTER is tried in both
    /// forms, on screen and on the keyboard, five times over 1.25 seconds; a press that got through
    /// would count the win again, pay coins, move the hole on or add a row.
    /// </summary>
    [Fact]
    public void Enter_during_the_pause_after_a_win_changes_nothing()
    {
        NewTournament();
        TeeOff();
        Guess(Hidden);
        // Read after the win has been counted, so any later difference comes from the extra
        // presses.
        int wins = DB.wins, coins = DB.Coins, hole = T.CurrentHole;
        for (int i = 0; i < 5; i++)
        {
            Host.RunFor(0.25f);
            Press("ENTER");
            Host.PressKey(KeyCode.Return);
        }
        Host.RunFor(0.3f);
        Assert.True(Host.Find("gameOverPanel").activeSelf);
        Assert.Equal(wins, DB.wins);
        Assert.Equal(coins, DB.Coins);
        Assert.Equal(hole, T.CurrentHole);
        Assert.Equal(1, DB.tgames);
        Assert.Single(Game.guesses);
    }

    /// <summary>
    /// The limit is checked from both sides: after par + 2 misses the hole is still open, and the
    /// next accepted guess decides it either way. For par 4 that is six misses and then the seventh
    /// stroke; for par 3, five and then the sixth.
    /// </summary>
    [Theory]
    [InlineData(4, false)] // the seventh accepted miss loses
    [InlineData(4, true)]  // the hidden word on the seventh row still wins, 3 over
    [InlineData(3, false)] // a four-letter hole is lost at the sixth miss
    public void A_hole_allows_par_plus_three_strokes(int par, bool findAtLast)
    {
        NewTournament();
        UseHoleOfPar(par);
        TeeOff();
        // Kept now because Hidden follows T.CurrentHole, which has moved to the next hole by the
        // time the shown word is compared.
        string hidden = Hidden;
        for (int i = 0; i < par + 2; i++) Miss(i);
        Assert.Equal(par + 2, Game.gss);
        Assert.False(Game.decided);
        if (findAtLast) Guess(hidden);
        else Miss(par + 2);
        Assert.True(Game.decided);
        Assert.Equal(par + 3, Game.gss);
        Assert.Equal(!findAtLast, Game.loss);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        if (findAtLast)
        {
            Assert.Equal(PlayScene.LastStrokeText, TextOf("gotext"));
            Assert.Equal(1, DB.wins);
        }
        else
        {
            Assert.StartsWith("MISSES WORD +3", TextOf("gotext"));
            Assert.Equal(0, DB.streak);
            Assert.Equal(par + 3, DB.guesses);
            // The hidden word is shown on a row of its own; every guess row is hidden.
            Assert.All(Game.guesses, r => Assert.False(r.gameObject.activeSelf));
            // Waits for the delay before the row and one reveal step for each letter, with 0.1
            // seconds to spare.
            Host.RunFor(guessPanelScript.GivenWordDelay + hidden.Length * guessPanelScript.RevealStep + 0.1f);
            var shown = Game.correctRow!;
            Assert.True(shown.gameObject.activeSelf);
            Assert.Equal(hidden, string.Concat(Enumerable.Range(0, hidden.Length).Select(i => shown.TileText(i).text)));
            Assert.All(Images(shown).Take(hidden.Length), img => Assert.Equal(Green, img.color));
        }
        // Only the lost par 3 hole ends on six strokes (3 + 3). Both par 4 cases end on seven, so
        // guess6 stays 0 for them.
        Assert.Equal(par == 3 && !findAtLast ? 1 : 0, DB.guess6);
    }

    /// <summary>
    /// parRow is an index from zero, so it is par - 1: the third row for par 3. The word has par +
    /// 1 letters.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 2, 700)]
    [InlineData(4, 5, 3, 700)]
    [InlineData(5, 6, 4, 800)]
    public void The_par_row_is_larger_and_marked_rows_past_five_are_hidden(int par, int letters, int parRow, float width)
    {
        NewTournament();
        UseHoleOfPar(par);
        TeeOff();
        Assert.Equal(letters, Hidden.Length);
        // Two strokes over par leave the hole undecided with its last row open, so all par + 3
        // rows exist when they are measured.
        for (int i = 0; i < par + 2; i++) Miss(i);
        var rows = Game.guesses;
        Assert.Equal(par + 3, rows.Count);
        for (int r = 0; r < rows.Count; r++)
        {
            bool isPar = r == parRow;
            Assert.Equal(isPar, rows[r].parImage.gameObject.activeSelf);
            Assert.Equal(isPar ? new System.Numerics.Vector2(width, guessPanelScript.ParRowHeight) : new(PlayScene.RowWidth, PlayScene.RowHeight),
                rows[r].rect.sizeDelta);
            // An unused tile is switched off through the parent of its image, so the parent's
            // state is the one to read. With par 5 there are eight rows, and the first three
            // (indexes 0 to 2) are hidden.
            for (int k = 0; k < 6; k++) Assert.Equal(k < letters, Images(rows[r])[k].gameObject.parent!.activeSelf);
            // At most five rows stay on the board.
            Assert.Equal(r >= rows.Count - 5, rows[r].gameObject.activeSelf);
        }
    }

    /// <summary>
    /// In a local tournament the level alone picks the title: the group changes nothing, and level
    /// 0 gives an empty one. Online, the tournament's own name is used, with its line break turned
    /// into a space.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, null, "First Round")]
    [InlineData(false, 1, 2, null, "First Round")]
    [InlineData(false, 2, 1, null, "Semi Finals")]
    [InlineData(false, 2, 2, null, "Semi Finals")]
    [InlineData(false, 3, 1, null, "Championship")]
    [InlineData(false, 0, 1, null, "")]
    [InlineData(true, 0, 2, "Friday\nNight Golf", "Friday Night Golf")]
    public void The_title_names_the_round_or_the_online_tournament(bool online, int level, int group, string? name, string title)
    {
        var t = NewTournament(group: group);
        t.Dlevel = level;
        t.online = online;
        t.name = name;
        Open();
        Assert.Equal(title, TextOf("Tname"));
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 1920)]
    [InlineData(1920, 1080, 1000, 600)]
    public void A_wide_screen_switches_the_canvas_to_the_landscape_reference(int width, int height, float refWidth, float refHeight)
    {
        // The size has to be set before the scene opens, as the scaler is set up at its start.
        Host.Screen.width = width;
        Host.Screen.height = height;
        NewTournament();
        Open();
        Assert.Equal(new System.Numerics.Vector2(refWidth, refHeight), Game.canvasScaler.referenceResolution);
        // The cast keeps the division from being done in integers: 1080 / 1920 would be 0 instead
        // of 0.5625.
        Assert.Contains(((float)height / width).ToString(System.Globalization.CultureInfo.InvariantCulture), Host.LogLines);
    }

    [Fact]
    public void Enter_on_the_scoreboard_starts_the_hole()
    {
        NewTournament();
        Open();
        Host.PressKey(KeyCode.Return);
        Host.Step();
        Assert.False(Host.Find("tutPanel").activeSelf);
        Host.RunFor(0.6f);
        Assert.Single(Game.guesses);
    }

    /// <summary>
    /// Six holes are won in one stroke each. Adverts come at hole ends 2 and 5, three apart, and
    /// the clock stays within the first day, so no review is requested.
    /// </summary>
    [Fact]
    public void The_interstitial_shows_at_the_second_hole_end_of_a_new_installation_then_every_third()
    {
        NewTournament();
        var shownAt = new List<int>();
        TeeOff();
        for (int n = 1; n <= 6; n++)
        {
            // Compared with the count after the hole, which ties a new advert to the hole that
            // brought it.
            int before = Host.Ads.Count(a => a.action == "Show");
            PlayHole(1);
            Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
            if (Host.Ads.Count(a => a.action == "Show") > before) shownAt.Add(n);
            // Stops before a seventh play scene opens, so the totals below cover exactly six
            // holes.
            if (n == 6) break;
            Host.Click("Replay"); // the next hole, in a fresh play scene
            Host.Step();
            Assert.Equal(Scenes.Play, Host.ActiveScene.name);
            Host.Click("tutButton");
            Host.RunFor(0.6f);
        }
        Assert.Equal([2, 5], shownAt);
        Assert.Equal(6, Host.Ads.Count(a => a.ToString() == "Load:EndGameAd"));
        Assert.Equal(0, Host.ReviewRequests);
        Assert.Equal(Enumerable.Range(1, 6).Select(h => new Quorbel.Engine.Testing.AnalyticsEvent("Level_Played", "Hole", h)), Host.AnalyticsEvents);
    }

    /// <summary>
    /// The first hole end of a new installation brings no advert, which leaves the way free for the
    /// review once the day has passed.
    /// </summary>
    [Fact]
    public void A_day_after_the_first_start_a_hole_end_without_an_advert_asks_for_a_review()
    {
        NewTournament();
        Host.Clock.Advance(TimeSpan.FromHours(25));
        TeeOff();
        PlayHole(1);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.Equal(1, Host.ReviewRequests);
        // The review is launched only after its request has been answered, so a further step is
        // run.
        Host.Step();
        Assert.Equal(1, Host.Review.Launches);
    }

    /// <summary>
    /// The new scene waits on its scoreboard: there is no row until tutButton is clicked, and the
    /// first row then opens with the hidden word's first letter.
    /// </summary>
    [Fact]
    public void Replay_on_an_unfinished_tournament_opens_the_next_hole_with_an_empty_board_and_its_first_letter()
    {
        NewTournament();
        TeeOff();
        PlayHole(2);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Host.Click("Replay");
        Host.RunFor(2 * HeadlessHostFrame);
        Assert.Equal(2, T.CurrentHole);
        Assert.Equal("HOLE 2", TextOf("HoleText"));
        Assert.Empty(Game.guesses);
        Host.Click("tutButton");
        Host.RunFor(0.6f);
        Assert.Single(Game.guesses);
        Assert.Equal(Hidden[..1], Game.word);
    }

    /// <summary>
    /// Holes run from 1 to 9, so 0 and 12 fall outside; -1 is not a hole number but tells the test
    /// to empty the list of holes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_damaged_tournament_never_reaches_the_board_and_play_starts_a_new_one(int currentHole)
    {
        // Level 2, so that the level 1 found at the end can only belong to a new tournament.
        NewTournament(level: 2);
        if (currentHole < 0) T.Holes!.Clear();
        else T.CurrentHole = currentHole;
        DB.SaveCurrentTournament();
        Open(); // as a game that was left in it opens it again
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);

        Host.Click("PlayButton");
        Assert.True(Host.RunUntil(() => Host.ActiveScene.name == Scenes.Ladder, 1));
        Assert.Equal((1, 1, 9), (T.Dlevel, T.CurrentHole, T.Holes!.Count));
        // The default is null, so a value here proves that the damaged tournament was set aside
        // under its own key.
        Assert.NotNull(Store.GetString("ct.unreadable", null!));
    }

    /// <summary>
    /// The misses never exceed par + 2, so the hole is still open and can be restored.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 6)]
    [InlineData(5, 7)]
    [InlineData(4, 6)]
    public void A_restored_hole_shows_the_same_rows_as_live_play(int par, int misses)
    {
        NewTournament();
        UseHoleOfPar(par);
        TeeOff();
        for (int i = 0; i < misses; i++) Miss(i);
        // ToList fixes the states now; a lazy query would read the old rows only after the scene
        // had been left.
        var live = Game.guesses.Select(r => r.gameObject.activeSelf).ToList();
        Assert.Equal(5, live.Count(a => a));

        Host.Click("MenuButton");
        Host.Step();
        DB.currentTourn = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""));
        TeeOff();
        Assert.Equal(live, Game.guesses.Select(r => r.gameObject.activeSelf));
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Return)]
    public void Escape_and_Enter_take_the_way_on_of_the_scoreboard_and_of_the_result_panel(KeyCode key)
    {
        NewTournament();
        Open();
        Host.PressKey(key);
        Host.Step();
        Assert.False(Host.Find("tutPanel").activeSelf); // as CONTINUE
        Host.RunFor(0.6f);
        Guess(Hidden);
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 2));
        // Already the number of the next hole, as the tournament moves on before the panel is up.
        int hole = T.CurrentHole;
        Host.PressKey(key);
        Host.Step();
        Host.Step();
        Assert.Equal([Scenes.Play, Scenes.Play], Host.SceneLoads.TakeLast(2)); // as CONTINUE: the next hole
        Assert.Equal("HOLE " + hole, TextOf("HoleText"));
    }
}
