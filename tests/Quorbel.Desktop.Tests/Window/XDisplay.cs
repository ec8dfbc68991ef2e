using System.Diagnostics;
using System.Net.Sockets;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A private virtual screen (Xvfb) for the window tests of one test class, started with the class and
/// stopped after it, so window tests of different classes run side by side without sharing the
/// pointer or the keyboard focus. Xvfb picks the display number itself (the first free one) and
/// reports it; the screen is handed out once a client can connect to it.
/// </summary>
public sealed class XDisplay : IDisposable
{
    public const string Packages = "xvfb, xdotool and imagemagick (apt-get install xvfb xdotool imagemagick)";

    /// <summary>How long a started server has to report its number and to answer its first client.</summary>
    static readonly TimeSpan Starting = TimeSpan.FromSeconds(30);

    readonly Process server;
    Process? windowManager;
    public string Name { get; }

    /// <summary>
    /// A screen of the given size with a window manager (openbox: title bars and frames, a work area),
    /// for what only a managed window shows, as where it is put back.
    /// </summary>
    public static XDisplay Managed(string screenSize)
    {
        var wm = Tools.Find("openbox") ?? throw new InvalidOperationException(
            "This window test runs the game under a window manager and openbox is not installed: apt-get install openbox (tools/deps.sh installs it).");
        var display = new XDisplay(screenSize);
        var psi = new ProcessStartInfo(wm) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display.Name;
        display.windowManager = Process.Start(psi)!;
        display.windowManager.BeginErrorReadLine();
        display.windowManager.BeginOutputReadLine();
        // The manager has taken the screen once it names itself on the root window.
        var clock = Stopwatch.StartNew();
        while (!Tools.Run(display.Name, "xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
        {
            if (clock.Elapsed > Starting || display.windowManager.HasExited)
            {
                display.Dispose();
                throw new InvalidOperationException($"openbox did not take the screen {display.Name} within {Starting.TotalSeconds} s");
            }
            Thread.Sleep(50);
        }
        return display;
    }

    public XDisplay() : this("1280x1100") { }

    /// <summary>A screen of the given size ("1366x768"), its server started with the extra arguments.</summary>
    public static XDisplay Sized(string screenSize, params string[] serverArgs) => new(screenSize, serverArgs);

    XDisplay(string screenSize, params string[] serverArgs)
    {
        foreach (var tool in new[] { "xdotool", "import", "convert" })
            if (Tools.Find(tool) == null)
                throw new InvalidOperationException($"The window tests need the program '{tool}': install the Debian packages {Packages}.");
        var xvfb = Tools.Find("Xvfb") ?? throw new InvalidOperationException(
            $"The window tests run on virtual screens of their own and Xvfb is not installed: install the Debian packages {Packages}.");

        // -displayfd 1: the number of the display found free is written to standard output.
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{screenSize}x24", "-nolisten", "tcp", "-noreset" }.Concat(serverArgs))
            psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        server.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(Starting) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            lock (errors) throw new InvalidOperationException("Xvfb did not start:\n" + errors);
        }
        Name = ":" + number.Result.Trim();
        // A game started on a server that does not take clients yet fails to open its window.
        while (!Answers(number.Result.Trim()))
        {
            if (clock.Elapsed > Starting || server.HasExited)
            {
                Dispose();
                lock (errors) throw new InvalidOperationException($"Xvfb on {Name} did not answer a client within {Starting.TotalSeconds} s:\n" + errors);
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Whether the server of display n answers a client's connection setup.</summary>
    static bool Answers(string n)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) { ReceiveTimeout = 2000 };
            socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            // Setup request: little-endian, protocol 11.0, no authorisation; the first byte of the
            // reply is its status (success, refused or authenticate): any of them is an answer.
            socket.Send([(byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0]);
            return socket.Receive(new byte[1]) == 1;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>The lock file and the socket of the server on display number <paramref name="number"/> (the name without its colon).</summary>
    public static (string lockFile, string socket) FilesOf(string number) => ($"/tmp/.X{number}-lock", $"/tmp/.X11-unix/X{number}");

    bool disposed;

    /// <summary>The server's process id.</summary>
    public int ServerId => server.Id;

    /// <summary>How long the server and its window manager have to end on SIGTERM before they are killed.</summary>
    static readonly TimeSpan Ending = TimeSpan.FromSeconds(5);

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Ends the window manager and the server with SIGTERM, on which Xvfb removes its socket (and its
    /// lock file, where it made one). One that does not end in time is killed, and what it left goes
    /// here: its socket once nothing answers on it (a server that has taken the number since keeps
    /// its own), its lock file while that still names it.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop(windowManager);
        windowManager?.Dispose();
        int pid = Stop(server);
        server.Dispose();
        if (Name is null) return;
        string number = Name[1..];
        var (lockFile, socket) = FilesOf(number);
        try
        {
            if (File.Exists(socket) && !Answers(number)) File.Delete(socket);
            if (File.Exists(lockFile) && int.TryParse(File.ReadAllText(lockFile).Trim(), out int owner) && owner == pid) File.Delete(lockFile);
        }
        catch (IOException) { /* gone meanwhile */ }
        catch (UnauthorizedAccessException) { /* not ours to remove */ }
    }

    /// <summary>Ends a process with SIGTERM, or SIGKILL when it does not end in time; its id.</summary>
    static int Stop(Process? p)
    {
        if (p is null) return 0;
        int pid = p.Id;
        if (p.HasExited) return pid;
        // SIGTERM refused (the process is ending already) or not answered in time: SIGKILL.
        if (kill(pid, 15) != 0 || !p.WaitForExit(Ending))
        {
            p.Kill();
            p.WaitForExit(Ending);
        }
        return pid;
    }
}
