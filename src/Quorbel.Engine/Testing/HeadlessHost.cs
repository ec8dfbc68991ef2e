using System.Numerics;

namespace Quorbel.Engine.Testing;

/// <summary>
/// Runs scenes without a window: a virtual clock stepped 1/60 s per frame, fresh recorders for
/// every outside service, and clicks and keys sent by object name. Each host is a game of its own
/// (its own services, queue and scenes), so hosts run side by side in one process.
/// </summary>
public class HeadlessHost : IDisposable
{
    readonly List<string> sceneLoads = [];
    readonly List<AnimationPlay> animations = [];
    readonly List<KeyCode> keys = [];
    readonly System.Text.StringBuilder typed = new();
    readonly Queue<Vector2> clicks = new();
    readonly HandlerWebClient web;
    bool disposed;

    public HeadlessHost(
        IPreferenceStore? prefs = null,
        ITextResources? resources = null,
        Func<WebRequest, WebResponse>? web = null,
        int width = 1080,
        int height = 1920)
    {
        MainThread = new MainThreadWork();
        Log = new RecordingLog();
        Clock = new ManualClock();
        Prefs = prefs ?? new MemoryPreferenceStore();
        Files = new RecordingFileStore();
        Screen = new HeadlessScreen(Files, width, height);
        Audio = new RecordingAudio();
        Haptics = new RecordingHaptics();
        Adverts = new RecordingAdverts(MainThread);
        Analytics = new RecordingAnalytics();
        Review = new RecordingReviewPrompt(MainThread);
        ShareSheet = new RecordingShareSheet();
        DeepLinks = new RecordingDeepLinks(MainThread);
        this.web = new HandlerWebClient(web ?? (_ => WebResponse.NetworkError("Cannot connect to destination host")));

        Services = new HostServices
        {
            MainThread = MainThread,
            Log = Log,
            Clock = Clock,
            Prefs = Prefs,
            Resources = resources ?? new OverlayTextResources(new NoResources()),
            Screen = Screen,
            Audio = Audio,
            Haptics = Haptics,
            Ads = Adverts,
            Analytics = Analytics,
            Review = Review,
            Share = ShareSheet,
            DeepLinks = DeepLinks,
            Web = this.web,
            Files = Files,
        };
        GameRandom.InitState(0);

        Engine = new FrameLoop(Services);
        Loop = new HostLoop(Engine, fixedClock: Clock);
        Engine.SceneLoaded += sceneLoads.Add;
        Engine.Widgets.AnimationPlayed += (a, clip) => animations.Add(new AnimationPlay(a.gameObject.path, clip));
    }

    /// <summary>The frame loop of this host.</summary>
    public FrameLoop Engine { get; }
    /// <summary>The services the host's game runs on (those of <see cref="Engine"/> at the start).</summary>
    public HostServices Services { get; }
    /// <summary>The game's main-thread queue.</summary>
    public MainThreadWork MainThread { get; }
    /// <summary>The scenes of this host's game.</summary>
    public Stage Stage => Engine.Stage;
    public RecordingLog Log { get; }
    public ManualClock Clock { get; }
    public IPreferenceStore Prefs { get; }
    public HeadlessScreen Screen { get; }
    public RecordingAudio Audio { get; }
    public RecordingHaptics Haptics { get; }
    public RecordingAdverts Adverts { get; }
    public RecordingAnalytics Analytics { get; }
    public RecordingReviewPrompt Review { get; }
    public RecordingShareSheet ShareSheet { get; }
    public RecordingDeepLinks DeepLinks { get; }
    public RecordingFileStore Files { get; }
    /// <summary>The turn shared with the window: step, the step after a scene switch, the draw decision.</summary>
    public HostLoop Loop { get; }

    /// <summary>When true (default) an exception thrown by game code during a step is rethrown after it.</summary>
    public bool ThrowOnErrors { get; set; } = true;

    // ---- recorders ----
    public IReadOnlyList<string> Sounds => Audio.Played;
    public int HapticTaps => Haptics.Taps;
    public IReadOnlyList<AnimationPlay> Animations => animations;
    public IReadOnlyList<string> SceneLoads => sceneLoads;
    public IReadOnlyList<string> LogLines => Log.Lines;
    public IReadOnlyList<AdCall> Ads => Adverts.Calls;
    public IReadOnlyList<AnalyticsEvent> AnalyticsEvents => Analytics.Events;
    public IReadOnlyList<ShareCall> Shares => ShareSheet.Shares;
    public int ReviewRequests => Review.Requests;
    public IReadOnlyList<WebRequest> WebRequests => web.Requests;
    /// <summary>Paths of the files written through the host's file service, in order.</summary>
    public IReadOnlyList<string> FileWrites => Files.Writes;
    /// <summary>Frames the window would have drawn (changed, animating or with input).</summary>
    public long FramesDrawn => Loop.FramesDrawn;

