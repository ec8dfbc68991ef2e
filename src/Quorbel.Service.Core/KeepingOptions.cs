namespace Quorbel.Service;

/// <summary>
/// How the service keeps its tournaments, in the same section "Tournaments" as
/// <see cref="TournamentServiceOptions"/>: how long after their end, how often it looks for them,
/// and how SQLite flushes its file.
/// </summary>
public sealed class KeepingOptions
{
    /// <summary>Days after its end that a tournament is kept with its entries; then it is removed.</summary>
    public int KeepEndedDays { get; set; } = 90;

    /// <summary>How often ended tournaments are looked for (and once at the start).</summary>
    public TimeSpan RemovalInterval { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// SQLite's "synchronous" for the service's file: "Normal" (a commit is in the system's cache when
    /// the reply goes out: it survives the process, not a power loss) or "Full" (each commit reaches
    /// the disk first: it survives a power loss too, at the cost of a disk flush per report).
    /// </summary>
    public string SqliteSynchronous { get; set; } = "Normal";

    internal bool SqliteSyncsEveryCommit => string.Equals(SqliteSynchronous, "Full", StringComparison.OrdinalIgnoreCase);
}
