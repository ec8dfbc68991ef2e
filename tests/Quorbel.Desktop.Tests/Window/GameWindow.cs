using System.Diagnostics;
using System.Globalization;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The game started as a player starts it: the built Quorbel.Desktop program with its own data
/// folder, on the test display, driven with real X input events.
/// </summary>
public sealed class GameWindow : IDisposable
{
    readonly XDisplay display;
    readonly Process process;
    readonly List<string> output = [];
    readonly string shotDir;
    int shots;
    bool ownsDataDir;

    public string DataDir { get; }
    public string WindowId { get; private set; } = "";
    public int Width { get; private set; }
    public int Height { get; private set; }

    GameWindow(XDisplay display, string dataDir, IEnumerable<string> args, string name, GameLauncher launcher,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        this.display = display;
        DataDir = dataDir;
        shotDir = Path.Combine(AppContext.BaseDirectory, "window-shots", name);
        if (Directory.Exists(shotDir)) Directory.Delete(shotDir, recursive: true); // only this run's pictures
        Directory.CreateDirectory(shotDir);
        var psi = launcher.StartInfo(["--data-dir", launcher.HostPath(dataDir), .. args]);
        psi.Environment["DISPLAY"] = display.Name;
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // a killed game leaves no debugger pipes in the temp folder
        psi.Environment.Remove("QUORBEL_DATA_DIR");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>Starts the game and waits for its window and its first drawn frame.</summary>
    public static GameWindow Start(XDisplay display, string name, string? dataDir = null, params string[] args) =>
        Launch(display, name, GameLauncher.Normal, null, dataDir, args);

    /// <summary>Starts a given build of the game (a native program; null: the normal build) with its own data folder.</summary>
    public static GameWindow StartProgram(XDisplay display, string name, string? program, string? dataDir, params string[] args) =>
        Launch(display, name, program is null ? GameLauncher.Normal : GameLauncher.Native(program), null, dataDir, args);

    /// <summary>Starts the game with extra environment variables (for example the service address).</summary>
    public static GameWindow StartWith(XDisplay display, string name, IReadOnlyDictionary<string, string>? environment, string? dataDir, params string[] args) =>
        Launch(display, name, GameLauncher.Normal, environment, dataDir, args);

    /// <summary>Starts the game without a size, as a player does: it fits the screen, or opens where it was left.</summary>
    public static GameWindow StartFitting(XDisplay display, string name, string? dataDir = null) =>
        Launch(display, name, GameLauncher.Normal, null, dataDir, [], fitting: true);

    /// <summary>Starts a build of the game the launcher starts without a size, as a player does.</summary>
    public static GameWindow StartFitting(GameLauncher launcher, XDisplay display, string name, string dataDir) =>
        Launch(display, name, launcher, null, dataDir, [], fitting: true);

    /// <summary>Starts a build of the game the launcher starts (the Windows build under Wine, say), with extra environment variables.</summary>
    public static GameWindow StartWith(GameLauncher launcher, XDisplay display, string name, IReadOnlyDictionary<string, string>? environment, string? dataDir, params string[] args) =>
        Launch(display, name, launcher, environment, dataDir, args);

    static GameWindow Launch(XDisplay display, string name, GameLauncher launcher, IReadOnlyDictionary<string, string>? environment, string? dataDir, string[] args,
        bool fitting = false)
    {
        // The tests' pictures and clicks are laid out for the game's own size, whatever the test screen.
        if (!fitting && !args.Contains("--size")) args = ["--size", "540x960", .. args];
        bool own = dataDir == null;
        dataDir ??= Directory.CreateTempSubdirectory("quorbel-window-").FullName;
        FreshGame.MarkPastFirstStart(dataDir);
        var w = new GameWindow(display, dataDir, args, name, launcher, environment) { ownsDataDir = own };
        try
        {
            w.WaitForLog(l => l.Contains("First frame drawn", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the first frame");
            w.WindowId = Tools.Run(display.Name, "xdotool", "search", "--name", "^Quorbel$").Split('\n')[0].Trim();
            w.ReadGeometry();
        }
        catch
        {
            w.Dispose();
            throw;
        }
        return w;
    }

    /// <summary>Runs the game to its end with the given environment changes; returns its exit code and output.</summary>
    public static (int code, string output) RunToEnd(IDictionary<string, string?> environment, params string[] args) =>
        RunToEnd(GameLauncher.Normal, environment, args);

    /// <summary>Runs the build the launcher starts to its end; returns its exit code and output.</summary>
    public static (int code, string output) RunToEnd(GameLauncher launcher, IDictionary<string, string?> environment, params string[] args)
    {
        if (!args.Contains("--size")) args = ["--size", "540x960", .. args]; // the scripts' clicks are laid out for it
        int dir = Array.IndexOf(args, "--data-dir");
        if (dir >= 0 && dir + 1 < args.Length) FreshGame.MarkPastFirstStart(args[dir + 1]);
        var psi = launcher.StartInfo(args);
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the game did not end: " + string.Join(' ', args)); }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>The built game program beside the test's own build (same configuration).</summary>
    internal static string GameProgram()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent?.Name ?? "Debug"; // .../bin/<Configuration>/net10.0/
        var framework = dir.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        if (dir == null) throw new InvalidOperationException("Repository root (Quorbel.slnx) not found above " + AppContext.BaseDirectory);
        var dll = Path.Combine(dir.FullName, "src", "Quorbel.Desktop", "bin", configuration, framework, "Quorbel.Desktop.dll");
        if (!File.Exists(dll)) throw new InvalidOperationException("Game not built: " + dll);
        return dll;
    }

    /// <summary>The X display the game runs on.</summary>
    public string Display => display.Name;

    public IReadOnlyList<string> Output { get { lock (output) return [.. output]; } }
    public string OutputText => string.Join('\n', Output);
    public bool HasExited => process.HasExited;
    public int ProcessId => process.Id;
    public int ExitCode => process.ExitCode;

    public void WaitForLog(Func<string, bool> match, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        int seen = 0;
        while (clock.Elapsed < timeout)
        {
            var lines = Output;
            for (; seen < lines.Count; seen++) if (match(lines[seen])) return;
            if (process.HasExited) throw new InvalidOperationException($"The game ended ({process.ExitCode}) before {what}:\n{OutputText}");
            Thread.Sleep(25);
        }
        throw new TimeoutException($"No {what} within {timeout.TotalSeconds} s:\n{OutputText}");
    }

    public int X { get; private set; }
    public int Y { get; private set; }

    public void ReadGeometry()
    {
        var text = Tools.Run(display.Name, "xdotool", "getwindowgeometry", WindowId);
        var at = text.Split('\n').First(l => l.Contains("Position:", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0].Split(',');
        X = int.Parse(at[0], CultureInfo.InvariantCulture);
        Y = int.Parse(at[1], CultureInfo.InvariantCulture);
        var size = text.Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal)).Split(':')[1].Trim().Split('x');
        Width = int.Parse(size[0], CultureInfo.InvariantCulture);
        Height = int.Parse(size[1], CultureInfo.InvariantCulture);
    }

    /// <summary>Takes a screenshot of the window through the X server (ImageMagick import, as 8-bit RGB).</summary>
    public Shot Screenshot(string label)
    {
        string png = Path.Combine(shotDir, $"{++shots:00}-{label}.png");
        Tools.Run(display.Name, "import", "-window", WindowId, "PNG24:" + png);
        return Load(png);
    }

    /// <summary>Reads a PNG file into a shot.</summary>
    public Shot Load(string png) => Shot.Read(display.Name, png);

    /// <summary>Waits until a screenshot satisfies the condition (the window draws asynchronously).</summary>
    public Shot WaitForShot(string label, Func<Shot, bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var shot = Screenshot(label);
            if (condition(shot)) return shot;
            if (clock.Elapsed > timeout || process.HasExited) return shot;
            Thread.Sleep(150);
        }
    }

    /// <summary>
    /// Waits until the window holds still (two screenshots in a row alike): animations have ended.
    /// Returns the last screenshot, still or not once the time is up.
    /// </summary>
    public Shot WaitForStill(string label, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var last = Screenshot(label);
        while (clock.Elapsed < timeout && !process.HasExited)
        {
            var next = Screenshot(label);
            if (next.Difference(last, 0, 0, Math.Min(next.Width, last.Width), Math.Min(next.Height, last.Height)) == 0) return next;
            last = next;
        }
        return last;
    }

    /// <summary>A left click at a point of the window, held briefly as a hand would.</summary>
    public void Click(double x, double y)
    {
        string sx = ((int)Math.Round(x)).ToString(CultureInfo.InvariantCulture), sy = ((int)Math.Round(y)).ToString(CultureInfo.InvariantCulture);
        // One xdotool for the whole gesture: move, 60 ms, press, 150 ms held, release, 60 ms.
        Tools.Run(display.Name, "xdotool", "mousemove", "--window", WindowId, sx, sy, "sleep", "0.06", "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.06");
    }

    /// <summary>
    /// Clicks a button until the window shows it gone (a frame slower than the click, on a loaded
    /// machine, can swallow both the press and the release). Returns the number of clicks.
    /// </summary>
    public int ClickUntilGone(double x, double y, (byte r, byte g, byte b) colour, string label, int tries = 3)
    {
        bool Showing(Shot s) => Shot.Near(s.Dominant((int)x, (int)y, 4), colour, 30);
        WaitForShot(label + "-before", Showing, TimeSpan.FromSeconds(10));
        for (int i = 1; i <= tries; i++)
        {
            Click(x, y);
            if (!Showing(WaitForShot(label + "-after", s => !Showing(s), TimeSpan.FromSeconds(3)))) return i;
        }
        throw new InvalidOperationException($"{label} stays on screen after {tries} clicks:\n{OutputText}");
    }

    /// <summary>Types on the physical keyboard, with the pointer over the window so it has the focus.</summary>
    public void Type(string text, int delayMs = 90)
    {
        Focus();
        Tools.Run(display.Name, "xdotool", "type", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), text);
    }

