/*
 * Runs the in-window adverts and rating dialog on a headless host over a scene with nothing but a
 * canvas. An advert is loaded, becomes ready once its load time has passed on the virtual clock,
 * is shown as an overlay in the active scene, and reports its result through a callback when it
 * closes. Random draws are replaced by fixed ones where a load could fail, so the outcome is
 * known. Results gather in a list, which lets a test check their order and that none came twice.
 */
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;
using Quorbel.Ui;

namespace Quorbel.Tests.Play;

/// <summary>The adverts and the rating dialog that the window draws over the active scene.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class InWindowServicesTests : IDisposable
{
    readonly HeadlessHost host = new();
    const string Blank = "in-window-services-test";
    /// <summary>
    /// Starts empty for each test, since xUnit makes a new instance of the class every time.
    /// </summary>
    readonly List<AdResult> results = [];

    /// <summary>
    /// The overlays are drawn into the active scene, so one must be loaded and stepped before a
    /// test begins.
    /// </summary>
    public InWindowServicesTests()
    {
        host.Stage.Register(Blank, scene => UiKit.Canvas(scene));
        host.LoadScene(Blank);
        host.Step();
    }

    /// <summary>
    /// A load fails when the draw falls below failChance, so a draw of 0.5 against the default 0
    /// lets it succeed.
    /// </summary>
    InWindowAdverts Adverts(double failChance = 0) =>
        new(host.Engine, host.Clock, host.Log, loadSeconds: 1.5f, failChance: failChance, draw: () => 0.5);

    [Fact]
    public void An_advert_is_ready_after_its_load_time_shows_over_the_scene_and_reports_when_closed()
    {
        var ads = Adverts();
        ads.Load("EndGameAd");
        // Shown before the load time has passed: the caller still gets an answer, Failed, and the
        // load carries on.
        ads.Show("EndGameAd", results.Add);
        host.Step();
        Assert.Equal([AdResult.Failed], results);
        Assert.Null(host.TryFind(AdvertOverlay.ObjectName));

        host.RunFor(1.5f);
        Assert.True(ads.IsLoaded("EndGameAd"));
        ads.Show("EndGameAd", results.Add);
        Assert.Equal("Advertisement", host.Get<Text>("Title").text);
        Assert.Same(host.ActiveScene.rootObjects[^1], host.Find(AdvertOverlay.ObjectName));
        Assert.False(ads.IsLoaded("EndGameAd")); // shown once; the next needs a new load
        // An ordinary advert counts as Completed however soon it is closed; only the rewarded one
        // has a time to serve.
        host.Click(AdvertOverlay.CloseName);
        host.Step();
        Assert.Equal([AdResult.Failed, AdResult.Completed], results);
        Assert.Null(host.TryFind(AdvertOverlay.ObjectName));
    }

    /// <summary>
    /// An online player sees three headlines and an offline one four; the extra one leads to
    /// ONLINE.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_advert_sends_a_player_in_an_online_tournament_to_ONLINE(bool online)
    {
        // The overlay looks at the tournament in DB, so DB is first tied to this host's engine.
        DB.Reset(new GameSession(host.Engine));
        DB.currentTourn = new Tourn { online = online };
        var headlines = new HashSet<string>();
        var banners = new HashSet<string>();
        // Each opening shows one headline, and the counts below are exact, so there must be enough
        // openings for all of them to turn up.
        for (int i = 0; i < 60; i++)
        {
            var overlay = AdvertOverlay.Open(host.Engine, "EndGameAd", 0, _ => { });
            headlines.Add(overlay.Find("Card/Headline")!.GetComponent<Text>()!.text);
            GameObject.Destroy(overlay);
            var banner = AdvertOverlay.Banner(host.Engine, "Banner", () => true);
            banners.Add(banner.Find("Strip/Text")!.GetComponent<Text>()!.text);
            GameObject.Destroy(banner);
            // Lets the destroyed overlay and banner go before the next pair is opened.
            host.Step();
        }
        Assert.Equal(!online, headlines.Contains("Online tournaments"));
        Assert.Equal(!online, banners.Any(b => b.Contains("ONLINE", StringComparison.Ordinal)));
        Assert.Equal(online ? 3 : 4, headlines.Count); // every other advert still comes up
    }

    [Fact]
    public void A_failed_load_never_becomes_ready_until_it_is_loaded_again()
    {
        // The lambda reads this variable at each draw, so changing it later changes the next load:
        // 0.05 is under the 0.1 chance and fails, 0.9 is over it and succeeds.
        double chance = 0.05;
        var ads = new InWindowAdverts(host.Engine, host.Clock, host.Log, 0.5f, failChance: 0.1, draw: () => chance);
        ads.Load("EndGameAd");
        host.RunFor(1);
        Assert.False(ads.IsLoaded("EndGameAd"));
        Assert.Contains(host.LogLines, l => l.Contains("failed to load", StringComparison.Ordinal));
        chance = 0.9;
        ads.Load("EndGameAd");
        host.RunFor(1);
        Assert.True(ads.IsLoaded("EndGameAd"));
    }

    /// <summary>
    /// The time needed lies between the two cases: 2 seconds are too few, 5.1 are enough.
    /// </summary>
    [Theory]
    [InlineData(2f, AdResult.Skipped)]
    [InlineData(5.1f, AdResult.Completed)]
    public void A_rewarded_advert_closed_before_its_time_earns_nothing(float open, AdResult result)
    {
        var ads = Adverts();
        ads.Load(InWindowAdverts.RewardedPlacement);
        host.RunFor(1.6f);
        ads.Show(InWindowAdverts.RewardedPlacement, results.Add);
        host.RunFor(open);
        host.Click(AdvertOverlay.CloseName);
        host.Step();
        Assert.Equal([result], results);
    }

    /// <summary>
    /// The overlay goes with its scene, without a click on close. The callback must still come,
    /// exactly once, or whoever showed the advert would wait for ever.
    /// </summary>
    [Fact]
    public void Leaving_the_scene_under_an_open_advert_reports_it_skipped()
    {
        var ads = Adverts();
        ads.Load("EndGameAd");
        host.RunFor(1.6f);
        ads.Show("EndGameAd", results.Add);
        host.LoadScene(Blank);
        host.Step();
        Assert.Equal([AdResult.Skipped], results);
    }

    [Fact]
    public void The_rating_dialog_is_offered_once_per_run_and_a_star_thanks_and_closes_it()
    {
        var review = new InWindowReviewPrompt(host.Engine, host.Log);
        var ready = new List<bool>();
        // The answer arrives by callback after a step; LaunchReview comes after it.
        review.RequestReview(ready.Add);
        host.Step();
        review.LaunchReview();
        Assert.NotNull(host.TryFind(ReviewDialog.ObjectName));
        host.Click("Star4");
        Assert.Equal("Thanks for your rating!", host.Get<Text>("Message").text);
        host.RunFor(ReviewDialog.ThanksSeconds + 0.05f);
        Assert.Null(host.TryFind(ReviewDialog.ObjectName));
        Assert.Contains("Review: rated 4 of 5", host.LogLines);

        // The second request of the same run is answered with false, and launching after it opens
        // nothing.
        review.RequestReview(ready.Add);
        host.Step();
        review.LaunchReview();
        Assert.Equal([true, false], ready);
        Assert.Null(host.TryFind(ReviewDialog.ObjectName));
    }

    public void Dispose()
    {
        host.Dispose();
        GC.SuppressFinalize(this);
    }
}
