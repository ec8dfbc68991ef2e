namespace Quorbel.Engine;

/// <summary>
/// Every service a host provides, as one value: a host (the window, the headless test host, a tool)
/// describes its set and installs it with <see cref="Platform.Install"/>. Unset members are the
/// silent stand-ins, so <c>new HostServices { Clock = clock }</c> changes only the clock, and
/// <c>Platform.Services with { Resources = r }</c> keeps everything else that is installed. The
/// stand-ins touch nothing outside the process: files are kept in memory and the clock stands still
/// until it is moved, so a host that forgets one writes no file and reads no real time.
/// </summary>
public sealed record HostServices
{
    public ILog Log { get; init; } = new ConsoleLog();
    public IClock Clock { get; init; } = new ManualClock();
    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();
    public ITextResources Resources { get; init; } = new OverlayTextResources(new EmptyResources());
    public IScreen Screen { get; init; } = new Silent.NoScreen();
    public IAudio Audio { get; init; } = new Silent.NoAudio();
    public IHaptics Haptics { get; init; } = new Silent.NoHaptics();
    public IAdverts Ads { get; init; } = new Silent.NoAdverts();
    public IAnalytics Analytics { get; init; } = new Silent.NoAnalytics();
    public IReviewPrompt Review { get; init; } = new Silent.NoReview();
    public IShareSheet Share { get; init; } = new Silent.NoShare();
    public IDeepLinks DeepLinks { get; init; } = new Silent.NoDeepLinks();
    public IWebClient Web { get; init; } = new Silent.NoWeb();
    public IFileStore Files { get; init; } = new MemoryFileStore();

    sealed class EmptyResources : ITextResources { public string? Load(string name) => null; }
}

/// <summary>
/// The process-wide services that static game state and controllers reach. A host installs its
/// <see cref="HostServices"/> before the first scene is built; the returned scope puts the previous
/// set back, so a test that swaps services leaves none of its own behind.
/// </summary>
public static class Platform
{
    static readonly HostServices Defaults = new();

    public static ILog Log { get; set; } = Defaults.Log;
    public static IClock Clock { get; set; } = Defaults.Clock;
    public static IPreferenceStore Prefs { get; set; } = Defaults.Prefs;
    public static ITextResources Resources { get; set; } = Defaults.Resources;
    public static IScreen Screen { get; set; } = Defaults.Screen;
    public static IAudio Audio { get; set; } = Defaults.Audio;
    public static IHaptics Haptics { get; set; } = Defaults.Haptics;
    public static IAdverts Ads { get; set; } = Defaults.Ads;
    public static IAnalytics Analytics { get; set; } = Defaults.Analytics;
    public static IReviewPrompt Review { get; set; } = Defaults.Review;
    public static IShareSheet Share { get; set; } = Defaults.Share;
    public static IDeepLinks DeepLinks { get; set; } = Defaults.DeepLinks;
    public static IWebClient Web { get; set; } = Defaults.Web;
    public static IFileStore Files { get; set; } = Defaults.Files;

    /// <summary>The services installed now, as one value.</summary>
    public static HostServices Services => new()
    {
        Log = Log, Clock = Clock, Prefs = Prefs, Resources = Resources, Screen = Screen, Audio = Audio,
        Haptics = Haptics, Ads = Ads, Analytics = Analytics, Review = Review, Share = Share,
        DeepLinks = DeepLinks, Web = Web, Files = Files,
    };

    /// <summary>Installs every service of the set; disposing the result restores the set installed before.</summary>
    public static IDisposable Install(HostServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var previous = Services;
        Set(services);
        return new Restore(previous);
    }

    static void Set(HostServices s)
    {
        Log = s.Log;
        Clock = s.Clock;
        Prefs = s.Prefs;
        Resources = s.Resources;
        Screen = s.Screen;
        Audio = s.Audio;
        Haptics = s.Haptics;
        Ads = s.Ads;
        Analytics = s.Analytics;
        Review = s.Review;
        Share = s.Share;
        DeepLinks = s.DeepLinks;
        Web = s.Web;
        Files = s.Files;
    }

    sealed class Restore(HostServices previous) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            Set(previous);
        }
    }
}

/// <summary>
/// Work handed to the main thread from anywhere (web replies, advert callbacks). The engine runs
/// the queued actions at the start of each frame step, in the order they were posted.
/// </summary>
public static class MainThread
{
    static readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();

    public static void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public static bool HasWork => !queue.IsEmpty;

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next one.</summary>
    public static void RunPending(Action<Exception>? onError = null)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
    }

    internal static void Clear() { while (queue.TryDequeue(out _)) { } }
}
