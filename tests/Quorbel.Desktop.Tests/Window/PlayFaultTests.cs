using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// What a player does in the first minutes, in the real window: typing at full speed, the screenshot
/// key, and the game dying right after a winning word.
/// </summary>
[Collection("Window")]
public class PlayFaultTests(XDisplay display)
{
    const string Hidden = "THERE";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons

    /// <summary>A saved game at hole 2 of a first round that hides THERE (par 4), with its folder.</summary>
    sealed class SeededGame : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("quorbel-window-").FullName;
        public readonly Mirror Mirror;
        public GameWindow Game = null!;

        public SeededGame()
        {
            Mirror = new Mirror(540, 960, 7);
            var t = DB.createTourn2(0, 9, 1);
            t.group = 1;
            t.CurrentHole = 2;
            t.Holes![1].word = Hidden.ToLowerInvariant();
            t.Holes[1].par = 4;
            string json = GameJson.Serialize(t);
            using (var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(Dir, "prefs.db"), new RecordingLog()))
            {
                store.SetString("ct", json);
                store.Save();
            }
            // The mirror walks the same way, to know where the window draws the first row.
            DB.currentTourn = GameJson.Deserialize<Tourn>(json);
            DB.SaveCurrentTournament();
        }

        /// <summary>Starts the game, presses PLAY and Enter on the scoreboard, and waits for the given first letter.</summary>
        public void TeeOff(XDisplay display, string name)
        {
            Game = GameWindow.Start(display, name, Dir);
            var host = Mirror.Host;
            var play = Mirror.Centre("PlayButton");
            Game.ClickUntilGone(play.X, play.Y, Red, "play");
            host.Click("PlayButton");
            Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 5), "the mirror never reached the hole");
            host.Step();
            Game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
            host.Click("tutButton");
            host.RunFor(1f);
            var face = Mirror.RectOf(host.Find("GuessPanel").children[0].Find("Tiles/L1/Face")!);
            var c = face.center;
            Game.Key("Return"); // Enter takes the scoreboard's CONTINUE
            var given = Game.WaitForShot("first-letter", s => Shot.Near(s.Dominant((int)c.X, (int)(face.yMin + 8), 3), (0, 255, 0), 30), Wait);
            Assert.True(Shot.Near(given.Dominant((int)c.X, (int)(face.yMin + 8), 3), (0, 255, 0), 30),
                $"the first row never opened with its green first letter: {given.File}\n{Game.OutputText}");
        }

        public void Dispose()
        {
            Game?.Dispose();
            Mirror.Dispose();
            try { Directory.Delete(Dir, recursive: true); }
            catch (IOException) { /* a file still held open: left in the temp folder */ }
        }
    }

    /// <summary>A value of the saved state as the game has committed it (null when absent).</summary>
    static string? Stored(string dir, string key)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dir, "prefs.db"),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT kind, ivalue, tvalue FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return r.IsDBNull(2) ? r.GetInt64(1).ToString(CultureInfo.InvariantCulture) : r.GetString(2);
    }

    static Tourn? StoredTournament(string dir) => Stored(dir, "ct") is { } json ? GameJson.Deserialize<Tourn>(json) : null;

    static bool Until(Func<bool> condition, TimeSpan timeout, int pollMs = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(pollMs);
        }
        return condition();
    }

    [Fact]
    public void A_word_typed_at_full_speed_is_taken_exactly_with_every_letter_in_order()
    {
        using var seeded = new SeededGame();
        seeded.TeeOff(display, "fast-typing");
        var game = seeded.Game;
        // 4 ms between the keys: several land in one frame, one letter twice in a row. (With no gap at
        // all a release and the next press of the same key share their X time stamp, which the window
        // library takes for the auto-repeat of a held key, as no hand can type that.)
        game.Key("BackSpace");
        Tools.Run(display.Name, "xdotool", "type", "--delay", "4", "eerie");
        Tools.Run(display.Name, "xdotool", "key", "--delay", "0", "Return");
        bool stored = Until(() => StoredTournament(seeded.Dir)?.guesses is { Count: > 0 }, Wait);
        var shot = game.Screenshot("typed");
        Assert.True(stored, $"no guess was stored after typing EERIE: {shot.File}\n{game.OutputText}");
        Assert.Equal(["EERIE"], StoredTournament(seeded.Dir)!.guesses!);
    }

    [Fact]
    public void A_win_is_in_the_stored_statistics_when_the_game_is_killed_right_after_the_winning_word()
    {
        using var seeded = new SeededGame();
        seeded.TeeOff(display, "killed-after-win");
        var game = seeded.Game;
        game.Type("here"); // the T is given
        Tools.Run(display.Name, "xdotool", "key", "--delay", "0", "Return");
        // The hole is decided as soon as the tournament stands at the next hole; die at once.
        Assert.True(Until(() => StoredTournament(seeded.Dir)?.CurrentHole == 3, Wait, 5), $"the win was not stored:\n{game.OutputText}");
        Assert.Equal(0, kill(game.ProcessId, 9));
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game survived kill -9");

        Assert.Equal("1", Stored(seeded.Dir, "wins"));
        Assert.Equal("1", Stored(seeded.Dir, "tgames"));
        Assert.Equal("1", Stored(seeded.Dir, "streak"));
        Assert.Equal("1", Stored(seeded.Dir, "guess1"));
        Assert.Equal("110", Stored(seeded.Dir, "Coins")); // a hole in one pays 10
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);
}
