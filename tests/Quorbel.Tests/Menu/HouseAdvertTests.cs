/*
 * Runs the window's own adverts on a headless host with a blank scene, in place of the menu the
 * other tests need. Adverts makes a source with a fixed loading time and a fixed draw, so that a
 * load succeeds or fails predictably, and ShowRewarded builds on it to open a rewarded advert. The
 * tests then let host time pass and read the overlay's objects by name. xUnit makes a new instance
 * for each test case, so the constructor and Dispose give each its own host.
 */
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;
using Quorbel.Ui;

namespace Quorbel.Tests.Menu;

/// <summary>The window's own adverts for the rewarded and banner placements.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HouseAdvertTests : IDisposable
{
    readonly HeadlessHost host = new();
    const string Blank = "house-advert-test";

    public HouseAdvertTests()
    {
        // The scene holds just a canvas and must be registered before LoadScene can find it by
        // name.
        host.Stage.Register(Blank, scene => UiKit.Canvas(scene));
        host.LoadScene(Blank);
        host.Step();
    }

    /// <summary>
    /// The draw is always 0.5, so a failChance of 0 lets the load succeed and 1 makes it fail, with
    /// no randomness between runs.
    /// </summary>
    InWindowAdverts Adverts(double failChance) => new(host.Engine, host.Clock, host.Log, loadSeconds: 1.5f, failChance: failChance, draw: () => 0.5);

    /// <summary>A rewarded advert loaded and opened; the result it closes with, once it has.</summary>
    Func<AdResult?> ShowRewarded()
    {
        var ads = Adverts(0);
        ads.Load(InWindowAdverts.RewardedPlacement);
        // Waits 1.6 s because loading takes 1.5 s. The callback fills the captured variable when
        // the advert closes, so the returned function gives null until then.
        host.RunFor(1.6f);
        AdResult? result = null;
        ads.Show(InWindowAdverts.RewardedPlacement, r => result = r);
        return () => result;
    }

    GameObject? Strip => host.TryFind(AdvertOverlay.BannerName)?.Find("Strip");

    /// <summary>
    /// The banner is asked for while its advert is still loading, so its strip starts hidden. Two
    /// seconds cover the 1.5 s of loading, and after them the strip and the log line must agree
    /// with the outcome.
    /// </summary>
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public void A_banner_shows_once_its_advert_has_loaded_and_never_after_a_failed_load(double failChance, bool shows)
    {
        var ads = Adverts(failChance);
        ads.Load("Top banner");
        ads.ShowBanner("Top banner");
        host.Step();
        Assert.False(Strip!.activeSelf);
        host.RunFor(2);
        Assert.Equal(shows, Strip!.activeSelf);
        Assert.Equal(shows, host.LogLines.Contains("Banner \"Top banner\" shown"));
        // The banner never stands between the player and the scene's buttons.
        Assert.False(host.Find(AdvertOverlay.BannerName).GetComponent<CanvasGroup>()!.blocksRaycasts);
        // A failed load is not asked about again and again.
        Assert.False(host.Find(AdvertOverlay.BannerName).GetComponent<BannerPoll>()!.IsInvoking(nameof(BannerPoll.Check)));
    }

    [Fact]
    public void A_rewarded_advert_counts_down_to_its_reward_while_the_window_is_idle()
    {
        var result = ShowRewarded();
        host.Step();
        // Something is due every frame while the countdown runs, so the window keeps stepping.
        Assert.True(host.Engine.NextWakeTime <= host.Time);
        // After 2.5 s the bar is about half full, which fits a countdown of 5 s; the 2.5 s left
        // are shown rounded up to 3. The next 3 s pass its end.
        host.RunFor(2.5f);
        Assert.Equal("Reward in 3 s", host.Get<Text>("Status").text);
        Assert.InRange(host.Get<Slider>("Progress").value, 0.45f, 0.55f);
        host.RunFor(3);
        Assert.StartsWith("Reward earned", host.Get<Text>("Status").text, StringComparison.Ordinal);
        host.Click("AdDone");
        host.Step();
        Assert.Equal(AdResult.Completed, result());
        Assert.Null(host.TryFind(AdvertOverlay.ObjectName));
    }

    /// <summary>
    /// Here the advert can be closed after one second with no countdown run, and it still reports
    /// Completed to its caller.
    /// </summary>
    [Fact]
    public void A_rewarded_advert_whose_reward_was_given_at_its_opening_says_so_and_counts_nothing()
    {
        var result = ShowRewarded();
        AdvertOverlay.RewardAlreadyGiven(host.Engine);
        host.Step();
        host.RunFor(1);
        Assert.Equal(AdvertOverlay.GivenText, host.Get<Text>("Status").text);
        Assert.False(host.Find("ProgressTrack").activeInHierarchy);
        host.Click("AdDone");
        host.Step();
        Assert.Equal(AdResult.Completed, result());
    }

    public void Dispose() => host.Dispose();
}
