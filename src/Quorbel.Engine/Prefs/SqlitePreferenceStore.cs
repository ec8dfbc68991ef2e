using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quorbel.Engine;

/// <summary>
/// Preferences in an SQLite file. Reads come from a copy loaded at open; writes are buffered until
/// <see cref="Save"/>, which commits them all in one transaction (a crash loses at most the writes
/// since the last save and never damages the file). Disposing saves what is buffered.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How long a connection waits for another one's lock before giving up.</summary>
    public const int BusyTimeoutMs = 5000;
    const int ApplicationId = 0x51524231; // marks our files
    const int KindInt = 1, KindText = 2;

    SqliteConnection connection;
    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, Entry?> pending = new(StringComparer.Ordinal); // null: delete
    readonly ILog log;

    /// <summary>A stored row; <c>foreign</c> is the text form of a value that is not of the row's kind (else null).</summary>
    readonly record struct Entry(int kind, long number, string? text, string? foreign = null);

    public SqlitePreferenceStore(string path, ILog log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        var dir = Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(dir)) DataPaths.CreatePrivateDirectory(dir);
        CreatePrivateFile(this.path);
        connection = Open(this.path);
        try
        {
            Prepare();
            Load();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public string path { get; }

    /// <summary>The error of the last failed save (its writes stay buffered), or null.</summary>
    public Exception? LastSaveError { get; private set; }

    /// <summary>Raised after every save that had something to write: its error, or null when it reached the disk.</summary>
    public event Action<Exception?>? Saved;

    /// <summary>
    /// Makes an empty store file readable and writable by its owner only, so that SQLite, which gives
    /// its -wal and -shm files the mode of the store, keeps them private too. An existing file is left as it is.
    /// </summary>
    static void CreatePrivateFile(string file)
    {
#pragma warning disable RS0030 // the preference store makes its own file, owner-only
        if (OperatingSystem.IsWindows() || File.Exists(file) || Directory.Exists(file)) return;
        try
        {
            using var _ = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) { /* made meanwhile, or not makeable: opening says which */ }
        catch (UnauthorizedAccessException) { }
#pragma warning restore RS0030
    }

    /// <summary>Opens with the settings every connection to a preference file gets.</summary>
    internal static SqliteConnection Open(string file)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMs / 1000,
        }.ToString();
        var c = new SqliteConnection(cs);
        c.Open();
        try
        {
            // Without busy_timeout the driver sleeps 150 ms between attempts while the file is busy.
            Exec(c, $"PRAGMA busy_timeout = {BusyTimeoutMs};");
        }
        catch
        {
            c.Dispose();
            throw;
        }
        return c;
    }

    void Prepare()
    {
        var tables = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var r = cmd.ExecuteReader();
            while (r.Read()) tables.Add(r.GetString(0));
        }
        if (tables.Count == 0)
        {
            Exec(connection, "PRAGMA journal_mode = WAL;");
            Exec(connection, $"PRAGMA application_id = {ApplicationId};");
            Exec(connection, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, ivalue INTEGER, tvalue TEXT) WITHOUT ROWID;");
        }
        else
        {
            if (!tables.Contains("prefs")) throw new InvalidDataException("the file has no preference table");
            var columns = new HashSet<string>();
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA table_info(prefs)";
                using var r = cmd.ExecuteReader();
                while (r.Read()) columns.Add(r.GetString(1));
            }
            if (!columns.SetEquals(["key", "kind", "ivalue", "tvalue"])) throw new InvalidDataException("the preference table has the wrong columns");
            using (var cmd = connection.CreateCommand())
            {
                cmd.CommandText = "PRAGMA quick_check";
                var result = cmd.ExecuteScalar() as string;
                if (result != "ok") throw new InvalidDataException($"integrity check failed: {result}");
            }
            Exec(connection, "PRAGMA journal_mode = WAL;");
        }
        Exec(connection, "PRAGMA synchronous = FULL;");
    }

    void Load()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, ivalue, tvalue FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            // SQLite keeps whatever a row was given, whatever its column says: a value that is not
            // of its row's kind is kept in text form, so that the reader can keep it before it is replaced.
            var number = r.GetValue(2);
            var text = r.GetValue(3);
            int kind = r.GetValue(1) is long k && k is KindInt or KindText ? (int)k : 0;
            values[r.GetString(0)] = kind switch
            {
                KindInt when number is long n && n is >= int.MinValue and <= int.MaxValue => new Entry(KindInt, n, null),
                // A row may hold its value in the other kind's column: that value is the one kept.
                KindInt => new Entry(KindInt, 0, null, TextForm(number is DBNull ? text : number)),
                KindText when text is string t => new Entry(KindText, 0, t),
                KindText when text is DBNull && number is DBNull => new Entry(KindText, 0, ""),
                KindText => new Entry(KindText, 0, null, TextForm(text is DBNull ? number : text)),
                _ => new Entry(0, 0, null, TextForm(text is DBNull ? number : text)),
            };
        }
    }

    static string TextForm(object value) => value switch
    {
        DBNull => "",
        byte[] bytes => Convert.ToBase64String(bytes),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Where <see cref="OpenOrRecover"/> kept a damaged file it replaced; null when none was.</summary>
    public string? MovedAsideTo { get; private init; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>. A file that cannot be opened or is not a valid
    /// store is moved aside to "name.corrupt-yyyyMMdd-HHmmss" (with its -wal and -shm files), the
    /// reason is logged, and a fresh store is created. A file that is only busy is left alone and
    /// the error is thrown.
    /// </summary>
    public static SqlitePreferenceStore OpenOrRecover(string path, ILog log, IClock clock)
    {
        try
        {
            return new SqlitePreferenceStore(path, log);
        }
#pragma warning disable RS0030 // the preference store checks its own file
        catch (Exception e) when (IsDamaged(e) && File.Exists(path))
#pragma warning restore RS0030
        {
            var aside = MoveAside(path, clock);
            log.Write($"Preference file '{path}' could not be used ({e.Message}); moved it to '{aside}' and started a fresh one");
            return new SqlitePreferenceStore(path, log) { MovedAsideTo = aside };
        }
    }

    /// <summary>
    /// Only what the file itself says is damaged: a foreign or broken database. A file that cannot be
    /// opened or read (permissions, a folder where a side file belongs, a full disk) is an
    /// input/output problem, and busy or locked files are only in use; none of those moves anything.
    /// </summary>
    static bool IsDamaged(Exception e) => e switch
    {
        InvalidDataException => true,
        SqliteException s => s.SqliteErrorCode is 11 or 26, // SQLITE_CORRUPT, SQLITE_NOTADB
        _ => false,
    };

    static string MoveAside(string path, IClock clock)
    {
        SqliteConnection.ClearAllPools();
        var stamp = clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
#pragma warning disable RS0030 // the preference store moves its own damaged file aside
        for (int n = 2; File.Exists(target) || File.Exists(target + "-wal"); n++) target = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
#pragma warning restore RS0030
        return target;
    }

    // ---- IPreferenceStore ----

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.kind == KindInt && e.foreign is null ? (int)e.number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.kind == KindText && e.foreign is null ? e.text ?? "" : defaultValue;

    public StoredInt ReadInt(string key, out int value, out string stored)
    {
        value = 0;
        stored = "";
        if (!values.TryGetValue(key, out var e)) return StoredInt.Absent;
        if (e.kind == KindInt && e.foreign is null)
        {
            value = (int)e.number;
            return StoredInt.Found;
        }
        stored = e.foreign ?? e.text ?? "";
        return StoredInt.OtherKind;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new Entry(KindInt, value, null));

    public void SetString(string key, string value) => Put(key, new Entry(KindText, 0, value ?? ""));

    public void DeleteKey(string key)
    {
        values.Remove(key);
        pending[key] = null;
    }

    void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = e;
        pending[key] = e;
    }

    public IEnumerable<string> Keys => values.Keys;
    public int PendingWrites => pending.Count;

    /// <summary>Commits that reached the disk since the store was opened.</summary>
    public int Commits { get; private set; }

    /// <summary>
    /// A switch for crash tests, off (null) in normal runs: after this many commits nothing more
    /// reaches the disk and <see cref="CommitLimitReached"/> is raised, so what the file holds is
    /// what a process ended right after that commit (or at the flush of the next) leaves.
    /// </summary>
    public int? CommitLimit { get; set; }

    /// <summary>Raised once, right after the commit that reaches <see cref="CommitLimit"/>.</summary>
    public event Action? CommitLimitReached;

    bool stopped;

    /// <summary>
    /// Commits every buffered write and delete in one transaction; while <see cref="PreferenceCommits"/>
    /// holds the flushes, at the end of the hold. On failure nothing is written, the error is logged
    /// and the writes stay buffered for the next save.
    /// </summary>
    public void Save()
    {
        if (PreferenceCommits.Defer(this)) return;
        Commit();
    }

    void Commit()
    {
        ObjectDisposedException.ThrowIf(disposed && pending.Count > 0, this);
        if (pending.Count == 0 || stopped) return;
        try
        {
            // After a failure the file may have been opened read-only, or changed since: the retry
            // starts from a fresh connection.
            if (LastSaveError is not null) Reconnect();
            using var tx = connection.BeginTransaction(deferred: false);
            using var upsert = connection.CreateCommand();
            upsert.Transaction = tx;
            upsert.CommandText = "INSERT INTO prefs (key, kind, ivalue, tvalue) VALUES ($k, $kind, $i, $t) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, ivalue = excluded.ivalue, tvalue = excluded.tvalue";
            var pk = upsert.Parameters.Add("$k", SqliteType.Text);
            var pkind = upsert.Parameters.Add("$kind", SqliteType.Integer);
            var pi = upsert.Parameters.Add("$i", SqliteType.Integer);
            var pt = upsert.Parameters.Add("$t", SqliteType.Text);
            using var delete = connection.CreateCommand();
            delete.Transaction = tx;
            delete.CommandText = "DELETE FROM prefs WHERE key = $k";
            var dk = delete.Parameters.Add("$k", SqliteType.Text);
            foreach (var (key, entry) in pending)
            {
                if (entry is { } e)
                {
                    pk.Value = key;
                    pkind.Value = e.kind;
                    pi.Value = e.kind == KindInt ? e.number : DBNull.Value;
                    pt.Value = e.kind == KindText ? e.text ?? "" : DBNull.Value;
                    upsert.ExecuteNonQuery();
                }
                else
                {
                    dk.Value = key;
                    delete.ExecuteNonQuery();
                }
            }
            tx.Commit();
            pending.Clear();
            Commits++;
            if (LastSaveError is not null) log.Write($"Preferences saved to '{path}' again");
            LastSaveError = null;
            if (Commits == CommitLimit)
            {
                stopped = true;
                CommitLimitReached?.Invoke();
            }
        }
        catch (SqliteException e)
        {
            // Every failed attempt is logged only while the reason changes, so a retry every few
            // seconds does not fill the log.
            if (LastSaveError?.InnerException?.Message != e.Message)
                log.Write($"Saving preferences to '{path}' failed: {e.Message}; {pending.Count} writes kept for the next attempt");
            LastSaveError = new IOException(Reason(e), e);
        }
        Saved?.Invoke(LastSaveError);
    }

    /// <summary>Why a file could not be used, in words for the player.</summary>
    public static string Reason(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        13 => "the disk is full",
        8 => "the file cannot be written (it is read-only)",
        5 or 6 => "another program is using it",
        14 => "the file or one of its side files cannot be opened",
        23 => "access to it is denied",
        10 => "the disk reported an error",
        _ => e.Message,
    };

    void Reconnect()
    {
        var fresh = Open(path);
        try { Exec(fresh, "PRAGMA synchronous = FULL;"); }
        catch { fresh.Dispose(); throw; }
        connection.Dispose();
        connection = fresh;
    }

    /// <summary>The busy timeout in effect on the store's connection, in milliseconds.</summary>
    internal long BusyTimeoutInEffect()
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "PRAGMA busy_timeout";
        return (long)cmd.ExecuteScalar()!;
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        Commit();
        if (pending.Count > 0 && !stopped) log.Write($"Closing the preferences with {pending.Count} writes that could not be saved: {LastSaveError?.Message}");
        disposed = true;
        connection.Dispose();
    }
}
