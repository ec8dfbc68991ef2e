using System.Data.Common;

namespace Quorbel.Service;

/// <summary>
/// The storage in plain SQL that SQLite and PostgreSQL both speak; the two subclasses open
/// connections, give the schema's column types and hold off other instances where needed.
/// </summary>
public abstract class SqlTournamentStore : ITournamentStore
{
    // A board's revision lives in qb_boards, a row of its own per tournament (none until it is first
    // raised): the reports that raise it never write the tournament's row.
    const string TournamentColumns = "t.id, t.name, t.holes, t.isprivate, t.hintsallowed, t.start_ms, t.end_ms, COALESCE(b.rev, 0)";
    const string TournamentsWithRevision = "qb_tournaments t LEFT JOIN qb_boards b ON b.tournament_id = t.id";
    const string NewTournamentColumns = "id, name, holes, isprivate, hintsallowed, start_ms, end_ms";
    const string EntryColumns = "id, tournament_id, currenthole, currentscore, player, played, joined_ms, luck";
    const int EntryWidth = 8, TournamentWidth = 8;

    /// <summary>An open connection, set up for use.</summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>The schema's steps in order: step i takes the schema from version i to i + 1.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>Work on the database before the schema's transaction.</summary>
    protected virtual Task PrepareAsync(DbConnection connection, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Holds off other instances while the schema is brought up to date (inside the transaction).</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct);

    /// <summary>Holds off other instances' joins of one tournament from one client until the transaction ends.</summary>
    protected virtual Task LockJoinsAsync(DbConnection connection, DbTransaction transaction, int tournamentId, string client, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Holds off other instances' creates from one client until the transaction ends.</summary>
    protected virtual Task LockCreatesAsync(DbConnection connection, DbTransaction transaction, string client, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// A fresh number for a tournament or an entry: drawn at random from 1 to 2^31 - 1 and kept in
    /// qb_drawn, whose key makes it unique across both kinds (a number drawn twice is drawn again).
    /// </summary>
    static async Task<int> NextNumberAsync(DbConnection c, DbTransaction tx, NumberKind kind, CancellationToken ct)
    {
        for (int attempt = 0; attempt < 32; attempt++)
        {
            int n = System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, int.MaxValue);
            if (await Exec(c, tx, "INSERT INTO qb_drawn (id, kind) VALUES (@id, @k) ON CONFLICT (id) DO NOTHING", ct, ("@id", n), ("@k", (int)kind)) == 1)
                return n;
        }
        throw new InvalidOperationException("No free number was found");
    }

    public async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await PrepareAsync(c, ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await LockSchemaAsync(c, tx, ct);
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS qb_schema (version INTEGER NOT NULL)", ct);
        var stored = await Scalar(c, tx, "SELECT MAX(version) FROM qb_schema", ct);
        int version = stored is null or DBNull ? 0 : Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture);
        if (version > Migrations.Count)
            throw new InvalidOperationException($"The database has schema version {version}; this service knows up to {Migrations.Count}");
        for (; version < Migrations.Count; version++)
        {
            foreach (var statement in Migrations[version]) await Exec(c, tx, statement, ct);
            await Exec(c, tx, "DELETE FROM qb_schema", ct);
            await Exec(c, tx, "INSERT INTO qb_schema (version) VALUES (@v)", ct, ("@v", version + 1));
        }
        await tx.CommitAsync(ct);
    }

