/*
 * Checks how tournaments are built, judged sound, stored and taken back, with every result
 * observed through the game's shared state: DB's fields, the generator, the preference keys and
 * the log. The first tests cover DB.createTourn and DB.Shuffle, which give holes without players.
 * The next feed DB.isTournamentGood one changed field at a time. The rest drive DB.createTourn2,
 * which adds three opponents, and the two loaders, which read "ct" for the current tournament and
 * "ctl" for one set aside. Tests that go through the store or createTourn2 call DB.Load first,
 * then set preferences or fields, so that loading cannot replace what they prepared.
 */
using Quorbel.Engine;

namespace Quorbel.Tests;

[Collection(SavedStateCollection.Name)]
public sealed class BuilderTests : FreshGame
{
    /// <summary>
    /// Puts number, word and par of every hole in list order into one string, such as "1:cider/4
    /// 2:...", so that one comparison covers order and content together.
    /// </summary>
    static string Describe(Tourn t) => string.Join(" ", t.Holes!.Select(h => $"{h.number}:{h.word}/{h.par}"));

    [Fact]
    public void The_same_seed_and_count_give_the_same_holes_whatever_was_drawn_before()
    {
        // The draws and the avatar made in between move the process-wide generator on. Equal holes
        // afterwards show that a seed of 1 or more decides the result without regard to the state
        // it finds.
        var first = Describe(DB.createTourn(77, 9));
        for (int i = 0; i < 5; i++) GameRandom.Range(0, 1000);
        Helper.MakeRandom(0);
        Assert.Equal(first, Describe(DB.createTourn(77, 9)));
        Assert.NotEqual(first, Describe(DB.createTourn(78, 9)));
    }

    [Theory]
    [InlineData(1, 9)]
    [InlineData(4711, 18)]
    [InlineData(int.MaxValue, 5)]
    public void The_service_builds_the_same_holes_without_touching_the_process_wide_generator(int seed, int holes)
    {
        // The expected holes come from the two-argument form, which may disturb the generator, so
        // the state is set after it. The next value is predicted with a separate SeededGenerator;
        // a single draw or reseeding inside the three-argument form would make the last assertion
        // fail.
        var expected = Describe(DB.createTourn(seed, holes));
        GameRandom.InitState(99);
        uint next = new SeededGenerator(99).Next();
        Assert.Equal(expected, Describe(DB.createTourn(seed, holes, Resources)));
        Assert.Equal(next, GameRandom.Next());
    }

    [Fact]
    public void A_seed_below_1_is_drawn_from_the_generator_in_its_current_state()
    {
        // Repeats by hand what the builder does for a seed below 1: one draw from 0 up to but not
        // including 99999, then a build with that number. The state is set back to 5 before each
        // call because each one uses up draws.
        GameRandom.InitState(5);
        int seed = GameRandom.Range(0, 99999);
        var expected = Describe(DB.createTourn(seed, 9));

        GameRandom.InitState(5);
        Assert.Equal(expected, Describe(DB.createTourn(0, 9)));
        GameRandom.InitState(5);
        Assert.Equal(expected, Describe(DB.createTourn(-3, 9)));
    }

    /// <summary>
    /// Each full nine holes give two par 5s and two par 3s, and the remainder are par 4s. Five
    /// holes contain no full nine and so are par 4 throughout.
    /// </summary>
    [Theory]
    [InlineData(9, 2, 2, 5)]
    [InlineData(18, 4, 4, 10)]
    [InlineData(27, 6, 6, 15)]
    [InlineData(5, 0, 0, 5)]
    [InlineData(1, 0, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    public void Pars_follow_the_hole_count_and_holes_are_numbered_in_order(int holes, int par5, int par3, int par4)
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            var t = DB.createTourn(seed, holes);
            var h = t.Holes!;
            Assert.Equal((par5, par3, par4), (h.Count(x => x.par == 5), h.Count(x => x.par == 3), h.Count(x => x.par == 4)));
            Assert.Equal(Enumerable.Range(1, holes), h.Select(x => x.number));
            // Par 5s and par 3s come in equal numbers, so the average stays at 4: nine holes give
            // 2*5 + 2*3 + 5*4 = 36.
            Assert.Equal(4 * holes, h.Sum(x => x.par));
            Assert.All(h, x => Assert.Equal(x.par + 1, x.word!.Length));
            // The last entry of a list is never chosen.
            Assert.All(h, x => Assert.DoesNotMatch("\\d", x.word));
            // The level is still 0 and there are no players, so this result does not yet pass as a
            // sound local tournament. GoodLocal below fills in both.
            Assert.Equal((1, 0, 0, 0, false, false, false), (t.CurrentHole, t.Score, t.Dlevel, t.TourneyID, t.online, t.complete, t.hintsallowed));
            Assert.Empty(t.guesses!);
            Assert.Null(t.players);
            Assert.Null(t.stats);
        }
    }

