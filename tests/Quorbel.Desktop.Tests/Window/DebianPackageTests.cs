using System.Diagnostics;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The Debian package as a player gets it: packed from the natively compiled game (its checks,
/// lintian, desktop-file-validate and appstreamcli, fail the packing), installed with apt, started
/// from its command, reached by a quorbel:// link through xdg-open, and removed again, which leaves
/// the player's data folder alone.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DebianPackageTests(XDisplay display, NativeBuild build) : IClassFixture<NativeBuild>, IClassFixture<XDisplay>
{
    public sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs);
    }

    const string Link = "quorbel://open?tourney=77";

    /// <summary>Runs a program to its end (within the minutes given) and returns its exit code and output.</summary>
    static (int code, string output) Run(IDictionary<string, string?> environment, int minutes, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes))) { p.Kill(true); throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within {minutes} min"); }
        p.WaitForExit();
        return (p.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    static readonly Dictionary<string, string?> Apt = new() { ["DEBIAN_FRONTEND"] = "noninteractive" };
    static readonly string[] AptLock = ["-o", "DPkg::Lock::Timeout=300"]; // other tests of the run may hold dpkg's lock

    static bool Installed() =>
        Run(Apt, 1, "dpkg-query", "-W", "-f=${Status}", "quorbel").output.Contains("install ok installed", StringComparison.Ordinal);

    [RootFact("installing and removing a system package")]
    public void The_package_installs_with_apt_opens_links_through_xdg_open_and_leaves_the_data_folder_when_removed()
    {
        Assert.False(Installed(), "a quorbel package is installed on this machine already: the test would replace it");
        using var temp = new TempFolder("quorbel-deb-");
        string deb = Path.Combine(temp.Path, "quorbel.deb");
        var (code, output) = Run(new Dictionary<string, string?>
        {
            ["QUORBEL_SKIP_DEPS"] = "1", ["QUORBEL_DEB_FROM"] = Path.GetDirectoryName(build.Program), ["QUORBEL_VERSION"] = "1.0.0",
        }, 5, "bash", Path.Combine(Tools.RepositoryRoot(), "tools", "publish.sh"), "deb", deb);
        Assert.True(code == 0, $"packing failed ({code}):\n{output}");
        Assert.DoesNotContain("E: ", output, StringComparison.Ordinal);

        string data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); // private, as the game makes its own
        try
        {
            (code, output) = Run(Apt, 5, "apt-get", [.. AptLock, "install", "-y", "-q", "--no-install-recommends", deb]);
            Assert.True(code == 0, $"apt-get install failed ({code}):\n{output}");
            Assert.True(Installed(), output);
            foreach (var file in new[]
            {
                "/usr/lib/quorbel/Quorbel.Desktop", "/usr/lib/quorbel/libraylib.so", "/usr/lib/quorbel/assets/fonts/display.ttf",
                "/usr/share/applications/org.quorbel.Quorbel.desktop", "/usr/share/metainfo/org.quorbel.Quorbel.metainfo.xml",
                "/usr/share/icons/hicolor/16x16/apps/quorbel.png", "/usr/share/icons/hicolor/512x512/apps/quorbel.png",
                "/usr/share/doc/quorbel/copyright",
            })
                Assert.True(File.Exists(file), $"{file} is not installed");
            Assert.Empty(Directory.GetFiles("/usr/lib/quorbel", "*.dbg").Concat(Directory.GetFiles("/usr/lib/quorbel", "*.pdb")));

            using (var game = GameWindow.StartWith(GameLauncher.Native("/usr/bin/quorbel"), display, "deb", null, data))
            {
                // The game's icon on its window, as the window system hands it to task bars.
                string icon = Tools.Run(display.Name, "xprop", "-id", game.WindowId, "_NET_WM_ICON");
                Assert.Contains("Icon (128 x 128)", icon, StringComparison.Ordinal);

                // A link clicked on a desktop without its own handler settings: the generic xdg-open finds
                // the package's entry through the system's list of handlers and starts the command with the
                // link, which hands it to the game already running on that data folder.
                string home = Path.Combine(temp.Path, "home");
                Directory.CreateDirectory(home);
                (code, output) = Run(new Dictionary<string, string?>
                {
                    ["DISPLAY"] = display.Name, ["HOME"] = home, ["XDG_CONFIG_HOME"] = Path.Combine(home, ".config"),
                    ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"), ["XDG_DATA_DIRS"] = null, ["XDG_CONFIG_DIRS"] = null,
                    ["XDG_CURRENT_DESKTOP"] = null, ["DESKTOP_SESSION"] = null, ["KDE_FULL_SESSION"] = null, ["GNOME_DESKTOP_SESSION_ID"] = null,
                    ["BROWSER"] = null, ["QUORBEL_DATA_DIR"] = data,
                }, 1, "xdg-open", Link);
                Assert.True(code == 0, $"xdg-open failed ({code}):\n{output}");
                game.WaitForLog(l => l.Contains("Link from a second start: " + Link, StringComparison.Ordinal), TimeSpan.FromSeconds(30), "the link from xdg-open");
                game.Terminate();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not end on SIGTERM");
            }

            (code, output) = Run(Apt, 5, "apt-get", [.. AptLock, "remove", "-y", "-q", "quorbel"]);
            Assert.True(code == 0, $"apt-get remove failed ({code}):\n{output}");
            Assert.False(Installed(), output);
            Assert.False(Directory.Exists("/usr/lib/quorbel"), "/usr/lib/quorbel is left behind");
            Assert.False(File.Exists("/usr/bin/quorbel") || File.Exists("/usr/share/applications/org.quorbel.Quorbel.desktop"), "the command or the desktop entry is left behind");
            foreach (var kept in new[] { "prefs.db", "quorbel.log" })
                Assert.True(File.Exists(Path.Combine(data, kept)), $"removing the package took the player's {kept}");
        }
        finally
        {
            if (Installed()) Run(Apt, 5, "dpkg", "--purge", "quorbel");
        }
    }
}