    /// <summary>Whether the schema is the one of <see cref="Migrations"/>, read without changing anything (so also on a standby); a store without one fails.</summary>
    public async Task<bool> SchemaIsCurrentAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var stored = await Scalar(c, null, "SELECT MAX(version) FROM qb_schema", ct);
        return stored is not null and not DBNull && Convert.ToInt32(stored, System.Globalization.CultureInfo.InvariantCulture) == Migrations.Count;
    }

    public async Task<TournamentRow> CreateTournamentAsync(TournamentRow tournament, CancellationToken ct) =>
        (await CreateTournamentAsync(tournament, new CreateBound("", 0, int.MaxValue, 0), ct)).Made!;

    public async Task<CreateOutcome> CreateTournamentAsync(TournamentRow tournament, CreateBound bound, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        if (bound.Client.Length > 0)
        {
            await LockCreatesAsync(c, tx, bound.Client, ct);
            // As for joins: at most Max of the client's tournaments are looked at, the oldest of them says when one leaves the window.
            var recent = await Query(c, tx, "SELECT COUNT(*), MIN(start_ms) FROM (SELECT start_ms FROM qb_tournaments "
                + "WHERE client = @c AND start_ms > @since ORDER BY start_ms DESC LIMIT @max) t",
                r => (n: Convert.ToInt32(r.GetValue(0), Invariant), first: r.IsDBNull(1) ? 0L : Convert.ToInt64(r.GetValue(1), Invariant)), ct,
                ("@c", bound.Client), ("@since", bound.NowMs - bound.WindowMs), ("@max", bound.Max));
            if (recent[0].n >= bound.Max) return new CreateOutcome(null, recent[0].first + bound.WindowMs);
        }
        int id = await NextNumberAsync(c, tx, NumberKind.Tournament, ct);
        await Exec(c, tx, $"INSERT INTO qb_tournaments ({NewTournamentColumns}, client) VALUES (@id, @name, @holes, @priv, @hints, @start, @end, @c)", ct,
            ("@id", id), ("@name", tournament.Name), ("@holes", tournament.Holes), ("@priv", tournament.IsPrivate ? 1 : 0), ("@hints", tournament.HintsAllowed ? 1 : 0),
            ("@start", tournament.StartMs), ("@end", tournament.EndMs), ("@c", bound.Client));
        await Exec(c, tx, "INSERT INTO qb_boards (tournament_id, rev) VALUES (@id, 0)", ct, ("@id", id));
        await tx.CommitAsync(ct);
        return new CreateOutcome(tournament with { Id = id }, 0);
    }

    public async Task<TournamentRow> PublicTournamentAsync(int day, Func<TournamentRow> make, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var found = await PublicOf(c, null, day, ct);
        if (found is not null) return found;
        var t = make();
        await using var tx = await c.BeginTransactionAsync(ct);
        int id = await NextNumberAsync(c, tx, NumberKind.Tournament, ct);
        // Another instance may have made the day's tournament meanwhile: then that one stands.
        await Exec(c, tx, $"INSERT INTO qb_tournaments ({NewTournamentColumns}, public_day) VALUES (@id, @name, @holes, 0, @hints, @start, @end, @day) ON CONFLICT (public_day) DO NOTHING", ct,
            ("@id", id), ("@name", t.Name), ("@holes", t.Holes), ("@hints", t.HintsAllowed ? 1 : 0), ("@start", t.StartMs), ("@end", t.EndMs), ("@day", day));
        var made = await PublicOf(c, tx, day, ct);
        if (made?.Id == id) await Exec(c, tx, "INSERT INTO qb_boards (tournament_id, rev) VALUES (@id, 0)", ct, ("@id", id));
        await tx.CommitAsync(ct);
        return made ?? throw new InvalidOperationException("The public tournament was not stored");
    }

    static async Task<TournamentRow?> PublicOf(DbConnection c, DbTransaction? tx, int day, CancellationToken ct)
    {
        var rows = await Query(c, tx, $"SELECT {TournamentColumns} FROM {TournamentsWithRevision} WHERE t.public_day = @day", ReadTournament, ct, ("@day", day));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<TournamentRow?> TournamentAsync(int id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Query(c, null, $"SELECT {TournamentColumns} FROM {TournamentsWithRevision} WHERE t.id = @id", ReadTournament, ct, ("@id", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<JoinOutcome> AddEntryAsync(int tournamentId, string playerJson, string? secretHash, JoinBound bound, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        int id;
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            await LockJoinsAsync(c, tx, tournamentId, bound.Client, ct);
            // At most Max joins are looked at, however many the client has made (the oldest of them says when one leaves the window).
            var recent = await Query(c, tx, "SELECT COUNT(*), MIN(joined_ms) FROM (SELECT joined_ms FROM qb_entries "
                + "WHERE tournament_id = @t AND client = @c AND joined_ms > @since ORDER BY joined_ms DESC LIMIT @max) j",
                r => (n: Convert.ToInt32(r.GetValue(0), Invariant), first: r.IsDBNull(1) ? 0L : Convert.ToInt64(r.GetValue(1), Invariant)), ct,
                ("@t", tournamentId), ("@c", bound.Client), ("@since", bound.NowMs - bound.WindowMs), ("@max", bound.Max));
            if (recent[0].n >= bound.Max) return new JoinOutcome(0, recent[0].first + bound.WindowMs);
            id = await NextNumberAsync(c, tx, NumberKind.Entry, ct);
            await Exec(c, tx, $"INSERT INTO qb_entries ({EntryColumns}, client, secret_hash) VALUES (@id, @t, 0, 0, @p, 0, @now, 0, @c, @secret)", ct,
                ("@id", id), ("@t", tournamentId), ("@p", playerJson), ("@now", bound.NowMs), ("@c", bound.Client), ("@secret", (object?)secretHash ?? DBNull.Value));
            await tx.CommitAsync(ct);
        }
        return new JoinOutcome(id, 0);
    }

    public async Task<EntryRow?> EntryAsync(int id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Query(c, null, $"SELECT {EntryColumns} FROM qb_entries WHERE id = @id", ReadEntry, ct, ("@id", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<(EntryRow entry, TournamentRow tournament)?> EntryWithTournamentAsync(int id, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var rows = await Query(c, null,
            "SELECT e.id, e.tournament_id, e.currenthole, e.currentscore, e.player, e.played, e.joined_ms, e.luck, "
            + $"{TournamentColumns}, e.secret_hash FROM qb_entries e JOIN qb_tournaments t ON t.id = e.tournament_id LEFT JOIN qb_boards b ON b.tournament_id = t.id WHERE e.id = @id",
            r => (ReadEntry(r) with { SecretHash = r.IsDBNull(EntryWidth + TournamentWidth) ? null : r.GetString(EntryWidth + TournamentWidth) },
                ReadTournament(r, EntryWidth)), ct, ("@id", id));
        return rows.Count > 0 ? rows[0] : null;
    }

    public async Task<bool> ReportAsync(EntryRow before, int hole, int score, int played, double luck, string playerJson, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        int n = await Exec(c, null, "UPDATE qb_entries SET currenthole = @h, currentscore = @s, played = @played, luck = @luck, player = @p "
            + "WHERE id = @id AND currenthole = @h0 AND currentscore = @s0 AND played = @played0", ct,
            ("@h", hole), ("@s", score), ("@played", played), ("@luck", luck), ("@p", playerJson), ("@id", before.Id),
            ("@h0", before.CurrentHole), ("@s0", before.CurrentScore), ("@played0", before.Played));
        return n == 1;
    }

    /// <summary>None here: the service judges and stores a report in steps (a store that can do it in one overrides this).</summary>
    public virtual Task<QuickOutcome?> QuickReportAsync(QuickReport report, CancellationToken ct) => Task.FromResult<QuickOutcome?>(null);

    public virtual Task SaveCourseAsync(CourseFigures course, CancellationToken ct) => Task.CompletedTask;

    public async Task<long> RevisionAsync(int tournamentId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var rev = await Scalar(c, null, "SELECT rev FROM qb_boards WHERE tournament_id = @t", ct, ("@t", tournamentId));
        return rev is null or DBNull ? 0 : Convert.ToInt64(rev, Invariant);
    }

    public async Task<long> RaiseRevisionAsync(int tournamentId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The row is made with the tournament; a tournament older than the table may not have one yet.
        var rev = await Scalar(c, null, "UPDATE qb_boards SET rev = rev + 1 WHERE tournament_id = @t RETURNING rev", ct, ("@t", tournamentId))
            ?? await Scalar(c, null, "INSERT INTO qb_boards (tournament_id, rev) VALUES (@t, 1) "
                + "ON CONFLICT (tournament_id) DO UPDATE SET rev = qb_boards.rev + 1 RETURNING rev", ct, ("@t", tournamentId));
        return rev is null or DBNull ? 0 : Convert.ToInt64(rev, Invariant);
    }

    public virtual async Task<IReadOnlyList<EntryRow>> LeadersAsync(int tournamentId, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await Leaders(c, tournamentId, limit, ct);
    }

    public async Task<int> RemoveEndedAsync(long endedBeforeMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        int removed = 0;
        while (true)
        {
            var ended = await Query(c, null, "SELECT id FROM qb_tournaments WHERE end_ms < @before ORDER BY id LIMIT 500", r => Int(r, 0), ct, ("@before", endedBeforeMs));
            if (ended.Count == 0) return removed;
            foreach (int id in ended)
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                if (!await TryLockRemovalAsync(c, tx, ct)) return removed;
                await Exec(c, tx, "DELETE FROM qb_entries WHERE tournament_id = @t", ct, ("@t", id));
                await Exec(c, tx, "DELETE FROM qb_boards WHERE tournament_id = @t", ct, ("@t", id));
                removed += await Exec(c, tx, "DELETE FROM qb_tournaments WHERE id = @t", ct, ("@t", id));
                await tx.CommitAsync(ct);
            }
        }
    }

    /// <summary>
    /// False when another instance is removing ended tournaments right now (it will finish the
    /// round); by default every transaction may, the deletes being harmless twice.
    /// </summary>
    protected virtual Task<bool> TryLockRemovalAsync(DbConnection connection, DbTransaction transaction, CancellationToken ct) => Task.FromResult(true);

    /// <summary>The leading entries of tournament @t, at most @limit, in the board's order (see <see cref="ReadEntry"/>).</summary>
    protected const string LeadersQuery = $"SELECT {EntryColumns} FROM qb_entries WHERE tournament_id = @t ORDER BY currentscore, currenthole DESC, id LIMIT @limit";

    static Task<List<EntryRow>> Leaders(DbConnection c, int tournamentId, int limit, CancellationToken ct) =>
        Query(c, null, LeadersQuery, ReadEntry, ct, ("@t", tournamentId), ("@limit", limit));

    static TournamentRow ReadTournament(DbDataReader r) => ReadTournament(r, 0);

    /// <summary>A tournament from 8 columns from <paramref name="at"/> on: id, name, holes, isprivate, hintsallowed, start_ms, end_ms, revision.</summary>
    protected static TournamentRow ReadTournament(DbDataReader r, int at) =>
        new(Int(r, at), r.GetString(at + 1), Int(r, at + 2), Int(r, at + 3) != 0, Int(r, at + 4) != 0, Long(r, at + 5), Long(r, at + 6), Long(r, at + 7));

    /// <summary>An entry from 8 columns: id, tournament_id, currenthole, currentscore, player, played, joined_ms, luck.</summary>
    protected static EntryRow ReadEntry(DbDataReader r) => new(Int(r, 0), Int(r, 1), Int(r, 2), Int(r, 3), r.GetString(4), Int(r, 5), Long(r, 6), Convert.ToDouble(r.GetValue(7), Invariant));

    static readonly System.Globalization.CultureInfo Invariant = System.Globalization.CultureInfo.InvariantCulture;

    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), Invariant);

    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), Invariant);

    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteScalarAsync(ct);
    }

    static async Task<List<T>> Query<T>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var reader = await cmd.ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await reader.ReadAsync(ct)) list.Add(read(reader));
        return list;
    }
}
