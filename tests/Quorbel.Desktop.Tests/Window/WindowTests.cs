namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The game in a real window on an X display: the host's own keys (F12, Print Screen, Escape,
/// Ctrl+Q) pressed for real as a smoke test of the window's keyboard, signals, second starts and a
/// damaged saved state.
/// </summary>
public class WindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    [Fact]
    [Trait("Input", "real")]
    public void The_window_opens_on_the_menu_and_Ctrl_Q_quits_cleanly()
    {
        // Left behind by a game that was killed: the next start must not take it for a running game.
        using var temp = new TempFolder("quorbel-window-");
        var dir = temp.Path;
        File.WriteAllText(SingleInstance.SocketPathFor(dir)!, "");
        using var game = GameWindow.Start(display, "escape", dir);
        Assert.Equal((540, 960), (game.Width, game.Height));
        var shot = game.WaitForShot("menu", s => s.LitFraction() > 0.9 && s.ColourCount() > 50, TimeSpan.FromSeconds(10));
        Assert.True(shot.LitFraction() > 0.9, $"menu mostly black: {shot.File}");
        Assert.True(shot.ColourCount() > 50, $"menu has too few colours to be drawn: {shot.File}");
        Assert.True(File.Exists(Path.Combine(game.DataDir, "prefs.db")), "no saved state in the data folder");
        // Nothing of the start needs the system's cryptography library (about 2 MB): it stays unloaded.
        Assert.False(File.ReadAllText($"/proc/{game.ProcessId}/maps").Contains("libcrypto", StringComparison.Ordinal), "the start loaded libcrypto");

        // F12 and Print Screen save screenshots of the window in the data folder, never over an older
        // one, and say where they went; a letter saves nothing.
        var folder = Path.Combine(dir, "screenshots");
        Directory.CreateDirectory(folder);
        game.Key("k");
        var calm = game.Screenshot("before-f12");
        game.Key("F12");
        game.WaitForLog(l => l.Contains("Screenshot saved", StringComparison.Ordinal), TimeSpan.FromSeconds(10), "the F12 screenshot");
        // The notice stands where it covers none of the menu's buttons, so it is looked for anywhere.
        var notice = game.WaitForShot("f12-notice", s => s.Difference(calm, 0, 0, s.Width, s.Height) > 0.03, TimeSpan.FromSeconds(5));
        Assert.True(notice.Difference(calm, 0, 0, notice.Width, notice.Height) > 0.03, $"no notice after F12: {notice.File}");
        var first = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(@"quorbel-\d{8}-\d{6}\.png$", first);
        var k = game.Load(first);
        Assert.Equal((game.Width, game.Height), (k.Width, k.Height));
        Assert.True(k.LitFraction() > 0.9, "the F12 screenshot is black");
        long firstSize = new FileInfo(first).Length;
        game.Key("Print");
        Assert.True(SpinUntil(() => Directory.GetFiles(folder).Length == 2), $"Print Screen saved no second picture:\n{game.OutputText}");
        Assert.Equal(firstSize, new FileInfo(first).Length);

        // Escape on the menu is harmless; Ctrl+Q quits.
        game.Key("Escape");
        // A key pressed after Escape is still answered: the game took Escape and runs on.
        int shots = game.Output.Count(l => l.Contains("Screenshot saved", StringComparison.Ordinal));
        game.Key("F12");
        game.WaitForLog(l => l.Contains("Screenshot saved", StringComparison.Ordinal) &&
            game.Output.Count(o => o.Contains("Screenshot saved", StringComparison.Ordinal)) > shots, TimeSpan.FromSeconds(10), "a screenshot after Escape");
        Assert.False(game.HasExited, "Escape ended the game");
        // Tapped with no delay, Ctrl is down and up again before the frame's poll, as on a slow frame.
        game.KeysWithDelay(0, "ctrl+q");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "Ctrl+Q did not end the game");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Output, l => l.Contains("Quorbel closing", StringComparison.Ordinal));
        Assert.False(File.Exists(SingleInstance.SocketPathFor(dir)!), "the listening socket was left behind");
    }

    [Fact]
    public void A_terminate_signal_ends_the_game_with_success_and_a_scripted_screenshot_is_written()
    {
        using var temp = new TempFolder("quorbel-shot-");
        string png = Path.Combine(temp.Path, "menu.png");
        using var game = GameWindow.Start(display, "scripted", null, "--size", "480x800", "--screenshot-after", "0.3", png);
        game.WaitForLog(l => l.Contains("Screenshot saved", StringComparison.Ordinal), TimeSpan.FromSeconds(20), "the scripted screenshot");
        Assert.Equal((480, 800), (game.Width, game.Height));
        var dims = Tools.Run(display.Name, "identify", "-format", "%w %h", png).Trim();
        Assert.Equal("480 800", dims);

        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "SIGTERM did not end the game");
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void A_second_start_hands_its_link_to_the_running_game_and_ends()
    {
        using var game = GameWindow.Start(display, "second-start");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name };

        var (code, output) = GameWindow.RunToEnd(env, "--data-dir", game.DataDir, "quorbel://open?tourney=77");
        Assert.Equal(0, code);
        Assert.Contains("Link handed to the running game", output);
        Assert.DoesNotContain("Scene loaded", output); // no window and no game of its own
        game.WaitForLog(l => l.Contains("Link from a second start: quorbel://open?tourney=77", StringComparison.Ordinal),
            TimeSpan.FromSeconds(10), "the handed-over link");

        (code, output) = GameWindow.RunToEnd(env, "--data-dir", game.DataDir);
        Assert.Equal(0, code);
        Assert.Contains("already running", output);
        Assert.DoesNotContain("Scene loaded", output);
        Assert.False(game.HasExited);
        Assert.DoesNotContain(game.Output, l => l.Contains("not understood", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_saved_state_is_kept_aside_and_the_game_starts_fresh()
    {
        using var temp = new TempFolder("quorbel-damaged-");
        var dir = temp.Path;
        var damaged = "coins=9999 -- not a database"u8.ToArray();
        File.WriteAllBytes(Path.Combine(dir, "prefs.db"), damaged);
        using var game = GameWindow.Start(display, "damaged", dir);
        game.WaitForShot("menu", s => s.LitFraction() > 0.9 && s.ColourCount() > 50, TimeSpan.FromSeconds(10));
        game.WaitForLog(l => l.Contains("started a fresh one", StringComparison.Ordinal), TimeSpan.FromSeconds(5), "the recovery");
        var kept = Assert.Single(Directory.GetFiles(dir, "prefs.db.corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(kept));
        Assert.False(game.HasExited);
    }

    static bool SpinUntil(Func<bool> condition) =>
        System.Threading.SpinWait.SpinUntil(() => { Thread.Sleep(20); return condition(); }, TimeSpan.FromSeconds(10));
}
