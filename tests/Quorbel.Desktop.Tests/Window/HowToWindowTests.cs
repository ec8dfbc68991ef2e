using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The how-to-play cards in the real window on its deterministic path, on the 1366x768 screen of a
/// player's first start: shown at once, walked with the window's own keys, closed, and not shown
/// again when the game is started again on the same data folder.
/// </summary>
public class HowToWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 30;
    const int Column = 512; // 768 high at 9:16 and a little wider, as the window lays it out
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons

    /// <summary>The window's state at a marked frame, as it wrote it.</summary>
    static string StateAt(WindowRun run, string label) => File.ReadAllText(Path.ChangeExtension(run.Files[label], ".txt"));

    static bool PanelShown(string state) =>
        state.Split('\n').Select(l => l.Trim()).Single(l => l.StartsWith("howToPanel ", StringComparison.Ordinal)) != "howToPanel -";

    [Fact]
    public void A_first_start_shows_how_to_play_and_once_closed_a_restart_does_not()
    {
        // The window keeps the game's portrait column in the middle of the wide screen: the game runs in that column.
        using var run = new ScriptedRun(Seed, width: Column, height: 768, firstStart: true);
        var host = run.Host;
        run.RunFor(1f);
        Assert.True(run.Frame <= 120, "the first look is within two seconds");
        var next = run.RectOf("HowToNext");
        run.Mark("first");

        // Enter and Space go on, as the window's own keys; Escape closes.
        run.Keys(KeyCode.Return);
        run.RunFor(0.4f);
        var yellow = run.RectOf("HowToCard2/Picture/Board/Yellow");
        run.Mark("colours");
        run.Keys(KeyCode.Space);
        run.RunFor(0.4f);
        Assert.Equal(2, host.ActiveScene.FindObjectOfType<howToScript>()!.card);
        run.Mark("third");
        run.Keys(KeyCode.Escape);
        run.RunFor(0.4f);
        Assert.False(host.Find("howToPanel").activeSelf);
        run.Mark("closed");

        var played = run.Play(display, "howto-first", args: ["--size", "1366x768"]);
        var first = StateAt(played, "first");
        Assert.True(PanelShown(first), "no how-to on the first start");
        Assert.Contains("first letter", first, StringComparison.Ordinal);
        var shot = played.Shot("first");
        Assert.Equal(1366, shot.Width);
        int left = (shot.Width - Column) / 2;
        Assert.True(Shot.Near(shot.Dominant(left + (int)(next.x + next.width * 0.1f), (int)next.center.Y, 3), Red, 30), $"no NEXT drawn: {played.Files["first"]}");
        // The colour card's tiles in the player's own colours (the defaults of a first start).
        Assert.True(Shot.Near(played.Shot("colours").Dominant(left + (int)yellow.center.X, (int)(yellow.yMin + 4), 2), (0xFF, 0xEB, 0x04), 20),
            $"the yellow tile is not drawn in the player's yellow: {played.Files["colours"]}");
        Assert.Contains("text \"PAR AND STROKES\"", StateAt(played, "third"), StringComparison.Ordinal);
        Assert.False(PanelShown(StateAt(played, "closed")));
        Assert.Equal("1", SeededGame.Stored(run.DataDir, DB.HowToKey));

        // Started again on the same data folder: the menu, without the cards.
        string dump = Path.Combine(played.Folder, "again.txt"), png = Path.Combine(played.Folder, "again.png");
        using (var again = GameWindow.StartWith(display, "howto-again", run.Environment, run.DataDir,
            "--size", "1366x768", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--fixed-step",
            "--state-at", "60", dump, "--screenshot-at", "60", png))
        {
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(60)), $"the second start did not end:\n{again.OutputText}");
            Assert.True(again.ExitCode == 0, $"the second start failed:\n{again.OutputText}");
        }
        var state = File.ReadAllText(dump);
        Assert.Contains("scene Menu", state.Split('\n')[0], StringComparison.Ordinal);
        Assert.False(PanelShown(state), "the how-to came back after it was closed");
    }
}
