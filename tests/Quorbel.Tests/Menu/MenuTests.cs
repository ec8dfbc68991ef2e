using System.Globalization;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Tests.Menu;

[Collection(SavedStateCollection.Name)]
public sealed class MenuTests : MenuHost
{
    menuScript Menu => Script<menuScript>();

    static Color C(string html) => Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException(html);

    [Fact]
    public void Stored_dates_at_the_end_of_the_calendar_open_the_menu_without_an_error()
    {
        Store.SetString("lastAd", "9999-12-31 23:59:59");
        Store.SetString("lastHintAd", "9999-12-31 23:59:59");
        Enter(Scenes.Menu);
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
        DB.me!.playerName = "EDITED";
        DB.me.cHair = 0;
        DB.Coins = 5;
        DB.wins = 40;

        Enter(Scenes.Menu);
        Assert.Equal("PLAYER", TextOf("meName"));
        Assert.True(Menu.pfs.IHair.gameObject.activeSelf);
        Assert.Equal("100", TextOf("coinText"));
        Assert.Equal("Wins : 0", TextOf("twins"));
    }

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
        int[] counts = [1, 0, 3, 4, 0, 2];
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
        if (!sound) Host.Click("sToggle");
        if (!vib) Host.Click("vToggle");
        Assert.Equal((sound, vib), (DB.sound, DB.vib));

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
        Enter(Scenes.Menu);
        Host.Click("StatsButton");
        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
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
        Assert.True(Host.Find("statPanel").activeSelf);
        Assert.Equal(clicks, Host.Sounds.Count);
        Assert.Equal(taps, Host.HapticTaps);
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_and_nothing_on_the_home_screen()
    {
        Enter(Scenes.Menu);
        void Escape() { Host.PressKey(KeyCode.Escape); Host.Step(); }

        Host.Click("StatsButton");
        Escape();
        Assert.False(Host.Find("statPanel").activeSelf);

        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
        Host.Get<InputField>("colorText").text = "#123456";
        Escape(); // the colour panel cancels its edit; the options stay open
        Assert.False(Host.Find("ColorPanel").activeSelf);
        Assert.True(Host.Find("optionPanel").activeSelf);
        Assert.Equal("#00FF00", DB.gcolor);
        Escape();
        Assert.False(Host.Find("optionPanel").activeSelf);

        var loads = Host.SceneLoads.Count;
        Escape();
        Assert.Equal(loads, Host.SceneLoads.Count);
    }

    // ------------------------------------------------------------------ tile colour editor

    void Edit(string swatch, string text)
    {
        Host.Click(swatch);
        Assert.True(Host.Find("ColorPanel").activeSelf);
        Host.Get<InputField>("colorText").text = text;
    }

    [Theory]
    [InlineData("gcolorImage", 1, "#00FF00", -143f)]
    [InlineData("ycolorImage", 2, "#FFEB04", 0f)]
    [InlineData("xcolorImage", 3, "#808080", 143f)]
    public void A_swatch_opens_the_editor_on_its_colour_and_follows_the_typed_text_live(string swatch, int which, string colour, float x)
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Host.Click(swatch);

        Assert.Equal(which, Menu.currentcolor);
        Assert.Equal(colour, Host.Get<InputField>("colorText").text);
        Assert.Equal(new Vector2(x, -20), Host.Find("ColorPanel").rect.localPosition);
        Assert.True(Menu.cpc.color == C(colour));

        Host.Get<InputField>("colorText").text = "#123456";
        Assert.True(Host.Get<Image>(swatch).color == C("#123456"));

