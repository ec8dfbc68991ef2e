using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorbel.Service;

/// <summary>
/// One SQLite file in WAL mode; every connection waits up to 5 seconds for a busy file. A commit is
/// flushed to the disk before it returns only with <c>syncEveryCommit</c> (synchronous FULL); otherwise it
/// survives the process but not a power loss (synchronous NORMAL).
/// </summary>
public sealed class SqliteTournamentStore : SqlTournamentStore
{
    readonly string connectionString;
    readonly string pragmas;

    public SqliteTournamentStore(string connectionString, bool syncEveryCommit = false)
    {
        pragmas = "PRAGMA busy_timeout = 5000; PRAGMA foreign_keys = ON; PRAGMA synchronous = " + (syncEveryCommit ? "FULL" : "NORMAL");
        var builder = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (builder.Mode != SqliteOpenMode.Memory && !string.IsNullOrEmpty(builder.DataSource))
        {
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
            await Exec(c, null, pragmas, ct);
            return ServiceMetrics.Measured(c, "sqlite", asked);
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>SQLite's "synchronous" on the store's connections: 1 NORMAL, 2 FULL.</summary>
    internal async Task<long> SynchronousAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return Convert.ToInt64(await Scalar(c, null, "PRAGMA synchronous", ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    // WAL lets readers go on while one writer works; it stays set in the file.
    protected override Task PrepareAsync(DbConnection connection, CancellationToken ct) =>
        Scalar(connection, null, "PRAGMA journal_mode = WAL", ct);

    // The schema's transaction begins immediate: it already holds the file's write lock.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Entries stored before the rules: the report sent right after joining is no hole played yet.</summary>
    internal const string PlayedSoFar = "UPDATE qb_entries SET played = CASE WHEN currenthole = 1 AND currentscore = 0 THEN 0 ELSE currenthole END";

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE qb_numbers (id INTEGER PRIMARY KEY AUTOINCREMENT, kind INTEGER NOT NULL)",
            "CREATE TABLE qb_tournaments (id INTEGER PRIMARY KEY, name TEXT NOT NULL, holes INTEGER NOT NULL, isprivate INTEGER NOT NULL, hintsallowed INTEGER NOT NULL, start_ms INTEGER NOT NULL, end_ms INTEGER NOT NULL, public_day INTEGER UNIQUE)",
            "CREATE TABLE qb_entries (id INTEGER PRIMARY KEY, tournament_id INTEGER NOT NULL REFERENCES qb_tournaments (id), currenthole INTEGER NOT NULL, currentscore INTEGER NOT NULL, player TEXT NOT NULL)",
            "CREATE INDEX qb_entries_board ON qb_entries (tournament_id, currentscore, currenthole DESC, id)",
        ],
        [
            // Numbers drawn at random (the ones counted out before stay taken), the board's revision,
            // and what the score and join rules need of an entry.
            "CREATE TABLE qb_drawn (id INTEGER PRIMARY KEY, kind INTEGER NOT NULL)",
            "INSERT INTO qb_drawn (id, kind) SELECT id, kind FROM qb_numbers",
            "DROP TABLE qb_numbers",
            "ALTER TABLE qb_tournaments ADD COLUMN board_rev INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE qb_entries ADD COLUMN played INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE qb_entries ADD COLUMN joined_ms INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE qb_entries ADD COLUMN client TEXT NOT NULL DEFAULT ''",
            PlayedSoFar,
            "CREATE INDEX qb_entries_joins ON qb_entries (tournament_id, client, joined_ms)",
        ],
        [
            // The hash of each new entry's secret (entries made before stay without one), and who
            // made each private tournament, for the bound on creates.
            "ALTER TABLE qb_entries ADD COLUMN secret_hash TEXT",
            "ALTER TABLE qb_tournaments ADD COLUMN client TEXT NOT NULL DEFAULT ''",
            "CREATE INDEX qb_tournaments_creates ON qb_tournaments (client, start_ms)",
        ],
        [
            // The board's revision in a row of its own (the same shape as on PostgreSQL, where reports
            // must not write the tournament's row), and the run's chance so far.
            "CREATE TABLE qb_boards (tournament_id INTEGER PRIMARY KEY, rev INTEGER NOT NULL)",
            "INSERT INTO qb_boards (tournament_id, rev) SELECT id, board_rev FROM qb_tournaments",
            "ALTER TABLE qb_tournaments DROP COLUMN board_rev",
            "ALTER TABLE qb_entries ADD COLUMN luck REAL NOT NULL DEFAULT 0",
        ],
    ];
}
