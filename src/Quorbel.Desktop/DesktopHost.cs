using System.Diagnostics;
using System.Runtime.InteropServices;
using Quorbel.Engine;
using Quorbel.InWindow;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// The game in a Raylib window: installs the desktop services, runs the engine with the real clock,
/// draws the tree when something changed and otherwise sleeps between input polls.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Quorbel";

    /// <summary>
    /// The window's flags (the window benchmark's bare window uses the same). No multisampling: on a
    /// software renderer it held the menu at about 43 instead of 60 frames per second; without it
    /// rounded edges are a little less smooth, which barely shows.
    /// </summary>
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;

    readonly Options options;
    readonly DesktopLog log;
    readonly string dataDir;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly InputCollector input = new();
    GameViewport viewport = GameViewport.For(1, 1);
    readonly AssetPaths assets = AssetPaths.BesideExecutable();
    SqlitePreferenceStore? prefs;
    TextureCache? textures;
    FontCache? fonts;
    Renderer? renderer;
    DesktopAudio? audio;
    DesktopScreen? screen;
    DesktopDeepLinks? links;
    LazyWebClient? web;
    Quorbel.Service.EmbeddedTournamentService? embeddedService;
    SingleInstance? single;
    volatile bool bringToFront;
    FrameLoop? engine;
    HostLoop? hostLoop;
    HostServices? services;
    /// <summary>The clock of a run with --fixed-step: the headless host's start time, moved 1/60 s a frame.</summary>
    readonly ManualClock virtualClock = new();
    InputScript? script;
    IDisposable? installed;
    volatile bool quitRequested;
    long framesDrawn;
    readonly FrameTimes? frameTimes;
    bool windowOpen;

    public DesktopHost(Options options)
    {
        this.options = options;
        if (options.FrameTimesPath != null) frameTimes = new FrameTimes();
        dataDir = options.DataDirectory(Environment.GetEnvironmentVariable);
        // A folder that cannot be made is reported when the saved game is opened.
        try { DataPaths.CreatePrivateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // A second start on the same data folder only hands over its link; it must not touch the
        // running game's log file.
        using (var console = new DesktopLog(null))
            handOver = SingleInstance.HandOver(dataDir, options.Link, console, out single);
        handedOver = handOver != SingleInstance.Outcome.Running;
        log = new DesktopLog(handedOver ? null : dataDir);
        single?.SetLog(log);
    }

    readonly bool handedOver;
    readonly SingleInstance.Outcome handOver;

    string PreferencesFile => Path.Combine(dataDir, DataPaths.PreferencesFileName);

    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs the game until the player quits; returns the process exit code.</summary>
    public int Run()
    {
        log.Write($"Quorbel starting; data folder {dataDir}");
        if (handedOver) return handOver == SingleInstance.Outcome.Refused ? 1 : 0;
        // Off the window's way from the start: the drawing code compiles and the saved game opens
        // while the window opens and the start scene is built.
        var warming = Task.Run(Prewarm.WindowCode);
        var opening = Task.Run(OpenPreferences);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Seed is { } seed) GameRandom.InitState(seed);
        viewport = GameViewport.For(options.Width, options.Height);
        screen = new DesktopScreen(dataDir, ReadPixels) { width = viewport.Width, height = viewport.Height };
        if (options.InputScriptPath is { } scriptPath)
        {
            try { script = InputScript.Parse(File.ReadAllText(scriptPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Write($"The input script {scriptPath} cannot be used: {e.Message}");
                return 2;
            }
        }
        textures = new TextureCache(assets, log);
        fonts = new FontCache(assets, log);
        renderer = new Renderer(textures, fonts);

        // The saved state, the start scene with its first frame step, and the pictures and fonts that
        // frame draws are made while the window opens (none of it touches the window); the first
        // frame then only waits for the slower of the two.
        var preparing = Task.Run(() =>
        {
            services = DescribeServices();
            return Prepare(opening);
        });
        bool opened = OpenWindow();
        if (opened) GetReadyWhileWaiting(preparing);
        string? failure = preparing.GetAwaiter().GetResult();
        warming.GetAwaiter().GetResult();
        if (!opened)
        {
            log.Write(displayProblem != null ? $"The window cannot be opened: {displayProblem}"
                                             : "The window could not be opened: no usable display or OpenGL driver");
            return 1;
        }
        if (failure != null) { log.Write(failure); return 1; }
        UpdateScreenSize();
        if (startProblem != null)
        {
            single?.Start(_ => "it could not start");
            Loop();
            return 1;
        }
        if (options.Link != null) links!.Deliver(options.Link);
        single?.Start(link =>
        {
            bringToFront = true;
            if (link == null) return null;
            return links!.Deliver(link) ? null : "too many links are waiting";
        });
        return Loop();
    }

    /// <summary>
    /// While the start scene is still being prepared, the open window gets its drawing ready: the
    /// driver's drawing code is made and pictures and type are uploaded as they are decoded.
    /// </summary>
    void GetReadyWhileWaiting(Task preparing)
    {
        // Only worth it while there is time to wait: the first frame makes what it needs anyway.
        if (!preparing.IsCompleted) renderer!.WarmUp();
        // Large blocks apart from the allocator's pools while the start's pictures decode (see Allocator);
        // not at later scene changes, where the memory they take back costs time between two frames.
        using var apart = Allocator.LargeBlocksApart();
        UploadWhileDecoding(preparing);
    }

    /// <summary>Uploads pictures and type as the workers finish them, so few decoded pictures wait in memory at once.</summary>
    void UploadWhileDecoding(Task decoding)
    {
        while (!decoding.Wait(1))
        {
            textures!.UploadReady();
            fonts!.UploadReady();
        }
        decoding.GetAwaiter().GetResult();
        textures!.UploadReady();
        fonts!.UploadReady();
    }

    /// <summary>The saved game, or why it cannot be opened.</summary>
    (SqlitePreferenceStore? store, Exception? error) OpenPreferences()
    {
        try { return (SqlitePreferenceStore.OpenOrRecover(PreferencesFile, log), null); }
        catch (Exception e) { return (null, e); }
    }

    string? Prepare(Task<(SqlitePreferenceStore? store, Exception? error)> opening)
    {
        // The start scene is built on the services without the saved game (its builders read none of
        // it); the saved game joins them before the scene starts.
        installed = Platform.Install(services!);
        engine = new FrameLoop(screen!);
        hostLoop = new HostLoop(engine);
        engine.SceneLoaded += name =>
        {
            frameTimes?.Scene(name);
            log.Write($"Scene loaded: {name}");
        };
        hostLoop.Script = script;
        Exception? openFailure = null;
        Task? decoding = null;
        bool begun = GameStart.Begin(hostLoop, dataDir, clock.Elapsed.TotalSeconds, () =>
        {
            decoding = Task.Run(PrepareDrawing); // the pictures and type of the scene as built, meanwhile
            var (store, error) = opening.GetAwaiter().GetResult();
            if (store == null && StartProblem.InUse(error!, PreferencesFile, dataDir)) openFailure = error;
            else if (store == null)
            {
                // The game plays on the defaults, kept in memory only; the notice over every scene
                // says so from the first frame. The saved state stays untouched.
                string why = StartProblem.Describe(error!, PreferencesFile, dataDir);
                log.Write($"Progress cannot be saved: {why} ({error!.Message})");
                Platform.Prefs = new UnsavedPreferenceStore(why);
            }
            else
            {
                prefs = store;
                Platform.Prefs = store;
            }
        });
        decoding?.GetAwaiter().GetResult();
        if (openFailure != null)
        {
            // The saved game is held by another program: said on the console and on screen, where the
            // only thing left to do is to quit. The saved state stays untouched: the services keep a
            // memory store that nothing saves.
            startProblem = StartProblem.Describe(openFailure, PreferencesFile, dataDir);
            log.Write($"{StartProblem.Title}: {startProblem} ({openFailure.Message})");
            Stage.Register(StartProblem.SceneName, StartProblem.Builder(startProblem, RequestQuit));
            if (!hostLoop.Begin(StartProblem.SceneName, clock.Elapsed.TotalSeconds)) return startProblem;
            PrepareDrawing();
            return null;
        }
        if (!begun) return $"The start scene \"{Scenes.Start}\" is missing";
        if (prefs?.MovedAsideTo is { } aside)
            Toast.Show($"Your saved game could not be read, so a fresh one was started.\nThe old file is kept as {Path.GetFileName(aside)}.", 8);
        PrepareDrawing(); // what the scene's start added (the avatar, the texts it filled in)
        return null;
    }

    /// <summary>Decodes the pictures and rasterises the type that the scene as it is now draws.</summary>
    void PrepareDrawing()
    {
        var engine = this.engine!;
        engine.PrepareFrame();
        var sprites = new List<string>();
        var texts = new List<(bool, float)>();
        Renderer.Needs(engine, sprites, texts);
        Parallel.Invoke(() => textures!.Prepare(sprites), () => fonts!.Prepare(texts));
    }

    /// <summary>Why the game cannot start (the saved game is in use; then only a screen that says so is shown), or null.</summary>
    string? startProblem;

    /// <summary>Why the window cannot be opened on this display, or null.</summary>
    string? displayProblem;

    bool OpenWindow()
    {
        // Raylib does not survive a failed start of its window system, so a display that is missing or
        // does not answer is caught first.
        displayProblem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        if (displayProblem != null) return false;
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady()) return false;
        windowOpen = true;
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape closes nothing by surprise; Ctrl+Q or the window quits
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>The window's services; the preference store joins them once it is open.</summary>
    HostServices DescribeServices()
    {
        IClock systemClock = options.FixedStep ? virtualClock : new SystemClock();
        links = new DesktopDeepLinks(log);
        web = new LazyWebClient(() => new HttpWebClient(ServiceSettings.Current.RequestTimeout, maxReplyBytes: ServiceSettings.Current.MaxReplyBytes));
        // Without a configured address the game serves its own tournaments, from the first online request on.
        embeddedService = Quorbel.Service.EmbeddedTournamentService.InstallIfUnconfigured(dataDir, log);
        // The audio device opens after the first frame is on screen (see StartAudio).
        audio = new DesktopAudio(assets, log, enabled: Environment.GetEnvironmentVariable("QUORBEL_NO_AUDIO") != "1");
        return new HostServices
        {
            Log = log,
            Clock = systemClock,
            Resources = Scenes.Resources,
            Screen = screen!,
            Audio = audio,
            Haptics = new DesktopHaptics(log),
            Ads = new InWindowAdverts(systemClock, log),
            Analytics = new FileAnalytics(dataDir, systemClock, log),
            Review = new InWindowReviewPrompt(log),
            Share = new DesktopShareSheet(Raylib.SetClipboardText, message => Toast.Show(message), log),
            DeepLinks = links,
            Web = web,
            Files = new DiskFileStore(),
        };
    }

    bool UpdateScreenSize()
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        float dpi = 96 * Raylib.GetWindowScaleDPI().X;
        var view = GameViewport.For(w, h);
        bool changed = view.Width != screen!.width || view.Height != screen.height || view.X != viewport.X || view.Y != viewport.Y;
        viewport = view;
        screen.width = view.Width;
        screen.height = view.Height;
        screen.dpi = dpi;
        input.ScreenOrigin = new(view.X, view.Y);
        return changed;
    }

    int Loop()
    {
        var e = engine!;
        var turn = hostLoop!;
        double lastStep = clock.Elapsed.TotalSeconds;
        double firstFrameAt = -1;
        bool screenshotDone = false;
        int fps = 60;
        Selectable? hovered = null;

        while (!quitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            double now = clock.Elapsed.TotalSeconds;
            var snapshot = input.Collect();
            bool activity = input.Activity;
            if (input.QuitPressed) break;
            if (script != null) (snapshot, activity) = (InputSnapshot.Empty, false); // the script is the only input
            if (input.MouseMoved)
            {
                var over = e.HitTest(snapshot.mousePosition).control;
                if (!ReferenceEquals(over, hovered)) { hovered = over; activity = true; }
            }
            if (bringToFront)
            {
                bringToFront = false;
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
            }
            bool resized = UpdateScreenSize();
            bool scriptedShot = !screenshotDone && options.ScreenshotPath != null && firstFrameAt >= 0 &&
                                now - firstFrameAt >= options.ScreenshotAfter;
            if (options.QuitAfter is { } q && firstFrameAt >= 0 && now - firstFrameAt >= q) break;

            bool forced = scriptedShot || screen!.HasPendingCaptures || options.RedrawAlways || options.FixedStep;
            if (turn.IsDue(now, activity, resized) || forced)
            {
                renderer!.Hovered = hovered;
                float dt = (float)(now - lastStep);
                if (options.FixedStep)
                {
                    dt = FixedFrameTime;
                    virtualClock.Advance(TimeSpan.FromSeconds(dt));
                }
                var sceneBefore = e.ActiveScene;
                bool draw = turn.RunFrame(now, dt, snapshot, activity, resized, forced || firstFrameAt < 0);
                lastStep = now;
                // A new scene's pictures and type are decoded on all cores at once, not one by one on
                // this thread as its first frame meets them.
                if (!ReferenceEquals(sceneBefore, e.ActiveScene)) UploadWhileDecoding(Task.Run(PrepareDrawing));
                if (options.StateFrame is { } stateFrame && e.FrameCount >= stateFrame)
                {
                    WriteState(options.StatePath!);
                    break;
                }
                if (screen!.targetFrameRate != fps)
                {
                    fps = screen.targetFrameRate;
                    Raylib.SetTargetFPS(fps > 0 ? fps : 60);
                }
                if (draw)
                {
                    DrawFrame(scriptedShot ? options.ScreenshotPath : null);
                    framesDrawn++;
                    frameTimes?.Frame();
                    if (firstFrameAt < 0)
                    {
                        firstFrameAt = clock.Elapsed.TotalSeconds;
                        var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
                        log.Write($"First frame drawn {since.TotalMilliseconds:F0} ms after start ({screen.width}x{screen.height})");
                        StartAudio();
                        Prewarm.GameCodeInBackground();
                    }
                    if (scriptedShot)
                    {
                        screenshotDone = true;
                        if (options.ExitAfterScreenshot) break;
                    }
                    continue; // drawing polled the input and kept the frame rate
                }
            }
            Thread.Sleep(TimeSpan.FromSeconds(turn.IdleSleep(now)));
            Raylib.PollInputEvents();
        }
        if (options.CheckLayers) log.Write($"Layer check: {layerChecks} frames compared ({liveOverLayer} with live objects over the still layer), {layerMismatches} differed");
        log.Write($"Quorbel closing after {framesDrawn} frames drawn");
        if (frameTimes != null && options.FrameTimesPath != null)
        {
            try { frameTimes.Write(options.FrameTimesPath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Write($"Frame times not written: {ex.Message}"); }
        }
        return 0;
    }

    /// <summary>The frame of a run with --fixed-step, the same as the headless host's.</summary>
    public const float FixedFrameTime = 1f / 60f;

    void WriteState(string path)
    {
        try
        {
            File.WriteAllText(path, SceneDump.Of(engine!));
            log.Write($"State at frame {engine!.FrameCount} written: {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"State not written: {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Opens the audio device once the first frame is on screen: a sound server can take a while to
    /// answer, and no scene plays a sound before the player has seen it.
    /// </summary>
    void StartAudio()
    {
        audio!.Open();
    }

    void DrawFrame(string? extraShot)
    {
        var e = engine!;
        e.PrepareFrame();
        renderer!.CaretOn = e.FocusedInput?.caretVisible ?? false;
        // What is still is drawn from the still layer (redrawn only when the tree changes).
        renderer.PrepareLayer(e, viewport.Width, viewport.Height);
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity(); // draw in render pixels, also on high-DPI screens
        if (viewport.IsFullWindow)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            renderer.DrawOverLayer(e);
        }
        else
        {
            // A wide window shows the game as a portrait column on a quiet backdrop.
            Raylib.ClearBackground(GameViewport.Backdrop);
            Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, new RColor(0, 0, 0, 255));
            Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            Rlgl.PushMatrix();
            Rlgl.Translatef(viewport.X, viewport.Y, 0);
            renderer.DrawOverLayer(e);
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
        var saved = new List<string>();
        foreach (var path in screen!.TakeCaptures())
            if (SaveBackBuffer(path, keepOlder: true) is { } written) saved.Add(written);
        if (extraShot != null) SaveBackBuffer(extraShot, keepOlder: false);
        if (options.CheckLayers) CheckLayers();
        Raylib.EndDrawing();
        // The player's own screenshots say where they went (the notice shows from the next frame).
        if (saved.Count > 0) Toast.Show($"Screenshot saved: {Path.GetFileName(saved[^1])}\nin {Path.GetDirectoryName(saved[^1])}");
    }

    /// <summary>Writes the back buffer as a PNG; a game's screenshot never replaces an older file.</summary>
    string? SaveBackBuffer(string path, bool keepOlder)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepOlder) path = ScreenshotFiles.Unused(path, File.Exists);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            log.Write(ok ? $"Screenshot saved: {path}" : $"Screenshot not written: {path}");
            return ok ? path : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Write($"Screenshot not written: {path}: {ex.Message}");
            return null;
        }
    }

    long layerChecks, layerMismatches, liveOverLayer;

    /// <summary>
    /// Draws the frame twice into off-screen pictures, as shown (from the still layer) and as a
    /// whole, and logs a frame where the two differ (--check-layers). Both go to pictures of the
    /// same kind: the window's own buffer may round a blend differently.
    /// </summary>
    unsafe void CheckLayers()
    {
        var shown = DrawInto(() => renderer!.DrawOverLayer(engine!));
        var whole = DrawInto(() => renderer!.Draw(engine!));
        try
        {
            var a = new ReadOnlySpan<byte>(shown.Data, shown.Width * shown.Height * 4);
            var b = new ReadOnlySpan<byte>(whole.Data, whole.Width * whole.Height * 4);
            int differ = 0, first = -1;
            for (int i = 0; i < a.Length; i += 4)
            {
                if (a[i] == b[i] && a[i + 1] == b[i + 1] && a[i + 2] == b[i + 2]) continue;
                if (differ++ == 0) first = i;
            }
            layerChecks++;
            if (renderer!.LiveOverLayer) liveOverLayer++;
            if (differ == 0) return;
            layerMismatches++;
            int x = first / 4 % shown.Width, y = first / 4 / shown.Width;
            log.Write($"Layer check: frame {engine!.FrameCount} differs in {differ} pixels, first at {x},{y}: " +
                      $"{a[first]},{a[first + 1]},{a[first + 2]} drawn, {b[first]},{b[first + 1]},{b[first + 2]} as a whole");
        }
        finally
        {
            Raylib.UnloadImage(shown);
            Raylib.UnloadImage(whole);
        }
    }

    /// <summary>Draws into an off-screen picture of the game's size and reads it back (top row first, RGBA).</summary>
    Raylib_cs.Image DrawInto(Action draw)
    {
        var target = Raylib.LoadRenderTexture(screen!.width, screen.height);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            draw();
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image); // render textures are stored bottom-up
            return image;
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>Draws the tree as it is now into an off-screen picture and returns a rectangle of it as RGB.</summary>
    unsafe byte[]? ReadPixels(int x, int y, int w, int h)
    {
        if (!windowOpen || engine == null) return null;
        int sw = screen!.width, sh = screen.height;
        engine.PrepareFrame();
        var image = DrawInto(() => renderer!.Draw(engine));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var result = new byte[w * h * 3];
        var src = new ReadOnlySpan<byte>(image.Data, sw * sh * 3);
        for (int row = 0; row < h; row++)
            src.Slice(((y + row) * sw + x) * 3, w * 3).CopyTo(result.AsSpan(row * w * 3));
        Raylib.UnloadImage(image);
        return result;
    }

    public void Dispose()
    {
        try { engine?.Shutdown(); } catch (Exception e) { log.Write($"Shutdown: {e.Message}"); }
        prefs?.Dispose(); // saves what is buffered
        audio?.Dispose();
        renderer?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        embeddedService?.Dispose();
        web?.Dispose();
        single?.Dispose();
        if (windowOpen) Raylib.CloseWindow();
        windowOpen = false;
        installed?.Dispose();
        log.Dispose();
    }

    /// <summary>SIGTERM and SIGINT end the game the same way as closing the window.</summary>
    public IDisposable[] HandleSignals() =>
    [
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; RequestQuit(); }),
        PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; RequestQuit(); }),
    ];
}
