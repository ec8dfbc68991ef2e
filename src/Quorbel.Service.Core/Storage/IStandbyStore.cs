using System.Data.Common;

namespace Quorbel.Service;

/// <summary>
/// A standby of the store (ConnectionStrings:TournamentsReplica): a copy that follows it and may lag
/// behind a little, read while the store itself cannot be reached. Only its reads are used.
/// </summary>
public interface IStandbyStore : ITournamentStore
{
    /// <summary>
    /// How old its data may be, in seconds: the time since the newest change it has applied was made
    /// (0 when it is a primary itself, one that has been promoted, say).
    /// </summary>
    Task<double> AgeSecondsAsync(CancellationToken ct);

    /// <summary>Whether its schema is the one this service knows (neither older nor newer).</summary>
    Task<bool> SchemaIsCurrentAsync(CancellationToken ct);
}

/// <summary>
/// A store that cannot be reached now, where its client does not say so itself (no server named in
/// the connection string takes writes, between a primary's loss and its standby's promotion):
/// transient, like a refused connection, so it is answered with 503 and Retry-After.
/// </summary>
public sealed class StoreUnreachableException(string message, Exception? inner = null) : DbException(message, inner)
{
    public override bool IsTransient => true;
}
