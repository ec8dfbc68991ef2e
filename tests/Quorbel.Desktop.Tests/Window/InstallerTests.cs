using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The Windows build as a player meets it: the program's own details, icon and manifest, and the
/// installer (packaging/windows/msi.sh on the published folder) installed, started and removed under
/// Wine as Windows does it, with msiexec.
/// </summary>
public class InstallerTests(WindowsBuild build) : IClassFixture<WindowsBuild>
{
    [WineFact]
    public void The_program_names_Quorbel_and_carries_the_games_icon_and_its_own_manifest()
    {
        var resources = PeResources.Read(build.Program);
        // The icon: a group naming the pictures, and the pictures themselves (up to 256 px).
        Assert.True(resources.TryGetValue(PeResources.GroupIcon, out var groups) && groups.Count == 1, "no icon group");
        var group = groups[0];
        int count = BitConverter.ToUInt16(group, 4);
        var sizes = Enumerable.Range(0, count).Select(i => group[6 + i * 14] is 0 ? 256 : group[6 + i * 14]).Order().ToArray();
        Assert.Equal([16, 24, 32, 48, 64, 256], sizes);
        Assert.Equal(count, resources[PeResources.Icon].Count);

        // The details Windows shows for the file.
        string details = Encoding.Unicode.GetString(Assert.Single(resources[PeResources.Version]));
        foreach (var (name, value) in new[]
                 {
                     ("ProductName", "Quorbel"), ("CompanyName", "Quorbel"), ("FileDescription", "Quorbel"),
                     ("LegalCopyright", "Copyright © 2027 the Quorbel developers"), ("ProductVersion", "1.0.0"), ("FileVersion", "1.0.0.0"),
                 })
            Assert.Matches($"{name}\0+{System.Text.RegularExpressions.Regex.Escape(value)}\0", details);

        string manifest = Encoding.UTF8.GetString(Assert.Single(resources[PeResources.Manifest]));
        Assert.Contains("name=\"Quorbel.Game\"", manifest);
        Assert.DoesNotContain("MyApplication", manifest);
        Assert.Contains(">PerMonitorV2, PerMonitor<", manifest);
        Assert.Contains("level=\"asInvoker\"", manifest);
    }

