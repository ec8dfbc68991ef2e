using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.InWindow;

/// <summary>
/// Adverts drawn inside the game's window: house adverts for the game's own features, full screen
/// over the active scene with a close control (a rewarded one counts down to its reward and can be
/// closed early), and a banner card along the bottom. A placement loads after a short delay and a
/// load can fail, as real advert networks do, so the game's handling of an advert that is not ready
/// gets exercised too.
/// </summary>
public sealed class InWindowAdverts : IAdverts
{
    public const string RewardedPlacement = "Rewarded Ad";

    readonly FrameLoop loop;
    readonly IClock clock;
    readonly ILog log;
    readonly TimeSpan loadTime;
    readonly double failChance;
    readonly Func<double> draw;
    readonly Dictionary<string, (DateTime readyAt, bool fails)> loads = [];
    GameObject? banner;

    /// <param name="loop">The frame loop of the game whose window shows the adverts (its clock and log unless given).</param>
    /// <param name="loadSeconds">Time from <see cref="Load"/> until the advert is ready.</param>
    /// <param name="failChance">Chance (0..1) that a load fails; the advert then never becomes ready.</param>
    /// <param name="draw">Source of the chance draws (0 &lt;= x &lt; 1); fresh randomness when null.</param>
    public InWindowAdverts(FrameLoop loop, IClock? clock = null, ILog? log = null, float loadSeconds = 1.5f, double failChance = 0.1, Func<double>? draw = null)
    {
        this.loop = loop ?? throw new ArgumentNullException(nameof(loop));
        this.clock = clock ?? loop.Services.Clock;
        this.log = log ?? loop.Services.Log;
        loadTime = TimeSpan.FromSeconds(Math.Max(0, loadSeconds));
        this.failChance = Math.Clamp(failChance, 0, 1);
        this.draw = draw ?? (() => new FreshRandom().Next(0, 1_000_000) / 1_000_000.0);
    }

    /// <summary>Seconds a rewarded advert must stay open to earn its reward.</summary>
    public float RewardSeconds { get; init; } = 5;

    public void Load(string placement)
    {
        if (loads.TryGetValue(placement, out var pending) && !pending.fails) return; // already loading or ready
        bool fails = draw() < failChance;
        loads[placement] = (clock.Now + loadTime, fails);
        if (fails) log.Write($"Advert \"{placement}\" failed to load: no fill");
    }

    public bool IsLoaded(string placement) =>
        loads.TryGetValue(placement, out var l) && !l.fails && clock.Now >= l.readyAt;

    public void Show(string placement, Action<AdResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!IsLoaded(placement))
        {
            log.Write($"Advert \"{placement}\" is not ready");
            loop.MainThread.Post(() => done(AdResult.Failed));
            return;
        }
        loads.Remove(placement); // an advert is shown once; the next one needs a new load
        AdvertOverlay.Open(loop, placement, placement == RewardedPlacement ? RewardSeconds : 0, done);
    }

    /// <summary>Shows the banner once its advert has loaded (polled each frame); a failed load shows none.</summary>
    public void ShowBanner(string placement)
    {
        if (banner is { isAlive: true }) return;
        banner = AdvertOverlay.Banner(loop, placement, () => IsLoaded(placement), () => loads.TryGetValue(placement, out var l) && l.fails);
    }

    public void HideBanner(string placement)
    {
        if (banner is { isAlive: true }) GameObject.Destroy(banner);
        banner = null;
    }
}

/// <summary>One of the game's own features, advertised in the adverts' space.</summary>
public sealed record HouseAdvert(string icon, string headline, string pitch, string banner);

/// <summary>
/// The full-screen advert: a house advert for one of the game's features, with a progress bar
/// while a rewarded advert runs. Closing it reports the result once; so does leaving its scene.
/// </summary>
public sealed class AdvertOverlay : Behaviour
{
    public const string ObjectName = "AdvertOverlay";
    public const string CloseName = "AdClose";
    public const string BannerName = "AdvertBanner";

    /// <summary>The advert that sends the player to ONLINE (declared before the list that holds it).</summary>
    static readonly HouseAdvert OnlineAdvert = new("ui/online", "Online tournaments", "Play the same holes as golfers everywhere.\nTap ONLINE on the menu.",
        "Play the same holes as everyone: ONLINE");

