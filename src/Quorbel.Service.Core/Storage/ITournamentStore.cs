namespace Quorbel.Service;

/// <summary>
/// A tournament as stored; dates are milliseconds since 1970 (UTC). <see cref="Revision"/> grows
/// whenever a change may have altered the leading lines of its board (see <see cref="ITournamentStore.LeadersAsync"/>).
/// </summary>
public sealed record TournamentRow(int Id, string Name, int Holes, bool IsPrivate, bool HintsAllowed, long StartMs, long EndMs, long Revision = 0);

/// <summary>
/// An entrant: the player's name and avatar (its JSON form, already checked) and its progress.
/// <see cref="Played"/> is the last hole really reported: 0 while the entry stands at the report
/// sent right after joining (hole 1, score 0). <see cref="JoinedMs"/> is 0 for entries older than it.
/// <see cref="Luck"/> is the run's chance so far as <see cref="RunChance"/> counts it (log10; 0 for
/// entries older than it, which count their holes before it as nothing out of the ordinary).
/// <see cref="SecretHash"/> is the SHA-256 of the entry's secret in lower-case hexadecimal, null for an
/// entry made without one (by an older game or service); it is read with the entry alone
/// (<see cref="ITournamentStore.EntryWithTournamentAsync"/>), never with a board's lines.
/// </summary>
public sealed record EntryRow(int Id, int TournamentId, int CurrentHole, int CurrentScore, string PlayerJson, int Played = 0, long JoinedMs = 0,
    double Luck = 0, string? SecretHash = null);

/// <summary>What a number was drawn for.</summary>
public enum NumberKind { None, Tournament, Entry }

/// <summary>The bound on joins: at most <paramref name="Max"/> of one tournament from one client within the window before now.</summary>
public readonly record struct JoinBound(string Client, long NowMs, int Max, long WindowMs);

/// <summary>A join's outcome: the entry's number, or 0 with the moment (ms) when the client may join again.</summary>
public readonly record struct JoinOutcome(int Id, long RetryAtMs);

/// <summary>The bound on new private tournaments: at most <paramref name="Max"/> from one client within the window before now.</summary>
public readonly record struct CreateBound(string Client, long NowMs, int Max, long WindowMs);

/// <summary>A create's outcome: the new tournament, or null with the moment (ms) when the client may create again.</summary>
public readonly record struct CreateOutcome(TournamentRow? Made, long RetryAtMs);

/// <summary>
/// A score report for a store that takes the usual one, the next hole, in one step (see
/// <see cref="ITournamentStore.QuickReportAsync"/>): the entry, the SHA-256 of the secret the request
/// carries (lower-case hexadecimal; null when it carries none), the hole and score reported, the
/// player's stored form, and what the rules take from the service: now, the seconds a hole takes at
/// the least and the least chance of a run (which says which of the tournament's stored figures hold).
/// </summary>
public sealed record QuickReport(int EntryId, string? SecretHash, int Hole, int Score, string PlayerJson, long NowMs, double SecondsPerHole, double LeastChance);

/// <summary>What became of a <see cref="QuickReport"/>.</summary>
public enum QuickStep
{
    /// <summary>No such entry (or its tournament is gone): nothing else is said.</summary>
    NoEntry,
    /// <summary>The entry has a secret and the report does not carry it: nothing else is said.</summary>
    WrongSecret,
    /// <summary>The next hole passed every rule and is stored; the entry is given as it stood before.</summary>
    Taken,
    /// <summary>Nothing stored: the service judges the report against the entry as given.</summary>
    Judge,
    /// <summary>As <see cref="Judge"/>, and the store has no figures of the tournament's holes yet (see <see cref="CourseFigures"/>).</summary>
    NoCourse,
    /// <summary>
    /// The report says where the entry stands already (a report sent again): nothing changed, and the
    /// entry's row was written as it is, so its commit is as safe as the store's commits are (see
    /// <see cref="ITournamentStore.ConfirmEntryAsync"/>).
    /// </summary>
    Confirmed,
}

/// <summary>
/// The outcome of a <see cref="QuickReport"/>: the entry (as it stood before the report) and its
/// tournament, and the board's revision read with them (with <see cref="QuickStep.Taken"/>, under a
/// hold that keeps a board from being read between it and the report's commit; see <see cref="BoardCache"/>).
/// </summary>
public sealed record QuickOutcome(QuickStep Step, EntryRow? Entry = null, TournamentRow? Tournament = null);

/// <summary>
/// A tournament's holes as a store judges the next hole with them: pars, the lowest score after each
/// hole, the log10 of each hole's bound for 1 to par + 3 strokes and the least figure (in steps of
/// <see cref="RunChance.Steps"/>) after each hole (empty: no such rule), for one least chance.
/// </summary>
public sealed record CourseFigures(int TournamentId, double LeastChance, int[] Pars, int[] Lowest, double[][] Logs, int[] Least);

