using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The window keeps what is still in pictures between frames and draws only the live objects over
/// them; every frame must look exactly as the same frame drawn as a whole. The game checks each frame
/// itself (--check-layers) while a hand walks it through the scenes, hovers and presses buttons and
/// types guesses whose tiles flip.
/// </summary>
public partial class StillLayerTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 4242;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons

    [Fact]
    public void Every_frame_drawn_over_the_still_pictures_equals_the_frame_drawn_as_a_whole()
    {
        using var game = GameWindow.Start(display, "still-layer", null, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--check-layers", "--redraw-always");
        using var mirror = new Mirror(game.Width, game.Height, Seed);
        var host = mirror.Host;

        // Over PLAY once the menu has come in, then pressed as a hand does.
        game.WaitForStill("menu", Wait);
        var play = mirror.Centre("PlayButton");
        game.Hover(play.X, play.Y);
        game.WaitForStill("hover", Wait);
        game.Click(play.X, play.Y);
        host.Click("PlayButton");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
        Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10), "the mirror never reached the hole");
        host.Step();
        var cont = mirror.Centre("tutButton");
        game.WaitForStill("scoreboard", Wait);
        game.Click(cont.X, cont.Y);
        host.Click("tutButton");
        host.RunFor(1f);
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = gp.wordToWin.ToUpperInvariant();
        string rest = hidden[gp.word.Length..];
        Assert.True(mirror.ShowsOpenRow(game.WaitForShot("row-open", mirror.ShowsOpenRow, Wait)), $"the first row never opened:\n{game.OutputText}");

        // The pointer rests on a key while the word is typed; the tiles pop and then flip one by one.
        var key = mirror.Centre("Key_" + rest[0]);
        game.TypeWithPointerAt(key.X, key.Y, rest.ToLowerInvariant(), "Return");
        // The reveal and the hole's end, until the game-over panel has come in (the mirror says where).
        foreach (char c in rest) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        Assert.True(host.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 10), "the mirror shows no game-over panel");
        host.RunFor(1f);
        var replay = mirror.RectOf(gp.gameOverPanel.Find("Replay")!);
        var (rx, ry) = ((int)(replay.x + replay.width * 0.08f), (int)replay.center.Y);
        var over = game.WaitForShot("gameover", s => Shot.Near(s.Dominant(rx, ry, 4), Red, 30), Wait);
        Assert.True(Shot.Near(over.Dominant(rx, ry, 4), Red, 30), $"no game-over panel: {over.File}\n{game.OutputText}");
        game.WaitForStill("gameover-still", Wait);
        game.Terminate();
        Assert.True(game.WaitForExit(Wait), "the game did not end");

        var summary = game.Output.Select(l => Summary().Match(l)).LastOrDefault(m => m.Success);
        Assert.True(summary is not null, $"no layer check summary:\n{game.OutputText}");
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) > 0, $"no frame drawn live over the still layer:\n{game.OutputText}");
        Assert.True(summary.Groups[2].Value == "0", $"frames drawn over the still layer differ:\n{game.OutputText}");
    }

    [GeneratedRegex(@"Layer check: \d+ frames compared \((\d+) with live objects over the still layer\), (\d+) differed")]
    private static partial Regex Summary();
}
