/*
 * Checks how the play scene's hint row offers, confirms and spends hints, both owned ones and
 * those paid for by watching an advert. Owned counts (DB.hint1 to DB.hint5) and the advert outcome
 * are set before the hole opens; then buttons are clicked and Host.RunFor moves the clock past
 * hintScript's delays. Host.Ads records the advert calls, and Store shows what was saved. Most
 * tests use TeeOffOn, whose hole hides THERE with T given, so hint 2 turns the entry into TH.
 */
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Play;

/// <summary>Getting a hint in a hole: the confirmation, owned hints, the video offer of the rewarded advert and its checks.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HintAcquisitionTests : PlayHost
{
    const string Rewarded = "Rewarded Ad";

    /// <summary>
    /// Looked up at each use, because the play scene is loaded again for the next hole and a kept
    /// reference would belong to the old one.
    /// </summary>
    hintScript Hints => Host.ActiveScene.FindObjectOfType<hintScript>()!;
    hintButtonScript Button(int n) => Host.Get<hintButtonScript>("Hint" + n);

    /// <summary>A local tournament on a par-4 hole hiding THERE, teed off.</summary>
    void TeeOffOn(bool online = false, bool hintsAllowed = true)
    {
        // NewTournament comes first because UseHoleOfPar is not told which tournament to change.
        // The word and both flags are set before the save, and the save is made before the hole
        // opens.
        var t = NewTournament();
        UseHoleOfPar(4).word = "there";
        t.online = online;
        t.hintsallowed = hintsAllowed;
        DB.SaveCurrentTournament();
        TeeOff();
    }

    /// <summary>
    /// Reads each button's own activeSelf, so a button can be listed even while the panel around it
    /// is hidden. Numbers come out ascending.
    /// </summary>
    List<int> Shown => Enumerable.Range(1, 5).Where(n => Host.Find("Hint" + n).activeSelf).ToList();

    [Fact]
    public void Without_hints_the_row_waits_for_the_advert_and_then_offers_hint_2_on_video()
    {
        TeeOffOn();
        Assert.False(Host.Find("hintIconPanel").activeSelf);
        // The advert is requested as the hole opens, but the row stays hidden until the check that
        // comes FirstCheckDelay later.
        Assert.Equal(["Load:" + Rewarded], Host.Ads.Where(a => a.placement == Rewarded).Select(a => a.ToString()));
        Host.RunFor(hintScript.FirstCheckDelay);

        Assert.True(Host.Find("hintIconPanel").activeSelf);
        Assert.Equal([2], Shown);
        Assert.True(Button(2).isvideo);
        Assert.True(Host.Find("Hint2/video").activeSelf);
        Assert.False(Host.Find("Hint2/Cnum").activeSelf);
        Assert.Equal(["Loading Hint Ad", "Ad Loaded Check", "Ad Loaded"],
            Host.LogLines.Where(l => l.StartsWith("Ad ", StringComparison.Ordinal) || l.StartsWith("Loading", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_advert_checked_while_the_scoreboard_is_up_still_counts_the_owned_hints()
    {
        DB.hint2 = 3;
        NewTournament();
        UseHoleOfPar(4).word = "there";
        // Open is used without teeing off, so the scoreboard is still up when the advert arrives.
        Open();
        Hints.OnAdLoaded(); // as the check does, within one frame
        Assert.Equal("3", Host.Get<Text>("Hint2/Cnum/numtext").text);
        Assert.False(Button(2).isvideo);
        var video = Assert.Single(Hints.hbs, b => b.isvideo);
        // Nothing is drawn before its count is known: only the owned and the offered kind are in view.
        Assert.Equal(new[] { 2, int.Parse(video.HintNumber, System.Globalization.CultureInfo.InvariantCulture) }.Order(), Shown);
    }

    [Fact]
    public void A_video_hint_shows_the_advert_applies_the_hint_for_free_and_comes_back_after_the_next_advert()
    {
        DB.hint1 = 1;
        TeeOffOn();
        Host.RunFor(hintScript.FirstCheckDelay);
        Host.Click("Hint2");
        Assert.True(Host.Find("hintPanel").activeSelf);
        Assert.True(Host.Find("hintPanelVideo").activeSelf);
        Assert.Equal("WATCH", TextOf("RunHint/Label"));
        Assert.Equal("Show 1st and 2nd letter of word", TextOf("hMemo"));
        Host.Click("RunHint");

        Assert.Contains(new AdCall("Show", Rewarded), Host.Ads);
        Assert.Equal("TH", Game.word);
        // A hint paid for by video draws on no count: hint2 stays at 0 and does not go to -1.
        Assert.Equal((1, 0), (DB.hint1, DB.hint2));
        // chint is an index in hbs, one less than the hint's number. Hint 1 is owned, so the next
        // offer must come from indexes 1 to 4.
        Assert.InRange(DB.chint, 1, 4);
        // The default of -1 makes a key that was never written fail the comparison.
        Assert.Equal(DB.chint, Store.GetInt("chint", -1));
        Assert.False(Host.Find("hintPanel").activeSelf);
        Assert.Equal([1], Shown);

        // A minute later the next advert is requested, and forty seconds on an unowned kind is offered again.
        int loads = Host.Ads.Count(a => a.action == "Load" && a.placement == Rewarded);
        Host.RunFor(hintScript.NextAdDelay);
        Assert.Equal(loads + 1, Host.Ads.Count(a => a.action == "Load" && a.placement == Rewarded));
        Host.RunFor(hintScript.NextCheckDelay);
        var video = Assert.Single(Hints.hbs, b => b.isvideo && b.gameObject.activeSelf);
        Assert.Equal(0, video.count);
        Assert.NotEqual("1", video.HintNumber);
    }

    [Fact]
    public void A_video_hint_is_applied_even_when_the_advert_cannot_be_shown()
    {
        TeeOffOn();
        Host.RunFor(hintScript.FirstCheckDelay);
        // Loading is made to fail before the ready advert is used up, so no new one can take its
        // place.
        Host.Adverts.LoadSucceeds = false;
        Host.Adverts.Show(Rewarded, _ => { }); // the loaded advert is gone
        // Counted after the direct Show above, so the comparison below concerns the RunHint click
        // alone.
        int shows = Host.Ads.Count(a => a.action == "Show");
        Host.Click("Hint2");
        Host.Click("RunHint");
        Assert.Equal(shows, Host.Ads.Count(a => a.action == "Show"));
        Assert.Equal("TH", Game.word);
        Assert.Equal(0, DB.hint2);
    }

    [Fact]
    public void An_owned_hint_is_confirmed_spent_once_and_its_button_hides_until_the_next_hole()
    {
        DB.hint2 = 2;
        TeeOffOn();
        // An owned hint is in the row at once, with no wait for the advert check.
        Assert.Equal([2], Shown);
        Assert.Equal("2", Host.Get<Text>("Hint2/Cnum/numtext").text);

        Host.Click("Hint2");
        Assert.Equal(hintButtonScript.ConfirmTitle, TextOf("hTitle"));
        Assert.False(Host.Find("hintPanelVideo").activeSelf);
        Assert.Equal("USE IT", TextOf("RunHint/Label"));
        Host.Click("CancelHint");
        Assert.False(Host.Find("hintPanel").activeSelf);
        Assert.Equal(2, DB.hint2);

        Host.Click("Hint2");
        Host.Click("RunHint");
        Assert.Equal(1, DB.hint2);
        Assert.Equal(1, Store.GetInt("hint2", -1));
        Assert.Equal("TH", Game.word);
        // The button hides although one hint of the kind is left, so it cannot be used twice in a
        // hole.
        Assert.Empty(Shown);

        // The next hole reads the count again.
        PlayHole(2);
        // Replay belongs to the game-over panel, which comes up only after GameOverDelay; the
        // extra 0.2 s gets past that moment.
        Host.RunFor(gameplayScript.GameOverDelay + 0.2f);
        Host.Click("Replay");
        Host.Step();
        Host.Step();
        Host.Click("tutButton");
        Host.Step();
        Assert.Equal([2], Shown);
        Assert.Equal("1", Host.Get<Text>("Hint2/Cnum/numtext").text);
    }

    [Fact]
    public void While_the_confirmation_is_open_the_physical_keys_leave_the_row_alone()
    {
        DB.hint1 = 1;
        TeeOffOn();
        Host.Click("Hint1");
        Host.PressKey(KeyCode.H);
        Host.Step();
        Assert.Equal("T", Game.word);
        Host.Click("CancelHint");
        // The same key now gets through, which shows that the open panel was what held it back.
        Host.PressKey(KeyCode.H);
        Host.Step();
        Assert.Equal("TH", Game.word);
    }

    [Fact]
    public void The_spent_hint_and_its_effect_on_the_hole_are_stored_in_one_commit()
    {
        DB.hint4 = 1;
        TeeOffOn();
        // Taken after the hole has opened, so saves made on the way there do not count. One flush
        // for both changes means a stop cannot leave the hint spent without its effect, or the
        // reverse.
        int flushes = Store.Flushes;
        Host.Click("Hint4");
        Host.Click("RunHint");
        Assert.Equal(flushes + 1, Store.Flushes);
        Assert.Equal(0, Store.GetInt("hint4", -1));
        Assert.NotEmpty(GameJson.Deserialize<Tourn>(Store.GetString("ct"))!.hintsused!);
    }

    [Fact]
    public void With_every_kind_owned_the_loaded_advert_offers_no_video()
    {
        // With all five owned, the check finds no kind left to offer.
        DB.hint1 = DB.hint2 = DB.hint3 = DB.hint4 = DB.hint5 = 1;
        TeeOffOn();
        Host.RunFor(hintScript.FirstCheckDelay);
        Assert.True(Host.Find("hintIconPanel").activeSelf);
        Assert.Equal([1, 2, 3, 4, 5], Shown);
        Assert.DoesNotContain(Hints.hbs, b => b.isvideo);
    }

    [Fact]
    public void A_kind_named_by_chint_that_is_owned_makes_way_for_a_random_unowned_one()
    {
        DB.hint2 = 1;
        // Index 1 is hint 2, which is owned here, so the check has to choose another kind and
        // store its index.
        DB.chint = 1;
        TeeOffOn();
        Host.RunFor(hintScript.FirstCheckDelay);
        var video = Assert.Single(Hints.hbs, b => b.isvideo);
        Assert.NotEqual("2", video.HintNumber);
        Assert.Equal(Hints.hbs.IndexOf(video), DB.chint);
        Assert.Equal(DB.chint, Store.GetInt("chint", -1));
    }

    /// <summary>
    /// In the online row no advert is requested, so nothing is logged about one. In the local row
    /// the request is made and fails, and the check logs that.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, "")]
    [InlineData(false, true, false, "Ad Not Loaded")]
    public void No_offer_is_made_online_without_hints_nor_when_the_advert_has_not_loaded(bool online, bool allowed, bool loads, string logged)
    {
        Host.Adverts.LoadSucceeds = loads;
        TeeOffOn(online, allowed);
        Host.RunFor(hintScript.FirstCheckDelay + 1);
        Assert.False(Host.Find("hintIconPanel").activeSelf);
        Assert.DoesNotContain(Hints.hbs, b => b.isvideo);
        Assert.Equal(!online, Host.Ads.Contains(new AdCall("Load", Rewarded)));
        if (logged.Length > 0) Assert.Contains(logged, Host.LogLines);
        else Assert.DoesNotContain("Ad Not Loaded", Host.LogLines);
    }

    [Fact]
    public void A_confirmation_for_no_known_hint_leaves_the_panel_open_and_changes_nothing()
    {
        DB.hint3 = 1;
        TeeOffOn();
        Host.Click("Hint3");
        // RunHint acts on CurrentHint, not on the button clicked before. No kind matches 9, so
        // hint 3 is not spent and the panel stays open.
        Hints.CurrentHint = "9";
        Host.Click("RunHint");
        Assert.True(Host.Find("hintPanel").activeSelf);
        Assert.Equal(1, DB.hint3);
    }
}
