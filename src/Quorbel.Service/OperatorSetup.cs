using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Quorbel.Service;

/// <summary>
/// What an operator watches, beside the protocol's path: /healthz (the process answers), /readyz
/// (the store answers), /metrics (Prometheus' text form, to loopback and the configured networks
/// only), and the removal of tournaments some days after their end.
/// </summary>
public static class OperatorSetup
{
    public const string HealthPath = "/healthz";
    public const string ReadyPath = "/readyz";
    public const string MetricsPath = "/metrics";
    const string ReadyTag = "ready";

    /// <summary>ASP.NET Core's, the runtime's and the database client's meters, served beside the service's own.</summary>
    static readonly string[] Meters =
    [
        ServiceMetrics.MeterName,
        "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Routing",
        "Microsoft.AspNetCore.Diagnostics", "Microsoft.AspNetCore.RateLimiting", "System.Runtime", "Npgsql",
    ];

    public static WebApplicationBuilder AddOperatorParts(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var section = builder.Configuration.GetSection(TournamentServiceOptions.Section);
        services.AddOptions<OperatorOptions>().Configure(o => BadSettingException.Binding(() => section.Bind(o)))
            .Validate(o => o.KeepEndedDays is >= 1 and <= 36500, $"{TournamentServiceOptions.Section}:KeepEndedDays must be 1 to 36500")
            .Validate(o => o.RemovalInterval >= TimeSpan.FromSeconds(0.1) && o.RemovalInterval <= TimeSpan.FromDays(7),
                $"{TournamentServiceOptions.Section}:RemovalInterval must lie between 00:00:00.1 and 7.00:00:00")
            .Validate(o => o.SqliteSynchronous is not null && (o.SqliteSyncsEveryCommit || o.SqliteSynchronous.Equals("Normal", StringComparison.OrdinalIgnoreCase)),
                $"{TournamentServiceOptions.Section}:SqliteSynchronous must be Normal or Full")
            .Validate(o => o.TryParseNetworks(out _, out _), $"{TournamentServiceOptions.Section}:MetricsNetworks must be networks such as 10.0.0.0/8, comma-separated")
            .ValidateOnStart();
        // Under systemd (its journal on standard output) each log entry is one line with its priority.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("JOURNAL_STREAM"))) builder.Logging.AddSystemdConsole();
        services.AddHealthChecks().AddCheck<StoreAnswers>("store", tags: [ReadyTag], timeout: TimeSpan.FromSeconds(3));
        services.AddHostedService<EndedTournamentRemoval>();
        // Decided before the host is built: without metrics (the game's own service) nothing of
        // OpenTelemetry is set up at all.
        if (MetricsBuiltIn && section.GetValue(nameof(OperatorOptions.Metrics), true)) AddMetrics(services);
        return builder;
    }

    /// <summary>
    /// The switch with which a program leaves the metrics out of its build: the game sets it to false
    /// in its project (RuntimeHostConfigurationOption, Trim="true"), so that its native build carries
    /// no OpenTelemetry (2 MB).
    /// </summary>
    public const string MetricsSwitch = "Quorbel.Service.Metrics.IsSupported";

    [FeatureSwitchDefinition(MetricsSwitch)]
    static bool MetricsBuiltIn => !AppContext.TryGetSwitch(MetricsSwitch, out bool on) || on;

    // Apart, and never inlined, so that the JIT does not load OpenTelemetry for a service without metrics.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void AddMetrics(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(r => r.AddService("quorbel-service"))
            .WithMetrics(m => m.AddMeter(Meters).AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UseMetrics(WebApplication app, List<IPNetwork> networks) =>
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Request.Path == MetricsPath && MayReadMetrics(http.Connection.RemoteIpAddress, networks));

    /// <summary>
    /// The health endpoints, and /metrics for the allowed addresses. Put after the forwarded
    /// headers (so a client behind the proxy is seen with its own address) and before the rate limit.
    /// </summary>
    public static WebApplication UseOperatorParts(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<OperatorOptions>>().Value;
        if (MetricsBuiltIn && options.Metrics)
        {
            if (!options.TryParseNetworks(out var networks, out string bad)) throw new InvalidOperationException($"MetricsNetworks: \"{bad}\" is not a network");
            UseMetrics(app, networks);
        }
        app.MapHealthChecks(HealthPath, new HealthCheckOptions { Predicate = _ => false }).DisableRateLimiting();
        app.MapHealthChecks(ReadyPath, new HealthCheckOptions { Predicate = c => c.Tags.Contains(ReadyTag) }).DisableRateLimiting();
        return app;
    }

    /// <summary>
    /// Loopback, the configured networks, and a peer on a Unix socket that no trusted proxy forwarded
    /// (it has no address: only those whom the socket's folder lets in can connect).
    /// </summary>
    internal static bool MayReadMetrics(IPAddress? client, List<IPNetwork> networks)
    {
        if (client is null) return true;
        if (client.IsIPv4MappedToIPv6) client = client.MapToIPv4();
        return IPAddress.IsLoopback(client) || networks.Exists(n => n.Contains(client));
    }
}

/// <summary>Ready: the store answers a look-up (which also needs its schema in place).</summary>
sealed class StoreAnswers(ITournamentStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        await store.TournamentAsync(0, cancellationToken);
        return HealthCheckResult.Healthy();
    }
}

/// <summary>
/// Removes tournaments, with their entries, <see cref="OperatorOptions.KeepEndedDays"/> days after
/// their end: at the start and then every <see cref="OperatorOptions.RemovalInterval"/>. Several
/// instances on one database may do so at once (see <see cref="ITournamentStore.RemoveEndedAsync"/>).
/// </summary>
sealed partial class EndedTournamentRemoval(ITournamentStore store, TimeProvider time, IOptions<OperatorOptions> options, ILogger<EndedTournamentRemoval> log)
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
