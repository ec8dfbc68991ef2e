using System.Data.Common;
using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Quorbel.Service;

/// <summary>
/// The service's own measurements, on the meter "Quorbel.Service" (the service program serves them
/// at /metrics with ASP.NET Core's and the runtime's). Without a listener (the game's own service)
/// each call costs a check and nothing more.
/// <list type="table">
/// <item>quorbel.reports: score reports taken.</item>
/// <item>quorbel.joins: entries made.</item>
/// <item>quorbel.refusals {rule}: requests refused (4xx), by the rule that refused them.</item>
/// <item>quorbel.store.duration {store} (s): one store operation, from taking a connection to giving it back.</item>
/// <item>quorbel.store.removed: tournaments removed after their keeping time.</item>
/// <item>quorbel.store.unconfirmed: commits whose wait for the synchronous standby was cut short (kept on the primary alone).</item>
/// </list>
/// </summary>
public static class ServiceMetrics
{
    public const string MeterName = "Quorbel.Service";

    static readonly Meter Meter = new(MeterName);
    static readonly Counter<long> Reports = Meter.CreateCounter<long>("quorbel.reports", "{report}", "Score reports taken");
    static readonly Counter<long> Joins = Meter.CreateCounter<long>("quorbel.joins", "{entry}", "Entries made");
    static readonly Counter<long> Refusals = Meter.CreateCounter<long>("quorbel.refusals", "{request}", "Requests refused, by rule");
    static readonly Counter<long> Removed = Meter.CreateCounter<long>("quorbel.store.removed", "{tournament}", "Tournaments removed after their keeping time");
    static readonly Counter<long> Unconfirmed = Meter.CreateCounter<long>("quorbel.store.unconfirmed", "{commit}",
        "Commits whose wait for the synchronous standby was cut short: kept on the primary alone");
    static readonly Histogram<double> StoreDuration = Meter.CreateHistogram("quorbel.store.duration", "s", "One store operation, from taking a connection to giving it back",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });

    /// <summary>A score report was taken.</summary>
    public static void Reported() => Reports.Add(1);

    /// <summary>An entry was made.</summary>
    public static void Joined() => Joins.Add(1);

    /// <summary>
    /// A request was refused by <paramref name="rule"/>: a short, fixed name in lower case with
    /// hyphens ("token", "score-step", "joins-per-client"), never text from the request, so the
    /// number of series stays bounded.
    /// </summary>
    public static void Refused(string rule) => Refusals.Add(1, new KeyValuePair<string, object?>("rule", rule));

    /// <summary>
    /// A commit returned without the synchronous standby's confirmation (its wait was cancelled: the
    /// database client's command timeout, a request given up): it stands on the primary alone.
    /// </summary>
    public static void UnconfirmedCommit() => Unconfirmed.Add(1);

    internal static void RemovedTournaments(int count)
    {
        if (count > 0) Removed.Add(count);
    }

    /// <summary>
    /// Measures <paramref name="connection"/>, asked for at <paramref name="started"/> (a
    /// <see cref="Stopwatch"/> timestamp) and now open, until it is closed, under the store's name:
    /// every operation of the stores takes one connection and gives it back at its end.
    /// </summary>
    public static DbConnection Measured(DbConnection connection, string store, long started)
    {
        if (!StoreDuration.Enabled) return connection;
        var tag = new KeyValuePair<string, object?>("store", store);
        void Closed(object? sender, System.Data.StateChangeEventArgs e)
        {
            if (e.CurrentState != System.Data.ConnectionState.Closed) return;
            connection.StateChange -= Closed;
            StoreDuration.Record(Stopwatch.GetElapsedTime(started).TotalSeconds, tag);
        }
        connection.StateChange += Closed;
        return connection;
    }
}
