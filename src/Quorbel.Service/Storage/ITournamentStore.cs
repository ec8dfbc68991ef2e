namespace Quorbel.Service;

/// <summary>A tournament as stored; dates are milliseconds since 1970 (UTC).</summary>
public sealed record TournamentRow(int Id, string Name, int Holes, bool IsPrivate, bool HintsAllowed, long StartMs, long EndMs);

/// <summary>An entrant: the player's name and avatar (its JSON form, already checked) and its progress.</summary>
public sealed record EntryRow(int Id, int TournamentId, int CurrentHole, int CurrentScore, string PlayerJson);

/// <summary>What a number under "statid" names: an entry, a tournament, or nothing.</summary>
public enum NumberKind { None, Tournament, Entry }

/// <summary>
/// The service's storage. Tournaments and entries draw their numbers from one sequence starting at
/// 1, so a number names at most one of them. Every statement is parameterised.
/// </summary>
public interface ITournamentStore
{
    /// <summary>Creates or migrates the schema; safe to run by several instances at once.</summary>
    Task InitializeAsync(CancellationToken ct);

    /// <summary>Stores a new tournament under a fresh number (the row's own number is ignored) and returns it with its number.</summary>
    Task<TournamentRow> CreateTournamentAsync(TournamentRow tournament, CancellationToken ct);

    /// <summary>The public tournament of a day, made from <paramref name="make"/> when that day has none yet (once, however many ask).</summary>
    Task<TournamentRow> PublicTournamentAsync(int day, Func<TournamentRow> make, CancellationToken ct);

    Task<TournamentRow?> TournamentAsync(int id, CancellationToken ct);

    /// <summary>Enters a player; returns the entry's number.</summary>
    Task<int> AddEntryAsync(int tournamentId, string playerJson, CancellationToken ct);

    Task<EntryRow?> EntryAsync(int id, CancellationToken ct);

    /// <summary>An entry with its tournament, in one look-up.</summary>
    Task<(EntryRow entry, TournamentRow tournament)?> EntryWithTournamentAsync(int id, CancellationToken ct);

    /// <summary>
    /// Records progress unless the entry already stands at a later hole, then reads the leading
    /// <paramref name="leaders"/> entries of its tournament (as <see cref="LeadersAsync"/>); null when
    /// the entry stands at a later hole (or is gone).
    /// </summary>
    Task<IReadOnlyList<EntryRow>?> ReportAsync(int entryId, int tournamentId, int hole, int score, string playerJson, int leaders, CancellationToken ct);

    Task<NumberKind> KindAsync(int number, CancellationToken ct);

    /// <summary>
    /// The leading <paramref name="limit"/> entries of a tournament, lowest score first, then the
    /// furthest hole, then the earliest entry.
    /// </summary>
    Task<IReadOnlyList<EntryRow>> LeadersAsync(int tournamentId, int limit, CancellationToken ct);

    /// <summary>
    /// Removes the tournaments that ended before <paramref name="endedBeforeMs"/> with their entries
    /// and returns how many. Safe to run by several instances at once: each tournament goes in a
    /// transaction of its own that removes nothing a second time.
    /// </summary>
    Task<int> RemoveEndedAsync(long endedBeforeMs, CancellationToken ct);
}
