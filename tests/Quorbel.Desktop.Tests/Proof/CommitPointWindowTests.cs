using System.Globalization;
using Quorbel.Desktop.Tests.Window;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// The commit-point test's sample in the window: the championship on the ladder, played by an input
/// script on the fixed frame clock, with the game killed right after each of its commits in turn
/// (QUORBEL_TEST_EXIT_AFTER_COMMIT) until a run ends uncut. After every kill the saved game holds
/// the prize with the new first round or neither, and after a restart that plays on, the prize once.
/// </summary>
public class CommitPointWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int ClickFrame = 40;
    const int EndFrame = ClickFrame + 60 * 7; // the crowning is over and the menu is back

    [Fact]
    public void A_kill_after_any_commit_of_the_championship_pays_its_prize_once()
    {
        using var temp = new TempFolder("quorbel-commit-window-");
        string start = Path.Combine(temp.Path, "start"), script = Path.Combine(temp.Path, "input.txt");
        string play;
        using (var mirror = new Mirror(540, 960, 1))
        {
            var p = mirror.Centre("PlayButton");
            play = string.Create(CultureInfo.InvariantCulture, $"{ClickFrame} click {MathF.Round(p.X)} {MathF.Round(p.Y)}");
            var champion = DB.createTourn2(0, 9, 4);
            using var store = new SqlitePreferenceStore(Path.Combine(start, DataPaths.PreferencesFileName), mirror.Host.Log);
            store.SetString("ct", GameJson.Serialize(champion));
            store.SetInt("Coins", 100);
        }
        File.WriteAllText(script, play + "\n");

        int n = 1;
        for (; n < 20; n++)
        {
            string dir = Path.Combine(temp.Path, n.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(start)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var (code, output) = Run(dir, script, exitAfter: n);
            if (code == 0) break; // fewer commits than n: the whole run
            Assert.Contains($"Commit {n} made", output, StringComparison.Ordinal);
            var (coins, level) = Saved(dir);
            Assert.True((coins, level) is (100, 4) or (200, 1), $"after commit {n}: {coins} coins with the tournament at level {level}");

            (code, output) = Run(dir, script, exitAfter: null);
            Assert.True(code == 0, $"the restart after commit {n} failed ({code}):\n{output}");
            Assert.Equal((200, 1), Saved(dir));
        }
        Assert.InRange(n, 2, 19); // at least one commit was cut
    }

    (int code, string output) Run(string dir, string script, int? exitAfter) =>
        GameWindow.RunToEnd(
            new Dictionary<string, string?>
            {
                ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null, ["QUORBEL_NO_AUDIO"] = "1",
                [Options.ExitAfterCommitVariable] = exitAfter?.ToString(CultureInfo.InvariantCulture),
            },
            "--data-dir", dir, "--size", "540x960", "--seed", "1", "--fixed-step", "--input", script,
            "--state-at", EndFrame.ToString(CultureInfo.InvariantCulture), Path.Combine(dir, "state.txt"));

    static (int coins, int level) Saved(string dir)
    {
        using var store = new SqlitePreferenceStore(Path.Combine(dir, DataPaths.PreferencesFileName), new Quiet());
        return (store.GetInt("Coins", -1), GameJson.Deserialize<Tourn>(store.GetString("ct", ""))?.Dlevel ?? -1);
    }

    sealed class Quiet : ILog
    {
        public void Write(string line) { }
    }
}
