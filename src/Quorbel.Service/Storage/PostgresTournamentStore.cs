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
    readonly NpgsqlDataSource source = NpgsqlDataSource.Create(Tuned(connectionString));

    /// <summary>
    /// The connection string as the store uses it: a connection goes back to the pool as it is (the
    /// store sets nothing in a session and its advisory locks end with their transactions; the reset
    /// would cost seven more statements with every request's first one), and the statements it runs
    /// often are prepared on each connection (unless the connection string says how many).
    /// </summary>
    static NpgsqlConnectionStringBuilder Tuned(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString) { NoResetOnClose = true };
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 64;
        return b;
    }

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
        [
            // A score report in one round trip: qb_report judges the usual report, the next hole, by the
            // figures of the tournament's holes that the service keeps in qb_courses (one row a tournament
            // and least chance, gone with the tournament) and stores it; anything else comes back to the
            // service's own rules with the entry as it stands. As the entries, the figures do not reference
            // the tournament's row (that would lock it); a trigger removes them with it.
            "CREATE TABLE qb_courses (tournament_id integer NOT NULL, least_chance double precision NOT NULL, pars integer[] NOT NULL, "
                + "lowest integer[] NOT NULL, logs double precision[] NOT NULL, starts integer[] NOT NULL, least integer[] NOT NULL, "
                + "PRIMARY KEY (tournament_id, least_chance))",
            "CREATE FUNCTION qb_courses_gone() RETURNS trigger LANGUAGE plpgsql AS $fn$ BEGIN DELETE FROM qb_courses WHERE tournament_id = OLD.id; RETURN OLD; END $fn$",
            "CREATE TRIGGER qb_tournaments_gone AFTER DELETE ON qb_tournaments FOR EACH ROW EXECUTE FUNCTION qb_courses_gone()",
            ReportFunction,
        ],
    ];

    /// <summary>
    /// One report: the entry and its tournament (step 0 when either is missing), its secret (step 1
    /// when the entry has one and the report carries another or none), then the next hole when it
    /// passes every rule by the course's figures: the hole order, the score's range and change, the
    /// pace and the run's chance as the service judges them (step 2: stored, the entry returned as it
    /// stood before). A report of where the entry stands already writes its row as it is, so that the
    /// commit waits for the synchronous standby (step 5). Anything else stores nothing and returns the
    /// entry (step 3; 4 when the course has no figures yet). The board's revision is read last; before a report is stored it is read under
    /// a shared hold on the tournament's board that every read of the board's lines waits for (see
    /// <see cref="LeadersAsync"/>), so no board is read between this revision and the report's commit.
    /// The secret is compared as its SHA-256 (as kept): how long the comparison takes tells nothing of
    /// the secret itself.
    /// </summary>
    const string ReportFunction = """
        CREATE FUNCTION qb_report(p_entry integer, p_secret text, p_hole integer, p_score integer, p_player text,
            p_now bigint, p_seconds_per_hole double precision, p_least_chance double precision)
        RETURNS TABLE (o_step smallint, o_id integer, o_tournament integer, o_hole integer, o_score integer, o_player text,
            o_played integer, o_joined bigint, o_luck double precision, o_name text, o_holes integer, o_private smallint,
            o_hints smallint, o_start bigint, o_end bigint, o_rev bigint)
        LANGUAGE plpgsql AS $fn$
        DECLARE
            e qb_entries%ROWTYPE;
            t qb_tournaments%ROWTYPE;
            c qb_courses%ROWTYPE;
            v_par integer;
            v_from integer;
            v_strokes integer;
            v_luck double precision;
        BEGIN
            SELECT * INTO e FROM qb_entries x WHERE x.id = p_entry;
            IF FOUND THEN
                SELECT * INTO t FROM qb_tournaments x WHERE x.id = e.tournament_id;
            END IF;
            IF e.id IS NULL OR t.id IS NULL THEN
                o_step := 0;
                RETURN NEXT;
                RETURN;
            END IF;
            IF e.secret_hash IS NOT NULL AND e.secret_hash IS DISTINCT FROM p_secret THEN
                o_step := 1;
                RETURN NEXT;
                RETURN;
            END IF;
            o_id := e.id; o_tournament := e.tournament_id; o_hole := e.currenthole; o_score := e.currentscore; o_player := e.player;
            o_played := e.played; o_joined := e.joined_ms; o_luck := e.luck;
            o_name := t.name; o_holes := t.holes; o_private := t.isprivate; o_hints := t.hintsallowed; o_start := t.start_ms; o_end := t.end_ms;
            SELECT * INTO c FROM qb_courses x WHERE x.tournament_id = e.tournament_id AND x.least_chance = p_least_chance;
            o_step := CASE WHEN c.tournament_id IS NULL THEN 4 ELSE 3 END;
            IF c.tournament_id IS NOT NULL AND p_hole >= 1 AND p_hole <= t.holes AND p_hole <= cardinality(c.pars)
                AND e.played = p_hole - 1 AND NOT (p_hole = 1 AND p_score = 0)
                AND p_score BETWEEN c.lowest[p_hole] AND 3 * p_hole THEN
                v_par := c.pars[p_hole];
                v_from := CASE WHEN e.played = 0 THEN 0 ELSE e.currentscore END;
                v_strokes := p_score - v_from + v_par;
                IF v_strokes BETWEEN 1 AND v_par + 3
                    AND (e.joined_ms <= 0 OR (p_now - e.joined_ms)::double precision / 1000.0::double precision >= (p_hole - 1)::double precision * p_seconds_per_hole) THEN
                    v_luck := e.luck + c.logs[c.starts[p_hole] + v_strokes - 1];
                    IF cardinality(c.least) < p_hole OR floor(v_luck * 64::double precision + 1e-9::double precision) >= c.least[p_hole] THEN
                        UPDATE qb_entries x SET currenthole = p_hole, currentscore = p_score, played = p_hole, luck = v_luck, player = p_player
                            WHERE x.id = p_entry AND x.currenthole = e.currenthole AND x.currentscore = e.currentscore AND x.played = e.played;
                        IF FOUND THEN
                            o_step := 2;
                            PERFORM pg_advisory_xact_lock_shared((7405119::bigint << 32) + e.tournament_id);
                        END IF;
                    END IF;
                END IF;
            END IF;
            -- A report of where the entry stands already (a report sent again): its row is written as it is,
            -- so that this commit waits for the synchronous standby to hold it (step 5).
            IF o_step IN (3, 4) AND p_hole >= 1 AND p_hole <= t.holes
                AND ((e.played = p_hole AND e.currentscore = p_score) OR (e.played = 0 AND p_hole = 1 AND p_score = 0 AND e.currenthole = 1)) THEN
                UPDATE qb_entries x SET played = x.played WHERE x.id = p_entry;
                o_step := 5;
            END IF;
            SELECT b.rev INTO o_rev FROM qb_boards b WHERE b.tournament_id = e.tournament_id;
            o_rev := COALESCE(o_rev, 0);
            RETURN NEXT;
        END
        $fn$
        """;

    /// <summary>The hold on a tournament's board (see <see cref="ReportFunction"/>): one advisory key a tournament.</summary>
    static long BoardHold(int tournamentId) => (7405119L << 32) + tournamentId;

    public override async Task<QuickOutcome?> QuickReportAsync(QuickReport report, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT * FROM qb_report(@e, @secret, @h, @s, @p, @now, @sph, @least)",
            ("@e", report.EntryId), ("@secret", (object?)report.SecretHash ?? DBNull.Value), ("@h", report.Hole), ("@s", report.Score), ("@p", report.PlayerJson),
            ("@now", report.NowMs), ("@sph", report.SecondsPerHole), ("@least", report.LeastChance));
        ((NpgsqlParameter)cmd.Parameters["@secret"]).NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text;
        await cmd.PrepareAsync(ct);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return new QuickOutcome(QuickStep.NoEntry);
        var step = (QuickStep)r.GetInt16(0);
        if (step is QuickStep.NoEntry or QuickStep.WrongSecret) return new QuickOutcome(step);
        var entry = new EntryRow(r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5), r.GetInt32(6), r.GetInt64(7), r.GetDouble(8));
        var tournament = new TournamentRow(entry.TournamentId, r.GetString(9), r.GetInt32(10), r.GetInt16(11) != 0, r.GetInt16(12) != 0, r.GetInt64(13), r.GetInt64(14), r.GetInt64(15));
        return new QuickOutcome(step, entry, tournament);
    }

    public override async Task SaveCourseAsync(CourseFigures course, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var starts = new int[course.Logs.Length];
        for (int i = 1; i < starts.Length; i++) starts[i] = starts[i - 1] + course.Logs[i - 1].Length;
        // The tournament may be gone meanwhile: then nothing is kept.
        await Exec(c, null, "INSERT INTO qb_courses (tournament_id, least_chance, pars, lowest, logs, starts, least) "
            + "SELECT @t, @least, @pars, @lowest, @logs, @starts, @steps FROM qb_tournaments WHERE id = @t ON CONFLICT DO NOTHING", ct,
            ("@t", course.TournamentId), ("@least", course.LeastChance), ("@pars", course.Pars), ("@lowest", course.Lowest),
            ("@logs", course.Logs.SelectMany(l => l).ToArray()), ("@starts", starts.Select(s => s + 1).ToArray()), ("@steps", course.Least));
    }

    /// <summary>
    /// The board's lines, read once every report that holds its board (see <see cref="ReportFunction"/>)
    /// has committed: the whole hold is taken and let go at once, in a transaction of its own, so the
    /// reports that come meanwhile wait for no more than the reports before them; those read a revision
    /// that was raised before this read began, and are judged against a board of that revision or later.
    /// </summary>
    public override async Task<IReadOnlyList<EntryRow>> LeadersAsync(int tournamentId, int limit, CancellationToken ct)
    {
        await using var c = (NpgsqlConnection)await OpenAsync(ct);
        // One round trip: each statement in a transaction of its own (a Sync after each), the lines' snapshot taken after the hold.
        await using var batch = new NpgsqlBatch(c) { EnableErrorBarriers = true };
        // A standby takes no advisory locks (and no reports): there the lines are read as they are.
        var hold = new NpgsqlBatchCommand("SELECT pg_advisory_xact_lock($1) WHERE NOT pg_is_in_recovery()");
        hold.Parameters.Add(new NpgsqlParameter { Value = BoardHold(tournamentId) });
        var lines = new NpgsqlBatchCommand(LeadersQuery.Replace("@t", "$1", StringComparison.Ordinal).Replace("@limit", "$2", StringComparison.Ordinal));
        lines.Parameters.Add(new NpgsqlParameter { Value = tournamentId });
        lines.Parameters.Add(new NpgsqlParameter { Value = limit });
        batch.BatchCommands.Add(hold);
        batch.BatchCommands.Add(lines);
        await batch.PrepareAsync(ct);
        await using var r = await batch.ExecuteReaderAsync(ct);
        await r.NextResultAsync(ct);
        var rows = new List<EntryRow>();
        while (await r.ReadAsync(ct)) rows.Add(ReadEntry(r));
        return rows;
    }

    // Joins of one tournament from one client are counted and entered one instance at a time.
    protected override async Task LockJoinsAsync(DbConnection connection, DbTransaction transaction, int tournamentId, string client, CancellationToken ct) =>
        await Scalar(connection, transaction, "SELECT pg_advisory_xact_lock(@t, hashtext(@c))", ct, ("@t", tournamentId), ("@c", client));

    // Creates from one client are counted and stored one instance at a time.
    protected override async Task LockCreatesAsync(DbConnection connection, DbTransaction transaction, string client, CancellationToken ct) =>
        await Scalar(connection, transaction, "SELECT pg_advisory_xact_lock(7405118, hashtext(@c))", ct, ("@c", client));

    public void Dispose() => source.Dispose();
}
