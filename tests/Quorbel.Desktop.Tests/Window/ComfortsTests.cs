using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The comforts players of word games expect, in the real window: the fuller statistics, the
/// high-contrast colours, "Not enough letters", and the result copied as text. The walk also takes
/// the README's pictures of them.
/// </summary>
public class ComfortsTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly (byte, byte, byte) Orange = (0xD5, 0x5E, 0x00);
    static readonly (byte, byte, byte) EmptyTile = (0x3A, 0x4D, 0x60);

    /// <summary>Where tools/screenshots.sh wants the pictures for the README (unset: kept with the test).</summary>
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    /// <summary>A picture once two in a row agree: the panel's entrance has finished.</summary>
    static Shot Settled(GameWindow game, string label)
    {
        var last = game.Screenshot(label + "-a");
        return game.WaitForShot(label, s =>
        {
            bool same = s.Difference(last, 0, 0, s.Width, s.Height) < 0.002;
            last = s;
            return same;
        }, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Statistics_high_contrast_colours_a_short_word_and_the_result_as_text_work_in_the_window()
    {
        using var seeded = new SeededGame(new Dictionary<string, object>
        {
            ["tgames"] = 12, ["wins"] = 9, ["streak"] = 3, ["beststreak"] = 6, ["guesses"] = 23,
            ["guess1"] = 0, ["guess2"] = 2, ["guess3"] = 4, ["guess4"] = 2, ["guess5"] = 1, ["guess6"] = 0,
        });
        seeded.Start(display, "comforts");
        var game = seeded.Game;
        var host = seeded.Mirror.Host;
        var menu = game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));

        // The statistics with the win percentage and both streaks.
        bool StatsShown(Shot s) => seeded.Mirror.RectOf(host.Find("tbeststreak")) is var r && s.Difference(menu, (int)r.x, (int)r.y, (int)r.width, (int)r.height) > 0.3;
        seeded.ClickUntil("StatsButton", StatsShown, "stats-in");
        Assert.Equal("Win % : 75", host.Get<Text>("twinpercent").text);
        var stats = Settled(game, "stats");
        var line = seeded.Mirror.RectOf(host.Find("tbeststreak"));
        Assert.True(stats.Difference(menu, (int)line.x, (int)line.y, (int)line.width, (int)line.height) > 0.3, $"no statistics panel: {stats.File}");
        Keep(stats, "stats");
        game.Key("Escape");
        host.PressKey(KeyCode.Escape);
        host.Step();

        // One click for the high-contrast colours; DONE stores them.
        bool OptionsShown(Shot s) => seeded.Mirror.Centre("gcolorImage") is var at && Shot.Near(s.Dominant((int)at.X, (int)at.Y - 30, 4), (0, 255, 0), 20);
        seeded.ClickUntil("OptionsButton", OptionsShown, "options");
        var swatch = seeded.Mirror.Centre("gcolorImage");
        Settled(game, "options-settled");
        seeded.Click("HighContrastColors");
        var colours = game.WaitForShot("colours", s => Shot.Near(s.Dominant((int)swatch.X, (int)swatch.Y - 30, 4), Orange, 20), Wait);
        Assert.True(Shot.Near(colours.Dominant((int)swatch.X, (int)swatch.Y - 30, 4), Orange, 20), $"no orange swatch: {colours.File}");
        Keep(Settled(game, "colours-settled"), "colours");
        seeded.Click("OptionsDone");
        Assert.True(SeededGame.Until(() => SeededGame.Stored(seeded.Dir, "gcolor") == "#D55E00", Wait), $"the preset was not stored:\n{game.OutputText}");

        // The hole opens with the given letter in orange; a word too short says so.
        seeded.TeeOff(display, "comforts", Orange);
        game.Key("e");
        game.Key("Return");
        host.Click("Key_E");
        host.Click("Key_ENTER");
        var notice = seeded.Mirror.RectOf(host.Find("notice"));
        var shortWord = game.WaitForShot("not-enough", s => Shot.Near(s.Dominant((int)notice.center.X, (int)notice.yMin + 12, 4), (0xF5, 0xF6, 0xF8), 16), TimeSpan.FromSeconds(5));
        Assert.True(Shot.Near(shortWord.Dominant((int)notice.center.X, (int)notice.yMin + 12, 4), (0xF5, 0xF6, 0xF8), 16), $"no notice: {shortWord.File}");
        Keep(shortWord, "notenough");

        // Three strokes, then the result copied as text.
        string[] words = ["TEPID", "THREE", "THERE"];
        for (int w = 0; w < words.Length; w++)
        {
            string rest = words[w][host.ActiveScene.FindObjectOfType<gameplayScript>()!.word.Length..]; // "TE" is on the first row
            game.Type(rest.ToLowerInvariant());
            game.Key("Return");
            foreach (char c in rest) host.Click("Key_" + c);
            host.Click("Key_ENTER");
            host.RunFor(1.1f);
            if (w < words.Length - 1) seeded.WaitForTile(w + 1, EmptyTile, "row-" + (w + 2), tolerance: 6); // not the board behind it
        }
        Assert.True(host.RunUntil(() => host.Find("gameOverPanel").activeSelf, 3), "the mirror shows no result");
        host.RunFor(2f);
        var copy = seeded.Mirror.Centre("CopyResult");
        var replay = seeded.Mirror.RectOf(host.Find("Replay"));
        var beforeCopy = game.WaitForShot("result", s => Shot.Near(s.Dominant((int)replay.x + 20, (int)replay.center.Y, 4), (0xE4, 0x57, 0x2E), 20), Wait);
        Assert.True(Shot.Near(beforeCopy.Dominant((int)replay.x + 20, (int)replay.center.Y, 4), (0xE4, 0x57, 0x2E), 20), $"no result panel: {beforeCopy.File}\n{game.OutputText}");
        beforeCopy = Settled(game, "result-settled");
        game.Click(copy.X, copy.Y);
        var copied = game.WaitForShot("copied", s => s.Difference(beforeCopy, 0, 0, s.Width, s.Height) > 0.01, TimeSpan.FromSeconds(5));
        Assert.True(copied.Difference(beforeCopy, 0, 0, copied.Width, copied.Height) > 0.01, $"no notice: {copied.File}");
        // The notice stands clear of the panel's buttons: they look as they did before it came.
        foreach (string button in new[] { "Replay", "Back", "CopyResult", "Share" })
        {
            var r = seeded.Mirror.RectOf(host.Find(button));
            Assert.True(copied.Difference(beforeCopy, (int)r.x, (int)r.y, (int)r.width, (int)r.height) < 0.01, $"the notice covers {button}: {copied.File}");
        }
        string clip = Tools.Run(display.Name, "xclip", "-selection", "clipboard", "-t", "UTF8_STRING", "-o");
        Assert.Contains("Hole 2 · Par 4 · 3 strokes", clip);
        Assert.Contains("🟧🟦⬛⬛⬛", clip);   // TEPID against THERE, in the preset's colours
        Assert.Contains("🟧🟧🟦🟦🟧", clip);   // THREE
        Assert.Contains("🟧🟧🟧🟧🟧", clip);
        Assert.DoesNotContain("THERE", clip.ToUpperInvariant());
    }
}
