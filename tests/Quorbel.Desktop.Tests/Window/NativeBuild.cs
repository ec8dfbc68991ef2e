using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The game published with NativeAOT from a copy of the sources in a temporary folder (so it shares
/// no build output with the tests' own build), made once per test run (<see cref="BuildCache"/>).
/// </summary>
public sealed class NativeBuild : IDisposable
{
    /// <summary>What the build is made from, below the repository's root.</summary>
    static readonly string[] Sources = ["src", "Directory.Build.props", "Directory.Packages.props", "global.json", "BannedSymbols.txt", ".editorconfig"];

    readonly BuildCache cache;

    /// <summary>The published program.</summary>
    public string Program { get; }

    /// <summary>The folder it was published to, as a player gets it.</summary>
    public string Folder { get; }

    public NativeBuild()
    {
        cache = BuildCache.For("native", Sources, Publish);
        Folder = cache.Folder;
        Program = Path.Combine(Folder, "Quorbel.Desktop");
        if (!File.Exists(Program)) throw new InvalidOperationException("no published program at " + Program);
    }

    static void Publish(string output)
    {
        string root = Tools.RepositoryRoot();
        using var work = new TempFolder("quorbel-native-");
        string copy = Path.Combine(work.Path, "repo");
        foreach (var source in Sources)
        {
            string from = Path.Combine(root, source);
            if (Directory.Exists(from)) CopyTree(from, Path.Combine(copy, source));
            else if (File.Exists(from)) File.Copy(from, Path.Combine(copy, source));
        }

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", Path.Combine(copy, "src", "Quorbel.Desktop"), "-c", "Release", "-r", "linux-x64", "-p:PublishAot=true", "-o", output, "--nologo" })
            psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(10))) { p.Kill(true); throw new TimeoutException("dotnet publish with NativeAOT did not end within 10 minutes"); }
        p.WaitForExit();
        string log = stdout.Result + stderr.Result;
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet publish with NativeAOT failed ({p.ExitCode}); it needs clang and zlib1g-dev (tools/deps.sh):\n{log}");
        // The published game must be free of trimming and native-compilation warnings.
        var warnings = log.Split('\n').Where(l => l.Contains("warning", StringComparison.OrdinalIgnoreCase) && l.Contains(": warning ", StringComparison.Ordinal)).ToList();
        if (warnings.Count > 0) throw new InvalidOperationException("dotnet publish with NativeAOT warned:\n" + string.Join('\n', warnings));
        if (!File.Exists(Path.Combine(output, "Quorbel.Desktop"))) throw new InvalidOperationException("no published program in " + output + ":\n" + log);
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from))
        {
            string name = Path.GetFileName(d);
            // Build output is left out at each depth, so nothing compiled or restored for another
            // configuration reaches this publish.
            if (name is "bin" or "obj") continue;
            CopyTree(d, Path.Combine(to, name));
        }
    }

    public void Dispose() => cache.Dispose();
}
