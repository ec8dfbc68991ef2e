namespace Quorbel.Engine;

/// <summary>
/// Every service of one game, as one value: a host (the window, the headless test host, a tool)
/// describes its set and hands it to the frame loop it makes, which hands it to what it runs (scene
/// objects and behaviours reach it through their loop). Unset members are the silent stand-ins, so
/// <c>new HostServices { Clock = clock }</c> changes only the clock, and <c>services with { Resources = r }</c>
/// keeps everything else. The stand-ins touch nothing outside the process: files are kept in memory
/// and the clock stands still until it is moved, so a host that forgets one writes no file and reads
/// no real time. Two games made from two sets share nothing.
/// </summary>
public sealed record HostServices
{
    IAdverts? ads;
    IReviewPrompt? review;

    /// <summary>The game's main-thread queue: callbacks of adverts, review, links and web replies arrive through it.</summary>
    public MainThreadWork MainThread { get; init; } = new();
    public ILog Log { get; init; } = new ConsoleLog();
    public IClock Clock { get; init; } = new ManualClock();
    public IPreferenceStore Prefs { get; init; } = new MemoryPreferenceStore();
    public ITextResources Resources { get; init; } = new OverlayTextResources(new EmptyResources());
    public IScreen Screen { get; init; } = new Silent.NoScreen();
    public IAudio Audio { get; init; } = new Silent.NoAudio();
    public IHaptics Haptics { get; init; } = new Silent.NoHaptics();
    public IAdverts Ads { get => ads ??= new Silent.NoAdverts(MainThread); init => ads = value; }
    public IAnalytics Analytics { get; init; } = new Silent.NoAnalytics();
    public IReviewPrompt Review { get => review ??= new Silent.NoReview(MainThread); init => review = value; }
    public IShareSheet Share { get; init; } = new Silent.NoShare();
    public IDeepLinks DeepLinks { get; init; } = new Silent.NoDeepLinks();
    public IWebClient Web { get; init; } = new Silent.NoWeb();
    public IFileStore Files { get; init; } = new MemoryFileStore();

    sealed class EmptyResources : ITextResources { public string? Load(string name) => null; }
}
