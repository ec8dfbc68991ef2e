namespace Quorbel.Engine;

/// <summary>
/// The process-wide services that static game state and controllers reach. A host (the window or
/// the headless test host) installs its own before the first scene is built.
/// </summary>
public static class Platform
{
    public static ILog Log { get; set; } = new ConsoleLog();
    public static IClock Clock { get; set; } = new SystemClock();
    public static IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public static ITextResources Resources { get; set; } = new OverlayTextResources(new EmptyResources());
    public static IScreen Screen { get; set; } = new Silent.NoScreen();
    public static IAudio Audio { get; set; } = new Silent.NoAudio();
    public static IHaptics Haptics { get; set; } = new Silent.NoHaptics();
    public static IAdverts Ads { get; set; } = new Silent.NoAdverts();
    public static IAnalytics Analytics { get; set; } = new Silent.NoAnalytics();
    public static IReviewPrompt Review { get; set; } = new Silent.NoReview();
    public static IShareSheet Share { get; set; } = new Silent.NoShare();
    public static IDeepLinks DeepLinks { get; set; } = new Silent.NoDeepLinks();
    public static IWebClient Web { get; set; } = new Silent.NoWeb();

    sealed class EmptyResources : ITextResources { public string? Load(string name) => null; }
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
