using Microsoft.Data.Sqlite;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// What the game's preference file holds at one moment, read from outside the game through a
/// read-only connection (the game may be running and writing, or lie dead after a kill).
/// </summary>
public sealed class SavedState
{
    public const string FileName = "prefs.db";

    readonly Dictionary<string, (long? number, string? text)> rows;

    SavedState(Dictionary<string, (long?, string?)> rows) => this.rows = rows;

    public static SavedState Read(string dataDir)
    {
        string file = Path.Combine(dataDir, FileName);
        var rows = new Dictionary<string, (long?, string?)>(StringComparer.Ordinal);
        if (!File.Exists(file)) return new SavedState(rows);
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
                using var c = new SqliteConnection(cs);
                c.Open();
                using (var busy = c.CreateCommand())
                {
                    busy.CommandText = "PRAGMA busy_timeout = 5000";
                    busy.ExecuteNonQuery();
                }
                using var cmd = c.CreateCommand();
                cmd.CommandText = "SELECT key, ivalue, tvalue FROM prefs";
                using var r = cmd.ExecuteReader();
                while (r.Read()) rows[r.GetString(0)] = (r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2));
                return new SavedState(rows);
            }
            catch (SqliteException e) when (attempt < 20 && e.SqliteErrorCode is 5 or 6 or 1)
            {
                // Busy, locked, or the table not made yet by a game that is starting.
                rows.Clear();
                Thread.Sleep(50);
            }
        }
    }

    public IEnumerable<string> Keys => rows.Keys;
    public bool Has(string key) => rows.ContainsKey(key);

    public long Number(string key, long absent) => rows.TryGetValue(key, out var v) && v.number is { } n ? n : absent;

    public string? Text(string key) => rows.TryGetValue(key, out var v) ? v.text : null;

    /// <summary>The record stored as JSON under the key; null when nothing readable is stored.</summary>
    public T? Json<T>(string key) where T : class
    {
        var text = Text(key);
        if (text is null or "0" or "null" || string.IsNullOrWhiteSpace(text)) return null;
        return GameJson.TryDeserialize<T>(text, out var value, out _) ? value : null;
    }

    public Tourn? Tournament => Json<Tourn>("ct");
    public Player? Me => Json<Player>("me");
    public List<Unlock>? Unlocks => Json<List<Unlock>>("unlocks");
}
