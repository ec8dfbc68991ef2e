using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Quorbel.Engine;
using Quorbel.InWindow;
using Quorbel.Ui;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The window's start: opens the saved game, installs the desktop services, builds the start scene
/// with its first step and decodes what its first frame draws, all while the window opens; then hands
/// the parts over whole. A saved game in use by another program leaves only the screen that says so.
/// </summary>
sealed class DesktopStart(Options options, string dataDir, DesktopLog log, RunAutomation automation, Action requestQuit, Task<DesktopStart.WindowPlan>? planning = null)
{
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly AssetPaths assets = AssetPaths.BesideExecutable();

    string PreferencesFile => Path.Combine(dataDir, DataPaths.PreferencesFileName);

    /// <summary>The parts of the game that need no window, made on a worker meanwhile.</summary>
    sealed record Game(
        FrameLoop Engine, HostLoop Turn, DesktopAudio Audio, DesktopDeepLinks Links, LazyWebClient Web,
        LazyOwnService? EmbeddedService, SqlitePreferenceStore? Prefs,
        string? StartProblem, string? Failure);

    /// <summary>
    /// What the window opens with: its size and place (kept from the last run, fitted to the monitors)
    /// and why no window can open on this display, if so.
    /// </summary>
    public sealed record WindowPlan(int Width, int Height, WindowPlace? Place, WindowMemory? Memory, string? DisplayProblem);

    /// <summary>
    /// Works out the window's plan. It asks the X server and reads a file, so the host starts it on a
    /// worker as soon as it knows it is the running game, beside its own start.
    /// </summary>
    public static WindowPlan PlanWindow(Options options, string dataDir, DesktopLog log)
    {
        // Raylib does not survive a failed start of its window system, so a display that is missing or
        // does not answer is caught first.
        var displayProblem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        var memory = options.SizeGiven ? null : new WindowMemory(dataDir, log);
        var place = memory == null || displayProblem != null ? null
            : WindowPlacement.Choose(MonitorReader.Read(Environment.GetEnvironmentVariable("DISPLAY")), memory.Stored());
        var (width, height) = place is { } p ? (p.Width, p.Height) : (options.Width, options.Height);
        return new WindowPlan(width, height, place, memory, displayProblem);
    }

    /// <summary>Opens the window and the game; false with the process exit code when it cannot start (said in the log).</summary>
    public bool TryOpen([NotNullWhen(true)] out DesktopParts? parts, out int exitCode)
    {
        // Off the window's way from the start: the drawing code compiles and the saved game opens
        // while the window opens and the start scene is built.
        var warming = Task.Run(Prewarm.WindowCode);
        var opening = Task.Run(OpenPreferences);
        // Made on a worker too: their first use compiles a good deal of code, which the window need not wait for.
        var caches = Task.Run(() => (new TextureCache(assets, log), new FontCache(assets, log)));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Seed is { } seed) GameRandom.InitState(seed);
        var plan = planning?.GetAwaiter().GetResult() ?? PlanWindow(options, dataDir, log);
        var (memory, displayProblem) = (plan.Memory, plan.DisplayProblem);
        var size = GameViewport.For(plan.Width, plan.Height);
        FrameCapture? capture = null; // pixels are read back once the window and the game are ready
        var screen = new DesktopScreen(dataDir, (x, y, w, h) => capture?.ReadPixels(x, y, w, h)) { width = size.Width, height = size.Height };

