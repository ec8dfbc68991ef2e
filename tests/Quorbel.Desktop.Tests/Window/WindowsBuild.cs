using System.Diagnostics;
using System.IO.Compression;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The Windows build as a player gets it (tools/publish.sh windows, made once per test run: see
/// <see cref="BuildCache"/>; its zip unpacked in a folder of this fixture's own), and Wine to run it: a
/// Wine prefix of the fixture's own, set up by wineboot while the build is made or waited for, and a
/// virtual screen of its own. All of it is removed at the end.
/// </summary>
public sealed class WindowsBuild : IDisposable
{
    readonly string work = Directory.CreateTempSubdirectory("quorbel-windows-").FullName;
    readonly Dictionary<string, string> wine;
    BuildCache? build;
    /// <summary>What the build is made from, below the repository's root.</summary>
    static readonly string[] Sources = ["src", "Directory.Build.props", "Directory.Packages.props", "global.json", "BannedSymbols.txt", ".editorconfig", "tools/publish.sh"];
    static readonly string[] WineTools = ["wine", "wineboot", "wineserver"];

    /// <summary>Why the Wine tests cannot run here, or null. In CI they must: tools/deps.sh installs Wine.</summary>
    public static string? Missing =>
        WineTools.FirstOrDefault(p => Tools.Find(p) is null) is { } absent
            ? $"Wine is not installed ('{absent}' is not on PATH): tools/deps.sh installs the Debian packages wine and wine64"
            : null;

    public XDisplay Display { get; }
    /// <summary>The unpacked game's program, as a path of this machine.</summary>
    public string Program { get; }
    /// <summary>The folder the zip was unpacked in.</summary>
    public string Folder { get; }
    public string Prefix { get; }
    public GameLauncher Launcher { get; }

    public WindowsBuild()
    {
        if (Missing is { } why)
        {
            // Its tests are skipped then (WineFact), except in CI, where Wine must be there.
            if (Environment.GetEnvironmentVariable("CI") != "true") { Display = null!; Program = Folder = Prefix = ""; wine = []; Launcher = GameLauncher.Native(""); return; }
            throw new InvalidOperationException(why);
        }
        Display = new XDisplay();
        Prefix = Path.Combine(work, "prefix");
        wine = new Dictionary<string, string>
        {
            ["WINEPREFIX"] = Prefix,
            ["WINEDEBUG"] = "-all",
            ["DISPLAY"] = Display.Name,
        };
        try
        {
            // The prefix is made while the game is built.
            // No offer to install Wine's own .NET and browser while it does (only then: without Wine's
            // mscoree, which hands .NET libraries to the runtime that loads them, the game cannot start).
            using var boot = Start("wineboot", ["--init"], new() { ["WINEDLLOVERRIDES"] = "mscoree,mshtml=" });
            var boots = Task.Run(() =>
            {
                Finish(boot, "wineboot --init", TimeSpan.FromMinutes(3));
                // A program that crashes ends instead of waiting in Wine's debugger.
                const string Debugging = @"HKLM\Software\Microsoft\Windows NT\CurrentVersion\AeDebug";
                foreach (var (name, value) in new[] { ("Auto", "1"), ("Debugger", "no-debugger") })
                    using (var set = Start("wine", ["reg", "add", Debugging, "/v", name, "/t", "REG_SZ", "/d", value, "/f"]))
                        Finish(set, "wine reg add " + name, TimeSpan.FromMinutes(1));
            });

            build = BuildCache.For("windows", Sources, folder =>
            {
                using var publish = Start("bash", [Path.Combine(Tools.RepositoryRoot(), "tools", "publish.sh"), "windows", Path.Combine(folder, "quorbel-windows")],
                    new() { ["QUORBEL_SKIP_DEPS"] = "1", ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1" });
                Finish(publish, "tools/publish.sh windows", TimeSpan.FromMinutes(10));
            });
            string published = Path.Combine(build.Folder, "quorbel-windows");

            // What a player downloads: the zip, unpacked somewhere else.
            Folder = Path.Combine(work, "unpacked");
            ZipFile.ExtractToDirectory(published + ".zip", Folder);
            Folder = Path.Combine(Folder, "quorbel-windows");
            Program = Path.Combine(Folder, "Quorbel.Desktop.exe");
            boots.GetAwaiter().GetResult();
        }
        catch
        {
            Dispose();
            throw;
        }
        Launcher = new GameLauncher("wine", [Program], wine, WinePath);
    }

    /// <summary>A path of this machine as Windows programs under Wine name it (drive Z: is the root).</summary>
    public static string WinePath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Runs a program under Wine to its end: its exit code and output.</summary>
    public (int code, string output) Wine(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var psi = StartInfo("wine", args, null);
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(1))) { p.Kill(true); throw new TimeoutException("wine " + string.Join(' ', args) + " did not end"); }
        p.WaitForExit();
        return (p.ExitCode, (stdout.Result + stderr.Result).Replace("\r", "", StringComparison.Ordinal));
    }

    /// <summary>The values of a registry key in Wine's registry (reg query), by name; null when the key is not there.</summary>
    public Dictionary<string, string>? Registry(string key)
    {
        var (code, output) = Wine(null, "reg", "query", key);
        if (code != 0) return null;
        var values = new Dictionary<string, string>();
        foreach (var line in output.Split('\n'))
        {
            var parts = line.Trim().Split("    ", 3, StringSplitOptions.None);
            if (parts.Length >= 2 && parts[1].StartsWith("REG_", StringComparison.Ordinal)) values[parts[0]] = parts.Length == 3 ? parts[2] : "";
        }
        return values;
    }

    ProcessStartInfo StartInfo(string program, IEnumerable<string> args, Dictionary<string, string>? more)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in wine) psi.Environment[k] = v;
        foreach (var (k, v) in more ?? []) psi.Environment[k] = v;
        return psi;
    }

    Process Start(string program, IEnumerable<string> args, Dictionary<string, string>? more = null) => Process.Start(StartInfo(program, args, more))!;

    static void Finish(Process p, string what, TimeSpan limit)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit)) { p.Kill(true); throw new TimeoutException($"{what} did not end within {limit.TotalMinutes} minutes"); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{what} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }

    public void Dispose()
    {
        if (Directory.Exists(Prefix))
        {
            try
            {
                using var stop = Start("wineserver", ["-k"]);
                stop.WaitForExit(20_000);
            }
            catch (System.ComponentModel.Win32Exception) { /* no wineserver to stop */ }
        }
        Display?.Dispose();
        build?.Dispose();
        try { Directory.Delete(work, recursive: true); }
        catch (IOException) { /* a file still held open: left in the temp folder */ }
    }
}

/// <summary>A test of the Windows build under Wine: skipped only where Wine is not installed and this is not CI.</summary>
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        if (WindowsBuild.Missing is { } why && Environment.GetEnvironmentVariable("CI") != "true") Skip = why;
    }
}
