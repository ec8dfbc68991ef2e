using System.Runtime.InteropServices;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The game in a Raylib window: a second start on the same data folder hands its link over and ends;
/// the first reads its run's automation, starts the window and the game (<see cref="DesktopStart"/>)
/// and runs the window's loop (<see cref="WindowLoop"/>) until the player quits.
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
    SingleInstance? single;
    readonly SingleInstance.Outcome handOver;
    /// <summary>The first start's socket, set up beside the window's start (null: set up before it).</summary>
    readonly Task<(SingleInstance.Outcome outcome, SingleInstance? instance)>? listening;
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
        if (NobodyListens(dataDir))
        {
            // No game runs on this folder: this start is the running game at once, and its socket (the
            // sockets' code takes tens of milliseconds to load) is set up beside the window's start.
            handOver = SingleInstance.Outcome.Running;
            log = new DesktopLog(dataDir);
            var link = options.Link;
            var own = log;
            planning = Task.Run(() => DesktopStart.PlanWindow(options, dataDir, own));
            listening = Task.Run(() => (SingleInstance.HandOver(dataDir, link, own, out var instance), instance));
            return;
        }
        // A second start on the same data folder only hands over its link; it must not touch the
        // running game's log file.
        using (var console = new DesktopLog(null))
            handOver = SingleInstance.HandOver(dataDir, options.Link, console, out single);
        log = new DesktopLog(handOver != SingleInstance.Outcome.Running ? null : dataDir);
        single?.SetLog(log);
    }

    /// <summary>Whether no socket of a game on the folder is there, which a look at its path tells without any socket code.</summary>
    static bool NobodyListens(string dataDir) =>
        !OperatingSystem.IsWindows()
        && SingleInstance.SocketPathFor(dataDir) is { } path
        && PrivateFolder.Inspect(path).kind == PrivateFolder.Kind.Missing;

    /// <summary>
    /// The socket set up beside the start, once it is. Another start on the same folder may have come
    /// up at the same moment and set up its socket first: this one then handed its link to it and ends.
    /// </summary>
    SingleInstance.Outcome Listening()
    {
        if (listening == null) return handOver;
        var (outcome, instance) = listening.GetAwaiter().GetResult();
        single = instance;
        return outcome;
    }

    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs the game until the player quits; returns the process exit code.</summary>
    public int Run()
    {
        log.Write($"Quorbel starting; data folder {dataDir}");
        if (handOver != SingleInstance.Outcome.Running) return handOver == SingleInstance.Outcome.Refused ? 1 : 0;
        if (!RunAutomation.TryLoad(options, log, out var automation)) return 2;
        if (!new DesktopStart(options, dataDir, log, automation, RequestQuit, planning).TryOpen(out var started, out int failed)) return failed;
        parts = started;
        if (Listening() is var late and not SingleInstance.Outcome.Running) return late == SingleInstance.Outcome.Refused ? 1 : 0;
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
        if (listening != null) single = listening.GetAwaiter().GetResult().instance;
        single?.Dispose();
        log.Dispose();
    }

    /// <summary>SIGTERM and SIGINT end the game the same way as closing the window.</summary>
    public IDisposable[] HandleSignals() =>
    [
        PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; RequestQuit(); }),
        PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; RequestQuit(); }),
    ];
}
