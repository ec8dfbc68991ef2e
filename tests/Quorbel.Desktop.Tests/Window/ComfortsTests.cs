using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The comforts players of word games expect, in the real window on its deterministic path: the
/// fuller statistics, the high-contrast colours, "Not enough letters", and the result copied as text.
/// The walk also takes the README's pictures of them.
/// </summary>
public class ComfortsTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly (byte, byte, byte) Orange = (0xD5, 0x5E, 0x00);
    static readonly (byte, byte, byte) EmptyTile = (0x3A, 0x4D, 0x60);
    static readonly string[] ResultButtons = ["Replay", "Back", "CopyResult", "Share"];

    /// <summary>Where tools/screenshots.sh wants the pictures for the README (unset: kept with the test).</summary>
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    [Fact]
    public void Statistics_high_contrast_colours_a_short_word_and_the_result_as_text_work_in_the_window()
    {
        using var run = new ScriptedRun(7, () => SeededGame.Values(new Dictionary<string, object>
        {
            ["tgames"] = 12, ["wins"] = 9, ["streak"] = 3, ["beststreak"] = 6, ["guesses"] = 23,
            ["guess1"] = 0, ["guess2"] = 2, ["guess3"] = 4, ["guess4"] = 2, ["guess5"] = 1, ["guess6"] = 0,
        }));
        var host = run.Host;
        run.RunFor(1f);
        run.Mark("menu");

        // The statistics with the win percentage and both streaks.
        run.Click("StatsButton");
        run.RunFor(1.5f); // the panel's entrance has finished
        Assert.Equal("Win % : 75", host.Get<Text>("twinpercent").text);
        var line = run.RectOf("tbeststreak");
        run.Mark("stats");
        run.Keys(KeyCode.Escape);
        run.RunFor(0.5f);

        // One click for the high-contrast colours; DONE stores them.
        run.Click("OptionsButton");
        run.RunFor(1.5f);
        var swatch = run.Centre("gcolorImage");
        run.Mark("options");
        run.Click("HighContrastColors");
        run.RunFor(1f);
        run.Mark("colours");
        run.Click("OptionsDone");
        run.RunFor(0.5f);

        // The hole opens with the given letter in orange; a word too short says so.
        run.Click("PlayButton");
        run.RunUntilScene(Scenes.Play);
        run.Step();
        run.Keys(KeyCode.Return); // Enter takes the scoreboard's CONTINUE
        run.RunFor(1f);
        var given = FirstTile(run, 0);
        run.Mark("first-letter");
        run.Keys(KeyCode.E, KeyCode.Return);
        run.RunFor(0.3f);
        var notice = run.RectOf("notice");
        run.Mark("not-enough");

        // Three strokes, then the result copied as text.
        string[] words = ["TEPID", "THREE", "THERE"];
        var emptied = new List<(string label, Rect face)>();
        for (int w = 0; w < words.Length; w++)
        {
            string rest = words[w][host.ActiveScene.FindObjectOfType<gameplayScript>()!.word.Length..]; // "TE" is on the first row
            run.TypeLetters(rest);
            run.Keys(KeyCode.Return);
            run.RunFor(1.1f);
            if (w < words.Length - 1)
            {
                run.RunFor(1f); // the row has turned
                emptied.Add(("row-" + (w + 2), FirstTile(run, w + 1)));
                run.Mark(emptied[^1].label);
            }
        }
        Assert.True(run.RunUntil(() => host.Find("gameOverPanel").activeSelf, 3), "the game shows no result");
        run.RunFor(2f);
        var copy = run.Centre("CopyResult");
        var replay = run.RectOf("Replay");
        run.Mark("result");
        run.RunFor(1f);
        run.Mark("result-settled");
        var buttons = ResultButtons.Select(b => (b, r: run.RectOf(b))).ToList();
        run.ClickAt(copy);
        run.RunFor(0.5f);
        run.Mark("copied", sameState: false); // the window's clipboard says it took the text
        run.RunFor(3f);
        run.Mark("end", sameState: false); // the game still owns the clipboard while the test reads it

        string clip = "";
        var window = run.Play(display, "comforts", game =>
        {
            run.WaitForMark(game, "copied");
            clip = Tools.Run(display.Name, "xclip", "-selection", "clipboard", "-t", "UTF8_STRING", "-o");
        });

        var menu = window.Shot("menu");
        var stats = window.Shot("stats");
        Assert.True(stats.Difference(menu, (int)line.x, (int)line.y, (int)line.width, (int)line.height) > 0.3, $"no statistics panel: {stats.File}");
        Keep(stats, "stats");
        var options = window.Shot("options");
        Assert.True(Shot.Near(options.Dominant((int)swatch.X, (int)swatch.Y - 30, 4), (0, 255, 0), 20), $"no green swatch in the options: {options.File}");
        var colours = window.Shot("colours");
        Assert.True(Shot.Near(colours.Dominant((int)swatch.X, (int)swatch.Y - 30, 4), Orange, 20), $"no orange swatch: {colours.File}");
        Keep(colours, "colours");
        Assert.True(SeededGame.Stored(run.DataDir, "gcolor") == "#D55E00", $"the preset was not stored:\n{window.Output}");

        var first = window.Shot("first-letter");
        Assert.True(Shot.Near(first.Dominant((int)given.center.X, (int)given.yMin + 8, 3), Orange, 30), $"the given letter is not orange: {first.File}");
        var shortWord = window.Shot("not-enough");
        Assert.True(Shot.Near(shortWord.Dominant((int)notice.center.X, (int)notice.yMin + 12, 4), (0xF5, 0xF6, 0xF8), 16), $"no notice: {shortWord.File}");
        Keep(shortWord, "notenough");
        foreach (var (label, face) in emptied)
        {
            var row = window.Shot(label);
            Assert.True(Shot.Near(row.Dominant((int)face.center.X, (int)face.yMin + 8, 3), EmptyTile, 6), $"{label} does not open empty: {row.File}"); // not the board behind it
        }

        var result = window.Shot("result");
        Assert.True(Shot.Near(result.Dominant((int)replay.x + 20, (int)replay.center.Y, 4), (0xE4, 0x57, 0x2E), 20), $"no result panel: {result.File}\n{window.Output}");
        var beforeCopy = window.Shot("result-settled");
        var copied = window.Shot("copied");
        Assert.True(copied.Difference(beforeCopy, 0, 0, copied.Width, copied.Height) > 0.01, $"no notice: {copied.File}");
        // The notice stands clear of the panel's buttons: they look as they did before it came.
        foreach (var (button, r) in buttons)
            Assert.True(copied.Difference(beforeCopy, (int)r.x, (int)r.y, (int)r.width, (int)r.height) < 0.01, $"the notice covers {button}: {copied.File}");
        Assert.Contains("Hole 2 · Par 4 · 3 strokes", clip);
        Assert.Contains("🟧🟦⬛⬛⬛", clip);   // TEPID against THERE, in the preset's colours
        Assert.Contains("🟧🟧🟦🟦🟧", clip);   // THREE
        Assert.Contains("🟧🟧🟧🟧🟧", clip);
        Assert.DoesNotContain("THERE", clip.ToUpperInvariant());
    }

    /// <summary>The face of the first tile of a row, where the game shows it now.</summary>
    static Rect FirstTile(ScriptedRun run, int row) => run.RectOf(run.Host.Find("GuessPanel").children[row].Find("Tiles/L1/Face")!);
}
