using Quorbel.Engine;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The window keeps what is still in pictures between frames and draws only the live objects over
/// them; every frame must look exactly as the same frame drawn as a whole. The game checks each frame
/// itself (--check-layers) while its input script walks it through the scenes, hovers and presses
/// buttons and types guesses whose tiles flip.
/// </summary>
public partial class StillLayerTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 4242;
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons

    [Fact]
    public void Every_frame_drawn_over_the_still_pictures_equals_the_frame_drawn_as_a_whole()
    {
        using var run = new ScriptedRun(Seed);
        var host = run.Host;

        // Over PLAY once the menu has come in, then pressed as a hand does.
        run.RunFor(1.5f);
        run.Hover("PlayButton");
        run.RunFor(1f);
        run.Click("PlayButton");
        run.RunUntilScene(Scenes.Play);
        run.Step();
        run.RunFor(1.5f);
        run.Click("tutButton");
        run.RunFor(1f);
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = gp.wordToWin.ToUpperInvariant();
        string rest = hidden[gp.word.Length..];
        var given = Mirror.TileFace(host, 0);
        run.Mark("row-open");

        // The pointer rests on a key while the word is typed; the tiles pop and then flip one by one.
        run.Hover("Key_" + rest[0]);
        run.TypeLetters(rest);
        run.Keys(KeyCode.Return);
        // The reveal and the hole's end, until the game-over panel has come in.
        Assert.True(run.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 10), "the game shows no game-over panel");
        run.RunFor(1f);
        var replay = run.RectOf(gp.gameOverPanel.Find("Replay")!);
        var (rx, ry) = ((int)(replay.x + replay.width * 0.08f), (int)replay.center.Y);
        run.Mark("gameover");
        run.RunFor(2f);
        run.Mark("gameover-still");

        var window = run.Play(display, "still-layer", null, "--check-layers", "--redraw-always");
        var open = window.Shot("row-open");
        Assert.True(given.Shows(open), $"the first row never opened: {open.File}\n{window.Output}");
        var over = window.Shot("gameover");
        Assert.True(Shot.Near(over.Dominant(rx, ry, 4), Red, 30), $"no game-over panel: {over.File}\n{window.Output}");

        var summary = window.Output.Split('\n').Select(l => Summary().Match(l)).LastOrDefault(m => m.Success);
        Assert.True(summary is not null, $"no layer check summary:\n{window.Output}");
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) > 0, $"no frame drawn live over the still layer:\n{window.Output}");
        Assert.True(summary.Groups[2].Value == "0", $"frames drawn over the still layer differ:\n{window.Output}");
    }

    [GeneratedRegex(@"Layer check: \d+ frames compared \((\d+) with live objects over the still layer\), (\d+) differed")]
    private static partial Regex Summary();
}
