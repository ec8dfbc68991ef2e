using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A data folder with a saved game at hole 2 of a first round that hides THERE (par 4), the game
/// started on it, and a headless mirror that walks the same way to know where the window draws things.
/// </summary>
public sealed class SeededGame : IDisposable
{
    public const string Hidden = "THERE";
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons

    public readonly string Dir = Directory.CreateTempSubdirectory("quorbel-window-").FullName;
    public readonly Mirror Mirror;
    public GameWindow? Started;
    public GameWindow Game => Started ?? throw new InvalidOperationException("the game is not started");

    /// <param name="values">More saved values (integers or texts by key), written to both stores.</param>
    public SeededGame(IReadOnlyDictionary<string, object>? values = null)
    {
        Mirror = new Mirror(540, 960, 7);
        var all = Values(values);
        using (var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(Dir, "prefs.db"), new RecordingLog(), new ManualClock()))
            Write(store, all);
        Write(Mirror.Host.Prefs, all);
        Mirror.Host.LoadScene(Scenes.Menu); // the mirror's menu reads the values as the game's does
        Mirror.Host.Step();
    }

    /// <summary>The saved state: the given values and the round at hole 2 that hides THERE (par 4).</summary>
    public static Dictionary<string, object> Values(IReadOnlyDictionary<string, object>? values = null)
    {
        var t = DB.createTourn2(0, 9, 1);
        t.group = 1;
        t.CurrentHole = 2;
        t.Holes![1].word = Hidden.ToLowerInvariant();
        t.Holes[1].par = 4;
        return new Dictionary<string, object>(values ?? new Dictionary<string, object>()) { ["ct"] = GameJson.Serialize(t) };
    }

    static void Write(IPreferenceStore store, Dictionary<string, object> values)
    {
        foreach (var (key, value) in values)
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        store.Save();
    }

    public void Start(XDisplay display, string name) => Started = GameWindow.Start(display, name, Dir);

    /// <summary>Clicks a named button of the mirror's scene in the window and in the mirror.</summary>
    public void Click(string name)
    {
        var at = Mirror.Centre(name);
        Game.Click(at.X, at.Y);
        Mirror.Host.Click(name);
        Mirror.Host.Step();
    }

    /// <summary>
    /// Clicks a named button in the window until the window shows what it opens (a frame slower than
    /// the click, on a loaded machine, can swallow both the press and the release), and once in the
    /// mirror. Returns the first screenshot that shows it.
    /// </summary>
    public Shot ClickUntil(string name, Func<Shot, bool> shown, string label, int tries = 3)
    {
        var at = Mirror.Centre(name);
        Mirror.Host.Click(name);
        Mirror.Host.Step();
        for (int i = 1; ; i++)
        {
            Game.Click(at.X, at.Y);
            var shot = Game.WaitForShot(label, shown, TimeSpan.FromSeconds(4));
            if (shown(shot) || i == tries) return shot;
        }
    }

    /// <summary>Starts the game (unless started), presses PLAY and Enter on the scoreboard, and waits for the given first letter.</summary>
    public void TeeOff(XDisplay display, string name, (byte, byte, byte)? given = null)
    {
        if (Started is null) Start(display, name);
        var host = Mirror.Host;
        var play = Mirror.Centre("PlayButton");
        Game.ClickUntilGone(play.X, play.Y, Red, "play");
        host.Click("PlayButton");
        Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 5), "the mirror never reached the hole");
        host.Step();
        Game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
        host.Click("tutButton");
        host.RunFor(1f);
        Game.Key("Return"); // Enter takes the scoreboard's CONTINUE
        WaitForTile(0, given ?? (0, 255, 0), "first-letter");
    }

    /// <summary>Waits until tile 1 of a row shows the colour in the window.</summary>
    public Shot WaitForTile(int row, (byte, byte, byte) colour, string label, int tolerance = 30)
    {
        var face = Mirror.RectOf(Mirror.Host.Find("GuessPanel").children[row].Find("Tiles/L1/Face")!);
        int x = (int)face.center.X, y = (int)(face.yMin + 8);
        var shot = Game.WaitForShot(label, s => Shot.Near(s.Dominant(x, y, 3), colour, tolerance), Wait);
        Assert.True(Shot.Near(shot.Dominant(x, y, 3), colour, tolerance), $"row {row + 1} never showed {colour} in its first tile: {shot.File}\n{Game.OutputText}");
        return shot;
    }

    /// <summary>A value of the saved state as the game has committed it (null when absent).</summary>
    public static string? Stored(string dir, string key)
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

    public static Tourn? StoredTournament(string dir) => Stored(dir, "ct") is { } json ? GameJson.Deserialize<Tourn>(json) : null;

    public static bool Until(Func<bool> condition, TimeSpan timeout, int pollMs = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Thread.Sleep(pollMs);
        }
        return condition();
    }

    public void Dispose()
    {
        Started?.Dispose();
        Mirror.Dispose();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { /* a file still held open: left in the temp folder */ }
    }
}
