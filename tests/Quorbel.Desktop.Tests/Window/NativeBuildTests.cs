/*
 * Checks the natively compiled program in two ways: by the files in its published folder, and by
 * playing one hole in its real window. The played hole runs twice from one seed, in the window and
 * in a headless mirror that supplies control positions, the word to type and the values expected
 * in storage. The two do not drive each other, so each move is made in both, and the window is
 * awaited in real time while the mirror advances only when told. Stored results are compared once
 * the program has ended.
 */
using System.Globalization;
using Quorbel.Desktop.Tests.Shipped;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>The natively compiled game, as a player without the .NET SDK gets it, through a whole hole.</summary>
public class NativeBuildTests(XDisplay display, NativeBuild build) : IClassFixture<NativeBuild>, IClassFixture<XDisplay>
{
    /// <summary>
    /// Goes to the program's command line and to the mirror alike; with different seeds the word
    /// read from the mirror would not win in the window.
    /// </summary>
    const int Seed = 4242;
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_native_copy_holds_the_listed_files_only()
    {
        ShippedFiles.AssertMatches(build.Folder, ShippedFiles.Linux);
        // The native libraries beside the program are named in the notice that ships with them.
        string notice = File.ReadAllText(Path.Combine(build.Folder, ShippedFiles.Notice));
        // The match is on the bare file name, case-sensitive, so a library added to the build must
        // also be named in the notice.
        foreach (var library in Directory.GetFiles(build.Folder, "*.so").Select(Path.GetFileName))
            Assert.Contains(library!, notice, StringComparison.Ordinal);
    }

    [Fact]
    public void The_native_game_plays_a_hole_to_its_result_and_stores_it_as_the_normal_build_does()
    {
        using var game = GameWindow.StartProgram(display, "native", build.Program, null, "--seed", Seed.ToString(CultureInfo.InvariantCulture));
        using var mirror = new Mirror(game.Width, game.Height, Seed);
        var host = mirror.Host;
        game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));

        // PLAY; the ladder opens the hole by a delayed call by name.
        var play = mirror.Centre("PlayButton");
        game.ClickUntilGone(play.X, play.Y, Red, "play");
        host.Click("PlayButton");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Ladder, StringComparison.Ordinal), Wait, "the ladder");
        Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10), "the mirror never reached the hole");
        game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
        host.Step();

        // Looked up before the mirror clicks the same button, while its panel is still laid out
        // there.
        var cont = mirror.Centre("tutButton");
        game.ClickUntilGone(cont.X, cont.Y, Red, "continue");
        host.Click("tutButton");
        host.RunFor(1f);
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        // Drops as many leading letters as the row already holds: with one given letter, CRANE
        // leaves RANE to type.
        string win = gp.wordToWin.ToUpperInvariant()[gp.word.Length..];

        // The hidden word wins the hole; the result panel follows by a delayed call.
        foreach (char c in win) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        Assert.True(host.RunUntil(() => gp.gameOverPanel.activeInHierarchy, 8), "the mirror shows no game-over panel");
        host.RunFor(1f);
        // Taken before typing, as the baseline against which the result panel must stand out.
        var before = game.WaitForShot("typed", mirror.ShowsOpenRow, TimeSpan.FromSeconds(5));
        game.Type(win.ToLowerInvariant());
        game.Key("Return");
        var panel = mirror.RectOf(gp.gameOverPanel);
        var over = game.WaitForShot("gameover",
            s => s.Difference(before, (int)panel.x, (int)panel.y, (int)panel.width, (int)panel.height) > 0.3, TimeSpan.FromSeconds(10));
        Assert.True(over.Difference(before, (int)panel.x, (int)panel.y, (int)panel.width, (int)panel.height) > 0.3,
            $"no game-over panel in the window: {over.File}\n{game.OutputText}");

        // The process has to end before its database is opened, so that the store is read as the
        // game left it.
        game.Terminate();
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(15)), "the game did not end on SIGTERM");

        // What the native game stored is what the game stores: the decided hole, the own player, the coins.
        using var stored = new SqlitePreferenceStore(Path.Combine(game.DataDir, "prefs.db"), new RecordingLog());
        foreach (var key in new[] { "ct", "me", "Coins", "tgames", "wins" })
            Assert.True(stored.HasKey(key), $"nothing stored under \"{key}\"\n{game.OutputText}");
        var t = GameJson.Deserialize<Tourn>(stored.GetString("ct"))!;
        var expected = GameJson.Deserialize<Tourn>(host.Prefs.GetString("ct"))!;
        Assert.Equal(GameJson.Serialize(expected.Holes), GameJson.Serialize(t.Holes)); // the seed's words and pars
        // After one hole the tournament already points at hole 2, while each player below still
        // counts 1 hole played; a null guess list counts as 0.
        Assert.Equal((2, expected.Score, false, 0), (t.CurrentHole, t.Score, t.complete, t.guesses?.Count ?? 0));
        Assert.Equal(3, t.players!.Count);
        Assert.All(t.players, p => Assert.Equal((9, 1), (p.scores!.Length, p.currenthole)));
        var me = GameJson.Deserialize<Player>(stored.GetString("me"))!;
        var mine = GameJson.Deserialize<Player>(host.Prefs.GetString("me"))!;
        Assert.Equal((mine.playerName, mine.currentscore, mine.currenthole, mine.cHair), (me.playerName, me.currentscore, me.currenthole, me.cHair));
        Assert.Equal((host.Prefs.GetInt("Coins"), 1, 1), (stored.GetInt("Coins"), stored.GetInt("tgames"), stored.GetInt("wins")));
    }
}
