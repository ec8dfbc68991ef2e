using System.Globalization;
using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>A player's way from the menu into a hole, in the real window, checked against a headless mirror.</summary>
public class PlayThroughTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 4242;
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>Where tools/screenshots.sh wants the pictures of this walk for the README (unset: kept with the test).</summary>
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    [Fact]
    public void A_guess_typed_on_the_keyboard_marks_the_tiles_in_the_window_as_in_the_game()
    {
        using var game = GameWindow.Start(display, "play", null, "--seed", Seed.ToString(CultureInfo.InvariantCulture));
        using var mirror = new Mirror(game.Width, game.Height, Seed);
        var host = mirror.Host;
        Keep(game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10)), "menu");

        // PLAY, as a hand clicks it; the ladder shows the round and goes on to the hole by itself.
        var play = mirror.Centre("PlayButton");
        game.ClickUntilGone(play.X, play.Y, Red, "play");
        host.Click("PlayButton");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Ladder, StringComparison.Ordinal), Wait, "the ladder");
        Keep(game.WaitForStill("ladder", TimeSpan.FromSeconds(3)), "ladder"); // the marker has grown into its slot
        Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10), "the mirror never reached the hole");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
        host.Step();

        // The scoreboard comes first; CONTINUE opens the first row with the given first letter.
        var cont = mirror.Centre("tutButton");
        game.ClickUntilGone(cont.X, cont.Y, Red, "continue");
        host.Click("tutButton");
        host.RunFor(1f);
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = gp.wordToWin.ToUpperInvariant();
        string guess = PickGuess(hidden);
        game.WaitForShot("row-open", mirror.ShowsOpenRow, TimeSpan.FromSeconds(5));
        var before = game.WaitForStill("row-open", TimeSpan.FromSeconds(3));

        string rest = guess[gp.word.Length..]; // the first letter is given
        foreach (char c in rest) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        host.RunFor(3f);
        // Each tile of the first row shows the colour the game gave it (the mark of its letter).
        string marks = GuessRules.Marks(guess, hidden);
        bool Marked(Shot shot) => Enumerable.Range(0, guess.Length).All(i => mirror.Tile(shot, i) is var (seen, expected) && Shot.Near(seen, expected, 14));
        game.Type(rest.ToLowerInvariant());
        game.Key("Return");
        var after = game.WaitForShot("revealed", Marked, TimeSpan.FromSeconds(8)); // every tile has turned
        Keep(after, "hole");
        for (int i = 0; i < guess.Length; i++)
        {
            var (seen, expected) = mirror.Tile(after, i);
            Assert.True(Shot.Near(seen, expected, 14),
                $"tile {i + 1} of {guess} against {hidden} (mark {marks[i]}): window {seen}, game {expected}; {after.File}\n{game.OutputText}");
        }
        Assert.NotEqual(GuessRules.Marks(hidden, hidden), marks); // a guess that shows more than one kind of mark

        // The stroke pill now reads differently from before the guess.
        Assert.Equal("STROKE 1", host.Get<Text>("strokeText").text);
        var pill = mirror.RectOf(host.Find("strokeText"));
        Assert.True(after.Difference(before, (int)pill.x, (int)pill.y, (int)pill.width, (int)pill.height) > 0.01,
            $"stroke text unchanged in the window: {before.File} / {after.File}");

        // The hidden word wins the hole; the game-over panel follows its reveal.
        string win = hidden[gp.word.Length..]; // later rows may start empty
        foreach (char c in win) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        Assert.True(host.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 8), "the mirror shows no game-over panel");
        host.RunFor(1f);
        game.Type(win.ToLowerInvariant());
        game.Key("Return");
        var panel = mirror.RectOf(gp.gameOverPanel);
        var over = game.WaitForShot("gameover",
            s => s.Difference(after, (int)panel.x, (int)panel.y, (int)panel.width, (int)panel.height) > 0.3, TimeSpan.FromSeconds(10));
        Assert.True(over.Difference(after, (int)panel.x, (int)panel.y, (int)panel.width, (int)panel.height) > 0.3,
            $"no game-over panel in the window: {over.File}\n{game.OutputText}");
        var settled = game.WaitForStill("gameover-settled", TimeSpan.FromSeconds(5)); // the coins have risen
        Keep(settled, "gameover");

        // SHARE saves the screen less its top 51 rows as the picture and says where it is.
        var share = SceneLayout.WorldRect(gp.gameOverPanel.Find("Share")!).center;
        game.Click(share.X, share.Y);
        string picture = Path.Combine(game.DataDir, shareScript.FileName);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(picture) && clock.Elapsed < Wait) Thread.Sleep(50);
        Assert.True(File.Exists(picture), $"no shared picture:\n{game.OutputText}");
        var saved = game.Load(picture);
        Assert.Equal((game.Width, game.Height - shareScript.TopRowsLeftOut), (saved.Width, saved.Height));
        var replay = mirror.RectOf(gp.gameOverPanel.Find("Replay")!);
        int rx = (int)replay.center.X, ry = (int)replay.center.Y;
        Assert.True(Shot.Near(saved.Dominant(rx, ry - shareScript.TopRowsLeftOut, 6), settled.Dominant(rx, ry, 6), 10),
            $"the picture is not the screen moved up by 51 rows: {picture} / {settled.File}");
    }

    /// <summary>An accepted word with the hidden word's first letter that is not the hidden word, with some letters in common.</summary>
    static string PickGuess(string hidden)
    {
        var words = Scenes.Resources.Load("goodwords" + hidden.Length)!
            .Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.ToUpperInvariant())
            .Where(w => w.Length == hidden.Length && w[0] == hidden[0] && w != hidden);
        return words
            .Select(w => (w, m: GuessRules.Marks(w, hidden)))
            .OrderByDescending(x => x.m.Distinct().Count())
            .ThenByDescending(x => x.m.Count(c => c == 'Y'))
            .First().w;
    }
}
