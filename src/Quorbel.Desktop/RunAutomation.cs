using System.Diagnostics.CodeAnalysis;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// What the command line asks a run to do by itself: replay an input script (--input), write a
/// screenshot some seconds after the first frame (--screenshot-after, --exit), end some seconds after
/// it (--quit-after), write the scene's state at frames and end after the last (--state-at), write
/// screenshots as given frames are drawn (--screenshot-at), and keep the moments of frames and scene
/// changes (--frame-times). Times are seconds of the window's own clock.
/// </summary>
sealed class RunAutomation
{
    readonly Options options;
    readonly DesktopLog log;
    readonly FrameTimes? frameTimes;
    double firstFrameAt = -1;
    bool screenshotDone;
    int statesWritten, shotsWritten;

    RunAutomation(Options options, DesktopLog log, InputScript? script)
    {
        this.options = options;
        this.log = log;
        Script = script;
        if (options.FrameTimesPath != null) frameTimes = new FrameTimes();
    }

    /// <summary>Whether frames follow each other without waiting for the frame rate (--fast-step).</summary>
    public bool Unpaced => options.Unpaced;

    /// <summary>Reads the input script, if there is one; false (said in the log) when it cannot be used.</summary>
    public static bool TryLoad(Options options, DesktopLog log, [NotNullWhen(true)] out RunAutomation? automation)
    {
        InputScript? script = null;
        if (options.InputScriptPath is { } path)
        {
            try { script = InputScript.Parse(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                log.Write($"The input script {path} cannot be used: {e.Message}");
                automation = null;
                return false;
            }
        }
        // States and screenshots are taken in frame order, whatever the order on the command line.
        options = options with { States = InFrameOrder(options.States), ScreenshotsAt = InFrameOrder(options.ScreenshotsAt) };
        automation = new RunAutomation(options, log, script);
        return true;
    }

    // A plain start has none to order: it does not wait for the sorting code to compile.
    static IReadOnlyList<(int Frame, string Path)> InFrameOrder(IReadOnlyList<(int Frame, string Path)> list) =>
        list.Count < 2 ? list : [.. list.OrderBy(s => s.Frame)];

    /// <summary>The input replayed in place of the keyboard and mouse (null: the player's own).</summary>
    public InputScript? Script { get; }

    /// <summary>Whether the first frame has been drawn.</summary>
    public bool Started => firstFrameAt >= 0;

    /// <summary>Whether the frame about to be drawn at <paramref name="now"/> is the scripted screenshot's.</summary>
    public bool ScreenshotDue(double now) =>
        !screenshotDone && options.ScreenshotPath != null && Started && now - firstFrameAt >= options.ScreenshotAfter;

    /// <summary>The scripted screenshot's file when <paramref name="due"/>, else null.</summary>
    public string? ScreenshotPath(bool due) => due ? options.ScreenshotPath : null;

    /// <summary>Whether the run has lasted as long as --quit-after asked.</summary>
    public bool QuitDue(double now) => options.QuitAfter is { } q && Started && now - firstFrameAt >= q;

    /// <summary>
    /// After a step: writes the states whose frames are reached (a frame the step passed counts as
    /// reached); true when the last one asked for is written and the run ends with this frame.
    /// </summary>
    public bool StateWritten(FrameLoop engine)
    {
        var states = options.States;
        for (; statesWritten < states.Count && states[statesWritten].Frame <= engine.FrameCount; statesWritten++)
        {
            var path = states[statesWritten].Path;
            try
            {
                File.WriteAllText(path, SceneDump.Of(engine));
                log.Write($"State at frame {engine.FrameCount} written: {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Write($"State not written: {path}: {ex.Message}");
            }
        }
        return options.StateFrame is { } last && engine.FrameCount >= last;
    }

    /// <summary>The screenshots due with the frame about to be drawn (frame <paramref name="frame"/> or one it passed), in order.</summary>
    public IReadOnlyList<string> ShotsAt(int frame)
    {
        var shots = options.ScreenshotsAt;
        var due = new List<string>();
        for (; shotsWritten < shots.Count && shots[shotsWritten].Frame <= frame; shotsWritten++) due.Add(shots[shotsWritten].Path);
        return due;
    }

    public void SceneLoaded(string name) => frameTimes?.Scene(name);

    /// <summary>
    /// A frame was drawn at <paramref name="now"/> (<paramref name="withScreenshot"/>: the scripted
    /// one); true when the first. Returns in <paramref name="end"/> whether the run ends with it (--exit).
    /// </summary>
    public bool FrameDrawn(double now, bool withScreenshot, out bool end)
    {
        frameTimes?.Frame();
        bool first = !Started;
        if (first) firstFrameAt = now;
        end = false;
        if (withScreenshot)
        {
            screenshotDone = true;
            end = options.ExitAfterScreenshot;
        }
        return first;
    }

    /// <summary>Writes the frame times, when asked for, at the end of the run.</summary>
    public void Finish()
    {
        if (frameTimes == null || options.FrameTimesPath is not { } path) return;
        try { frameTimes.Write(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { log.Write($"Frame times not written: {ex.Message}"); }
    }
}