    public static readonly IReadOnlyList<HouseAdvert> HouseAdverts =
    [
        OnlineAdvert,
        new("ui/profile", "Make it yours", "Hair, glasses, shirts and more.\nDress your golfer in PROFILE.",
            "Dress your golfer in PROFILE"),
        new("ui/store", "The pro shop", "New items every few days and hints\nfor tricky holes. Open the STORE.",
            "New items in the STORE every few days"),
        new("ui/trophy", "Win the championship", "Win three rounds on the ladder\nto lift the trophy.",
            "Three rounds to the championship trophy"),
    ];

    public Text status = null!;
    public Slider? progress;
    public string placement = "";
    public float rewardSeconds;
    Action<AdResult>? done;
    float openedAt;

    /// <summary>Said on a rewarded advert whose reward was given when it opened (the daily gift's coins).</summary>
    public const string GivenText = "Coins added: close it when you like";

    bool given;

    /// <summary>
    /// The rewarded advert just opened gives nothing more at its end (its reward was given when it
    /// opened): it says so instead of counting down to a reward.
    /// </summary>
    public static void RewardAlreadyGiven(FrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        // The advert opened last is the topmost overlay of the scene.
        if (loop.ActiveScene.rootObjects.LastOrDefault(o => o.name == ObjectName)?.GetComponent<AdvertOverlay>() is not { } overlay) return;
        overlay.given = true;
        overlay.status.text = GivenText;
        overlay.progress?.gameObject.parent?.SetActive(false);
    }

    /// <summary>The house adverts that make sense now: none tells a player in an online tournament to go online.</summary>
    public static IReadOnlyList<HouseAdvert> Offered() =>
        DB.currentTourn is { online: true } ? [.. HouseAdverts.Where(a => a != OnlineAdvert)] : HouseAdverts;

    static HouseAdvert Pick()
    {
        var offered = Offered();
        return offered[new FreshRandom().Next(0, offered.Count)];
    }