        // The picker writes its colour into the text, and the swatch follows that too.
        Menu.cpc.SetSaturationValue(1, 1);
        Menu.cpc.SetHue(0);
        Assert.Equal("#FF0000", Host.Get<InputField>("colorText").text);
        Assert.True(Host.Get<Image>(swatch).color == C("#FF0000"));
    }

    [Fact]
    public void OK_and_reset_change_the_play_colours_at_once_but_only_closing_the_options_stores_them()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Edit("gcolorImage", "#123456");
        Assert.Equal("#00FF00", DB.gcolor);
        Host.Click("OKColor");
        Assert.Equal("#123456", DB.gcolor);
        Assert.False(Host.Find("ColorPanel").activeSelf);

        // Entering the menu again reloads the stored colours.
        Enter(Scenes.Menu);
        Assert.Equal("#00FF00", DB.gcolor);
        Assert.True(Host.Get<Image>("gcolorImage").color == C("#00FF00"));

        Host.Click("OptionsButton");
        Edit("ycolorImage", "#0000FF");
        Host.Click("OKColor");
        Host.Click("OptionsDone");
        Assert.False(Host.Find("optionPanel").activeSelf);
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal("#0000FF", DB.ycolor);
        Assert.True(Host.Get<Image>("ycolorImage").color == C("#0000FF"));

        Host.Click("OptionsButton");
        Host.Click("ResetColors");
        Assert.Equal(("#00FF00", "#FFEB04", "#808080"), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.True(Host.Get<Image>("ycolorImage").color == C("#FFEB04"));
        Enter(Scenes.Menu);
        Assert.Equal("#0000FF", DB.ycolor);
    }

    [Fact]
    public void The_high_contrast_preset_takes_orange_and_blue_in_one_click_and_is_stored_like_the_other_colours()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Host.Click("HighContrastColors");
        Assert.Equal((PlayColors.ContrastGreen, PlayColors.ContrastYellow, PlayColors.DefaultGrey), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.True(Host.Get<Image>("gcolorImage").color == C(PlayColors.ContrastGreen));
        Assert.True(Host.Get<Image>("ycolorImage").color == C(PlayColors.ContrastYellow));
        Host.Click("OptionsDone");
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal((PlayColors.ContrastGreen, PlayColors.ContrastYellow), (DB.gcolor, DB.ycolor));
    }

    public static TheoryData<string> TileColours => new()
    {
        PlayColors.DefaultGreen, PlayColors.DefaultYellow, PlayColors.DefaultGrey, PlayColors.ContrastGreen, PlayColors.ContrastYellow,
    };

    [Theory]
    [MemberData(nameof(TileColours))]
    public void Letters_on_every_default_and_preset_tile_colour_are_readable(string html)
    {
        var tile = C(html);
        var ink = Theme.InkOn(tile);
        // At least 3:1, the least contrast for large bold type; white on the default green is 1.4:1.
        Assert.True(PlayColors.Contrast(ink, tile) >= 3, $"{html}: {PlayColors.Contrast(ink, tile):F2}:1");
        Assert.True(PlayColors.Contrast(Color.white, C("#00FF00")) < 1.5);
    }

    [Fact]
    public void Preview_changes_only_the_swatch_and_cancel_puts_the_play_colour_back()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Edit("xcolorImage", "#222222");
        Host.Click("SaveColor");
        Assert.Equal("#808080", DB.xcolor);
        Assert.Equal("#222222", Menu.tempxcolor);
        Assert.True(Host.Get<Image>("xcolorImage").color == C("#222222"));
        Assert.False(Host.Find("ColorPanel").activeSelf);

        Edit("xcolorImage", "#AAAAAA");
        Host.Click("CancelColor");
        Assert.Equal("#808080", Menu.tempxcolor);
        Assert.True(Host.Get<Image>("xcolorImage").color == C("#808080"));
        Assert.Equal("#808080", DB.xcolor);
    }

    [Fact]
    public void A_colour_text_that_is_not_a_colour_shows_a_neutral_swatch_and_is_kept_as_typed()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Edit("gcolorImage", "grass");
        Assert.True(Host.Get<Image>("gcolorImage").color == menuScript.NeutralSwatch);
        Host.Click("OKColor");
        Host.Click("OptionsDone");
        Assert.Equal("grass", Store.GetString("gcolor", ""));

        Restart();
        Enter(Scenes.Menu);
        Assert.True(Host.Get<Image>("gcolorImage").color == menuScript.NeutralSwatch);
        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
        Assert.True(Host.Find("ColorPanel").activeSelf);
    }

    // ------------------------------------------------------------------ play and the other scenes

    public static TheoryData<int, string[]?, string> Tournaments => new()
    {
        { 1, null, Scenes.Ladder },
        { 1, [], Scenes.Ladder },
        { 1, ["APPLE"], Scenes.Play },
        { 4, null, Scenes.Play },
    };

    [Theory]
    [MemberData(nameof(Tournaments))]
    public void Play_opens_the_ladder_for_a_tournament_not_yet_begun_and_hole_play_otherwise(int hole, string[]? guesses, string scene)
    {
        Enter(Scenes.Menu);
        var t = DB.createTourn2(0, 9, 2);
        t.CurrentHole = hole;
        t.guesses = guesses?.ToList();
        DB.currentTourn = t;
        DB.SaveCurrentTournament();
        DB.isshared = true;
        DB.shareword = "APPLE";
        DB.replay = true;

        Host.Click("PlayButton");
        Host.Step();

        Assert.Equal(scene, Host.ActiveScene.name);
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
        Host.Click("BackButton");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
    }

    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1000, 1400, true)]
    [InlineData(1000, 1500, false)]
    [InlineData(540, 960, false)]
    public void A_wide_screen_switches_the_menu_to_the_landscape_reference(int width, int height, bool wide)
    {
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
        Host.RunFor(1.1f);
        Host.Click("buyHint1");
        Host.Click("StoreDone");
        Assert.False(Host.Find("storePanel").activeSelf);
        Assert.Equal(["click"], Host.Sounds);
        Assert.Equal(1, Host.HapticTaps);
    }
}
