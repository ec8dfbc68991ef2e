using System.Runtime.InteropServices;
using Quorbel.Engine;
using Quorbel.Ui;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The game in a Raylib window. The start that takes the data folder's lock owns the saved game: it
/// reads its run's automation, starts the window and the game (<see cref="DesktopStart"/>) and runs
/// the window's loop (<see cref="WindowLoop"/>) until the player quits. A start that finds the lock
/// held only hands its link to that game and ends.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const string Title = "Quorbel";

    /// <summary>
    /// The window's flags (the window benchmark's bare window uses the same). No multisampling: on a
    /// software renderer it held the menu at about 43 instead of 60 frames per second; without it
    /// rounded edges are a little less smooth, which barely shows. On Windows the program is per-monitor
    /// DPI aware (its manifest), so the window's size is in the monitor's own pixels already: asking the
    /// window library to scale it again made the window larger than asked and drew the game off its left.
    /// </summary>
    public static ConfigFlags WindowFlags => OperatingSystem.IsWindows()
        ? ConfigFlags.ResizableWindow
        : ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;

    readonly Options options;
    readonly DesktopLog log;
    readonly string dataDir;
    /// <summary>The data folder's lock: held by this start for as long as it runs the game on it.</summary>
    readonly DataFolderLock ownership;
    /// <summary>The mark of the running game, which tells the next start when this one did not close.</summary>
    readonly UnexpectedEnd? unexpectedEnd;
    SingleInstance? single;
    readonly SingleInstance.Outcome handOver;
    /// <summary>The door for later starts, set up beside the window's start (null: set up before it, or none).</summary>
    readonly Task<SingleInstance?>? listening;
    /// <summary>The window's size and place, worked out beside the rest of the start (null: in it).</summary>
    readonly Task<DesktopStart.WindowPlan>? planning;
    DesktopParts? parts;
    volatile bool quitRequested;

    public DesktopHost(Options options)
    {
        this.options = options;
        dataDir = options.DataDirectory(Environment.GetEnvironmentVariable);
        // A folder that cannot be made is reported when the saved game is opened.
        try { DataPaths.CreatePrivateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        ownership = DataFolderLock.Take(dataDir);
        if (ownership.Outcome == DataFolderLock.State.Owned)
        {
            // The saved game is this start's: it is the running game at once, and its socket (the
            // sockets' code takes tens of milliseconds to load) is set up beside the window's start.
            handOver = SingleInstance.Outcome.Running;
            log = new DesktopLog(dataDir);
            unexpectedEnd = UnexpectedEnd.Begin(dataDir, log);
            var own = log;
            planning = Task.Run(() => DesktopStart.PlanWindow(options, dataDir, own));
            listening = Task.Run(() => SingleInstance.Listen(dataDir, own));
            return;
        }
        // Another game holds the saved game: this start only hands over its link, and must not touch
        // that game's log file. Where no lock can be had at all (a folder that cannot be written: no
        // game saves anything there), a game listening already takes the link, else this one runs.
        using (var console = new DesktopLog(null))
        {
            handOver = ownership.Outcome == DataFolderLock.State.HeldByAnother
                ? SecondStart.HandTo(dataDir, options.Link, console)
                : SingleInstance.ListenOrHandOver(dataDir, options.Link, console, out single);
        }
        log = new DesktopLog(handOver != SingleInstance.Outcome.Running ? null : dataDir);
        if (handOver == SingleInstance.Outcome.Running) log.Write($"No lock keeps a second start off this saved game: {ownership.Problem}");
        single?.SetLog(log);
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs the game until the player quits; returns the process exit code.</summary>
    public int Run()
    {
        log.Write($"Quorbel starting; data folder {dataDir}");
        if (handOver != SingleInstance.Outcome.Running) return handOver == SingleInstance.Outcome.HandedOver ? 0 : 1;
        if (!RunAutomation.TryLoad(options, log, out var automation)) return 2;
        if (!new DesktopStart(options, dataDir, log, automation, RequestQuit, planning).TryOpen(out var started, out int failed)) return failed;
        parts = started;
        if (unexpectedEnd?.Notice is { } closed) Notice.Show(started.Engine, closed, Notice.Seconds * 2);
        if (listening != null) single = listening.GetAwaiter().GetResult();
        var loop = new WindowLoop(started, automation, options.RedrawAlways, () => quitRequested);
        loop.UpdateScreenSize();
        if (started.StartProblem != null)
        {
            single?.Start(_ => "it could not start");
            loop.Run();
            return 1;
        }
        if (options.Link != null) started.Links.Deliver(options.Link);
        single?.Start(link =>
        {
            loop.BringToFront();
            if (link == null) return null;
            return started.Links.Deliver(link) ? null : "too many links are waiting";
        });
        return loop.Run();
    }

    public void Dispose()
    {
        parts?.Dispose();
        parts = null;
        if (listening != null) single = listening.GetAwaiter().GetResult();
        single?.Dispose(); // the socket goes before the lock, so a next game never finds this one's
        unexpectedEnd?.Dispose(); // closed as it should: the next start has nothing to say
        ownership.Dispose();
        log.Dispose();
    }

    /// <summary>SIGTERM and SIGINT end the game the same way as closing the window.</summary>
    public IDisposable[] HandleSignals() =>
    [
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; RequestQuit(); }),
        PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; RequestQuit(); }),
    ];
}
