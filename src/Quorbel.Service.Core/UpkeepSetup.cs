using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>
/// The service's upkeep beside the protocol's path: /healthz (the process answers), /readyz (the
/// store answers: 200 "ready"; only its standby does: 203 "reads-only"; neither: 503 "not-ready"),
/// and the removal of tournaments some days after their end.
/// </summary>
public static class UpkeepSetup
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    const string ReadyTag = "ready";

    public static WebApplicationBuilder AddUpkeep(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var section = builder.Configuration.GetSection(TournamentServiceOptions.Section);
        services.AddOptions<KeepingOptions>().Configure(o => BadSettingException.Binding(() => section.Bind(o)))
            .Validate(o => o.KeepEndedDays is >= 1 and <= 36500, $"{TournamentServiceOptions.Section}:KeepEndedDays must be 1 to 36500")
            .Validate(o => o.RemovalInterval >= TimeSpan.FromSeconds(0.1) && o.RemovalInterval <= TimeSpan.FromDays(7),
                $"{TournamentServiceOptions.Section}:RemovalInterval must lie between 00:00:00.1 and 7.00:00:00")
            .Validate(o => o.SqliteSynchronous is not null && (o.SqliteSyncsEveryCommit || o.SqliteSynchronous.Equals("Normal", StringComparison.OrdinalIgnoreCase)),
                $"{TournamentServiceOptions.Section}:SqliteSynchronous must be Normal or Full")
            .ValidateOnStart();
        services.AddHealthChecks().AddCheck<StoreAnswers>("store", tags: [ReadyTag], timeout: TimeSpan.FromSeconds(3));
        services.AddHostedService<EndedTournamentRemoval>();
        return builder;
    }

    /// <summary>The readiness as a small JSON object: {"status":"ready"}, {"status":"reads-only","standbyAgeSeconds":N} or {"status":"not-ready"}.</summary>
    static Task WriteReadiness(HttpContext http, HealthReport report)
    {
        string body = report.Status switch
        {
            HealthStatus.Healthy => "{\"status\":\"ready\"}",
            HealthStatus.Degraded => "{\"status\":\"reads-only\",\"" + StoreAnswers.AgeKey + "\":"
                + StandbyReads.HeaderValue(report.Entries.Values.Select(e => e.Data.TryGetValue(StoreAnswers.AgeKey, out var age) ? (double)age : 0).DefaultIfEmpty(0).Max()) + "}",
            _ => "{\"status\":\"not-ready\"}",
        };
        http.Response.ContentType = "application/json";
        return http.Response.WriteAsync(body);
    }

    /// <summary>The health endpoints, outside the rate limit.</summary>
    public static WebApplication UseUpkeep(this WebApplication app)
    {
        app.MapHealthChecks(HealthPath, new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions
        {
            Predicate = c => c.Tags.Contains(ReadyTag),
            // A load balancer that wants instances taking writes asks for 200; one that keeps them for reads while the store is away, for any 2xx.
            ResultStatusCodes =
            {
                [HealthStatus.Healthy] = StatusCodes.Status200OK,
                [HealthStatus.Degraded] = StatusCodes.Status203NonAuthoritative,
                [HealthStatus.Unhealthy] = StatusCodes.Status503ServiceUnavailable,
            },
            ResponseWriter = WriteReadiness,
        }).DisableRateLimiting();
        return app;
    }
}

/// <summary>
/// Ready: the store answers a look-up (which also needs its schema in place); degraded (reads only)
/// when only its standby does, with the standby's age.
/// </summary>
sealed class StoreAnswers(StandbyReads reads) : IHealthCheck
{
    public const string AgeKey = "standbyAgeSeconds";

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        var r = await reads.ReadinessAsync(TimeSpan.FromSeconds(2), cancellationToken);
        if (r.StoreAnswers) return HealthCheckResult.Healthy();
        if (r.StandbyAnswers) return HealthCheckResult.Degraded("only the standby answers", data: new Dictionary<string, object> { [AgeKey] = r.StandbyAgeSeconds });
        return HealthCheckResult.Unhealthy("neither the store nor its standby answers");
    }
}

/// <summary>
/// Removes tournaments, with their entries, <see cref="KeepingOptions.KeepEndedDays"/> days after
/// their end: at the start and then every <see cref="KeepingOptions.RemovalInterval"/>. Several
/// instances on one database may do so at once (see <see cref="ITournamentStore.RemoveEndedAsync"/>).
/// </summary>
sealed partial class EndedTournamentRemoval(ITournamentStore store, TimeProvider time, IOptions<KeepingOptions> options, ILogger<EndedTournamentRemoval> log)
    : BackgroundService
{
    const long DayMs = 24L * 60 * 60 * 1000;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await Task.Yield();
        using var timer = new PeriodicTimer(options.Value.RemovalInterval, time);
        try
        {
            do await RemoveOnceAsync(stoppingToken);
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    /// <summary>
    /// One round. A failure (a store that cannot be reached, say) waits for the next round: it must
    /// not end the host, as a background service's exception would.
    /// </summary>
    internal async Task<int> RemoveOnceAsync(CancellationToken ct)
    {
        long before = time.GetUtcNow().ToUnixTimeMilliseconds() - options.Value.KeepEndedDays * DayMs;
        try
        {
            int removed = await store.RemoveEndedAsync(before, ct);
            ServiceMetrics.RemovedTournaments(removed);
            if (removed > 0) Removed(removed, DateTimeOffset.FromUnixTimeMilliseconds(before));
            return removed;
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            NotRemoved(e.GetBaseException().Message);
            return 0;
        }
    }

    [LoggerMessage(LogLevel.Information, "Removed {Count} tournaments that ended before {Before:u}")]
    partial void Removed(int count, DateTimeOffset before);

    [LoggerMessage(LogLevel.Warning, "Ended tournaments not removed this time: {Reason}")]
    partial void NotRemoved(string reason);
}