    /// <summary>The window shows the game's icon (Wine hands a window's icon to X as _NET_WM_ICON), not the generic one.</summary>
    [WineFact]
    public void The_window_carries_the_games_icon()
    {
        using var game = GameWindow.StartWith(build.Launcher, build.Display, "wine-icon", null, null);
        var values = Tools.Run(build.Display.Name, "xprop", "-notype", "-id", game.WindowId, "32x", "_NET_WM_ICON")
            .Split([',', '=', ' ', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries);
        // The icon's fairway greens (opaque, green well above red and blue) cover most of each picture.
        int green = values.Where(v => v.StartsWith("0x", StringComparison.Ordinal))
            .Select(v => Convert.ToUInt32(v[2..], 16))
            .Count(argb => argb >> 24 == 0xff && ((argb >> 8) & 0xff) > ((argb >> 16) & 0xff) + 40 && ((argb >> 8) & 0xff) > (argb & 0xff) + 40);
        Assert.True(green > 32 * 32 / 2, $"{green} pixels of the game's green in the window's icon:\n{string.Join(' ', values.Take(40))}");
        game.Key("ctrl+q");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Ctrl+Q did not end the game");
    }

    [WineFact]
    public void The_installer_installs_for_the_player_alone_links_and_starts_the_game_and_uninstalls_everything_it_put_there()
    {
        using var temp = new TempFolder("quorbel-msi-");
        string msi = Path.Combine(temp.Path, "quorbel.msi");
        Run("bash", Path.Combine(Tools.RepositoryRoot(), "packaging", "windows", "msi.sh"), build.Folder, msi);
        string user = Environment.UserName;
        string installed = Path.Combine(build.Prefix, "drive_c", "users", user, "AppData", "Local", "Programs", "Quorbel");
        string shortcut = Path.Combine(build.Prefix, "drive_c", "users", user, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Quorbel.lnk");
        string data = Path.Combine(build.Prefix, "drive_c", "users", user, "AppData", "Local", "Quorbel");
        const string Links = @"HKCU\Software\Classes\quorbel";
        string log = Path.Combine(temp.Path, "install.log");
        try
        {
            var (code, output) = build.Wine(null, "msiexec", "/i", WindowsBuild.WinePath(msi), "/qn", "/l*v", WindowsBuild.WinePath(log));
            Assert.True(code == 0, $"msiexec /i failed ({code}):\n{output}\n{ReadLog(log)}");
            string installLog = ReadLog(log);
            // For this user: no ALLUSERS asked for, so nothing is written for all users.
            Assert.DoesNotContain("Property(S): ALLUSERS = 1", installLog);

            // Every file of the published folder, in the same place below the install folder.
            var published = Directory.GetFiles(build.Folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(build.Folder, f)).Order(StringComparer.Ordinal);
            var copied = Directory.GetFiles(installed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(installed, f)).Order(StringComparer.Ordinal);
            Assert.Equal(published, copied);
            Assert.True(File.Exists(shortcut), "no Start-menu shortcut");
            string exe = $@"C:\users\{user}\AppData\Local\Programs\Quorbel\Quorbel.Desktop.exe";
            Assert.Contains(exe, Encoding.Unicode.GetString(File.ReadAllBytes(shortcut)) + Encoding.Latin1.GetString(File.ReadAllBytes(shortcut)), StringComparison.OrdinalIgnoreCase);

            // The entry in the installed programs, to remove it with.
            var (_, list) = build.Wine(null, "uninstaller", "--list");
            Assert.Contains(list.Split('\n'), l => l.EndsWith("|||Quorbel", StringComparison.Ordinal));

            // The links, as the game's own registration writes them (the Windows build's link test).
            Assert.Equal("", build.Registry(Links)!["URL Protocol"]);
            Assert.Equal($"\"{exe}\" \"%1\"", build.Registry(Links + @"\shell\open\command")!["(Default)"]);

            // The installed game starts and draws its menu; it keeps the player's state in the usual place.
            using var shots = new TempFolder("quorbel-msi-shot-");
            var launcher = build.Launcher with { Leading = [exe] };
            var (ran, said) = GameWindow.RunToEnd(launcher, new Dictionary<string, string?> { ["DISPLAY"] = build.Display.Name, ["QUORBEL_DATA_DIR"] = null },
                "--screenshot-after", "0.5", WindowsBuild.WinePath(Path.Combine(shots.Path, "menu.png")), "--exit");
            Assert.True(ran == 0, $"the installed game failed ({ran}):\n{said}");
            Assert.Contains("First frame drawn", said);
            Assert.True(Shot.Read(build.Display.Name, Path.Combine(shots.Path, "menu.png")).LitFraction() > 0.9, said);
            Assert.True(File.Exists(Path.Combine(data, "prefs.db")), said);
        }
        finally
        {
            var (code, output) = build.Wine(null, "msiexec", "/x", WindowsBuild.WinePath(msi), "/qn");
            Assert.True(code == 0, $"msiexec /x failed ({code}):\n{output}");
        }
        Assert.False(Directory.Exists(installed), "the install folder is left after uninstalling");
        Assert.False(File.Exists(shortcut), "the shortcut is left after uninstalling");
        Assert.Null(build.Registry(Links));
        var (_, after) = build.Wine(null, "uninstaller", "--list");
        Assert.DoesNotContain("Quorbel", after);
        // The player's own data is the player's: removing the game leaves it.
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "uninstalling removed the player's data");
    }

    /// <summary>
    /// A 1366x768 screen at 100%, 150% and 200% (Wine's LogPixels): the window opens at the largest
    /// portrait size that fits it, the game is drawn over all of it (no black strip on its left), the
    /// game's own picture is the window's, and the next start opens where the window was left.
    /// </summary>
    [WineFact]
    public void On_a_scaled_screen_the_window_fits_draws_the_whole_game_and_comes_back_where_it_was_left()
    {
        const int ScreenWidth = 1366, ScreenHeight = 768;
        using var display = XDisplay.Sized($"{ScreenWidth}x{ScreenHeight}");
        var launcher = build.Launcher with { Environment = new Dictionary<string, string>(build.Launcher.Environment) { ["DISPLAY"] = display.Name } };
        try
        {
            foreach (int dpi in new[] { 96, 144, 192 })
            {
                SetScale(dpi);
                using var temp = new TempFolder($"quorbel-wine-scale-{dpi}-");
                string picture = Path.Combine(temp.Path, "f12.png");
                int x, y, w, h;
                using (var game = GameWindow.StartFitting(launcher, display, $"wine-scale-{dpi}", temp.Path))
                {
                    (x, y, w, h) = (game.X, game.Y, game.Width, game.Height);
                    string at = $"at {dpi} dpi: {w}x{h} at {x},{y}";
                    Assert.True(x >= 0 && y >= WindowPlacement.TitleBar && x + w <= ScreenWidth && y + h <= ScreenHeight, $"the window leaves the screen {at}");
                    Assert.True(h >= ScreenHeight - 2 * WindowPlacement.TitleBar && Math.Abs(w * 16 - h * 9) <= 16, $"the window does not fill the screen's height in the game's shape {at}");
                    var shot = game.WaitForShot("menu", s => s.LitFraction() > 0.97 && s.ColourCount() > 50, TimeSpan.FromSeconds(20));
                    Assert.True(shot.LitFraction() > 0.97, $"the game does not cover the window {at}: {shot.File}");
                    // Its left and right edges hold the game (the backdrop), not a black strip.
                    foreach (int column in new[] { 2, w / 8, w - 3 })
                        Assert.True(Enumerable.Range(0, h).Count(row => Lit(shot.Pixel(column, row))) > h * 0.97, $"column {column} is dark {at}: {shot.File}");
                    // The game's own picture (F12) is the window's frame at the window's size.
                    game.Key("F12");
                    string taken = "";
                    Assert.True(SeededGame.Until(() => (taken = game.Output.FirstOrDefault(l => l.Contains("Screenshot saved: ", StringComparison.Ordinal)) ?? "") != "", TimeSpan.FromSeconds(20), 100),
                        $"no F12 picture {at}:\n{game.OutputText}");
                    var own = Shot.Read(display.Name, HostPath(taken[(taken.IndexOf("Screenshot saved: ", StringComparison.Ordinal) + 18)..].Trim()));
                    Assert.Equal((w, h), (own.Width, own.Height));
                    Assert.True(own.LitFraction() > 0.97, $"the F12 picture is partly black {at}: {own.File}");
                    game.Key("ctrl+q");
                    Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), $"Ctrl+Q did not end the game {at}:\n{game.OutputText}");
                }
                Assert.Equal(new WindowPlace(x, y, w, h, false), WindowPlace.Parse(File.ReadAllText(Path.Combine(temp.Path, WindowMemory.FileName))));

                // Left somewhere else: the next start opens there.
                File.WriteAllText(Path.Combine(temp.Path, WindowMemory.FileName), new WindowPlace(150, 90, 360, 640, false).Format());
                using (var again = GameWindow.StartFitting(launcher, display, $"wine-scale-{dpi}-again", temp.Path))
                {
                    Assert.Equal((150, 90, 360, 640), (again.X, again.Y, again.Width, again.Height));
                    var shot = again.WaitForShot("menu", s => s.LitFraction() > 0.97, TimeSpan.FromSeconds(20));
                    Assert.True(shot.LitFraction() > 0.97, $"the game does not cover the window at {dpi} dpi: {shot.File}");
                    again.Key("ctrl+q");
                    Assert.True(again.WaitForExit(TimeSpan.FromSeconds(30)), $"Ctrl+Q did not end the game:\n{again.OutputText}");
                }
            }
        }
        finally
        {
            SetScale(96);
        }
    }

    /// <summary>
    /// Under Wine, code the runtime made and later freed ended the process from the collector's
    /// finalizer ("Internal CLR error", at DynamicResolver+DestroyScout.Finalize): within a minute at the
    /// menu with a collector that runs often. The Windows build makes none: the compiler's list of what it
    /// compiled holds no such method, and a run with that collector ends as asked.
    /// </summary>
    [WineFact]
    public void The_Windows_build_makes_no_code_at_run_time_and_lives_through_a_frequent_collector()
    {
        using var temp = new TempFolder("quorbel-wine-gc-");
        string compiled = Path.Combine(temp.Path, "compiled.txt");
        var (code, output) = GameWindow.RunToEnd(build.Launcher, new Dictionary<string, string?>
        {
            ["DISPLAY"] = build.Display.Name, ["QUORBEL_DATA_DIR"] = WindowsBuild.WinePath(Path.Combine(temp.Path, "data")),
            ["DOTNET_GCgen0size"] = "0x30000", // a collection every 192 KiB of new objects
            ["DOTNET_JitStdOutFile"] = WindowsBuild.WinePath(compiled), ["DOTNET_JitDisasmSummary"] = "1",
        }, "--quit-after", "40");
        Assert.True(code == 0, $"the game ended with {code}:\n{output}");
        Assert.DoesNotContain("Fatal error", output);
        Assert.Contains("Game code compiled ahead", output); // the compiler was there and busy
        // Methods made at run time are listed under (dynamicClass); the runtime's own marshalling stubs
        // (IL_STUB_...) are not made by the program and are never freed.
        var made = File.ReadAllLines(compiled).Where(l => l.Contains("(dynamicClass)", StringComparison.Ordinal) && !l.Contains(":IL_STUB_", StringComparison.Ordinal)).ToList();
        Assert.True(made.Count == 0, "code made at run time:\n" + string.Join('\n', made));
    }

    static bool Lit((byte r, byte g, byte b) p) => p.r + p.g + p.b > 24;

    /// <summary>A path the game under Wine names (Z:\...) as a path of this machine.</summary>
    static string HostPath(string winePath) => winePath.StartsWith("Z:", StringComparison.Ordinal) ? winePath[2..].Replace('\\', '/') : winePath;

    /// <summary>Sets the scale Wine gives its programs (dots per inch; 96 is 100%), from the next start of Wine on.</summary>
    void SetScale(int dpi)
    {
        var (code, output) = build.Wine(null, "reg", "add", @"HKCU\Control Panel\Desktop", "/v", "LogPixels", "/t", "REG_DWORD", "/d", dpi.ToString(System.Globalization.CultureInfo.InvariantCulture), "/f");
        Assert.True(code == 0, output);
        var psi = new ProcessStartInfo("wineserver", "-k") { UseShellExecute = false };
        psi.Environment["WINEPREFIX"] = build.Prefix;
        using var stop = Process.Start(psi)!;
        Assert.True(stop.WaitForExit(TimeSpan.FromSeconds(30)), "wineserver -k did not end");
    }

    static string ReadLog(string path)
    {
        if (!File.Exists(path)) return "(no installer log)";
        var bytes = File.ReadAllBytes(path);
        // msiexec writes its log in UTF-16 when asked with a leading byte-order mark, else in ANSI.
        return bytes.Length > 1 && bytes[0] == 0xFF && bytes[1] == 0xFE ? Encoding.Unicode.GetString(bytes) : Encoding.Latin1.GetString(bytes);
    }

    static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) { p.Kill(true); throw new TimeoutException(program + " did not end"); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}):\n{stdout.Result}{stderr.Result}");
    }
}