    public Scene ActiveScene => Engine.ActiveScene;
    public float Time => (float)Engine.Clock;

    // ---- running ----

    /// <summary>
    /// Loads a scene at once and runs its first step at zero frame time (its Start runs), as the
    /// window does with the scene it opens on.
    /// </summary>
    public void LoadScene(string name)
    {
        if (!Engine.Stage.IsRegistered(name)) throw new InvalidOperationException($"No scene named '{name}' is registered.");
        Loop.Begin(name, Engine.Clock);
        ThrowIfErrors();
    }

    /// <summary>One turn of the host loop on its fixed step (a frame of 1/60 s; the clock moves by the same amount).</summary>
    public virtual void Step()
    {
        var snapshot = TakeInput();
        Loop.RunFixedFrame(Engine.Clock + HostLoop.FixedFrameTime, snapshot, inputActivity: !ReferenceEquals(snapshot, InputSnapshot.Empty));
        ThrowIfErrors();
    }

    /// <summary>Steps frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunFor(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / HostLoop.FixedFrameTime - 1e-4);
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the condition holds (checked before each frame); false after <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10)
    {
        int frames = (int)Math.Ceiling(maxSeconds / HostLoop.FixedFrameTime - 1e-4);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    void ThrowIfErrors()
    {
        if (!ThrowOnErrors || Engine.Errors.Count == 0) return;
        var errors = Engine.TakeErrors();
        throw errors.Count == 1
            ? new InvalidOperationException($"Game code failed: {errors[0].Message}", errors[0])
            : new AggregateException("Game code failed", errors);
    }

    // ---- input ----

    /// <summary>
    /// Clicks the Button or Toggle of the named active object now, whether or not it would be hit
    /// on the screen. Throws when there is no such object, it is inactive or not interactable.
    /// </summary>
    public void Click(string nameOrPath)
    {
        var obj = Find(nameOrPath);
        if (!obj.activeInHierarchy) throw new InvalidOperationException($"'{obj.path}' is inactive.");
        Selectable? control = obj.GetComponent<Button>() ?? (Selectable?)obj.GetComponent<Toggle>() ?? obj.GetComponent<InputField>();
        if (control is null) throw new InvalidOperationException($"'{obj.path}' has no Button or Toggle.");
        if (!control.IsInteractable()) throw new InvalidOperationException($"'{obj.path}' is not interactable.");
        Engine.Activate(control);
        ThrowIfErrors();
    }

    /// <summary>A click at a screen point (pixels, top-left origin), delivered in the next step.</summary>
    public void ClickAt(Vector2 screenPoint) => clicks.Enqueue(screenPoint);

    /// <summary>A key press, delivered in the next step (several in one step keep their order).</summary>
    public void PressKey(KeyCode key) => keys.Add(key);

    /// <summary>Typed characters, delivered in the next step.</summary>
    public void TypeText(string text) => typed.Append(text);

    InputSnapshot TakeInput()
    {
        if (clicks.Count == 0 && keys.Count == 0 && typed.Length == 0) return InputSnapshot.Empty;
        bool click = clicks.TryDequeue(out var at);
        var s = new InputSnapshot
        {
            mousePosition = at,
            mouseDown = click ? new HashSet<int> { 0 } : new HashSet<int>(),
            mouseUp = click ? new HashSet<int> { 0 } : new HashSet<int>(),
            keysDown = new HashSet<KeyCode>(keys),
            presses = [.. keys],
            keysUp = new HashSet<KeyCode>(keys),
            typed = typed.ToString(),
        };
        keys.Clear();
        typed.Clear();
        return s;
    }

    // ---- lookup ----

    /// <summary>The object in the active scene (or among the kept ones); throws when missing.</summary>
    public GameObject Find(string nameOrPath) =>
        TryFind(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}' in scene '{Engine.ActiveScene.name}'.");

    public GameObject? TryFind(string nameOrPath) =>
        Engine.ActiveScene.Find(nameOrPath) ?? Engine.PersistentScene.Find(nameOrPath);

    /// <summary>The component of the named object; throws when the object or component is missing.</summary>
    public T Get<T>(string nameOrPath) where T : class =>
        Find(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"'{nameOrPath}' has no {typeof(T).Name}.");

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Engine.Shutdown();
        MainThread.Clear();
        Screen.DeleteFolder();
        GC.SuppressFinalize(this);
    }

    sealed class NoResources : ITextResources { public string? Load(string name) => null; }
}
