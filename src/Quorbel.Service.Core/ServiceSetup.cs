using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Options;

namespace Quorbel.Service;

/// <summary>The service's parts, put together in the order that Program.cs reads.</summary>
public static partial class ServiceSetup
{
    const int DrainLimit = 1 << 20;

    /// <summary>Options, storage, the clock, limits and error replies.</summary>
    public static WebApplicationBuilder AddTournamentService(this WebApplicationBuilder builder)
    {
        builder.WebHost.UseKestrelHttpsConfiguration();
        var services = builder.Services;
        var section = builder.Configuration.GetSection(TournamentServiceOptions.Section);
        services.AddOptions<TournamentServiceOptions>().Configure(o => BadSettingException.Binding(() => section.Bind(o))).ValidateOnStart();
        services.AddSingleton<IValidateOptions<TournamentServiceOptions>, SettingsCheck>();
        services.TryAddSingletonTimeProvider();
        services.AddSingleton<ParBook>();
        services.AddSingleton<TournamentDesk>();
        services.AddSingleton<ITournamentStore>(sp => OpenStore(sp.GetRequiredService<IOptions<TournamentServiceOptions>>().Value,
            builder.Configuration.GetConnectionString(TournamentServiceOptions.ConnectionName), sp.GetRequiredService<IOptions<KeepingOptions>>().Value.SqliteSyncsEveryCommit,
            sp.GetServices<StoreKind>()));
        services.AddSingleton(sp => new StandbyReads(sp.GetRequiredService<ITournamentStore>(),
            OpenStandby(sp.GetRequiredService<IOptions<TournamentServiceOptions>>().Value, builder.Configuration.GetConnectionString(TournamentServiceOptions.ReplicaConnectionName),
                sp.GetServices<StoreKind>()),
            sp.GetRequiredService<TimeProvider>(), sp.GetRequiredService<IOptions<TournamentServiceOptions>>()));
        // Each request's line (its query names entries) is not logged, whatever level the operator sets;
        // nor the raw lines of malformed requests.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Information);
        services.AddProblemDetails();
        services.AddExceptionHandler<StoreUnavailable>();
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (context, cancel) =>
            {
                var http = context.HttpContext;
                // A fixed window tells when it opens again; a client waits at least a second.
                ServiceMetrics.Refused("requests-per-minute");
                var wait = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                await http.RequestServices.GetRequiredService<IProblemDetailsService>().TryWriteAsync(new ProblemDetailsContext
                {
                    HttpContext = http,
                    ProblemDetails = { Status = StatusCodes.Status429TooManyRequests, Title = "Too many requests", Detail = "This address has sent more requests than the service takes in a minute." },
                });
            };
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                int perMinute = http.RequestServices.GetRequiredService<IOptions<TournamentServiceOptions>>().Value.RequestsPerMinute;
                if (perMinute <= 0) return RateLimitPartition.GetNoLimiter("all");
                return RateLimitPartition.GetFixedWindowLimiter(ClientKey.Of(http), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                });
            });
        });
        builder.AddUpkeep();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<TournamentServiceOptions>>((kestrel, options) =>
        {
            // Bodies over the service's own limit are refused with 413; up to this size the server still
            // reads them to the end, so that the client gets to see the refusal instead of a reset.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.Value.MaxBodyBytes, DrainLimit);
            kestrel.AddServerHeader = false;
        });
        return builder;
    }

    static void TryAddSingletonTimeProvider(this IServiceCollection services)
    {
        if (!services.Any(d => d.ServiceType == typeof(TimeProvider))) services.AddSingleton(TimeProvider.System);
    }

    /// <summary>
    /// The client's address (through trusted proxies only), errors as ProblemDetails (never a stack
    /// trace), the health endpoints, <paramref name="beforeLimits"/> (a program's own middleware,
    /// which sees each client with its own address and is not rate-limited), the rate limit.
    /// </summary>
    public static WebApplication UseTournamentService(this WebApplication app, Action<WebApplication>? beforeLimits = null)
    {
        UseTrustedProxies(app, SettingsCheck.Proxies(app.Services.GetRequiredService<IOptions<TournamentServiceOptions>>().Value));
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseUpkeep();
        beforeLimits?.Invoke(app);
        app.UseRateLimiter();
        return app;
    }

    /// <summary>
    /// X-Forwarded-For believed from the configured proxies alone: from a peer whose address is one
    /// of the addresses or lies in one of the networks, and from a peer on a Unix socket (which has no
    /// address) only when "unix" is among them. Nobody by default. ASP.NET Core's own middleware
    /// believes every peer when it knows no proxy, and every peer without an address always, so it
    /// runs only for the connections it may judge.
    /// </summary>
    static void UseTrustedProxies(WebApplication app, string[] proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownIPNetworks.Clear();
        forwarded.KnownProxies.Clear();
        bool unixPeers = false;
        foreach (var p in proxies)
        {
            if (p.Equals(SettingsCheck.UnixPeers, StringComparison.OrdinalIgnoreCase)) unixPeers = true;
            else if (System.Net.IPAddress.TryParse(p, out var address)) forwarded.KnownProxies.Add(address);
            else forwarded.KnownIPNetworks.Add(System.Net.IPNetwork.Parse(p));
        }
        bool addressed = forwarded.KnownProxies.Count + forwarded.KnownIPNetworks.Count > 0;
        if (!addressed && !unixPeers) return;
        app.UseWhen(http => http.Connection.RemoteIpAddress is null ? unixPeers : addressed, branch => branch.UseForwardedHeaders(forwarded));
    }

    /// <summary>
    /// Opens the store and its standby (when one is set) and creates or migrates the schema before the
    /// first request. A store that cannot be reached ends the start, unless its standby answers with
    /// the schema of this service: then the service starts with reads alone (see <see cref="StandbyReads"/>)
    /// and takes writes once the store is back.
    /// </summary>
    public static async Task PrepareStorageAsync(this WebApplication app, CancellationToken ct = default)
    {
        var reads = app.Services.GetRequiredService<StandbyReads>();
        try
        {
            await app.Services.GetRequiredService<ITournamentStore>().InitializeAsync(ct);
        }
        catch (Exception e) when (reads.Standby is not null && StoreUnavailable.IsStoreDown(e))
        {
            bool current;
            try
            {
                current = await reads.Standby.SchemaIsCurrentAsync(ct);
            }
            catch (System.Data.Common.DbException)
            {
                current = false; // not reached either, or without the schema
            }
            if (!current) throw;
            StartingWithReadsOnly(app.Services.GetRequiredService<ILogger<StandbyReads>>(), e.GetBaseException().Message);
        }
    }

    [LoggerMessage(LogLevel.Warning, "The tournament store cannot be reached; the service starts with reads from its standby alone: {Reason}")]
    static partial void StartingWithReadsOnly(ILogger log, string reason);

    /// <summary>The store's standby of ConnectionStrings:TournamentsReplica; null when that is not set.</summary>
    static IStandbyStore? OpenStandby(TournamentServiceOptions o, string? connection, IEnumerable<StoreKind> kinds)
    {
        const string Setting = "ConnectionStrings:" + TournamentServiceOptions.ReplicaConnectionName;
        if (string.IsNullOrWhiteSpace(connection)) return null;
        var kind = kinds.FirstOrDefault(k => string.Equals(k.Name, o.Storage, StringComparison.OrdinalIgnoreCase));
        if (kind?.OpenStandby is not { } open)
            throw new BadSettingException(Setting, $"{Setting} names a standby, which {TournamentServiceOptions.Section}:Storage {o.Storage} does not have (a PostgreSQL store has)");
        try
        {
            return open(connection);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or NotSupportedException)
        {
            throw new BadSettingException(Setting, $"{Setting} cannot be used: {e.Message}", e);
        }
    }

    static ITournamentStore OpenStore(TournamentServiceOptions o, string? connection, bool sqliteSyncsEveryCommit, IEnumerable<StoreKind> kinds)
    {
        const string Setting = "ConnectionStrings:" + TournamentServiceOptions.ConnectionName;
        try
        {
            if (!string.Equals(o.Storage, StoreKind.Sqlite, StringComparison.OrdinalIgnoreCase))
            {
                // SettingsCheck has made sure that the program carries this store.
                var kind = kinds.First(k => string.Equals(k.Name, o.Storage, StringComparison.OrdinalIgnoreCase));
                return kind.Open(string.IsNullOrWhiteSpace(connection)
                    ? throw new BadSettingException(Setting, $"{TournamentServiceOptions.Section}:Storage {kind.Name} needs the connection string {Setting}")
                    : connection);
            }
            return new SqliteTournamentStore(connection ?? "Data Source=" + DefaultSqliteFile(), sqliteSyncsEveryCommit);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // A keyword the database client does not know, a value of the wrong form, a folder that cannot be made.
            throw new BadSettingException(Setting, $"{Setting} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>$XDG_DATA_HOME (else ~/.local/share) /quorbel-service/tournaments.db.</summary>
    public static string DefaultSqliteFile()
    {
        var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data)) data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "quorbel-service", "tournaments.db");
    }
}

