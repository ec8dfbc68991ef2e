using System.Net;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Quorbel.Service;

/// <summary>
/// What the service program adds to the service library: PostgreSQL as a store, /metrics
/// (Prometheus' text form, to loopback and the configured networks only), and one log line per
/// entry under systemd.
/// </summary>
public static class OperatorSetup
{
    public const string MetricsPath = "/metrics";
    public const string Postgres = "PostgreSQL";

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
        services.AddSingleton(new StoreKind(Postgres, connection => new PostgresTournamentStore(connection), connection => new PostgresTournamentStore(connection)));
        services.AddOptions<MetricsOptions>().Configure(o => BadSettingException.Binding(() => section.Bind(o)))
            .Validate(o => o.TryParseNetworks(out _, out _), $"{TournamentServiceOptions.Section}:MetricsNetworks must be networks such as 10.0.0.0/8, comma-separated")
            .ValidateOnStart();
        // Under systemd (its journal on standard output) each log entry is one line with its priority.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("JOURNAL_STREAM"))) builder.Logging.AddSystemdConsole();
        // Decided before the host is built: with metrics off nothing of OpenTelemetry is set up at all.
        if (section.GetValue(nameof(MetricsOptions.Metrics), true))
            services.AddOpenTelemetry()
                .ConfigureResource(r => r.AddService("quorbel-service"))
                .WithMetrics(m => m.AddMeter(Meters).AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        return builder;
    }

    /// <summary>
    /// /metrics for the allowed addresses. Put after the forwarded headers (so a client behind the
    /// proxy is seen with its own address) and before the rate limit.
    /// </summary>
    public static void UseOperatorParts(WebApplication app)
    {
        var options = app.Services.GetRequiredService<IOptions<MetricsOptions>>().Value;
        if (!options.Metrics) return;
        if (!options.TryParseNetworks(out var networks, out string bad)) throw new InvalidOperationException($"MetricsNetworks: \"{bad}\" is not a network");
        app.UseOpenTelemetryPrometheusScrapingEndpoint(http => http.Request.Path == MetricsPath && MayReadMetrics(http.Connection.RemoteIpAddress, networks));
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
