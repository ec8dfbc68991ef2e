using System.Diagnostics;
using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// The window's turns until the player quits: polls the input, steps the engine when something is
/// due, draws the frame when something changed (the game as a portrait column in a wide window) and
/// otherwise sleeps between input polls.
/// </summary>
sealed class WindowLoop(DesktopParts parts, RunAutomation automation, bool redrawAlways, Func<bool> quitRequested)
{
    readonly InputCollector input = new();
    readonly HeapTrim heapTrim = new();
    readonly DesktopLog log = parts.Log;
    GameViewport viewport = GameViewport.For(1, 1);
    volatile bool bringToFront;
    long framesDrawn;
    bool sceneShown;

    /// <summary>Raises the window at its next turn (another start of the game asked for it).</summary>
    public void BringToFront() => bringToFront = true;

    /// <summary>Takes the window's size as the game's screen; true when it changed.</summary>
    public bool UpdateScreenSize()
    {
        var screen = parts.Screen;
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        float dpi = 96 * Raylib.GetWindowScaleDPI().X;
        var view = GameViewport.For(w, h);
        bool changed = view.Width != screen.width || view.Height != screen.height || view.X != viewport.X || view.Y != viewport.Y;
        viewport = view;
        screen.width = view.Width;
        screen.height = view.Height;
        screen.dpi = dpi;
        input.ScreenOrigin = new(view.X, view.Y);
        return changed;
    }

    /// <summary>Runs until the player quits or the run's automation ends it; returns the exit code.</summary>
    public int Run()
    {
        var (e, turn, screen, clock) = (parts.Engine, parts.Turn, parts.Screen, parts.Clock);
        double lastStep = clock.Elapsed.TotalSeconds;
        int fps = 60;
        if (automation.Unpaced) Raylib.SetTargetFPS(0); // each frame as soon as the last one is done (the clock is virtual)
        Selectable? hovered = null;

        while (!quitRequested())
        {
            if (Raylib.WindowShouldClose()) break;
            double now = clock.Elapsed.TotalSeconds;
            var snapshot = input.Collect();
            bool activity = input.Activity;
            if (input.QuitPressed) break;
            Vector2? pointer = input.MouseMoved ? snapshot.mousePosition : null;
            if (automation.Script is { } script)
            {
                (snapshot, activity) = (InputSnapshot.Empty, false); // the script is the only input
                pointer = script.PointerAt(e.FrameCount + 1);
            }
            if (pointer is { } at)
            {
                var over = e.HitTest(at).control;
                if (!ReferenceEquals(over, hovered)) { hovered = over; activity = true; }
            }
            if (bringToFront)
            {
                bringToFront = false;
                if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
                Raylib.SetWindowFocused();
            }
            bool resized = UpdateScreenSize();
            parts.Memory?.Note(now);
            bool scriptedShot = automation.ScreenshotDue(now);
            if (automation.QuitDue(now)) break;

            bool fixedStep = turn.FixedClock != null;
            bool forced = scriptedShot || screen.HasPendingCaptures || redrawAlways || fixedStep;
            if (turn.IsDue(now, activity, resized) || forced)
            {
                parts.Renderer.Hovered = hovered;
                var sceneBefore = e.ActiveScene;
                bool firstFrame = !automation.Started;
                bool draw = fixedStep
                    ? turn.RunFixedFrame(now, snapshot, activity, resized, forced || firstFrame)
                    : turn.RunFrame(now, (float)(now - lastStep), snapshot, activity, resized, forced || firstFrame);
                lastStep = now;
                // A new scene's pictures and type are decoded on all cores at once, not one by one on
                // this thread as its first frame meets them.
                if (!ReferenceEquals(sceneBefore, e.ActiveScene))
                {
                    parts.UploadWhileDecoding(Task.Run(parts.PrepareDrawing));
                    sceneShown = false;
                }
                bool lastState = automation.StateWritten(e);
                var shotsAt = automation.ShotsAt(e.FrameCount);
                if (lastState && shotsAt.Count == 0) break;
                if (screen.targetFrameRate != fps && !automation.Unpaced)
                {
                    fps = screen.targetFrameRate;
                    Raylib.SetTargetFPS(fps > 0 ? fps : 60);
                }
                if (draw || shotsAt.Count > 0)
                {
                    DrawFrame(automation.ScreenshotPath(scriptedShot), shotsAt);
                    framesDrawn++;
                    if (automation.FrameDrawn(clock.Elapsed.TotalSeconds, scriptedShot, out bool end)) FirstFrameShown();
                    if (!sceneShown)
                    {
                        // What the start or the scene's change read of the program alone can go now.
                        sceneShown = true;
                        _ = Task.Run(ProgramPages.LetGo);
                        heapTrim.SceneShown(clock.Elapsed.TotalSeconds);
                    }
                    else heapTrim.AfterFrame(clock.Elapsed.TotalSeconds);
                    if (end || lastState) break;
                    continue; // drawing polled the input and kept the frame rate
                }
            }
            Thread.Sleep(TimeSpan.FromSeconds(turn.IdleSleep(now)));
            Raylib.PollInputEvents();
        }
        if (parts.Capture.LayerSummary is { } layers) log.Write(layers);
        log.Write($"Quorbel closing after {framesDrawn} frames drawn");
        automation.Finish();
        return 0;
    }

    /// <summary>
    /// Once the first frame is on screen: the audio device opens (a sound server can take a while to
    /// answer, and no scene plays a sound before the player has seen it) and the game's code compiles
    /// in the background.
    /// </summary>
    void FirstFrameShown()
    {
        var since = DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime();
        log.Write($"First frame drawn {since.TotalMilliseconds:F0} ms after start ({parts.Screen.width}x{parts.Screen.height})");
        parts.Audio.Open();
        LoadedAssemblies.Write("first frame");
        Prewarm.GameCodeInBackground(log);
    }

    static void DrawKeyFocus(FrameLoop e)
    {
        if (e.KeyFocus is { } focus) ControlPainters.DrawKeyFocus(focus);
    }

    void DrawFrame(string? scriptedShot, IReadOnlyList<string> framedShots)
    {
        var (e, renderer) = (parts.Engine, parts.Renderer);
        e.PrepareFrame();
        renderer.CaretOn = e.FocusedInput?.caretVisible ?? false;
        // What is still is drawn from the still layer (redrawn only when the tree changes).
        renderer.PrepareLayer(e, viewport.Width, viewport.Height);
        Raylib.BeginDrawing();
        Rlgl.LoadIdentity(); // draw in render pixels, also on high-DPI screens
        if (viewport.IsFullWindow)
        {
            Raylib.ClearBackground(new RColor(0, 0, 0, 255));
            renderer.DrawOverLayer(e);
            DrawKeyFocus(e);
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
            DrawKeyFocus(e);
            Rlgl.PopMatrix();
            Raylib.EndScissorMode();
        }
        parts.Capture.AtEndOfFrame(scriptedShot, framedShots);
        Raylib.EndDrawing();
    }
}