/// <summary>
/// A store that cannot be reached (the database server stopped, the file busy past its timeout)
/// answers 503 with a problem that says so and when to try again, instead of a bare 500; the
/// service itself keeps running and takes requests again as soon as the store is back.
/// </summary>
sealed partial class StoreUnavailable(IProblemDetailsService problems, ILogger<StoreUnavailable> log, StandbyReads reads) : IExceptionHandler
{
    public const int RetrySeconds = 5;

    public async ValueTask<bool> TryHandleAsync(HttpContext http, Exception exception, CancellationToken cancel)
    {
        if (!IsStoreDown(exception)) return false;
        StoreDown(exception.GetBaseException().Message);
        // The boards kept may show changes that the store had not confirmed when it went away (a standby
        // promoted in its place never got them): they are read again once it answers.
        reads.Primary.Boards.Forget();
        http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        http.Response.Headers.RetryAfter = RetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return await problems.TryWriteAsync(new ProblemDetailsContext
        {
            HttpContext = http,
            Exception = exception,
            ProblemDetails =
            {
                Status = StatusCodes.Status503ServiceUnavailable,
                Title = "The tournament store cannot be reached",
                Detail = $"Try again in {RetrySeconds} seconds.",
            },
        });
    }

    internal static bool IsStoreDown(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            if (x is System.Data.Common.DbException { IsTransient: true } or System.Net.Sockets.SocketException) return true;
        return false;
    }

    [LoggerMessage(LogLevel.Warning, "The tournament store cannot be reached: {Reason}")]
    partial void StoreDown(string reason);
}