    /// <summary>Moves the pointer to a point of the window, pressing nothing.</summary>
    public void Hover(double x, double y) =>
        Tools.Run(display.Name, "xdotool", "mousemove", "--window", WindowId,
            ((int)Math.Round(x)).ToString(CultureInfo.InvariantCulture), ((int)Math.Round(y)).ToString(CultureInfo.InvariantCulture));

    /// <summary>Types and then presses keys with the pointer resting at a point of the window.</summary>
    public void TypeWithPointerAt(double x, double y, string text, params string[] keys)
    {
        Focus();
        Hover(x, y);
        Tools.Run(display.Name, "xdotool", "type", "--delay", "90", text);
        if (keys.Length > 0) Tools.Run(display.Name, "xdotool", ["key", "--delay", "60", .. keys]);
    }

    public void Key(string key) => Keys(key);

    /// <summary>Presses keys one after another (X key names, e.g. "BackSpace", "Return").</summary>
    public void Keys(params string[] keys) => KeysWithDelay(60, keys);

    public void KeysWithDelay(int delayMs, params string[] keys)
    {
        Focus();
        Tools.Run(display.Name, "xdotool", ["key", "--delay", delayMs.ToString(CultureInfo.InvariantCulture), .. keys]);
    }

    void Focus()
    {
        Tools.Run(display.Name, "xdotool", "mousemove", "--window", WindowId, (Width / 2).ToString(CultureInfo.InvariantCulture), "4");
        Tools.Run(display.Name, "xdotool", "windowfocus", "--sync", WindowId);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>Sends SIGTERM, as a session logout or a service manager does.</summary>
    public void Terminate() => Assert.Equal(0, kill(process.Id, 15));

    /// <summary>SIGKILL: the game gets no chance to save or close anything.</summary>
    public void KillHard()
    {
        if (!process.HasExited) Assert.Equal(0, kill(process.Id, 9));
        process.WaitForExit();
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit((int)timeout.TotalMilliseconds)) return false;
        process.WaitForExit(); // drains the output readers
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
        if (ownsDataDir)
        {
            try { Directory.Delete(DataDir, recursive: true); }
            catch (IOException) { /* a file still held open: left in the temp folder */ }
        }
    }
}

/// <summary>
/// How a build of the game is started: the program, what goes before the game's own arguments, the
/// environment it needs, and how the game names a path of this machine.
/// </summary>
public sealed record GameLauncher(string Program, IReadOnlyList<string> Leading, IReadOnlyDictionary<string, string> Environment, Func<string, string> HostPath)
{
    /// <summary>The normal build beside the tests', run by dotnet.</summary>
    public static GameLauncher Normal => new("dotnet", [GameWindow.GameProgram()], new Dictionary<string, string>(), p => p);

    /// <summary>A program of this machine (the natively compiled game).</summary>
    public static GameLauncher Native(string program) => new(program, [], new Dictionary<string, string>(), p => p);

    public ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(Program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in Leading) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        return psi;
    }
}
