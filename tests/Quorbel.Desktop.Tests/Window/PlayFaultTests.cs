using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// What a player does in the first minutes, in the real window: typing at full speed, a held key and
/// a paste with real key presses and clicks (smoke tests of the window's own keyboard and clipboard,
/// which a script by frame passes by), and the game dying right after a winning word (on the
/// deterministic path).
/// </summary>
public class PlayFaultTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    static string? Stored(string dir, string key) => SeededGame.Stored(dir, key);

    static Tourn? StoredTournament(string dir) => SeededGame.StoredTournament(dir);

    static bool Until(Func<bool> condition, TimeSpan timeout, int pollMs = 20) => SeededGame.Until(condition, timeout, pollMs);

    [Fact]
    [Trait("Input", "real")]
    public void A_word_typed_at_full_speed_is_taken_exactly_with_every_letter_in_order()
    {
        using var seeded = new SeededGame();
        seeded.TeeOff(display, "fast-typing");
        var game = seeded.Game;
        // 4 ms between the keys: several land in one frame, one letter twice in a row. (With no gap at
        // all a release and the next press of the same key share their X time stamp, which the window
        // library takes for the auto-repeat of a held key, as no hand can type that.)
        game.Key("BackSpace");
        Tools.Run(display.Name, "xdotool", "type", "--delay", "4", "eerie");
        Tools.Run(display.Name, "xdotool", "key", "--delay", "0", "Return");
        bool stored = Until(() => StoredTournament(seeded.Dir)?.guesses is { Count: > 0 }, Wait);
        var shot = game.Screenshot("typed");
        Assert.True(stored, $"no guess was stored after typing EERIE: {shot.File}\n{game.OutputText}");
        Assert.Equal(["EERIE"], StoredTournament(seeded.Dir)!.guesses!);
    }

    [Fact]
    [Trait("Input", "real")]
    public void A_held_Backspace_goes_on_deleting_the_row()
    {
        using var seeded = new SeededGame();
        seeded.TeeOff(display, "held-backspace");
        var game = seeded.Game;
        game.Type("her"); // THER, the T given
        Tools.Run(display.Name, "xdotool", "keydown", "BackSpace");
        try { seeded.WaitForTile(0, (0x3A, 0x4D, 0x60), "row-emptied"); } // even the given letter goes
        finally { Tools.Run(display.Name, "xdotool", "keyup", "BackSpace"); }
        game.Type("there");
        Tools.Run(display.Name, "xdotool", "key", "--delay", "0", "Return");
        // THERE wins the hole: the tournament moves on to hole 3 (a THERT or a THERTHERE would not).
        bool won = Until(() => StoredTournament(seeded.Dir)?.CurrentHole == 3, Wait);
        var shot = game.Screenshot("retyped");
        Assert.True(won, $"THERE did not win the hole: {shot.File}\n{game.OutputText}");
    }

    [Fact]
    [Trait("Input", "real")]
    public void Ctrl_V_pastes_the_clipboard_into_the_field_being_edited()
    {
        using var seeded = new SeededGame();
        seeded.Start(display, "paste");
        var game = seeded.Game;
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Menu, StringComparison.Ordinal), Wait, "the menu");
        seeded.Click("ProfileButton");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Profile, StringComparison.Ordinal), Wait, "the profile builder");
        seeded.Click("nameText");
        // Another program owns the clipboard, as a chat or a browser would.
        Tools.Run(display.Name, "sh", "-c", "printf '%s' \"$0\" | xclip -selection clipboard -i >/dev/null 2>&1", "  ZED\n");
        Tools.Run(display.Name, "xdotool", "keydown", "ctrl", "key", "v");
        try { seeded.Click("SaveProfile"); } // Ctrl held down as a hand holds it
        finally { Tools.Run(display.Name, "xdotool", "keyup", "ctrl"); }
        Assert.True(Until(() => Stored(seeded.Dir, "me") is { } me && me.Contains("\"playerName\":\"PLAYERZED\"", StringComparison.Ordinal), Wait),
            $"the pasted name was not saved: {Stored(seeded.Dir, "me")}\n{game.OutputText}");
    }

    [Fact]
    [Trait("Input", "real")]
    public void Ctrl_A_selects_the_field_and_typing_replaces_it()
    {
        using var seeded = new SeededGame();
        seeded.Start(display, "select-all");
        var game = seeded.Game;
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Menu, StringComparison.Ordinal), Wait, "the menu");
        seeded.Click("ProfileButton");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Profile, StringComparison.Ordinal), Wait, "the profile builder");
        seeded.Click("nameText");
        game.KeysWithDelay(60, "ctrl+a");
        game.Type("zed");
        seeded.Click("SaveProfile");
        Assert.True(Until(() => Stored(seeded.Dir, "me") is { } me && me.Contains("\"playerName\":\"ZED\"", StringComparison.OrdinalIgnoreCase), Wait),
            $"the name was not replaced: {Stored(seeded.Dir, "me")}\n{game.OutputText}");
    }

    /// <summary>A touchpad's tap: the press and the release sent together, so that both come between two polls of an idle window.</summary>
    [Fact]
    [Trait("Input", "real")]
    public void A_tap_whose_press_and_release_come_in_one_frame_presses_the_button()
    {
        using var seeded = new SeededGame();
        seeded.Start(display, "tap");
        var game = seeded.Game;
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Menu, StringComparison.Ordinal), Wait, "the menu");
        var at = seeded.Mirror.Centre("PlayButton");
        string x = ((int)at.X).ToString(System.Globalization.CultureInfo.InvariantCulture), y = ((int)at.Y).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Tools.Run(display.Name, "xdotool", "mousemove", "--window", game.WindowId, x, y);
        game.WaitForStill("pointed", TimeSpan.FromSeconds(5)); // the window is idle between its polls
        Tools.Run(display.Name, "xdotool", "mousedown", "1", "mouseup", "1");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), TimeSpan.FromSeconds(10), "PLAY pressed by the tap");
    }

    [Fact]
    public void A_win_is_in_the_stored_statistics_when_the_game_is_killed_right_after_the_winning_word()
    {
        using var run = new ScriptedRun(7, () => SeededGame.Values());
        run.Click("PlayButton");
        run.RunUntilScene(Scenes.Play);
        run.Step();
        run.Keys(KeyCode.Return); // Enter takes the scoreboard's CONTINUE
        run.RunFor(1f);
        run.TypeLetters("here"); // the T is given
        run.Keys(KeyCode.Return);
        run.RunFor(10f);
        run.Mark("later", sameState: false); // never reached: the game dies first

        using (var game = run.Start(display, "killed-after-win"))
        {
            // The hole is decided as soon as the tournament stands at the next hole; die at once.
            Assert.True(Until(() => StoredTournament(run.DataDir)?.CurrentHole == 3, Wait, 5), $"the win was not stored:\n{game.OutputText}");
            Assert.Equal(0, kill(game.ProcessId, 9));
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game survived kill -9");
        }

        Assert.Equal("1", Stored(run.DataDir, "wins"));
        Assert.Equal("1", Stored(run.DataDir, "tgames"));
        Assert.Equal("1", Stored(run.DataDir, "streak"));
        Assert.Equal("1", Stored(run.DataDir, "guess1"));
        Assert.Equal("110", Stored(run.DataDir, "Coins")); // a hole in one pays 10
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
