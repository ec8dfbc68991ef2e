using Quorbel.Engine;
using Quorbel.Play;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A player's way from the menu into a hole, in the real window on its deterministic path: the input
/// by frame, the window's state at the frames looked at equal to the game's, and its pictures.
/// </summary>
public class PlayThroughTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 4242;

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
        using var run = new ScriptedRun(Seed);
        var host = run.Host;
        run.RunFor(0.5f);
        run.Mark("menu");

        // PLAY; the ladder shows the round and goes on to the hole by itself.
        run.Click("PlayButton");
        run.RunUntilScene(Scenes.Ladder);
        run.RunFor(2f);
        run.Mark("ladder"); // the marker has grown into its slot
        run.RunUntilScene(Scenes.Play);
        run.Step();

        // The scoreboard comes first; CONTINUE opens the first row with the given first letter.
        run.Click("tutButton");
        run.RunFor(1f);
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = gp.wordToWin.ToUpperInvariant();
        string guess = PickGuess(hidden);
        var given = Mirror.TileFace(host, 0);
        run.Mark("row-open");

        // The rest of the guess on the keyboard, and Enter; the tiles turn one by one.
        string rest = guess[gp.word.Length..]; // the first letter is given
        run.TypeLetters(rest);
        run.Keys(KeyCode.Return);
        run.RunFor(3f);
        var tiles = Enumerable.Range(0, guess.Length).Select(i => Mirror.TileFace(host, i)).ToList();
        Assert.Equal("STROKE 1", host.Get<Text>("strokeText").text);
        var pill = run.RectOf("strokeText");
        run.Mark("revealed"); // every tile has turned

        // The hidden word wins the hole; the game-over panel follows its reveal.
        string win = hidden[gp.word.Length..]; // later rows may start empty
        run.TypeLetters(win);
        run.Keys(KeyCode.Return);
        Assert.True(run.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 8), "the game shows no game-over panel");
        run.RunFor(1f);
        var panel = run.RectOf(gp.gameOverPanel);
        run.Mark("gameover");
        run.RunFor(3f);
        run.Mark("gameover-settled"); // the coins have risen

        // SHARE saves the screen less its top 51 rows as the picture and says where it is.
        var replay = run.RectOf(gp.gameOverPanel.Find("Replay")!);
        run.ClickAt(run.RectOf(gp.gameOverPanel.Find("Share")!).center);
        run.RunFor(0.5f);
        run.Mark("shared", sameState: false); // the window also says where it saved the picture

        var window = run.Play(display, "play");
        var menu = window.Shot("menu");
        Assert.True(menu.LitFraction() > 0.9, $"menu mostly black: {menu.File}");
        Keep(menu, "menu");
        Keep(window.Shot("ladder"), "ladder");
        var before = window.Shot("row-open");
        Assert.True(given.Shows(before), $"the first row does not show its given letter as the game does ({given.Seen(before)}): {before.File}");

        // Each tile of the first row shows the colour the game gave it (the mark of its letter).
        string marks = GuessRules.Marks(guess, hidden);
        var after = window.Shot("revealed");
        Keep(after, "hole");
        for (int i = 0; i < guess.Length; i++)
        {
            var (seen, expected) = tiles[i].Seen(after);
            Assert.True(Shot.Near(seen, expected, 14),
                $"tile {i + 1} of {guess} against {hidden} (mark {marks[i]}): window {seen}, game {expected}; {after.File}\n{window.Output}");
        }
        Assert.NotEqual(GuessRules.Marks(hidden, hidden), marks); // a guess that shows more than one kind of mark

        // The stroke pill now reads differently from before the guess.
        Assert.True(after.Difference(before, (int)pill.x, (int)pill.y, (int)pill.width, (int)pill.height) > 0.01,
            $"stroke text unchanged in the window: {before.File} / {after.File}");

        var over = window.Shot("gameover");
        Assert.True(over.Difference(after, (int)panel.x, (int)panel.y, (int)panel.width, (int)panel.height) > 0.3,
            $"no game-over panel in the window: {over.File}\n{window.Output}");
        var settled = window.Shot("gameover-settled");
        Keep(settled, "gameover");

        string picture = Path.Combine(run.DataDir, shareScript.FileName);
        Assert.True(File.Exists(picture), $"no shared picture:\n{window.Output}");
        var saved = Shot.Read(display.Name, picture);
        Assert.Equal((settled.Width, settled.Height - shareScript.TopRowsLeftOut), (saved.Width, saved.Height));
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