        // The saved state, the start scene with its first frame step, and the pictures and fonts that
        // frame draws are made while the window opens (none of it touches the window); the first
        // frame then only waits for the slower of the two.
        var preparing = Task.Run(() =>
        {
            var (textures, fonts) = caches.GetAwaiter().GetResult();
            return PrepareGame(screen, textures, fonts, opening);
        });
        bool opened = displayProblem == null && OpenWindow(plan.Width, plan.Height, plan.Place, assets);
        var (textures, fonts) = caches.GetAwaiter().GetResult();
        var renderer = new Renderer(textures, fonts);
        if (opened) GetReadyWhileWaiting(renderer, textures, fonts, preparing);
        var game = preparing.GetAwaiter().GetResult();
        warming.GetAwaiter().GetResult();
        capture = new FrameCapture(game.Engine, renderer, screen, log, options.CheckLayers);
        parts = new DesktopParts
        {
            Clock = clock, Log = log, Engine = game.Engine, Turn = game.Turn, Screen = screen,
            Renderer = renderer, Textures = textures, Fonts = fonts, Capture = capture,
            Audio = game.Audio, Links = game.Links, Web = game.Web, EmbeddedService = game.EmbeddedService,
            Prefs = game.Prefs, StartProblem = game.StartProblem, WindowOpen = opened,
            Memory = memory,
        };
        string? failure = !opened
            ? displayProblem != null ? $"The window cannot be opened: {displayProblem}"
                                     : "The window could not be opened: no usable display or OpenGL driver"
            : game.Failure;
        exitCode = failure != null ? 1 : 0;
        if (failure == null) return true;
        log.Write(failure);
        parts.Dispose();
        parts = null;
        return false;
    }

    /// <summary>
    /// While the start scene is still being prepared, the open window gets its drawing ready: the
    /// driver's drawing code is made and pictures and type are uploaded as they are decoded.
    /// </summary>
    static void GetReadyWhileWaiting(Renderer renderer, TextureCache textures, FontCache fonts, Task preparing)
    {
        // Only worth it while there is time to wait: the first frame makes what it needs anyway.
        if (!preparing.IsCompleted) renderer.WarmUp();
        // Large blocks apart from the allocator's pools while the start's pictures decode (see Allocator);
        // not at later scene changes, where the memory they take back costs time between two frames.
        using var apart = Allocator.LargeBlocksApart();
        DesktopParts.UploadWhileDecoding(preparing, textures, fonts);
    }

    /// <summary>The saved game, or why it cannot be opened.</summary>
    (SqlitePreferenceStore? store, Exception? error) OpenPreferences()
    {
        try
        {
            var store = SqlitePreferenceStore.OpenOrRecover(PreferencesFile, log, new SystemClock());
            if (options.ExitAfterCommit is { } n) EndAfterCommit(store, n);
            return (store, null);
        }
        catch (Exception e) { return (null, e); }
    }

    /// <summary>The crash tests' switch: the process is killed right after the store's Nth commit, with nothing more written.</summary>
    void EndAfterCommit(SqlitePreferenceStore store, int n)
    {
        store.CommitLimit = n;
        store.CommitLimitReached += () =>
        {
            log.Write($"Commit {n} made: ending the process ({Options.ExitAfterCommitVariable})");
#pragma warning disable RS0030 // the crash tests' switch ends its own process as a crash does
            Process.GetCurrentProcess().Kill();
#pragma warning restore RS0030
        };
    }

    Game PrepareGame(DesktopScreen screen, TextureCache textures, FontCache fonts, Task<(SqlitePreferenceStore? store, Exception? error)> opening)
    {
        // The window's services; the preference store joins them once it is open.
        var virtualClock = options.FixedStep ? new ManualClock() : null;
        IClock systemClock = virtualClock ?? (IClock)new SystemClock();
        var mainThread = new MainThreadWork();
        var links = new DesktopDeepLinks(log, mainThread);
        var web = new LazyWebClient(OnlineCode.WebClient);
        // The audio device opens after the first frame is on screen (see WindowLoop).
        var audio = new DesktopAudio(assets, log, enabled: Environment.GetEnvironmentVariable("QUORBEL_NO_AUDIO") != "1");
        // The start scene is built on the services without the saved game (its builders read none of
        // it); the saved game joins them before the scene starts.
        var engine = new FrameLoop(new HostServices
        {
            MainThread = mainThread,
            Log = log,
            Clock = systemClock,
            Resources = Scenes.Resources,
            Screen = screen,
            Audio = audio,
            Haptics = new DesktopHaptics(log),
            Analytics = new FileAnalytics(dataDir, systemClock, log),
            DeepLinks = links,
            Web = web,
            Files = new DiskFileStore(),
        });
        engine.Services = engine.Services with
        {
            // On the fixed step no advert fails to load by chance: a run there is the same run every time.
            Ads = new InWindowAdverts(engine, systemClock, log, failChance: virtualClock is null ? 0.1 : 0),
            Review = new InWindowReviewPrompt(engine, log),
            Share = new DesktopShareSheet(Raylib.SetClipboardText, message => Notice.Show(engine, message, Notice.ShortSeconds), log),
        };
        var session = new GameSession(engine);
        DB.Reset(session);
        // Without a configured address the game serves its own tournaments, from the first online request on
        // (nothing of the service is loaded before).
        var embeddedService = LazyOwnService.InstallIfUnconfigured(session, dataDir, log);
        var turn = new HostLoop(engine, fixedClock: virtualClock) { Script = automation.Script };
        engine.SceneLoaded += name =>
        {
            automation.SceneLoaded(name);
            log.Write($"Scene loaded: {name}");
        };
        Exception? openFailure = null;
        SqlitePreferenceStore? prefs = null;
        Task? decoding = null;
        bool begun = GameStart.Begin(turn, dataDir, clock.Elapsed.TotalSeconds, () =>
        {
            decoding = Task.Run(() => DesktopParts.PrepareDrawing(engine, textures, fonts)); // the pictures and type of the scene as built, meanwhile
            switch (opening.GetAwaiter().GetResult())
            {
                case ({ } store, _):
                    prefs = store;
                    engine.Services = engine.Services with { Prefs = store };
                    break;
                case (_, { } error) when StartProblem.InUse(error, PreferencesFile, dataDir):
                    openFailure = error;
                    break;
                case (_, { } error):
                    // The game plays on the defaults, kept in memory only; the notice over every scene
                    // says so from the first frame. The saved state stays untouched.
                    string why = StartProblem.Describe(error, PreferencesFile, dataDir);
                    log.Write($"Progress cannot be saved: {why} ({error.Message})");
                    engine.Services = engine.Services with { Prefs = new UnsavedPreferenceStore(why) };
                    break;
            }
            // The decoding walks the tree as built; what the start adds to it next (the screenshot
            // helper, the notice about an unsaved game) waits until the walk is done.
            decoding.GetAwaiter().GetResult();
        });
        // Shared with friends only when the player switched it on (it starts with the first request).
        if (embeddedService is not null) embeddedService.Shared = ServerChoice.Sharing;
        Game Made(string? startProblem = null, string? failure = null) =>
            new(engine, turn, audio, links, web, embeddedService, prefs, startProblem, failure);
        if (openFailure != null)
        {
            // The saved game is held by another program: said on the console and on screen, where the
            // only thing left to do is to quit. The saved state stays untouched: the services keep a
            // memory store that nothing saves.
            string problem = StartProblem.Describe(openFailure, PreferencesFile, dataDir);
            log.Write($"{StartProblem.Title}: {problem} ({openFailure.Message})");
            engine.Stage.Register(StartProblem.SceneName, StartProblem.Builder(problem, requestQuit));
            if (!turn.Begin(StartProblem.SceneName, clock.Elapsed.TotalSeconds)) return Made(problem, problem);
            DesktopParts.PrepareDrawing(engine, textures, fonts);
            return Made(problem);
        }
        if (!begun) return Made(failure: $"The start scene \"{Scenes.Start}\" is missing");
        if (prefs?.MovedAsideTo is { } aside)
            Notice.Show(engine, $"Your saved game could not be read, so a fresh one was started.\nThe old file is kept as {Path.GetFileName(aside)}.", 8);
        DesktopParts.PrepareDrawing(engine, textures, fonts); // what the scene's start added (the avatar, the texts it filled in)
        return Made();
    }

    static bool OpenWindow(int width, int height, WindowPlace? place, AssetPaths assets)
    {
        WindowsInputLibrary.Keep();
        Raylib.SetConfigFlags(DesktopHost.WindowFlags);
        Raylib.InitWindow(width, height, DesktopHost.Title);
        if (!Raylib.IsWindowReady()) return false;
        // Windows takes the icon from the program's own resources; elsewhere the window is given the picture.
        if (OperatingSystem.IsWindows()) WindowsIcon.Apply();
        else ShowIcon(assets);
        if (place != null)
        {
            Raylib.SetWindowPosition(place.X, place.Y);
            if (place.Maximised) Raylib.MaximizeWindow();
        }
        Raylib.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape closes nothing by surprise; Ctrl+Q or the window quits
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>The game's icon on the window's title bar and in the task switcher (a window without it shows the system's generic one).</summary>
    static void ShowIcon(AssetPaths assets)
    {
        if (assets.Picture(WindowIconKey) is not { } path || !File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(icon)) return;
        Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8); // the only form the window system takes
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>The window's icon: one of the sizes tools/assets/icon.sh renders (the package's icons come from the same drawing).</summary>
    internal const string WindowIconKey = "icon/128";
}
