using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Quorbel.Desktop.Tests.Window;
using Quorbel.Engine;
using Xunit.Abstractions;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// The game started in the real window on a hostile saved state: every key holding a value of the
/// wrong kind or form, huge texts, deeply nested JSON, numbers beyond 32 bits, dates at the ends of
/// the calendar, a damaged or foreign file, a read-only data folder, a full disk. Each time the game
/// must reach its menu and a hole, show its defaults and say what is wrong, keep every value it
/// could not read (under its key or its backup key), and never write over a file it did not understand.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class HostileStateTests(XDisplay display, ITestOutputHelper output) : IClassFixture<XDisplay>
{
    /// <summary>A value put straight into the store's table: kind 1 whole number, 2 text; the value may be of any SQLite type.</summary>
    public sealed record Row(string Key, int Kind, object Value)
    {
        /// <summary>The value as the game's backup key keeps it.</summary>
        public string Text => Value switch
        {
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => Value.ToString() ?? "",
        };
        public override string ToString() => $"{Key}={(Text.Length > 40 ? Text[..40] + "..." : Text)}";
    }

    static Row Int(string key, object value) => new(key, 1, value);
    static Row Str(string key, string value) => new(key, 2, value);

    static string Nested(int depth, string open, string close) =>
        string.Concat(Enumerable.Repeat(open, depth)) + string.Concat(Enumerable.Repeat(close, depth));

    /// <summary>Every key of the saved state with a value of the wrong kind or form.</summary>
    static Row[] WrongKinds() =>
    [
        Int("lastAd", 5), Str("lastHintAd", "yesterday"), Str("GoAds", "three"), Int("tgames", 3.5), Str("wins", "12abc"),
        Str("guesses", ""), Str("streak", "NaN"), Str("guess1", "x"), Int("guess2", 2.25), Str("guess3", "0x10"),
        Str("guess4", "4 4"), Str("guess5", "\u0000"), Int("guess6", 1e300), Int("gcolor", 65280), Str("ycolor", "not a colour"),
        Str("xcolor", "#12"), Str("hint1", "one"), Int("hint2", 0.5), Str("hint3", "-"), Str("hint4", "∞"), Str("hint5", "[]"),
        Str("chint", "-"), Str("Coins", "100 coins"), Int("totalt", 9.75), Str("totals", "{}"), Str("sound", "on"), Int("vib", 1.5),
        Str("unlocks", "{\"type\":\"hair\"}"), Int("me", 7), Str("mel", "[1,2,3]"), Str("ct", "{\"Holes\":\"nine\",\"CurrentHole\":\"one\"}"),
        Str("ctl", "{\"Holes\":["), Str("onlineList", "\"just a text\""), Int("storedate", 20260101),
    ];

    /// <summary>Huge texts, deep nesting, numbers beyond 32 bits and negative ones, dates at the ends of the calendar.</summary>
    static Row[] Extremes() =>
    [
        Int("Coins", 99999999999L), Int("wins", long.MinValue), Int("hint1", 4294967296L), Int("tgames", -5), Int("guesses", int.MinValue),
        Int("streak", int.MaxValue), Int("totals", -2147483648L),
        Str("gcolor", new string('#', 4 << 20)), Str("unlocks", "[" + string.Join(",", Enumerable.Repeat("{\"type\":\"" + new string('h', 200) + "\",\"Id\":1e999}", 8000)) + "]"),
        Str("me", Nested(100_000, "[", "]")), Str("ct", Nested(50_000, "{\"Holes\":", "}")), Str("onlineList", new string('[', 200_000)),
        Str("lastAd", "9999-12-31 23:59:59"), Str("lastHintAd", "0001-01-01 00:00:00"), Str("storedate", "9999-12-31 23:59:59"),
        Str("mel", "{\"playerName\":\"" + new string('W', 1 << 20) + "\"}"),
    ];

    public static TheoryData<string> ValueSets => ["wrong kinds", "extremes"];

    [Theory]
    [MemberData(nameof(ValueSets))]
    public void Hostile_values_under_every_key_start_the_game_with_defaults_and_keep_what_it_could_not_read(string set)
    {
        var rows = set == "wrong kinds" ? WrongKinds() : Extremes();
        var dir = Directory.CreateTempSubdirectory("quorbel-hostile-").FullName;
        try
        {
            string file = Path.Combine(dir, SavedState.FileName);
            Write(file, rows);

            var menu = RunTo(dir, 30);
            Assert.Equal("Menu", menu.Scene);
            Assert.Contains("coinText", menu.Dump);
            Assert.Equal("100", menu.TextOf("coinText")); // the coins could not be read: the starting coins
            Assert.Equal("PLAYER", menu.TextOf("meName"));
            // The options panel closed writes the statistics, colours and switches; then PLAY opens a hole.
            var hole = RunTo(dir, 400, OptionsThenPlay());
            Assert.True(hole.Scene == Scenes.Play, $"PLAY did not lead to a hole: scene {hole.Scene}\n{hole.Output}");
            Assert.DoesNotContain("Unhandled exception", hole.Output + menu.Output);

            var after = SavedState.Read(dir);
            var lost = rows.Where(r => !Kept(after, r, file)).Select(r => r.ToString()).ToList();
            Assert.True(lost.Count == 0, "written over without a backup: " + string.Join(", ", lost));
            output.WriteLine($"{set}: menu and hole reached; kept under backup keys: {string.Join(", ", rows.Where(r => after.Has(r.Key + DB.UnreadableSuffix)).Select(r => r.Key))}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_name_of_20_MB_is_kept_aside_and_the_game_opens_on_it_cut()
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-long-name-").FullName;
        try
        {
            string me = "{\"playerName\":\"" + new string('W', 20 << 20) + "\",\"cHair\":29}";
            Write(Path.Combine(dir, SavedState.FileName), [Str("me", me)]);

            var menu = RunTo(dir, 30);
            Assert.Equal("Menu", menu.Scene);
            Assert.StartsWith("WWW", menu.TextOf("meName"), StringComparison.Ordinal);
            Assert.True(menu.TextOf("meName")!.Length <= DB.MaxStoredTextLength);
            var after = SavedState.Read(dir);
            Assert.Equal(me, after.Text("me" + DB.UnreadableSuffix));
            var cut = GameJson.Deserialize<Player>(after.Text("me")!)!;
            Assert.Equal((DB.MaxStoredTextLength, 29), (cut.playerName!.Length, cut.cHair));
            output.WriteLine(menu.Output.Split('\n').FirstOrDefault(l => l.Contains("First frame drawn", StringComparison.Ordinal)) ?? "");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The value is still under its key as it was, or its text is kept under the backup key.</summary>
    static bool Kept(SavedState after, Row r, string file)
    {
        if (after.Text(r.Key + DB.UnreadableSuffix) == r.Text) return true;
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, ivalue, tvalue FROM prefs WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", r.Key);
        using var rd = cmd.ExecuteReader();
        if (!rd.Read() || rd.GetInt32(0) != r.Kind) return false;
        object stored = rd.GetValue(r.Kind == 1 ? 1 : 2);
        return Equals(stored, r.Value) || (stored is long l && r.Value is int i && l == i);
    }

    public static TheoryData<string> DamagedFiles => ["truncated", "random bytes", "a text file"];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_file_is_kept_unchanged_beside_a_fresh_one_and_the_player_is_told(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-damaged-").FullName;
        try
        {
            string file = Path.Combine(dir, SavedState.FileName);
            byte[] bytes = kind switch
            {
                "truncated" => Truncated(file),
                "random bytes" => RandomBytes(20_000),
                _ => Encoding.UTF8.GetBytes("coins=500\nplayer=ME\n"),
            };
            File.WriteAllBytes(file, bytes);

            var menu = RunTo(dir, 30);
            Assert.Equal("Menu", menu.Scene);
            Assert.Contains("Your saved game could not be read", menu.Dump);
            Assert.Equal("100", menu.TextOf("coinText"));
            var aside = Directory.GetFiles(dir, SavedState.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToList();
            Assert.Single(aside);
            Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
            Assert.Contains(Path.GetFileName(aside[0]), menu.Dump); // the message names the kept file
            var hole = RunTo(dir, 300, PlayClick());
            Assert.Equal(Scenes.Play, hole.Scene);
            Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(12).NextBytes(b);
        return b;
    }

    /// <summary>A sound store with a few values, cut off part way.</summary>
    static byte[] Truncated(string file)
    {
        using (var store = new SqlitePreferenceStore(file, new NullLog()))
        {
            store.SetInt("Coins", 321);
            for (int i = 0; i < 200; i++) store.SetString("filler" + i, new string('f', 300));
            store.Save();
        }
        SqliteConnection.ClearAllPools();
        var all = File.ReadAllBytes(file);
        foreach (var side in new[] { "-wal", "-shm" }) File.Delete(file + side);
        return all[..(all.Length * 3 / 5)];
    }

    sealed class NullLog : ILog
    {
        public void Write(string line) { }
    }

    [Fact]
    public void On_a_read_only_data_folder_the_game_starts_on_its_defaults_says_why_nothing_is_saved_and_writes_nothing_there()
    {
        using var folder = ScratchFolder.Make(2 << 20);
        string file = Path.Combine(folder.Path, SavedState.FileName);
        using (var store = new SqlitePreferenceStore(file, new NullLog()))
        {
            store.SetInt("Coins", 321);
            store.Save();
        }
        SqliteConnection.ClearAllPools();
        var before = Snapshot(folder.Path);
        string how = folder.MakeReadOnly();

        var menu = RunTo(folder.Path, 60);
        output.WriteLine($"read-only folder ({how}): scene {menu.Scene}");
        Assert.Equal("Menu", menu.Scene);
        AssertNotSavedNotice(menu, folder.Path);
        Assert.Equal(before, Snapshot(folder.Path));
    }

    /// <summary>Saved games that cannot be opened, as the data folder to start on and what the notice must say.</summary>
    public static TheoryData<string, string> Unopenable => new()
    {
        { "a folder in place of the saved game", "is a folder, not a file" },
        { "a data folder that cannot be made", "cannot be made" },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_saved_game_that_cannot_be_opened_leaves_the_game_on_its_defaults_with_the_reason_on_screen_and_on_the_console(string kind, string said)
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-unopenable-").FullName;
        try
        {
            string dataDir = dir, inPlace = Path.Combine(dir, SavedState.FileName);
            if (kind == "a folder in place of the saved game")
            {
                Directory.CreateDirectory(inPlace);
                File.WriteAllText(Path.Combine(inPlace, "keep.txt"), "mine");
            }
            else
            {
                File.WriteAllText(Path.Combine(dir, "plain"), "mine");
                dataDir = Path.Combine(dir, "plain", "quorbel"); // beneath a file: cannot be made, even by root
            }

            var menu = RunTo(dataDir, 1); // the first frame

            Assert.Equal("Menu", menu.Scene);
            Assert.Equal("100", menu.TextOf("coinText")); // the starting coins
            AssertNotSavedNotice(menu, dataDir);
            Assert.Contains(said, menu.Dump);
            Assert.Contains("Progress cannot be saved: ", menu.Output);
            Assert.Contains(said, menu.Output);
            Assert.DoesNotContain("already running", menu.Output);
            Assert.Equal("mine", File.ReadAllText(kind == "a folder in place of the saved game" ? Path.Combine(inPlace, "keep.txt") : Path.Combine(dir, "plain")));
            Assert.Empty(Directory.GetFileSystemEntries(dir, "*.corrupt-*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The red notice is on screen, names the folder and does not offer the screen that ends the game.</summary>
    static void AssertNotSavedNotice(FrameState state, string folder)
    {
        Assert.Contains(Quorbel.Ui.SaveProblemNotice.Title, state.Dump);
        Assert.Contains("nothing played until you quit will be kept", state.Dump);
        Assert.Contains(folder, state.Dump);
        Assert.DoesNotContain(StartProblem.Title, state.Dump);
        Assert.DoesNotContain("Exception", state.Output);
    }

    [Fact]
    public void On_a_full_disk_the_player_is_told_progress_is_not_saved_and_nothing_is_lost_once_there_is_room()
    {
        using var folder = ScratchFolder.Make(1 << 20);
        if (!folder.IsSeparateDisk)
        {
            output.WriteLine("skipped: a full disk needs a small file system of its own (tmpfs, mounted as root)");
            return;
        }
        using var game = GameWindow.Start(display, "fulldisk", folder.Path, "--seed", "7");
        // Fill what is left of the disk, then play: the ladder stores the new tournament.
        string filler = Path.Combine(folder.Path, "filler");
        FillDisk(filler);
        using (var mirror = new Mirror(game.Width, game.Height, 7))
        {
            var play = mirror.Centre("PlayButton");
            game.ClickUntilGone(play.X - 150, play.Y, (0xE4, 0x57, 0x2E), "play");
        }
        game.WaitForLog(l => l.Contains("Told the player that progress is not being saved", StringComparison.Ordinal), TimeSpan.FromSeconds(30), "the notice of failed saves");
        // The red card of the notice across the top of the window, over the ladder.
        var shot = game.WaitForShot("not-saved", s => Shot.Near(s.Dominant(60, 150, 4), (0xE4, 0x57, 0x2E), 20), TimeSpan.FromSeconds(5));
        Assert.True(Shot.Near(shot.Dominant(60, 150, 4), (0xE4, 0x57, 0x2E), 20), $"no notice on screen: {shot.File}");
        Assert.Null(SavedState.Read(folder.Path).Tournament);

        File.Delete(filler);
        game.WaitForLog(l => l.Contains("Preferences saved to", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal),
            TimeSpan.FromSeconds(30), "a save that gets through");
        var clock = Stopwatch.StartNew();
        while (SavedState.Read(folder.Path).Tournament is null && clock.Elapsed < TimeSpan.FromSeconds(15)) Thread.Sleep(100);
        Assert.NotNull(SavedState.Read(folder.Path).Tournament);
    }

    static void FillDisk(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[64 << 10];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        for (int size = 4096; size >= 1; size /= 2)
        {
            try
            {
                while (true) f.Write(block, 0, size);
            }
            catch (IOException)
            {
            }
        }
    }

    static Dictionary<string, string> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    static void Write(string file, IEnumerable<Row> rows)
    {
        using (var store = new SqlitePreferenceStore(file, new NullLog())) store.Save();
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        c.Open();
        using var tx = c.BeginTransaction();
        foreach (var r in rows)
        {
            using var cmd = c.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = r.Kind == 1
                ? "INSERT OR REPLACE INTO prefs (key, kind, ivalue, tvalue) VALUES ($k, 1, $v, NULL)"
                : "INSERT OR REPLACE INTO prefs (key, kind, ivalue, tvalue) VALUES ($k, 2, NULL, $v)";
            cmd.Parameters.AddWithValue("$k", r.Key);
            cmd.Parameters.AddWithValue("$v", r.Value);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    // ---- the input that leads to a frame ----

    // A saved game the game cannot read starts as a first start, with the how-to-play cards over the
    // menu: Escape closes them first (on a bare menu it does nothing).
    static (int frame, string line)[] PlayClick()
    {
        using var mirror = new Mirror(540, 960, 1);
        return [(30, "key Escape"), (40, Click(mirror.Centre("PlayButton")))];
    }

    static (int frame, string line)[] OptionsThenPlay()
    {
        using var mirror = new Mirror(540, 960, 1);
        var options = mirror.Centre("OptionsButton");
        var play = mirror.Centre("PlayButton");
        mirror.Host.Click("OptionsButton");
        mirror.Host.RunFor(1);
        var done = mirror.Centre("OptionsDone");
        return [(30, "key Escape"), (40, Click(options)), (110, Click(done)), (170, Click(play))];
    }

    static string Click(System.Numerics.Vector2 p) => FrameRun.Click(p);

    /// <summary>Runs the game in the window on a fixed frame clock to the frame and returns the state it writes then.</summary>
    FrameState RunTo(string dataDir, int frame, params (int frame, string line)[] input) => FrameRun.RunTo(display, dataDir, frame, [0], input);
}
