using System.Data.Common;
using Npgsql;

namespace Quorbel.Service;

/// <summary>
/// PostgreSQL, for several service instances on one database. The connection string may name several
/// servers ("Host=db1,db2;Target Session Attributes=read-write"): each connection goes to one that
/// takes the session asked for. Opened on a standby, the store serves reads and tells its age.
/// </summary>
public sealed class PostgresTournamentStore(string connectionString) : SqlTournamentStore, IStandbyStore, IDisposable
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);
    long unconfirmed;

    public long UnconfirmedCommits => Interlocked.Read(ref unconfirmed);

    public async Task ConfirmEntryAsync(int entryId, CancellationToken ct)
    {
        // A commit that writes (the entry's row as it stands) waits for the synchronous standby to
        // have the WAL up to it, and so every commit of the entry before it, also one whose own wait
        // was cut short. A commit that writes nothing would not wait.
        await using var c = await OpenAsync(ct);
        long before = UnconfirmedCommits;
        await Exec(c, null, "UPDATE qb_entries SET played = played WHERE id = @id", ct, ("@id", entryId));
        if (UnconfirmedCommits != before) throw new StoreUnreachableException("The synchronous standby has not confirmed the entry");
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var connection = await source.OpenConnectionAsync(ct);
            connection.Notice += CommitNotice;
            return ServiceMetrics.Measured(connection, "postgresql", asked);
        }
        catch (NpgsqlException e) when (source is NpgsqlMultiHostDataSource hosts && e is not PostgresException && !e.IsTransient)
        {
            // None of the servers takes such a session now (the primary lost, its standby not yet
            // promoted): what was learnt of each is forgotten, so that the next open asks them all
            // again and finds a promoted standby at once instead of after the recheck interval.
            hosts.ClearDatabaseStates();
            throw new StoreUnreachableException("No server of the connection string takes the session now: " + e.Message, e);
        }
    }

    /// <summary>
    /// PostgreSQL ends a commit's wait for the synchronous standby when the statement is cancelled and
    /// returns success with a warning alone ("canceling wait for synchronous replication"): the commit
    /// stands on the primary only. It is counted (<see cref="UnconfirmedCommits"/>, and for the operator to see).
    /// </summary>
    void CommitNotice(object sender, NpgsqlNoticeEventArgs e)
    {
        if (e.Notice.InvariantSeverity != "WARNING" || !e.Notice.MessageText.Contains("synchronous replication", StringComparison.OrdinalIgnoreCase)) return;
        Interlocked.Increment(ref unconfirmed);
        ServiceMetrics.UnconfirmedCommit();
    }

    /// <summary>
    /// On a standby: the seconds since the newest transaction it has replayed was committed on the
    /// primary (or, when it has replayed none since it started, since its start); 0 on a primary.
    /// </summary>
    public async Task<double> AgeSecondsAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var age = await Scalar(c, null, "SELECT CASE WHEN pg_is_in_recovery() THEN "
            + "EXTRACT(EPOCH FROM now() - COALESCE(pg_last_xact_replay_timestamp(), pg_postmaster_start_time()))::float8 ELSE 0 END", ct);
        return Convert.ToDouble(age, System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override async Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct)
    {
        // One instance at a time brings the schema up to date; the lock ends with the transaction.
        await Scalar(connection, transaction, "SELECT pg_advisory_xact_lock(7405116)", ct);
    }

    protected override async Task<bool> TryLockRemovalAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) =>
        await Scalar(connection, transaction, "SELECT pg_try_advisory_xact_lock(7405117)", ct) is true;

    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE SEQUENCE qb_numbers AS integer START 1",
            "CREATE TABLE qb_tournaments (id integer PRIMARY KEY, name text NOT NULL, holes integer NOT NULL, isprivate smallint NOT NULL, hintsallowed smallint NOT NULL, start_ms bigint NOT NULL, end_ms bigint NOT NULL, public_day integer UNIQUE)",
            "CREATE TABLE qb_entries (id integer PRIMARY KEY, tournament_id integer NOT NULL REFERENCES qb_tournaments (id), currenthole integer NOT NULL, currentscore integer NOT NULL, player text NOT NULL)",
            "CREATE INDEX qb_entries_board ON qb_entries (tournament_id, currentscore, currenthole DESC, id)",
        ],
        [
            "CREATE TABLE qb_drawn (id integer PRIMARY KEY, kind smallint NOT NULL)",
            "INSERT INTO qb_drawn (id, kind) SELECT id, 1 FROM qb_tournaments UNION ALL SELECT id, 2 FROM qb_entries",
            "DROP SEQUENCE qb_numbers",
            "ALTER TABLE qb_tournaments ADD COLUMN board_rev bigint NOT NULL DEFAULT 0",
            "ALTER TABLE qb_entries ADD COLUMN played integer NOT NULL DEFAULT 0, ADD COLUMN joined_ms bigint NOT NULL DEFAULT 0, ADD COLUMN client text NOT NULL DEFAULT ''",
            SqliteTournamentStore.PlayedSoFar,
            "CREATE INDEX qb_entries_joins ON qb_entries (tournament_id, client, joined_ms)",
        ],
        [
            "ALTER TABLE qb_entries ADD COLUMN secret_hash text",
            "ALTER TABLE qb_tournaments ADD COLUMN client text NOT NULL DEFAULT ''",
            "CREATE INDEX qb_tournaments_creates ON qb_tournaments (client, start_ms)",
        ],
        [
            // A burst of joins and the reports after it: each join's foreign-key check took a key-share
            // lock on the tournament's row while every report wrote the board's revision there, and the
            // shared locks of many joins made that row a MultiXact that reports waited on. The revision
            // moves to a row of its own and the entries no longer reference the tournament's row (a join
            // looks the tournament up first; entries go with their tournament when it is removed).
            "CREATE TABLE qb_boards (tournament_id integer PRIMARY KEY, rev bigint NOT NULL)",
            "INSERT INTO qb_boards (tournament_id, rev) SELECT id, board_rev FROM qb_tournaments",
            "ALTER TABLE qb_tournaments DROP COLUMN board_rev",
            "ALTER TABLE qb_entries DROP CONSTRAINT IF EXISTS qb_entries_tournament_id_fkey",
            "ALTER TABLE qb_entries ADD COLUMN luck double precision NOT NULL DEFAULT 0",
        ],
    ];

    // Joins of one tournament from one client are counted and entered one instance at a time.
    protected override async Task LockJoinsAsync(DbConnection connection, DbTransaction transaction, int tournamentId, string client, CancellationToken ct) =>
        await Scalar(connection, transaction, "SELECT pg_advisory_xact_lock(@t, hashtext(@c))", ct, ("@t", tournamentId), ("@c", client));

    // Creates from one client are counted and stored one instance at a time.
    protected override async Task LockCreatesAsync(DbConnection connection, DbTransaction transaction, string client, CancellationToken ct) =>
        await Scalar(connection, transaction, "SELECT pg_advisory_xact_lock(7405118, hashtext(@c))", ct, ("@c", client));

    public void Dispose() => source.Dispose();
}
