/*
 * Helpers for the window tests that locate the repository's root, look programs up on PATH and run
 * them against a given X display, with no state shared between calls.
 */
using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

static class Tools
{
    /// <summary>The repository's root: the first folder above the test's build that holds Quorbel.slnx.</summary>
    public static string RepositoryRoot()
    {
        // The walk starts in the build's own folder; Parent is null at the filesystem root, which
        // ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root (Quorbel.slnx) not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The first match in PATH order, or null; only the file's existence is checked, not whether it
    /// can be executed.
    /// </summary>
    public static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs a program to its end and returns its standard output; throws on failure.</summary>
    public static string Run(string display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs: a full one would block its writes and
        // keep it from ending.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{program} {string.Join(' ', args)} did not end"); }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.GetAwaiter().GetResult()}");
        return stdout.GetAwaiter().GetResult();
    }
}
