using System.Globalization;
using Quorbel.Engine;
using Quorbel.InWindow;

namespace Quorbel;

/// <summary>
/// The daily reward: more than four hours after the last claim a rewarded advert is requested; once
/// it has loaded the reward button shows, and a press pays 25 coins at once, whether or not the
/// advert is watched to its end.
/// </summary>
public sealed class dailyAdScript : Behaviour
{
    public const int Reward = 25;
    public static readonly TimeSpan Interval = TimeSpan.FromHours(4);
    public const float StartDelay = 1f;
    public const float CheckDelay = 3f;

    public RewardedAd? rewardedAd;
    public GameObject DailyAdButton = null!;
    public Text cointext = null!;

    protected override void Start() => Invoke(nameof(DelayStart), StartDelay);

    public void DelayStart()
    {
        if (Services.Clock.Now > DB.Shift(DB.lastHintAd, Interval))
        {
            Services.Log.Write("Loading Daily Ad");
            rewardedAd = new RewardedAd(RewardedAd.HintAndDaily, Services.Ads);
            rewardedAd.Load();
            Invoke(nameof(CheckAdLoaded), CheckDelay);
        }
        else Services.Log.Write("No ad to load");
    }

    public void CheckAdLoaded()
    {
        if (rewardedAd is not { IsLoaded: true })
        {
            Services.Log.Write("Ad Not Loaded");
            return;
        }
        Services.Log.Write("Ad Loaded Check");
        OnAdLoaded();
    }

    public void OnAdLoaded() => DailyAdButton.SetActive(true);

    public void DailyAdButtonClick()
    {
        DailyAdButton.SetActive(false);
        // The gift's coins are paid now, whatever the advert: it says so rather than count down to them.
        if (rewardedAd?.ShowIfLoaded(result => { if (result == AdResult.Completed) OnAdRewarded(); }) == true) AdvertOverlay.RewardAlreadyGiven(Loop);
        DB.lastHintAd = Services.Clock.Now;
        DB.Add(ref DB.Coins, Reward);
        DB.Save();
        cointext.text = DB.Coins.ToString(CultureInfo.InvariantCulture);
    }

    public void OnAdRewarded() { }
}

/// <summary>The banner advert: requested when the scene starts, from one day after the first start on.</summary>
public sealed class topbannerScript : Behaviour
{
    public BannerAd? bannerAd;

    protected override void Start()
    {
        bannerAd = new BannerAd(BannerAd.Top, Services.Ads);
        if (Services.Clock.Now > DB.Shift(DB.lastAd, TimeSpan.FromDays(1))) bannerAd.Load();
    }
}