/// <summary>The resources of a Windows program (its .rsrc section), each type's data in the file's order.</summary>
static class PeResources
{
    public const int Icon = 3, Version = 16, GroupIcon = 14, Manifest = 24;

    public static Dictionary<int, List<byte[]>> Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        using var pe = new PEReader(new MemoryStream(bytes));
        var dir = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        var section = pe.PEHeaders.SectionHeaders.Single(s => s.VirtualAddress <= dir.RelativeVirtualAddress && dir.RelativeVirtualAddress < s.VirtualAddress + s.VirtualSize);
        int Offset(int rva) => rva - section.VirtualAddress + section.PointerToRawData;
        int root = Offset(dir.RelativeVirtualAddress);
        var found = new Dictionary<int, List<byte[]>>();

        // Three levels: type, name, language; each entry points below itself (high bit) or at its data.
        IEnumerable<(uint id, int at, bool table)> Entries(int table)
        {
            int n = BitConverter.ToUInt16(bytes, table + 12) + BitConverter.ToUInt16(bytes, table + 14);
            for (int i = 0; i < n; i++)
            {
                uint id = BitConverter.ToUInt32(bytes, table + 16 + i * 8);
                uint to = BitConverter.ToUInt32(bytes, table + 20 + i * 8);
                yield return (id, root + (int)(to & 0x7FFFFFFF), (to & 0x80000000) != 0);
            }
        }
        void Collect(int type, int at, bool table)
        {
            if (table) { foreach (var e in Entries(at)) Collect(type, e.at, e.table); return; }
            int rva = BitConverter.ToInt32(bytes, at), size = BitConverter.ToInt32(bytes, at + 4);
            if (!found.TryGetValue(type, out var list)) found[type] = list = [];
            list.Add(bytes.AsSpan(Offset(rva), size).ToArray());
        }
        foreach (var (id, at, table) in Entries(root))
            if ((id & 0x80000000) == 0) Collect((int)id, at, table);
        return found;
    }
}
