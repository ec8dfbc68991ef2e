using System.Data.Common;
using Npgsql;

namespace Quorbel.Service;

/// <summary>PostgreSQL, for several service instances on one database.</summary>
public sealed class PostgresTournamentStore(string connectionString) : SqlTournamentStore, IDisposable
{
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(connectionString);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        return ServiceMetrics.Measured(await source.OpenConnectionAsync(ct), "postgresql", asked);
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
    ];

    protected override async Task<int> NextNumberAsync(DbConnection connection, DbTransaction transaction, NumberKind kind, CancellationToken ct)
    {
        var id = await Scalar(connection, transaction, "SELECT nextval('qb_numbers')", ct);
        return Convert.ToInt32(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() => source.Dispose();
}
