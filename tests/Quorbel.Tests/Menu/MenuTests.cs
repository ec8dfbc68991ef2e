/*
 * Starts the menu scene in a headless game and checks its statistics, options, panels, press
 * feedback, layout and the scenes it leads to. A test usually writes raw keys to Store, calls
 * Enter so the menu reads them in its first frame, then clicks controls by object name and
 * compares texts, log lines and the static DB. Values meant to come from storage have to be
 * written before Enter, while changes made directly in DB must follow it, because the menu's start
 * replaces them. DB is shared by the whole process, so the class sits in the saved-state
 * collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Globalization;
using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

[Collection(SavedStateCollection.Name)]
public sealed class MenuTests : MenuHost
{
    /// <summary>
    /// Looked up again on each use, so after another Enter or a Restart it gives the script of the
    /// scene that is active now; it throws when that scene has no menu.
    /// </summary>
    menuScript Menu => Script<menuScript>();

    static Color C(string html) => Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException(html);

    [Fact]
    public void Stored_dates_at_the_end_of_the_calendar_open_the_menu_without_an_error()
    {
        // This is the last whole second a DateTime can hold, so adding even one more second to it
        // throws. Both ad dates are set, which makes date arithmetic on either of them show up as
        // an engine error.
        Store.SetString("lastAd", "9999-12-31 23:59:59");
        Store.SetString("lastHintAd", "9999-12-31 23:59:59");
        Enter(Scenes.Menu);
        // Runs just past the ad script's start delay; checked earlier, the error list would be
        // empty only because the script had not acted yet.
        Host.RunFor(dailyAdScript.StartDelay + 0.1f);
        Assert.Empty(Host.Engine.Errors);
        Assert.Contains("No ad to load", Host.LogLines);
    }

    [Fact]
    public void A_first_start_on_an_empty_store_shows_the_defaults()
    {
        Enter(Scenes.Menu);

        Assert.Equal("Total games : 0", TextOf("tgames"));
        Assert.Equal("Wins : 0", TextOf("twins"));
        Assert.Equal("Current Win Streak : 0", TextOf("tstreak"));
        // No wins means there is nothing to divide by, and the line has to read a plain 0.
        Assert.Equal("Average Guesses/Win : 0", TextOf("tguess"));
        for (int k = 1; k <= 6; k++)
        {
            Assert.Equal("0", TextOf($"s{k}text"));
            Assert.Equal(0, Host.Get<Slider>($"s{k}").value);
        }
        Assert.Equal("100", TextOf("coinText"));
        Assert.Equal("PLAYER", TextOf("meName"));
        Assert.True(Host.Get<Toggle>("sToggle").isOn);
        Assert.True(Host.Get<Toggle>("vToggle").isOn);
        Assert.Equal(60, Host.Engine.Device.targetFrameRate);
        // 1.7777778 is 1920 / 1080 as a float, the same shape as the portrait reference size
        // checked next.
        Assert.Contains("1.7777778", Host.LogLines);
        Assert.Equal(new Vector2(1080, 1920), Menu.canvasScaler.referenceResolution);
        // The avatar shows the default player; the panels are closed.
        Assert.Equal("avatar/hair/09", Menu.pfs.IHair.sprite!.key);
        Assert.False(Host.Find("statPanel").activeSelf);
        Assert.False(Host.Find("optionPanel").activeSelf);
        Assert.False(Host.Find("ColorPanel").activeSelf);
    }

    [Fact]
    public void Changes_held_only_in_memory_are_dropped_when_the_menu_starts()
    {
        Enter(Scenes.Menu);
        // These edits go to the static DB only and are never saved, so the second Enter can show
        // the defaults again only by taking the state from the store.
        DB.me!.playerName = "EDITED";
        DB.me.cHair = 0;
        DB.Coins = 5;
        DB.wins = 40;

        Enter(Scenes.Menu);
        Assert.Equal("PLAYER", TextOf("meName"));
        // Hair 0 would hide this layer, so a visible one proves that the edited cHair is gone.
        Assert.True(Menu.pfs.IHair.gameObject.activeSelf);
        Assert.Equal("100", TextOf("coinText"));
        Assert.Equal("Wins : 0", TextOf("twins"));
    }

    /// <summary>
    /// 33 / 8 is 4.125 and shows as 4.12, and 1 / 8 is 0.125 and shows as 0.12, so a tie in the
    /// third decimal does not go up here. Trailing zeros are dropped (4.5, 4), and guesses without
    /// a win (17, 0) still give 0.
    /// </summary>
    [Theory]
    [InlineData(33, 8, "4.12")]
    [InlineData(13, 3, "4.33")]
    [InlineData(9, 2, "4.5")]
    [InlineData(8, 2, "4")]
    [InlineData(1, 8, "0.12")]
    [InlineData(0, 0, "0")]
    [InlineData(17, 0, "0")]
    public void The_average_is_rounded_to_two_decimals_and_0_without_wins(int guesses, int wins, string shown)
    {
        Store.SetInt("guesses", guesses);
        Store.SetInt("wins", wins);
        Enter(Scenes.Menu);
        Assert.Equal("Average Guesses/Win : " + shown, TextOf("tguess"));
        Assert.Equal("Wins : " + wins, TextOf("twins"));
    }

    [Fact]
    public void The_distribution_shows_each_count_and_its_share_of_all_counted_holes()
    {
        // The counts add up to 10 while tgames is 12, so the two possible divisors give different
        // results: a count of 3 has to show 30 (3 of 10), not 25 (3 of 12).
        int[] counts = [1, 0, 3, 4, 0, 2];
        // The stored keys run from guess1 to guess6, hence the + 1 on the zero-based index.
        for (int k = 0; k < 6; k++) Store.SetInt($"guess{k + 1}", counts[k]);
        Store.SetInt("tgames", 12);
        Store.SetInt("streak", 3);
        Store.SetInt("Coins", 345);
        Enter(Scenes.Menu);

        float[] shares = [10, 0, 30, 40, 0, 20];
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(shares[k], Host.Get<Slider>($"s{k + 1}").value, 3);
            Assert.Equal(counts[k].ToString(CultureInfo.InvariantCulture), TextOf($"s{k + 1}text"));
        }
        Assert.Equal("Total games : 12", TextOf("tgames"));
        Assert.Equal("Current Win Streak : 3", TextOf("tstreak"));
        Assert.Equal("345", TextOf("coinText"));
    }

    /// <summary>
    /// Percentages go to the nearest whole number: 2 of 3 is 66.7 and shows 67, 4 of 9 is 44.4 and
    /// shows 44. No games gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "Win % : 0", "Best Win Streak : 0")]
    [InlineData(3, 2, 2, 1, "Win % : 67", "Best Win Streak : 2")]   // an old store without a best streak: the current one
    [InlineData(8, 8, 8, 8, "Win % : 100", "Best Win Streak : 8")]
    [InlineData(9, 4, 1, 3, "Win % : 44", "Best Win Streak : 3")]
    public void The_statistics_show_the_win_percentage_and_the_best_streak(int games, int wins, int streak, int best, string percent, string bestText)
    {
        Store.SetInt("tgames", games);
        Store.SetInt("wins", wins);
        Store.SetInt("streak", streak);
        // A best of 1 marks the row that leaves the key out, so a stored best streak of 1 cannot
        // be tested through this parameter.
        if (best != 1) Store.SetInt("beststreak", best);
        Enter(Scenes.Menu);
        Assert.Equal(percent, TextOf("twinpercent"));
        Assert.Equal(bestText, TextOf("tbeststreak"));
        Assert.Equal("Current Win Streak : " + streak, TextOf("tstreak"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_switches_show_the_stored_options_after_a_restart(bool sound, bool vib)
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        // Both switches are on in an empty store, so one click turns a switch off and an option
        // that should stay on is left alone.
        if (!sound) Host.Click("sToggle");
        if (!vib) Host.Click("vToggle");
        Assert.Equal((sound, vib), (DB.sound, DB.vib));

        // The restart puts the static state back to its start values, so what the switches show
        // afterwards can only have come from the store.
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal(sound, Host.Get<Toggle>("sToggle").isOn);
        Assert.Equal(vib, Host.Get<Toggle>("vToggle").isOn);
        Assert.Equal((sound, vib), (DB.sound, DB.vib));
    }

    [Theory]
    [InlineData("PlayButton", true)]
    [InlineData("OnlineButton", true)]
    [InlineData("ProfileButton", true)]
    [InlineData("StatsButton", true)]
    [InlineData("StatsClose", true)]
    [InlineData("OptionsDone", true)]
    [InlineData("OKColor", true)]
    [InlineData("SaveColor", true)]
    [InlineData("CancelColor", true)]
    [InlineData("ResetColors", true)]
    [InlineData("sToggle", false)]
    [InlineData("gcolorImage", false)]
    public void Menu_buttons_click_and_tap_while_the_switches_and_swatches_stay_quiet(string control, bool feedback)
    {
        // The panels are opened first, so the controls on them are showing when the tested one is
        // clicked.
        Enter(Scenes.Menu);
        Host.Click("StatsButton");
        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
        // Opening the panels has already made sounds and taps; counting from here leaves only what
        // the tested control adds.
        int sounds = Host.Sounds.Count, taps = Host.HapticTaps;

        Host.Click(control);
        Assert.Equal(feedback ? ["click"] : [], Host.Sounds.Skip(sounds));
        Assert.Equal(feedback ? 1 : 0, Host.HapticTaps - taps);
    }

    [Theory]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, 0, 0)]
    public void Press_feedback_follows_the_sound_and_vibration_options(bool sound, bool vib, int clicks, int taps)
    {
        Store.SetInt("sound", sound ? 1 : 0);
        Store.SetInt("vib", vib ? 1 : 0);
        Enter(Scenes.Menu);
        Host.Click("StatsButton");
        // The panel opens in every row, so switching feedback off must not stop the button's own
        // action.
        Assert.True(Host.Find("statPanel").activeSelf);
        // These totals have no baseline, so they also require that entering the menu makes no
        // sound or tap by itself.
        Assert.Equal(clicks, Host.Sounds.Count);
        Assert.Equal(taps, Host.HapticTaps);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_and_nothing_on_the_home_screen()
    {
        Enter(Scenes.Menu);
        // The key press needs a frame after it, in which the scripts can react to it.
        void Escape() { Host.PressKey(KeyCode.Escape); Host.Step(); }

        Host.Click("StatsButton");
        Escape();
        Assert.False(Host.Find("statPanel").activeSelf);

        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
        // A complete colour that was never confirmed, so finding gcolor still at #00FF00 below
        // shows that Escape threw the edit away.
        Host.Get<InputField>("colorText").text = "#123456";
        Escape(); // the colour panel cancels its edit; the options stay open
        Assert.False(Host.Find("ColorPanel").activeSelf);
        Assert.True(Host.Find("optionPanel").activeSelf);
        Assert.Equal("#00FF00", DB.gcolor);
        Escape();
        Assert.False(Host.Find("optionPanel").activeSelf);

        // With every panel closed Escape has nothing left to close, and the unchanged count shows
        // that it does not load a scene either.
        var loads = Host.SceneLoads.Count;
        Escape();
        Assert.Equal(loads, Host.SceneLoads.Count);
    }

    // ------------------------------------------------------------------ play and the other scenes

    public static TheoryData<int, string[]?, string> Tournaments => new()
    {
        { 1, null, Scenes.Ladder },
        { 1, [], Scenes.Ladder },
        { 1, ["APPLE"], Scenes.Play },
        { 4, null, Scenes.Play },
    };

    /// <summary>
    /// Only hole 1 with no guess counts as not begun, whether the guess list is null or empty. One
    /// guess on hole 1, or a later hole without guesses, goes straight to hole play.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tournaments))]
    public void Play_opens_the_ladder_for_a_tournament_not_yet_begun_and_hole_play_otherwise(int hole, string[]? guesses, string scene)
    {
        Enter(Scenes.Menu);
        // Built after Enter, because the menu's start would drop a tournament held only in memory.
        var t = DB.createTourn2(0, 9, 2);
        t.CurrentHole = hole;
        t.guesses = guesses?.ToList();
        DB.currentTourn = t;
        DB.SaveCurrentTournament();
        // Leftovers of a shared word and a replay; PLAY has to clear all three, or the player's
        // own round would start with them set.
        DB.isshared = true;
        DB.shareword = "APPLE";
        DB.replay = true;

        Host.Click("PlayButton");
        Host.Step();

        Assert.Equal(scene, Host.ActiveScene.name);
        // The same words in the same order show that the saved tournament is carried on and not
        // replaced by a new one.
        Assert.Equal(t.Holes!.Select(h => h.word), DB.currentTourn!.Holes!.Select(h => h.word));
        Assert.Equal((false, "", false), (DB.isshared, DB.shareword, DB.replay));
    }

    [Fact]
    public void Play_on_an_empty_store_starts_a_first_round_on_the_ladder()
    {
        Enter(Scenes.Menu);
        Host.Click("PlayButton");
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.Equal(1, DB.currentTourn!.Dlevel);
    }

    [Theory]
    [InlineData("OnlineButton", "Online")]
    [InlineData("ProfileButton", "profile")]
    public void Online_and_profile_open_their_scenes_which_lead_back_to_the_menu(string button, string scene)
    {
        Enter(Scenes.Menu);
        Host.Click(button);
        Host.Step();
        Assert.Equal(scene, Host.ActiveScene.name);
        // Both scenes give their way back the same object name, so one test body serves both.
        Host.Click("BackButton");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
    }

    /// <summary>
    /// Height over width decides: 1400 / 1000 is 1.4 and still gets the landscape reference, 1500 /
    /// 1000 is 1.5 and gets the portrait one. A window somewhat taller than wide therefore counts
    /// as wide.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1000, 1400, true)]
    [InlineData(1000, 1500, false)]
    [InlineData(540, 960, false)]
    public void A_wide_screen_switches_the_menu_to_the_landscape_reference(int width, int height, bool wide)
    {
        // The size is set before the menu loads, so it is in place when the start picks the
        // reference.
        Host.Screen.width = width;
        Host.Screen.height = height;
        Enter(Scenes.Menu);
        Assert.Equal(wide ? new Vector2(1000, 600) : new Vector2(1080, 1920), Menu.canvasScaler.referenceResolution);
    }

    [Fact]
    public void The_store_button_opens_the_store_whose_own_buttons_give_no_feedback()
    {
        Enter(Scenes.Menu);
        Host.Click("StoreButton");
        Assert.True(Host.Find("storePanel").activeSelf);
        // Long enough for the store to fill, which happens about a second after it opens.
        Host.RunFor(1.1f);
        Host.Click("buyHint1");
        Host.Click("StoreDone");
        Assert.False(Host.Find("storePanel").activeSelf);
        // The one click is that of StoreButton; buying the hint and closing the store add nothing.
        Assert.Equal(["click"], Host.Sounds);
        Assert.Equal(1, Host.HapticTaps);
    }
}
