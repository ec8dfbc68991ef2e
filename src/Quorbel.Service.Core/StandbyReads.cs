using System.Globalization;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>A store to read from with the boards kept of it: the store itself, or its standby.</summary>
public sealed record Reading(ITournamentStore Store, BoardCache Boards, bool FromStandby);

/// <summary>What /readyz reports: the store answers; else whether its standby does, and the standby's age.</summary>
public readonly record struct Readiness(bool StoreAnswers, bool StandbyAnswers, double StandbyAgeSeconds);

/// <summary>
/// Reads that may lag a little (leaderboards, the invitation page, a tournament, the public tournament of
/// the day): from the store, or from its standby when one is configured and the store cannot be
/// reached. Such a reply carries <see cref="AgeHeader"/>, the standby's age in whole seconds
/// (rounded up). Once the store has failed, reads go to the standby for
/// <see cref="StoreUnavailable.RetrySeconds"/> seconds before one read tries the store again (a
/// store whose host does not answer at all would otherwise hold each read for the connection's timeout).
/// Writes never come here: without the store they are answered 503 with Retry-After.
/// </summary>
public sealed class StandbyReads : IDisposable
{
    public const string AgeHeader = "Quorbel-Standby-Age";

    readonly IStandbyStore? standby;
    readonly Reading? fromStandby;
    readonly TimeProvider time;
    long downAt;
    int probing;

    public StandbyReads(ITournamentStore store, IStandbyStore? standby, TimeProvider time, IOptions<TournamentServiceOptions> options)
    {
        int lines = Math.Max(options.Value.LeaderboardCap, options.Value.ReportLines);
        Primary = new Reading(store, new BoardCache(store, lines), false);
        this.standby = standby;
        this.time = time;
        if (standby is not null) fromStandby = new Reading(standby, new BoardCache(standby, lines), true);
    }

    /// <summary>The store itself, with its boards.</summary>
    public Reading Primary { get; }

    /// <summary>The standby, when one is configured.</summary>
    public IStandbyStore? Standby => standby;

    /// <summary>
    /// <paramref name="read"/> on the store, or on the standby when the store cannot be reached; then
    /// the reply's headers (also those of a refusal) get <see cref="AgeHeader"/>.
    /// </summary>
    public async Task<T> ReadAsync<T>(HttpContext http, Func<Reading, Task<T>> read, CancellationToken ct)
    {
        if (standby is null || fromStandby is null) return await read(Primary);
        if (TryPrimary(out bool probe))
        {
            try
            {
                var value = await read(Primary);
                Volatile.Write(ref downAt, 0);
                return value;
            }
            catch (Exception e) when (StoreUnavailable.IsStoreDown(e))
            {
                PrimaryFailed();
            }
            finally
            {
                if (probe) Volatile.Write(ref probing, 0);
            }
        }
        double age = await standby.AgeSecondsAsync(ct);
        http.Response.Headers[AgeHeader] = HeaderValue(age);
        return await read(fromStandby);
    }

    /// <summary>Whether a read goes to the store: always while it answers; after a failure, one read at a time once the wait is over.</summary>
    bool TryPrimary(out bool probe)
    {
        probe = false;
        long down = Volatile.Read(ref downAt);
        if (down == 0) return true;
        if (time.GetElapsedTime(down) < TimeSpan.FromSeconds(StoreUnavailable.RetrySeconds)) return false;
        return probe = Interlocked.CompareExchange(ref probing, 1, 0) == 0;
    }

    void PrimaryFailed()
    {
        Volatile.Write(ref downAt, Math.Max(1, time.GetTimestamp()));
        // As for a failed write (see StoreUnavailable): what is kept may not be what the store comes back with.
        Primary.Boards.Forget();
    }

    /// <summary>Whether the store answers (within <paramref name="patience"/>), and else whether the standby does.</summary>
    public async Task<Readiness> ReadinessAsync(TimeSpan patience, CancellationToken ct)
    {
        if (standby is null)
        {
            await Primary.Store.TournamentAsync(0, ct);
            return new Readiness(true, false, 0);
        }
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(patience);
            await Primary.Store.TournamentAsync(0, limit.Token);
            Volatile.Write(ref downAt, 0);
            return new Readiness(true, false, 0);
        }
        catch (Exception e) when (StoreUnavailable.IsStoreDown(e) || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            PrimaryFailed();
        }
        try
        {
            double age = await standby.AgeSecondsAsync(ct);
            await standby.TournamentAsync(0, ct);
            return new Readiness(false, true, age);
        }
        catch (Exception e) when (StoreUnavailable.IsStoreDown(e))
        {
            return new Readiness(false, false, 0);
        }
    }

    public void Dispose() => (standby as IDisposable)?.Dispose();

    internal static string HeaderValue(double age) => Math.Max(0, Math.Ceiling(age)).ToString("0", CultureInfo.InvariantCulture);
}
