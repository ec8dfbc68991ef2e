/*
 * Runs the link handler script through bash, first to install and then with --remove, and inspects
 * the files it leaves. Run points HOME and both XDG folders into a temporary home, so the script
 * works on the test's own mimeapps.list, and it fails the test on a timeout or a non-zero exit
 * code.
 */
using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>tools/install-link-handler.sh for a user of its own: what it installs, --remove takes away again.</summary>
public class LinkHandlerTests
{
    [Fact]
    public void Remove_takes_away_the_entry_and_the_default_handler()
    {
        using var home = new TempFolder("qb-handler-");
        var config = Path.Combine(home.Path, "config");
        Directory.CreateDirectory(config);
        var list = Path.Combine(config, "mimeapps.list");
        // An unrelated default is in place beforehand, so the end of the test can tell removing
        // one entry from wiping the list.
        File.WriteAllText(list, "[Default Applications]\ntext/html=browser.desktop\n");
        Run(home.Path);
        Assert.Contains("x-scheme-handler/quorbel=quorbel.desktop", File.ReadAllText(list));

        Run(home.Path, "--remove");
        Assert.False(File.Exists(Path.Combine(home.Path, "data", "applications", "quorbel.desktop")));
        var left = File.ReadAllText(list);
        Assert.DoesNotContain("x-scheme-handler/quorbel", left);
        Assert.Contains("text/html=browser.desktop", left); // the user's other defaults stay
    }

    static void Run(string home, params string[] args)
    {
        // Climbs from the test binaries to the folder holding Quorbel.slnx, from which the
        // script's path is built.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir!.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(dir.FullName, "tools", "install-link-handler.sh"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        using var p = Process.Start(psi)!;
        // Standard output is drained in the background while errors are read; otherwise the script
        // could block on a full pipe while this side waits for the other.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the script did not end");
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {output.Result}{errors}");
    }
}