    public static GameObject Open(FrameLoop loop, string placement, float rewardSeconds, Action<AdResult> done)
    {
        var ad = Pick();
        var root = UiKit.Canvas(loop, ObjectName);
        UiKit.Veil(root, "Veil", new Color(0, 0, 0, 0.85f));
        var card = UiKit.Card(root, "Card", UiKit.Center, Vector2.Zero, new(940, 1500)).gameObject;
        PlayOnShow.Add(card, "panelin");

        var tag = UiKit.Node(card, "Tag", UiKit.TopLeft, new(44, -56), new(300, 64));
        UiKit.Box(tag, Theme.CardTint, 32);
        UiKit.FillLabel(tag, "Title", "Advertisement", 30, Theme.TextMuted, bold: false, inset: 10);

        // The picture: the feature's icon on a white disc in a sky over a strip of fairway.
        var art = UiKit.Node(card, "Art", UiKit.Top, new(0, -150), new(840, 700));
        UiKit.Box(art, Theme.Sky, 56);
        var fairway = UiKit.Node(art, "Fairway", UiKit.Bottom, Vector2.Zero, new(840, 200));
        UiKit.Box(fairway, Theme.Fairway, 56);
        var disc = UiKit.Node(art, "Disc", UiKit.Center, new(0, 40), new(400, 400));
        UiKit.Box(disc, Theme.Card, 200);
        disc.AddComponent<DropShadow>();
        UiKit.Picture(disc, "Icon", ad.icon, UiKit.Center, Vector2.Zero, new(240, 240), ad.icon == "ui/trophy" ? null : Theme.FlagRed);
        var flag = UiKit.Picture(art, "Flag", "ui/flag", UiKit.BottomRight, new(-110, 130), new(150, 190));
        flag.rect.pivot = UiKit.Bottom;

        UiKit.Label(card, "Headline", ad.headline, Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -900), new(840, 100));
        var pitch = UiKit.Label(card, "Pitch", ad.pitch, Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -1010), new(840, 130), bold: false);
        pitch.wrap = true;

        var overlay = root.AddComponent<AdvertOverlay>();
        overlay.status = UiKit.Label(card, "Status", "", Theme.SmallSize, Theme.TextMuted, UiKit.Bottom, new(0, 250), new(800, 60), bold: false);
        if (rewardSeconds > 0)
        {
            var track = UiKit.Node(card, "ProgressTrack", UiKit.Bottom, new(0, 210), new(760, 24));
            UiKit.Box(track, Theme.CardTint, 12);
            overlay.progress = UiKit.Bar(track, "Progress", UiKit.Left, Vector2.Zero, new(760, 24), Theme.Gold, max: 1);
            overlay.progress.GetComponent<Image>()!.cornerRadius = 12;
        }
        overlay.placement = placement;
        overlay.rewardSeconds = rewardSeconds;
        overlay.done = done;
        UiKit.PrimaryButton(card, "AdDone", "GOT IT", UiKit.Bottom, new(0, 50), new(520, 130), overlay.Close).rect.pivot = UiKit.Bottom;
        EscapeButton.On(UiKit.IconButton(card, CloseName, "ui/close", UiKit.TopRight, new(-40, -40), 110, Theme.CardTint, Theme.Slate, overlay.Close))
            .rect.pivot = UiKit.TopRight;
        return root;
    }

    /// <summary>
    /// A card along the bottom of the window that catches no clicks. It stays hidden until
    /// <paramref name="loaded"/> says the advert is there, and never shows when the load failed.
    /// </summary>
    public static GameObject Banner(FrameLoop loop, string placement, Func<bool> loaded, Func<bool>? failed = null)
    {
        var ad = Pick();
        var root = UiKit.Canvas(loop, BannerName);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var strip = UiKit.Node(root, "Strip", UiKit.Bottom, new(0, 8), new(1040, 104));
        UiKit.Box(strip, new Color(1, 1, 1, 0.96f), 52);
        strip.AddComponent<DropShadow>().offset = new(0, -4);
        var disc = UiKit.Node(strip, "IconDisc", UiKit.Left, new(10, 0), new(84, 84));
        UiKit.Box(disc, Theme.FlagRed, 42);
        UiKit.Picture(disc, "Icon", ad.icon, UiKit.Center, Vector2.Zero, new(52, 52), Theme.TextLight);
        UiKit.Label(strip, "Text", ad.banner, 38, Theme.TextDark, UiKit.Left, new(112, 0), new(800, 80), TextAnchor.MiddleLeft);
        var tag = UiKit.Node(strip, "Tag", UiKit.Right, new(-22, 0), new(76, 48));
        UiKit.Box(tag, Theme.CardTint, 12);
        UiKit.FillLabel(tag, "Text", "AD", 28, Theme.TextMuted);
        strip.SetActive(false);
        var poll = root.AddComponent<BannerPoll>();
        poll.placement = placement;
        poll.loaded = loaded;
        poll.failed = failed ?? (() => false);
        poll.strip = strip;
        return root;
    }

    protected override void Start()
    {
        openedAt = Time.time;
        if (rewardSeconds > 0 && !given) StartRoutine(CountDown());
    }

    // A routine rather than Update, so an idle window keeps drawing the countdown.
    System.Collections.IEnumerator CountDown()
    {
        while (true)
        {
            float left = rewardSeconds - (Time.time - openedAt);
            status.text = left > 0 ? $"Reward in {(int)Math.Ceiling(left)} s" : "Reward earned: close to collect";
            if (progress is not null) progress.value = Math.Clamp((Time.time - openedAt) / rewardSeconds, 0, 1);
            if (left <= 0) yield break;
            yield return null;
        }
    }

    bool RewardEarned => given || rewardSeconds <= 0 || Time.time - openedAt >= rewardSeconds;

    public void Close()
    {
        Report(RewardEarned ? AdResult.Completed : AdResult.Skipped);
        Destroy(gameObject);
    }

    protected override void OnDestroy() => Report(AdResult.Skipped);

    void Report(AdResult result)
    {
        var d = done;
        done = null;
        if (d is not null) MainThread.Post(() => d(result));
    }
}

/// <summary>
/// Shows the banner's card once its advert has loaded: asks a few times a second (as delayed calls,
/// so an idle window still wakes for it) and gives up when the load failed.
/// </summary>
public sealed class BannerPoll : Behaviour
{
    public const float PollSeconds = 0.25f;

    public string placement = "";
    public Func<bool> loaded = () => false;
    public Func<bool> failed = () => false;
    public GameObject strip = null!;

    protected override void Start() => Check();

    public void Check()
    {
        if (loaded())
        {
            strip.SetActive(true);
            Services.Log.Write($"Banner \"{placement}\" shown");
        }
        else if (!failed()) Invoke(nameof(Check), PollSeconds);
    }
}
