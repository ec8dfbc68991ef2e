/*
 * Plays holes to their end and checks the result panel, coins, sounds, unlocks and statistics that
 * follow. A hole end has two moments: the decision, when counters and tournament are already
 * stored, and the game-over panel, which appears GameOverDelay later. Decide runs through both and
 * returns in the frame the panel appears, so delays measured with Until count from there. Tests
 * that look at the state between the two call PlayHole themselves and let the clock run on
 * afterwards.
 */
namespace Quorbel.Tests.Play;

/// <summary>The result of a hole in golf terms, its coins, sounds, coin bonus and statistics.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HoleEndTests : PlayHost
{
    static readonly string NL = Environment.NewLine;
    const float Frame = 1f / 60f;

    /// <summary>Seconds from now until the clip is next played (at most <paramref name="max"/>), or null.</summary>
    float? Until(string clip, float max)
    {
        // Plays already recorded are counted first, so an earlier one of the same clip does not
        // end the wait at once.
        int seen = Host.Sounds.Count(s => s == clip);
        float start = Host.Time;
        return Host.RunUntil(() => Host.Sounds.Count(s => s == clip) > seen, max) ? Host.Time - start : null;
    }

    /// <summary>
    /// Strokes of 0 play a lost hole. The panel must still be hidden 0.1 seconds before
    /// GameOverDelay and be up within the next 0.2, which pins the delay to about a tenth of a
    /// second either way.
    /// </summary>
    void Decide(int par, int strokes)
    {
        NewTournament();
        UseHoleOfPar(par);
        TeeOff();
        PlayHole(strokes);
        Assert.True(Game.decided);
        Host.RunFor(gameplayScript.GameOverDelay - 0.1f);
        Assert.False(Host.Find("gameOverPanel").activeSelf);
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 0.2f));
    }

    /// <summary>
    /// Coins are the strokes under par, 3 for a 2 on par 5, except that a hole in one pays 10 on
    /// par 3 and par 5 alike. The last permitted stroke, par plus 3, still sounds as a good score,
    /// while a lost hole does not.
    /// </summary>
    public static TheoryData<int, int, string?, int, string, float, string?> Results => new()
    {
        // par, strokes (0 = lost), result text (null = the panel's own), coins, sound, its delay, coin bonus
        { 3, 1, "HOLE IN ONE!", 10, "holeinone", 0.6f, "+10" },
        { 5, 1, "HOLE IN ONE!", 10, "holeinone", 0.6f, "+10" },
        { 5, 2, "DOUBLE EAGLE" + NL + "-3", 3, "goodscore", 0.2f, "+3" },
        { 4, 2, "EAGLE" + NL + "-2", 2, "goodscore", 0.2f, "+2" },
        { 4, 3, "BIRDY!" + NL + "-1", 1, "goodscore", 0.2f, "+1" },
        { 4, 4, "PAR", 0, "goodscore", 0.2f, null },
        { 4, 5, "BOGEY" + NL + "+1", 0, "badscore", 0.2f, null },
        { 3, 5, "DOUBLE BOGEY" + NL + "+2", 0, "badscore", 0.2f, null },
        { 4, 7, null, 0, "goodscore", 0.2f, null },
        { 4, 0, "MISSES WORD +3" + NL + "CORRECT WORD", 0, "badscore", 0.2f, null },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void A_hole_end_names_the_result_pays_its_coins_and_plays_its_sounds(int par, int strokes, string? text, int coins, string sound, float delay, string? bonus)
    {
        int before = DB.Coins;
        Decide(par, strokes);
        Assert.Equal(text ?? PlayScene.LastStrokeText, TextOf("gotext"));
        Assert.Equal(before + coins, DB.Coins);
        // The coins are in memory and in the store as soon as the panel is up, before the coin
        // clip plays; -1 would show that nothing had been written.
        Assert.Equal(before + coins, Store.GetInt("Coins", -1));

        var heard = Until(sound, 1);
        Assert.NotNull(heard);
        Assert.InRange(heard!.Value, delay - 2 * Frame, delay + 2 * Frame);
        // This wait starts when the first clip was heard, so the two times are added to get the
        // coin's delay from the panel.
        var coin = Until("coin", 2);
        if (bonus is null)
        {
            Assert.Null(coin);
            Assert.False(Host.Find("coinBonus").activeSelf);
        }
        else
        {
            Assert.InRange(heard.Value + coin!.Value, gameplayScript.CoinDelay - 2 * Frame, gameplayScript.CoinDelay + 2 * Frame);
            Assert.True(Host.Find("coinBonus").activeSelf);
            Assert.Equal(bonus, TextOf("coinBonusText"));
        }
    }

    [Fact]
    public void With_sound_off_a_hole_end_is_silent_but_the_coin_bonus_still_shows()
    {
        DB.sound = false;
        Decide(3, 1);
        Host.RunFor(2);
        Assert.Empty(Host.Sounds);
        Assert.True(Host.Find("coinBonus").activeSelf);
    }

    [Theory]
    [InlineData(4, 1, 1, 0)]  // a hole in one: no missed guess
    [InlineData(4, 3, 3, 2)]
    [InlineData(5, 6, 6, 5)]
    [InlineData(4, 0, 0, 7)]  // lost on par 4 at 7 strokes: no distribution counter
    [InlineData(3, 0, 6, 6)]  // lost on par 3 at 6 strokes: counted in the sixth
    public void The_statistics_count_the_hole(int par, int strokes, int counter, int missed)
    {
        DB.streak = 4;
        Decide(par, strokes);
        var counters = new[] { DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6 };
        // At most one of the six counters goes up by one; a counter of 0 matches none of them and
        // demands that they all stay at zero.
        Assert.Equal(Enumerable.Range(1, 6).Select(k => k == counter ? 1 : 0), counters);
        // A win on stroke n adds n - 1 missed guesses and a loss adds par plus 3, so a loss on par
        // 3 adds 6.
        Assert.Equal(missed, DB.guesses);
        Assert.Equal(strokes == 0 ? 0 : 1, DB.wins);
        Assert.Equal(strokes == 0 ? 0 : 5, DB.streak);
        Assert.Equal(1, DB.tgames);
        // Saved in full when the panel appears.
        Assert.Equal(missed, Store.GetInt("guesses", -1));
        Assert.Equal(1, Store.GetInt("tgames", -1));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Everything_a_decided_hole_changes_is_stored_at_the_decision_before_the_panel(int strokes)
    {
        NewTournament();
        T.CurrentHole = 3; // the decision moves it to hole 4, which unlocks an item
        var hole = T.Holes!.First(h => h.number == 3);
        TeeOff();
        PlayHole(strokes);
        Assert.False(Host.Find("gameOverPanel").activeSelf);

        // What a restart would read now.
        var stored = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;
        Assert.Equal(4, stored.CurrentHole);
        // The score is relative to par: a hole in one on par 4 gives 1 - 4 = -3, and a loss gives
        // 3 whatever the par.
        Assert.Equal(strokes == 0 ? 3 : 1 - hole.par, GameJson.Deserialize<Player>(Store.GetString("me", ""))!.currentscore);
        Assert.Equal((1, strokes == 0 ? 0 : 1, strokes == 0 ? 0 : 1), (Store.GetInt("tgames", 0), Store.GetInt("wins", 0), Store.GetInt("streak", 0)));
        Assert.Equal(strokes == 0 ? hole.par + 3 : 0, Store.GetInt("guesses", -1));
        Assert.Equal(strokes == 0 ? 100 : 110, Store.GetInt("Coins", 0));
        Assert.Single(GameJson.Deserialize<List<Unlock>>(Store.GetString("unlocks", ""))!, u => u.isnew);

        // The panel counts nothing a second time.
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.Equal(1, Store.GetInt("tgames", 0));
        Assert.Single(GameJson.Deserialize<List<Unlock>>(Store.GetString("unlocks", ""))!, u => u.isnew);
    }

    [Fact]
    public void Hostile_stored_values_neither_break_the_hole_end_nor_wrap_its_counters()
    {
        // A last advert near the end of DateTime's range: adding a further day to it would throw.
        Store.SetString("lastAd", "9999-12-31 23:59:59");
        // Each counter starts at its highest value, so adding to it unchecked would wrap to a
        // negative number: Coins plus the 2 for an eagle would read -2147483647. DB.Load then
        // brings these values into memory, where the hole end adds to them.
        foreach (var key in new[] { "Coins", "tgames", "wins", "guesses", "streak", "guess2" }) Store.SetInt(key, int.MaxValue);
        DB.Load();

        Decide(4, 2);

        Assert.Empty(Host.Engine.Errors);
        Assert.Equal(int.MaxValue, DB.Coins);
        Assert.All(new[] { DB.tgames, DB.wins, DB.guesses, DB.streak, DB.guess2 }, n => Assert.Equal(int.MaxValue, n));
        Assert.Equal(int.MaxValue, Store.GetInt("tgames"));
        Assert.Equal(int.MaxValue, Store.GetInt("Coins"));
    }

    [Fact]
    public void The_best_streak_follows_the_streak_up_and_is_kept_when_it_breaks()
    {
        DB.streak = 2;
        DB.beststreak = 2;
        Decide(4, 3);
        Assert.Equal((3, 3), (DB.streak, DB.beststreak));
        Assert.Equal(3, Store.GetInt("beststreak", 0));
        Host.Click("Replay");
        Host.Step();
        TeeOff();
        PlayHole(0);
        Assert.Equal((0, 3), (DB.streak, DB.beststreak));
    }

    [Fact]
    public void A_shared_hole_counts_in_no_statistic()
    {
        // The same 2 on par 4 would otherwise add one to each of the counters summed below.
        DB.isshared = true;
        Decide(4, 2);
        Assert.Equal(0, DB.wins + DB.tgames + DB.guesses + DB.guess2 + DB.streak);
    }

    [Fact]
    public void No_notice_when_every_item_is_already_unlocked_or_in_the_store()
    {
        // The items still locked are now just those sold in the store, and these are not given for
        // playing. The hole is again number 3, whose end otherwise unlocks an item, so the missing
        // notice is down to this list.
        foreach (var u in DB.unlocks!) u.unlocked = u.unlocked || !u.instore;
        NewTournament();
        T.CurrentHole = 3;
        TeeOff();
        PlayHole(1);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.False(Host.Find("unlockPanel").activeSelf);
    }

    [Fact]
    public void The_unlock_notice_shows_at_once_and_stays_up_for_a_while()
    {
        NewTournament();
        T.CurrentHole = 7;
        TeeOff();
        PlayHole(2);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.True(Host.Find("unlockPanel").activeSelf);
        var stored = GameJson.Deserialize<List<Unlock>>(Store.GetString("unlocks", ""))!;
        var item = Assert.Single(stored, u => u.isnew);
        Assert.True(item.unlocked);
        Assert.Equal("new " + item.type + " unlocked", TextOf("unlockText"));
        Host.RunFor(gameplayScript.UnlockSeconds + 0.1f);
        Assert.False(Host.Find("unlockPanel").activeSelf);
    }

    [Fact]
    public void The_unlock_notice_waits_for_the_advert_to_close()
    {
        DB.GOAds = 2; // this hole end shows the advert
        // The advert stays open until the test closes it, so the time in between can be stretched.
        Host.Adverts.AutoClose = false;
        NewTournament();
        T.CurrentHole = 3;
        TeeOff();
        PlayHole(2);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.Equal(1, Host.Adverts.OpenAdverts);
        // A full notice time passes under the open advert. Had the notice's clock started with the
        // panel, it would be over before the advert closed.
        Host.RunFor(gameplayScript.UnlockSeconds);
        Assert.False(Host.Find("unlockPanel").activeSelf);

        Host.Adverts.Close(Quorbel.Engine.AdResult.Completed);
        Host.Step();
        Assert.True(Host.Find("unlockPanel").activeSelf);
        // The seconds count from the close of the advert, so the notice is still up shortly before
        // they end.
        Host.RunFor(gameplayScript.UnlockSeconds - 0.2f);
        Assert.True(Host.Find("unlockPanel").activeSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_result_is_shared_as_text_with_the_grid_of_marks_the_hole_par_and_strokes_but_never_the_word(int strokes)
    {
        NewTournament();
        var hole = UseHoleOfPar(4);
        string hidden = Hidden;
        TeeOff();
        var played = new List<string>();
        // A loss takes par plus 3 misses, 7 on par 4; a win in 3 strokes takes 2 misses and then
        // the word itself.
        int misses = strokes == 0 ? hole.par + 3 : strokes - 1;
        for (int i = 0; i < misses; i++)
        {
            played.Add(MissWord(i));
            Miss(i);
        }
        if (strokes != 0)
        {
            played.Add(hidden);
            Guess(hidden);
        }
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 2));
        Host.Click("CopyResult");

        var share = Assert.Single(Host.Shares);
        Assert.Equal("text", share.kind);
        var lines = share.textOrPath.Split('\n');
        Assert.Contains($"Hole {hole.number}", lines[0]);
        Assert.Contains($"Par {hole.par}", lines[0]);
        Assert.Contains(strokes == 0 ? $"missed in {hole.par + 3} strokes" : $"{strokes} strokes", lines[0]);
        // The expected rows come from the game's own GuessRules.Marks, so this checks how the
        // marks are drawn and ordered, one line per guess below the heading.
        var grid = played.Select(w => string.Concat(Quorbel.Play.GuessRules.Marks(w, hidden).Select(m => m switch { 'G' => "🟩", 'Y' => "🟨", _ => "⬛" })));
        Assert.Equal(grid, lines.Skip(1));
        // The shared text is raised to capitals because Hidden is in capitals, so the word is
        // found however it is written.
        Assert.DoesNotContain(hidden, share.textOrPath.ToUpperInvariant());
    }

    [Fact]
    public void The_share_control_writes_the_picture_before_it_shares_it()
    {
        Decide(4, 3);
        var sheet = new FileCheckingShareSheet();
        Host.Engine.Services = Host.Engine.Services with { Share = sheet };
        Host.Click("Share");
        Host.RunFor(0.1f);
        Assert.Equal([(shareScript.PictureIn(Host.Screen.dataFolder), "image/png", true)], sheet.Shared);
    }

    sealed class FileCheckingShareSheet : Quorbel.Engine.IShareSheet
    {
        public List<(string path, string mime, bool existed)> Shared { get; } = [];
        public void ShareText(string text, string link) { }
        /// <summary>
        /// File.Exists is asked inside the call, the moment that tells whether the picture was
        /// written before it was handed over.
        /// </summary>
        public void ShareFile(string path, string mime) => Shared.Add((path, mime, File.Exists(path)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_menu_button_waits_for_the_game_over_panel_so_the_hole_is_counted(int strokes)
    {
        NewTournament();
        UseHoleOfPar(4);
        TeeOff();
        PlayHole(strokes);
        // Pressed between decision and panel, the button must not leave the scene yet; the panel's
        // Back does so later, with the hole counted once.
        Host.Click("MenuButton");
        Host.Step();
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, gameplayScript.GameOverDelay + 0.1f));
        Host.Click("Back");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal((1, strokes == 0 ? 0 : 1), (Store.GetInt("tgames", 0), Store.GetInt("wins", 0)));
    }

    [Fact]
    public void Back_stores_the_tournament_and_opens_the_menu()
    {
        Decide(4, 3);
        // The stored tournament is overwritten on purpose, so the CurrentHole of 2 below must come
        // from a write made after this, on the way to the menu.
        Store.SetString("ct", "0");
        Host.Click("Back");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal(2, GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!.CurrentHole);
        Assert.Contains("click", Host.Sounds);
        Assert.True(Host.HapticTaps > 0);
    }
}
