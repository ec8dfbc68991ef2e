/*
 * Supplies the SQLite side of a tournament store: opening connections, the schema statements and
 * the drawing of numbers, as overrides of SqlTournamentStore. The constructor settles the
 * connection string and makes the database folder once; OpenAsync then opens and prepares a
 * connection for each call. Numbers of every kind come from the single table qb_numbers, so one
 * number belongs to one kind only.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorbel.Service;

/// <summary>One SQLite file in WAL mode; every connection waits up to 5 seconds for a busy file.</summary>
public sealed class SqliteTournamentStore : SqlTournamentStore
{
    readonly string connectionString;

    public SqliteTournamentStore(string connectionString)
    {
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.Mode != SqliteOpenMode.Memory && !string.IsNullOrEmpty(builder.DataSource))
        {
            // SQLite creates a missing database file but not a missing folder. A relative source
            // counts from the working directory: data/q.db under /srv needs /srv/data.
            var dir = Path.GetDirectoryName(Path.GetFullPath(builder.DataSource));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        this.connectionString = builder.ToString();
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            // busy_timeout, foreign_keys and synchronous belong to the connection, not to the
            // file, so they are issued at each open.
            await Exec(c, null, "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = NORMAL", ct);
            return ServiceMetrics.Measured(c, "sqlite", asked);
        }
        catch
        {
            // On failure the caller never receives the connection, so it is released here.
            await c.DisposeAsync();
            throw;
        }
    }

    // WAL lets readers go on while one writer works; it stays set in the file.
    protected override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        Scalar(connection, null, "PRAGMA journal_mode = WAL", ct);

    // The schema's transaction begins immediate: it already holds the file's write lock.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// UNIQUE on public_day allows one tournament per day, while rows with NULL there do not
    /// collide. The index sorts by lowest score, then furthest hole, then lowest id.
    /// </summary>
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE qb_numbers (id INTEGER PRIMARY KEY AUTOINCREMENT, kind INTEGER NOT NULL)",
            "CREATE TABLE qb_tournaments (id INTEGER PRIMARY KEY, name TEXT NOT NULL, holes INTEGER NOT NULL, isprivate INTEGER NOT NULL, hintsallowed INTEGER NOT NULL, start_ms INTEGER NOT NULL, end_ms INTEGER NOT NULL, public_day INTEGER UNIQUE)",
            "CREATE TABLE qb_entries (id INTEGER PRIMARY KEY, tournament_id INTEGER NOT NULL REFERENCES qb_tournaments (id), currenthole INTEGER NOT NULL, currentscore INTEGER NOT NULL, player TEXT NOT NULL)",
            "CREATE INDEX qb_entries_board ON qb_entries (tournament_id, currentscore, currenthole DESC, id)",
        ],
    ];

    protected override async Task<int> NextNumberAsync(DbConnection connection, DbTransaction transaction, NumberKind kind, CancellationToken ct)
    {
        // AUTOINCREMENT: a number is never handed out twice, even after rows are gone.
        var id = await Scalar(connection, transaction, "INSERT INTO qb_numbers (kind) VALUES (@k) RETURNING id", ct, ("@k", (int)kind));
        long n = Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
        // 2147483647 is the last number given out; the next one throws instead of wrapping to a
        // negative int.
        return n <= int.MaxValue ? (int)n : throw new InvalidOperationException("The numbers are used up");
    }
}