    /// <summary>
    /// Par 4 words come from goodwords5 and par 5 words from goodwords6. With two entries and the
    /// last one left out, one candidate remains. The leading space of " spaced" makes that
    /// candidate an empty string, and neither trimming nor a change of case is applied.
    /// </summary>
    [Fact]
    public void Words_are_taken_as_written_and_a_two_entry_list_always_yields_its_first_entry()
    {
        Resources.Texts["goodwords5"] = "FiRsT second";
        Resources.Texts["goodwords6"] = " spaced";
        for (int seed = 1; seed <= 30; seed++)
        {
            var words = DB.createTourn(seed, 9).Holes!;
            Assert.All(words.Where(h => h.par == 4), h => Assert.Equal("FiRsT", h.word));
            Assert.All(words.Where(h => h.par == 5), h => Assert.Equal("", h.word));
        }
    }

    static List<Hole> Holes(int n) => Enumerable.Range(1, n).Select(i => new Hole { number = i }).ToList();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(9)]
    public void Shuffle_moves_every_hole_from_its_place_with_one_draw_per_move(int n)
    {
        // With two or more holes none may stay in its place, which a plain random shuffle would
        // not promise. A single hole has nowhere to go and an empty list stays empty, hence the
        // condition on n.
        for (int seed = 1; seed <= 25; seed++)
        {
            GameRandom.InitState(seed);
            var list = Holes(n);
            Assert.Same(list, DB.Shuffle(list));
            Assert.Equal(Enumerable.Range(1, n), list.Select(h => h.number).Order());
            if (n > 1) Assert.All(list.Select((h, i) => (h, i)), x => Assert.NotEqual(x.i + 1, x.h.number));

            // n - 1 draws: the generator continues where n - 1 draws leave it.
            GameRandom.InitState(seed);
            // Replays the draws with the same bounds. The upper bound is exclusive, so position k
            // is swapped with a lower one and not with itself; three holes take Range(0, 2) and
            // then Range(0, 1).
            for (int k = n - 1; k >= 1; k--) GameRandom.Range(0, k);
            var expected = GameRandom.Next();
            GameRandom.InitState(seed);
            DB.Shuffle(Holes(n));
            Assert.Equal(expected, GameRandom.Next());
        }
    }

    /// <summary>
    /// A tournament that passes every check, built anew for each case so that a change cannot leak
    /// into the next one. Local play needs exactly three players, each with one score per hole.
    /// </summary>
    static Tourn GoodLocal()
    {
        var t = DB.createTourn(3, 9);
        t.Dlevel = 2;
        t.players = [new() { scores = new int[9] }, new() { scores = new int[9] }, new() { scores = new int[9] }];
        return t;
    }

    /// <summary>
    /// Each row holds a label, one change to a sound tournament, the expected verdict and the log
    /// line, where null means that nothing is logged. Levels 1 to 4 and holes 1 to 9 pass. Setting
    /// the fifth hole's number to 7 leaves 7 twice and 5 missing. Online, a single player without
    /// scores is accepted, as the rules for local opponents do not apply.
    /// </summary>
    public static TheoryData<string, Action<Tourn>, bool, string?> Checks => new()
    {
        { "good", _ => { }, true, null },
        { "level 4", t => t.Dlevel = 4, true, null },
        { "hole 0", t => t.CurrentHole = 0, false, "Current Hole wrong" },
        { "last hole", t => t.CurrentHole = 9, true, null },
        { "level 0", t => t.Dlevel = 0, false, null },
        { "level 5", t => t.Dlevel = 5, false, null },
        { "hole too large", t => t.CurrentHole = 10, false, "Current Hole wrong" },
        { "hole negative", t => t.CurrentHole = -1, false, "Current Hole wrong" },
        { "scores short", t => t.players![1].scores = new int[8], false, "Player not enough scores" },
        { "scores long", t => t.players![2].scores = new int[10], false, "Player not enough scores" },
        { "online with a leaderboard", t => { t.online = true; t.players = [new()]; }, true, null },
        { "no holes", t => t.Holes = null, false, "No holes" },
        { "empty hole list", t => t.Holes!.Clear(), false, "No holes" },
        { "a hole number missing", t => t.Holes![4].number = 7, false, "Holes not numbered 1 to 9" },
        { "a hole without its word", t => t.Holes![2].word = "", false, "Hole 3 has no word" },
        { "no players", t => t.players = null, false, null },
        { "two players", t => t.players!.RemoveAt(2), false, null },
        { "player without scores", t => t.players![0].scores = null, false, null },
        { "missing player", t => t.players![1] = null!, false, null },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void A_tournament_is_continued_only_when_it_is_sound(string _, Action<Tourn> change, bool good, string? logLine)
    {
        var t = GoodLocal();
        change(t);
        DB.currentTourn = t;
        Assert.Equal(good, DB.isTournamentGood());
        Assert.Equal(logLine is null ? [] : [logLine], Log.Lines);
    }

    [Fact]
    public void No_current_tournament_is_not_good()
    {
        Assert.False(DB.isTournamentGood());
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// What a fresh start looks like to the loaders: level 1, nine holes, play at hole 1, three
    /// opponents with nine scores each, and hints allowed, which createTourn alone leaves off.
    /// </summary>
    static void AssertNewFirstRound(Tourn? t)
    {
        Assert.NotNull(t);
        Assert.Equal((1, 9, 1, false), (t.Dlevel, t.Holes!.Count, t.CurrentHole, t.online));
        Assert.Equal(3, t.players!.Count);
        Assert.All(t.players, p => Assert.Equal(9, p.scores!.Length));
        Assert.True(t.hintsallowed);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("0")]
    [InlineData("null")]
    public void Play_with_nothing_stored_builds_a_new_first_round_without_storing_it(string? stored)
    {
        DB.Load();
        if (stored is not null) Prefs.SetString("ct", stored);
        DB.getCurrentTournament();
        AssertNewFirstRound(DB.currentTourn);
        // The new round exists in memory alone. The key must hold exactly what it held before, or
        // still be absent; "0" and "null" count as nothing stored, not as damage.
        Assert.Equal(stored, Prefs.HasKey("ct") ? Prefs.GetString("ct") : null);
    }

    [Fact]
    public void A_stored_online_tournament_is_replaced_by_a_new_local_first_round()
    {
        DB.Load();
        var online = DB.createTourn(4242, 18);
        (online.online, online.TourneyID, online.name) = (true, 4242, "Open");
        DB.currentTourn = online;
        DB.SaveCurrentTournament();

        DB.getCurrentTournament();

        AssertNewFirstRound(DB.currentTourn);
        // Replacing the online tournament in memory must not overwrite the stored one, which still
        // carries its number.
        Assert.Equal(4242, GameJson.Deserialize<Tourn>(Prefs.GetString("ct"))!.TourneyID);
    }

    [Fact]
    public void A_stored_sound_tournament_is_continued_as_stored()
    {
        DB.Load();
        var t = DB.createTourn2(0, 9, 3);
        t.CurrentHole = 4;
        t.guesses = ["CIDER"];
        DB.currentTourn = t;
        DB.SaveCurrentTournament();
        var json = GameJson.Serialize(t);
        // Clearing the field forces the loader to take the tournament from the store. Comparing
        // the JSON text then covers all serialized fields, including the guess already made on
        // hole 4.
        DB.currentTourn = null;

        DB.getCurrentTournament();
        Assert.Equal(json, GameJson.Serialize(DB.currentTourn));
    }

    [Fact]
    public void An_unreadable_stored_tournament_is_kept_aside_and_a_new_one_built()
    {
        DB.Load();
        // JSON cut off in the middle cannot be parsed. Its exact text must survive under a second
        // key while play goes on with a new round.
        Prefs.SetString("ct", "{\"Holes\":[");
        DB.getCurrentTournament();
        AssertNewFirstRound(DB.currentTourn);
        Assert.Equal("{\"Holes\":[", Prefs.GetString("ct.unreadable"));
    }

    /// <summary>
    /// Damage that still parses as JSON, so it is the soundness check that has to reject it.
    /// Renumbering the first hole to 10 leaves nine holes but no number 1.
    /// </summary>
    public static TheoryData<string, Action<Tourn>> Damaged => new()
    {
        { "hole 0", t => t.CurrentHole = 0 },
        { "past its holes", t => t.CurrentHole = 12 },
        { "no holes", t => t.Holes!.Clear() },
        { "a hole number missing", t => t.Holes![0].number = 10 },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_stored_tournament_is_kept_aside_logged_and_replaced_by_a_stored_new_one(string _, Action<Tourn> damage)
    {
        DB.Load();
        var t = DB.createTourn2(0, 9, 2);
        t.CurrentHole = 3;
        damage(t);
        DB.currentTourn = t;
        // Saving does not check the tournament, which is how a damaged one gets into the store
        // here.
        DB.SaveCurrentTournament();
        var json = GameJson.Serialize(t);

        DB.getCurrentTournament();

        AssertNewFirstRound(DB.currentTourn);
        Assert.Equal(json, Prefs.GetString("ct.unreadable"));
        // Here the new round is stored at once, unlike when nothing was stored. The rejected text
        // is already kept under "ct.unreadable", so overwriting "ct" loses nothing.
        Assert.Equal(GameJson.Serialize(DB.currentTourn), Prefs.GetString("ct"));
        Assert.Contains(Log.Lines, l => l.Contains("damaged", StringComparison.Ordinal) && l.Contains("ct.unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void The_set_aside_tournament_comes_back_once_and_is_then_marked_taken()
    {
        DB.Load();
        var local = DB.createTourn2(0, 9, 2);
        local.CurrentHole = 6;
        DB.currentTourn = local;
        DB.SaveCurrentTournamentLocal();
        var json = GameJson.Serialize(local);
        // Makes a different tournament current, so that a match afterwards can come only from the
        // "ctl" key.
        DB.currentTourn = DB.createTourn(99, 9);

        DB.getCurrentTournamentLocal();
        Assert.Equal(json, GameJson.Serialize(DB.currentTourn));
        Assert.Equal("0", Prefs.GetString("ctl"));

        // The first call left "0" as the mark for taken. A second call therefore finds nothing to
        // bring back and builds a new round, without handing out the same tournament twice.
        DB.getCurrentTournamentLocal();
        AssertNewFirstRound(DB.currentTourn);
        Assert.NotEqual(json, GameJson.Serialize(DB.currentTourn));
        Assert.Equal("0", Prefs.GetString("ctl"));
    }

    [Fact]
    public void A_rejected_set_aside_tournament_is_replaced_and_marked_taken()
    {
        DB.Load();
        var broken = DB.createTourn2(0, 9, 1);
        // Two scores where nine holes need nine. The set-aside copy is marked taken even though it
        // is rejected, so it is not tried again.
        broken.players![0].scores = [4, 4];
        DB.currentTourn = broken;
        DB.SaveCurrentTournamentLocal();

        DB.getCurrentTournamentLocal();

        AssertNewFirstRound(DB.currentTourn);
        Assert.Equal("0", Prefs.GetString("ctl"));
        Assert.Contains("Player not enough scores", Log.Lines);
    }

    /// <summary>
    /// With totalt at 0 the level alone sets the target, 45, 42, 40 or 36, and totals is ignored:
    /// 50 changes nothing. Otherwise both values shift it; at level 1, a totals of 2 over 1 gives
    /// 43 and -3 over 2 gives 40.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 45)]
    [InlineData(0, 0, 2, 42)]
    [InlineData(0, 0, 3, 40)]
    [InlineData(0, 0, 4, 36)]
    [InlineData(0, 50, 1, 45)]
    [InlineData(1, 2, 1, 43)]
    [InlineData(4, 9, 2, 41)]
    [InlineData(3, 5, 3, 38)]
    [InlineData(2, -3, 1, 40)]
    [InlineData(1, 3, 4, 39)]
    public void The_opponents_finish_at_the_target_plus_0_2_and_4(int totalt, int totals, int level, int target)
    {
        DB.Load();
        (DB.totalt, DB.totals) = (totalt, totals);
        var t = DB.createTourn2(0, 9, level);

        Assert.Equal(["Par " + target], Log.Lines.Where(l => l.StartsWith("Par ", StringComparison.Ordinal)));
        // Player order matters: the first opponent meets the target and the others trail by 2 and
        // 4, for example 45, 47 and 49.
        Assert.Equal([target, target + 2, target + 4], t.players!.Select(p => p.scores!.Sum()));
        Assert.All(t.players!, p => Assert.All(p.scores!, s => Assert.InRange(s, 3, 8)));
        Assert.Equal(level, t.Dlevel);
    }

    [Fact]
    public void A_new_local_tournament_resets_and_stores_the_own_player_and_names_the_opponents()
    {
        DB.Load();
        // Values other than zero make the reset visible, both in memory and in the copy stored
        // under "me".
        DB.me!.currentscore = 7;
        DB.me.currenthole = 5;
        Resources.Texts["goodnames"] = "ann  bob";

        var t = DB.createTourn2(0, 9, 1);

        Assert.Equal((0, 0), (DB.me.currentscore, DB.me.currenthole));
        var stored = GameJson.Deserialize<Player>(Prefs.GetString("me"))!;
        Assert.Equal((0, 0), (stored.currentscore, stored.currenthole));
        string[] names = ["ANN", "", "BOB"];
        Assert.All(t.players!, p => Assert.Contains(p.playerName, names));
        Assert.True(t.hintsallowed);
        Assert.Equal(1, t.CurrentHole);
        Assert.Empty(t.guesses!);
        Assert.False(Prefs.HasKey("ct"));
    }

    [Fact]
    public void The_opponents_and_their_names_follow_from_the_generator_state()
    {
        DB.Load();
        GameRandom.InitState(31);
        var a = DB.createTourn2(0, 9, 1);
        GameRandom.InitState(31);
        var b = DB.createTourn2(0, 9, 1);

        // Strokes are left out on purpose of this comparison: Helper.getNumbers does not draw from
        // the seeded generator, so they may differ between two builds from the same state.
        static string Looks(Tourn t) => string.Join("|", t.players!.Select(p => $"{p.playerName} {p.cHair} {p.SkinColor} {p.BackGroundColor}"));
        Assert.Equal(Looks(a), Looks(b));
        Assert.Equal(Describe(a), Describe(b));
    }

    [Fact]
    public void Every_name_of_the_list_can_be_drawn_the_last_one_included()
    {
        DB.Load();
        var drawn = new HashSet<string?>();
        // Thirty seeds with three opponents each give ninety names. The comparison is exact, so a
        // missing name fails as well as an unexpected one.
        for (int seed = 1; seed <= 30; seed++)
        {
            GameRandom.InitState(seed);
            drawn.UnionWith(DB.createTourn2(0, 9, 1).players!.Select(p => p.playerName));
        }
        Assert.Equal(["ANN", "BOB", "CLEO", "DARA"], drawn.Order());
    }

    [Fact]
    public void Names_are_upper_cased_in_resource_order_with_empty_entries_kept()
    {
        // The text is split at single spaces only. Two spaces in a row or one at the end give an
        // empty name, and a line break stays inside the name around it.
        Resources.Texts["goodnames"] = "ann  Bob\ncy émile ";
        Assert.Equal(["ANN", "", "BOB\nCY", "ÉMILE", ""], DB.Names());
    }
}
