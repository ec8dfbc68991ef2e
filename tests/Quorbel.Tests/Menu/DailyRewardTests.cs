using System.Globalization;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Menu;

/// <summary>The menu's daily reward for a rewarded advert, and the banner from the second day on.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class DailyRewardTests : MenuHost
{
    const string Rewarded = "Rewarded Ad";

    void StoreTime(string key, DateTime when) => Store.SetString(key, when.ToString(DB.StoredDateFormat, CultureInfo.InvariantCulture));

    /// <summary>Enters the menu and waits past the reward's request and its check.</summary>
    void EnterAndWait()
    {
        Enter(Scenes.Menu);
        Host.RunFor(dailyAdScript.StartDelay + dailyAdScript.CheckDelay + 0.1f);
    }

    bool Offered => Host.Find("DailyAdButton").activeSelf;

    [Theory]
    [InlineData(null, false)]        // first start: the last claim counts as an hour ago
    [InlineData(3.9, false)]
    [InlineData(4.0, false)]
    [InlineData(4.02, true)]
    [InlineData(30.0, true)]
    public void The_reward_is_offered_only_more_than_4_hours_after_the_last_claim(double? hoursAgo, bool offered)
    {
        // The claim is moved later by the start delay plus one second, so when the request comes
        // its age is one second short of h hours. A value of 4.0 therefore stays just under the
        // limit, while 4.02, which is 72 seconds more than 4 hours, is still over it.
        if (hoursAgo is { } h) StoreTime("lastHintAd", Host.Clock.Now.AddHours(-h).AddSeconds(dailyAdScript.StartDelay + 1));
        EnterAndWait();
        Assert.Equal(offered, Offered);
        Assert.Equal(offered, Host.Ads.Contains(new AdCall("Load", Rewarded)));
        Assert.Contains(offered ? "Ad Loaded Check" : "No ad to load", Host.LogLines);
    }

    [Fact]
    public void A_claim_pays_25_coins_at_once_and_the_next_offer_waits_4_hours()
    {
        StoreTime("lastHintAd", Host.Clock.Now.AddHours(-5));
        Store.SetInt("Coins", 40);
        EnterAndWait();
        Host.Adverts.AutoClose = false; // the player closes the advert early: the coins are paid anyway
        Host.Click("DailyAdButton");
        Assert.False(Offered);
        Assert.Contains(new AdCall("Show", Rewarded), Host.Ads);
        // 40 + 25 = 65, and the value in memory, the stored value and the label must agree.
        Assert.Equal(65, DB.Coins);
        Assert.Equal(65, Store.GetInt("Coins", -1));
        Assert.Equal("65", TextOf("coinText"));
        var claimed = Host.Clock.Now;

        Restart();
        // Counted from the old stored time this would be 8.5 hours and bring an offer; none
        // appears, so the claim must have stored its own time.
        Host.Clock.Now = claimed.AddHours(3.5);
        EnterAndWait();
        Assert.False(Offered);
        Restart();
        Host.Clock.Now = claimed.AddHours(4.1);
        EnterAndWait();
        Assert.True(Offered);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_clocks_are_stored_at_the_first_start_so_a_player_who_leaves_at_once_still_gets_the_gift_and_the_banner(bool banner)
    {
        // The game opened on a fresh data folder has stored both clocks, and flushed them, before anything is played.
        var first = Host.Clock.Now;
        Assert.True(Store.Flushes > 0);
        Assert.Equal(first.AddHours(-1).ToString(DB.StoredDateFormat, CultureInfo.InvariantCulture), Store.GetString("lastHintAd"));
        Assert.Equal(first.ToString(DB.StoredDateFormat, CultureInfo.InvariantCulture), Store.GetString("lastAd"));

        // The player leaves without finishing a hole and comes back later: the clocks ran from the first start.
        Restart();
        Host.Clock.Now = first.AddHours(banner ? 24.5 : 3.1);
        EnterAndWait();
        if (banner) Assert.Equal("Top banner", Host.Adverts.Banner);
        else Assert.True(Offered);
    }

    [Fact]
    public void An_advert_that_has_not_loaded_by_the_check_gives_no_offer()
    {
        StoreTime("lastHintAd", Host.Clock.Now.AddHours(-5));
        Host.Adverts.LoadSucceeds = false;
        EnterAndWait();
        Assert.False(Offered);
        Assert.Contains("Ad Not Loaded", Host.LogLines);
        // A missed check is final for this visit: waiting longer brings no late offer.
        Host.RunFor(30);
        Assert.False(Offered);
    }

    [Theory]
    [InlineData(null, false)]  // the very first start
    [InlineData(23.0, false)]
    [InlineData(25.0, true)]
    public void The_banner_is_requested_only_from_one_day_after_the_first_start(double? hoursAgo, bool requested)
    {
        if (hoursAgo is { } h) StoreTime("lastAd", Host.Clock.Now.AddHours(-h));
        Enter(Scenes.Menu);
        Host.Step();
        Assert.Equal(requested, Host.Ads.Contains(new AdCall("Load", "Top banner")));
        Assert.Equal(requested ? "Top banner" : null, Host.Adverts.Banner);
    }
}