/// <summary>
/// The service's storage. Tournaments and entries draw their numbers at random from one pool of
/// positive 32-bit numbers, so a number names at most one of them and cannot be guessed from
/// another. Every statement is parameterised.
/// </summary>
public interface ITournamentStore
{
    /// <summary>Creates or migrates the schema; safe to run by several instances at once.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Stores a new tournament under a fresh number (the row's own number is ignored) and returns it with its number.</summary>
    Task<TournamentRow> CreateTournamentAsync(TournamentRow tournament, CancellationToken ct);

    /// <summary>
    /// Stores a new tournament for a client unless the client has made <see cref="CreateBound.Max"/>
    /// within the window already (counted and stored as one step, whatever other instances do).
    /// </summary>
    Task<CreateOutcome> CreateTournamentAsync(TournamentRow tournament, CreateBound bound, CancellationToken ct);

    /// <summary>The public tournament of a day, made from <paramref name="make"/> when that day has none yet (once, however many ask).</summary>
    Task<TournamentRow> PublicTournamentAsync(int day, Func<TournamentRow> make, CancellationToken ct);

    Task<TournamentRow?> TournamentAsync(int id, CancellationToken ct);

    /// <summary>
    /// Enters a player unless the client has joined the tournament <see cref="JoinBound.Max"/> times
    /// within the window already (counted and entered as one step, whatever other instances do).
    /// <paramref name="secretHash"/> is kept with the entry (see <see cref="EntryRow.SecretHash"/>).
    /// </summary>
    Task<JoinOutcome> AddEntryAsync(int tournamentId, string playerJson, string? secretHash, JoinBound bound, CancellationToken ct);

    /// <summary>An entry without a secret, as older services made them.</summary>
    Task<JoinOutcome> AddEntryAsync(int tournamentId, string playerJson, JoinBound bound, CancellationToken ct) =>
        AddEntryAsync(tournamentId, playerJson, null, bound, ct);

    Task<EntryRow?> EntryAsync(int id, CancellationToken ct);

    /// <summary>An entry with its tournament, in one look-up.</summary>
    Task<(EntryRow entry, TournamentRow tournament)?> EntryWithTournamentAsync(int id, CancellationToken ct);

    /// <summary>
    /// Records progress (with the run's chance so far, <paramref name="luck"/>) when the entry still
    /// stands where <paramref name="before"/> says (false, and nothing changed, when another report came first).
    /// </summary>
    Task<bool> ReportAsync(EntryRow before, int hole, int score, int played, double luck, string playerJson, CancellationToken ct);

    /// <summary>
    /// A score report in one round trip where the store can take one: it checks the entry and its
    /// secret, stores the next hole when it passes every rule by the tournament's stored figures, and
    /// else gives the entry for the service to judge. Null: this store has no such step (the service
    /// judges and stores in steps, as <see cref="EntryWithTournamentAsync"/> and <see cref="ReportAsync"/>).
    /// </summary>
    Task<QuickOutcome?> QuickReportAsync(QuickReport report, CancellationToken ct) => Task.FromResult<QuickOutcome?>(null);

    /// <summary>Keeps a tournament's figures for <see cref="QuickReportAsync"/> (once; figures kept already stay).</summary>
    Task SaveCourseAsync(CourseFigures course, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// The revision of a tournament's leading lines (see <see cref="BoardCache"/>), kept in a row of
    /// its own: neither raising it nor a join takes a lock on the tournament's row.
    /// </summary>
    Task<long> RevisionAsync(int tournamentId, CancellationToken ct);

    /// <summary>Raises the revision of a tournament's leading lines; returns the new one.</summary>
    Task<long> RaiseRevisionAsync(int tournamentId, CancellationToken ct);

    /// <summary>
    /// The leading <paramref name="limit"/> entries of a tournament, lowest score first, then the
    /// furthest hole, then the lower entry number, read from the board's index.
    /// </summary>
    Task<IReadOnlyList<EntryRow>> LeadersAsync(int tournamentId, int limit, CancellationToken ct);

    /// <summary>
    /// Removes the tournaments that ended before <paramref name="endedBeforeMs"/> with their entries
    /// and returns how many. Safe to run by several instances at once: each tournament goes in a
    /// transaction of its own that removes nothing a second time.
    /// </summary>
    Task<int> RemoveEndedAsync(long endedBeforeMs, CancellationToken ct);

    /// <summary>
    /// How many commits so far returned without the confirmation that the store promises (a
    /// synchronous standby's, on PostgreSQL, when their wait was cut short): a change that raised
    /// it may be lost with the primary and must not be acknowledged. 0 for a store without one.
    /// </summary>
    long UnconfirmedCommits => 0;

    /// <summary>
    /// Returns once entry <paramref name="entryId"/> as the store shows it now is as safe as the
    /// store's own commits (on PostgreSQL with a synchronous standby: on the standby's disk too), and
    /// fails when that cannot be confirmed. A reply that acknowledges what another request committed
    /// (a report sent again) waits for this.
    /// </summary>
    Task ConfirmEntryAsync(int entryId, CancellationToken ct) => Task.CompletedTask;
}
