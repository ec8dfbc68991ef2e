using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// tools/deps.sh, which the play command runs before every start: its package check and restore run
/// when something they depend on changed and never otherwise. Run on a copy of the script in a small
/// tree of its own, with stand-ins for dpkg-query, apt-get and dotnet that record their calls.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PlayCommandTests : IDisposable
{
    readonly TempFolder temp = new("quorbel-deps-");
    readonly string tree;
    readonly string calls;
    readonly string bin;
    readonly string dpkg; // the system's package list, as dpkg keeps it (its status file)

    public PlayCommandTests()
    {
        tree = Path.Combine(temp.Path, "repo");
        calls = Path.Combine(temp.Path, "calls");
        bin = Path.Combine(temp.Path, "bin");
        dpkg = Path.Combine(temp.Path, "dpkg");
        Directory.CreateDirectory(dpkg);
        File.WriteAllText(Path.Combine(dpkg, "status"), "Package: xvfb\nStatus: install ok installed\n");
        Directory.CreateDirectory(Path.Combine(tree, "tools"));
        File.Copy(Path.Combine(Window.Tools.RepositoryRoot(), "tools", "deps.sh"), Path.Combine(tree, "tools", "deps.sh"));
        Write("Quorbel.slnx", "<Solution />");
        Write("Directory.Packages.props", "<Project />");
        Write("src/Game/Game.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        Write("src/Game/obj/Game.csproj.nuget.g.props", "<Project />"); // build output: not a dependency
        Write("src/Game/Program.cs", "class P { }");
        Directory.CreateDirectory(bin);
        // Every package is installed; each stand-in notes its name.
        foreach (var (tool, body) in new[] { ("dpkg-query", "printf 'install ok installed'"), ("apt-get", "exit 0"), ("dotnet", "exit 0"), ("sudo", "\"$@\"") })
        {
            string path = Path.Combine(bin, tool);
            File.WriteAllText(path, $"#!/bin/sh\necho {tool} >> '{calls}'\n{body}\n");
            // A file is written without the execute bit, and the shell would then pass over it and
            // find the real tool further along the PATH.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    void Write(string relative, string text)
    {
        string path = Path.Combine(tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Runs the copy of deps.sh; returns the stand-ins it called (each once per call).</summary>
    string[] RunDeps(string? force = null)
    {
        // Each run starts with no log, so the names returned belong to this run alone. Deleting a
        // file that is not there does nothing.
        File.Delete(calls);
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = temp.Path };
        psi.ArgumentList.Add(Path.Combine(tree, "tools", "deps.sh"));
        psi.Environment["PATH"] = bin + ":/usr/bin:/bin";
        psi.Environment["DPKG_ADMINDIR"] = dpkg;
        // The child inherits the test's own environment, so the variable is removed when not
        // wanted; one set on the machine would make the runs expected to be idle do the checks.
        if (force != null) psi.Environment["QUORBEL_DEPS_FORCE"] = force;
        else psi.Environment.Remove("QUORBEL_DEPS_FORCE");
        using var p = Process.Start(psi)!;
        // Both outputs are drained at once, since a child that fills an unread pipe would stop and
        // never close the other.
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "deps.sh did not end");
        Assert.True(p.ExitCode == 0, "deps.sh failed: " + stderr.Result);
        // Calls are folded to one per tool in the order first seen: dpkg-query, dpkg-query, dotnet
        // gives dpkg-query, dotnet. No log file means that nothing was called.
        return File.Exists(calls) ? [.. File.ReadAllLines(calls).Distinct()] : [];
    }

    /// <summary>
    /// The names must match the theory's rows word for word; an unknown one throws, so a misspelt
    /// row cannot pass as a change.
    /// </summary>
    void Make(string change)
    {
        switch (change)
        {
            case "a project file's content": Write("src/Game/Game.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\"><ItemGroup /></Project>"); break;
            case "a new project": Write("src/Other/Other.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />"); break;
            case "the central package versions": Write("Directory.Packages.props", "<Project><ItemGroup /></Project>"); break;
            // A comment changes the script's bytes but not what it does, so the second check comes
            // from the edit alone.
            case "the script's own list": File.AppendAllText(Path.Combine(tree, "tools", "deps.sh"), "\n# one more package\n"); break;
            case "a system package removed": File.SetLastWriteTimeUtc(Path.Combine(dpkg, "status"), DateTime.UtcNow.AddMinutes(1)); break;
            case "the stamp taken away": File.Delete(Path.Combine(tree, "dist", ".deps-ready")); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData("a project file's content")]
    [InlineData("a new project")]
    [InlineData("the central package versions")]
    [InlineData("the script's own list")]
    [InlineData("a system package removed")]
    [InlineData("the stamp taken away")]
    public void The_checks_run_again_after_a_change_they_depend_on_and_not_before(string change)
    {
        Assert.Equal(["dpkg-query", "dotnet"], RunDeps()); // the first run: every package looked at, the solution restored
        Assert.Empty(RunDeps());

        // What is not a dependency changes nothing: source files, build output.
        Write("src/Game/Program.cs", "class P { int x; }");
        Write("src/Game/obj/Game.csproj.nuget.g.props", "<Project><!-- again --></Project>");
        Assert.Empty(RunDeps());

        Make(change);
        Assert.True(RunDeps() is ["dpkg-query", "dotnet"], $"after {change} the checks did not run again");
        // The repeated check must renew the stamp as well, or every later start would check again.
        Assert.Empty(RunDeps());
        // Nothing has changed since the idle run above, so the forced setting alone brings the
        // checks back.
        Assert.Equal(["dpkg-query", "dotnet"], RunDeps(force: "1"));
    }

    [Fact]
    public void A_run_that_fails_leaves_no_stamp_so_the_next_one_checks_again()
    {
        File.WriteAllText(Path.Combine(bin, "dotnet"), $"#!/bin/sh\necho dotnet >> '{calls}'\nexit 1\n");
        // Started by hand because RunDeps insists on exit code 0, and this run has to fail.
        var psi = new ProcessStartInfo("bash", [Path.Combine(tree, "tools", "deps.sh")]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.Environment["PATH"] = bin + ":/usr/bin:/bin";
        psi.Environment["DPKG_ADMINDIR"] = dpkg;
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(30_000));
            Assert.NotEqual(0, p.ExitCode);
        }
        Assert.False(File.Exists(Path.Combine(tree, "dist", ".deps-ready")), "a failed restore left a stamp");
        File.WriteAllText(Path.Combine(bin, "dotnet"), $"#!/bin/sh\necho dotnet >> '{calls}'\nexit 0\n");
        // RunDeps clears the failed run's log first, so both names here come from the new run.
        Assert.Equal(["dpkg-query", "dotnet"], RunDeps());
    }

    public void Dispose() => temp.Dispose();
}
