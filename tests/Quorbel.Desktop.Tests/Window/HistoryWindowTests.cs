using Quorbel.Desktop.Tests.Proof;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The word's meaning and the history in the real window, on the deterministic path: a hole won
/// shows its word's meaning on the result panel; the game started again on what that window saved
/// lists the hole with its word under HISTORY. The window is 512x768, the column a 1366x768 screen
/// gives the game, so its pictures are the ones such a screen shows.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HistoryWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 4242;
    const int Width = 512, Height = 768;
    static readonly string[] Size = ["--size", $"{Width}x{Height}"];

    [Fact]
    public void A_won_hole_shows_its_meaning_and_after_a_restart_HISTORY_lists_it_with_its_word()
    {
        string word, meaning;
        Dictionary<string, object> saved;
        using (var run = new ScriptedRun(Seed, width: Width, height: Height))
        {
            run.RunFor(0.5f);
            run.Click("PlayButton");
            run.RunUntilScene(Scenes.Ladder);
            run.RunUntilScene(Scenes.Play);
            run.Step();
            run.Click("tutButton");
            run.RunFor(1f);
            var gp = run.Host.ActiveScene.FindObjectOfType<gameplayScript>()!;
            word = gp.wordToWin;
            run.TypeLetters(word[gp.word.Length..]);
            run.Keys(KeyCode.Return);
            Assert.True(run.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 8), "no result panel");
            run.RunFor(3f);
            meaning = run.Host.Get<Text>("meaningText").text;
            Assert.StartsWith(word.ToLowerInvariant() + " (", meaning, StringComparison.Ordinal);
            run.Mark("won");

            var window = run.Play(display, "history-won", null, Size);
            var shot = window.Shot("won");
            var line = run.RectOf("meaningText");
            Assert.True(shot.ColourCount() > 1, shot.File);
            // The meaning stands inside the result card, clear of its buttons, in the window.
            var card = run.RectOf(gp.gameOverPanel.Find("Card")!);
            var buttons = run.RectOf(gp.gameOverPanel.Find("Replay")!);
            Assert.True(line.x >= card.x && line.x + line.width <= card.x + card.width && line.y + line.height <= buttons.y,
                $"the meaning ({line}) leaves the card ({card}) or covers CONTINUE ({buttons}): {shot.File}");
            saved = Stored(run.DataDir);
        }
        Assert.True(saved.ContainsKey(DB.HoleHistory.Count), "the window kept no history");

        // A new start on what the first window saved.
        using var again = new ScriptedRun(Seed + 1, () => saved, Width, Height);
        again.RunFor(0.5f);
        again.Click("HistoryButton");
        again.RunFor(0.5f);
        Assert.Equal(word, again.Host.Get<Text>("historyRow1/title").text);
        Assert.Equal(meaning[(word.Length + 2)..].Replace("): ", ": ", StringComparison.Ordinal), again.Host.Get<Text>("historyRow1/meaning").text);
        again.Mark("history");
        again.Keys(KeyCode.Escape);
        Assert.False(again.Host.Find("historyPanel").activeInHierarchy);
        again.Mark("closed");

        var second = again.Play(display, "history-list", null, Size);
        var list = second.Shot("history");
        var closed = second.Shot("closed");
        var row = again.RectOf("historyRow1");
        Assert.True(list.Difference(closed, (int)row.x, (int)row.y, (int)row.width, (int)row.height) > 0.05,
            $"no history row in the window: {list.File} / {closed.File}");
    }

    /// <summary>Everything a window's saved game holds, as values to start the next run from.</summary>
    static Dictionary<string, object> Stored(string dataDir)
    {
        var state = SavedState.Read(dataDir);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in state.Keys)
            values[key] = state.Text(key) is { } text ? text : (object)(int)state.Number(key, 0);
        return values;
    }
}
