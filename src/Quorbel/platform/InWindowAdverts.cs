using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.InWindow;

/// <summary>
/// Adverts drawn inside the game's window: a placeholder card "Advertisement" over the active scene
/// with a close control. A placement loads after a short delay and a load can fail, as real advert
/// networks do, so the game's handling of an advert that is not ready gets exercised too.
/// </summary>
public sealed class InWindowAdverts : IAdverts
{
    public const string RewardedPlacement = "Rewarded Ad";

    readonly IClock clock;
    readonly ILog log;
    readonly TimeSpan loadTime;
    readonly double failChance;
    readonly Func<double> draw;
    readonly Dictionary<string, (DateTime readyAt, bool fails)> loads = [];
    GameObject? banner;

    /// <param name="loadSeconds">Time from <see cref="Load"/> until the advert is ready.</param>
    /// <param name="failChance">Chance (0..1) that a load fails; the advert then never becomes ready.</param>
    /// <param name="draw">Source of the chance draws (0 &lt;= x &lt; 1); fresh randomness when null.</param>
    public InWindowAdverts(IClock? clock = null, ILog? log = null, float loadSeconds = 1.5f, double failChance = 0.1, Func<double>? draw = null)
    {
        this.clock = clock ?? Platform.Clock;
        this.log = log ?? Platform.Log;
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
            MainThread.Post(() => done(AdResult.Failed));
            return;
        }
        loads.Remove(placement); // an advert is shown once; the next one needs a new load
        AdvertOverlay.Open(placement, placement == RewardedPlacement ? RewardSeconds : 0, done);
    }

    public void ShowBanner(string placement)
    {
        if (banner is { isAlive: true }) return;
        banner = AdvertOverlay.Banner(placement);
    }

    public void HideBanner(string placement)
    {
        if (banner is { isAlive: true }) GameObject.Destroy(banner);
        banner = null;
    }
}

/// <summary>The full-screen advert card. Closing it reports the result once; so does leaving its scene.</summary>
public sealed class AdvertOverlay : MonoBehaviour
{
    public const string ObjectName = "AdvertOverlay";
    public const string CloseName = "AdClose";

    public Text status = null!;
    public string placement = "";
    public float rewardSeconds;
    Action<AdResult>? done;
    float openedAt;

    public static GameObject Open(string placement, float rewardSeconds, Action<AdResult> done)
    {
        var root = UiKit.Canvas(ObjectName);
        UiKit.Veil(root, "Veil", new Color(0, 0, 0, 0.85f));
        var card = UiKit.Card(root, "Card", UiKit.Center, Vector2.Zero, new(920, 1500)).gameObject;
        UiKit.Label(card, "Title", "Advertisement", Theme.HeadingSize, Theme.TextMuted, UiKit.Top, new(0, -70), new(700, 90));

        var art = UiKit.Node(card, "Art", UiKit.Center, new(0, 120), new(760, 760));
        UiKit.Box(art, Theme.Sky, 60);
        UiKit.Picture(art, "Flag", "ui/flag", UiKit.Center, new(0, 60), new(420, 420));
        UiKit.Label(card, "Pitch", "Your ad here", Theme.TitleSize, Theme.TextDark, UiKit.Center, new(0, -370), new(800, 110));

        var overlay = root.AddComponent<AdvertOverlay>();
        overlay.status = UiKit.Label(card, "Status", "", Theme.BodySize, Theme.TextMuted, UiKit.Bottom, new(0, 90), new(800, 80), bold: false);
        overlay.placement = placement;
        overlay.rewardSeconds = rewardSeconds;
        overlay.done = done;
        EscapeButton.On(UiKit.IconButton(card, CloseName, "ui/close", UiKit.TopRight, new(-40, -40), 110, Theme.CardTint, Theme.Slate, overlay.Close))
            .rect.pivot = UiKit.TopRight;
        return root;
    }

    /// <summary>A strip along the top of the window; it catches no clicks.</summary>
    public static GameObject Banner(string placement)
    {
        var root = UiKit.Canvas("AdvertBanner");
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var strip = UiKit.Node(root, "Strip", UiKit.Top, Vector2.Zero, new(1080, 150));
        UiKit.Box(strip, new Color(1, 1, 1, 0.95f));
        UiKit.FillLabel(strip, "Text", "Advertisement", Theme.SmallSize, Theme.TextMuted, bold: false);
        Platform.Log.Write($"Banner \"{placement}\" shown");
        return root;
    }

    protected override void Start() => openedAt = Time.time;

    protected override void Update()
    {
        if (rewardSeconds <= 0) return;
        float left = rewardSeconds - (Time.time - openedAt);
        status.text = left > 0 ? $"Reward in {(int)Math.Ceiling(left)} s" : "Reward earned";
    }

    bool RewardEarned => rewardSeconds <= 0 || Time.time - openedAt >= rewardSeconds;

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
