using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quorbel.Engine;

namespace Quorbel.Service;

/// <summary>
/// The tournament service that the game runs itself when no service address is configured: in the
/// game's process, on a free loopback port, over an SQLite file in the game's data folder. It is
/// started in the background when the first request needs it, so it costs nothing until online play
/// begins. Another copy of the game on the same data folder finds it through a port file and uses
/// it (after checking that the server on that port is really this folder's service).
/// </summary>
public sealed class EmbeddedTournamentService : IServiceEndpoint, IDisposable
{
    public const string DatabaseFileName = "tournaments.db";
    public const string PortFileName = "service.port";
    const string InstancePath = "/qb/instance";

    readonly string dataDir;
    readonly ILog log;
    readonly object gate = new();
    readonly List<ServiceCall> waiting = [];
    string? origin;
    bool foreign;
    bool starting;
    WebApplication? app;
    string? instanceKey;

    public EmbeddedTournamentService(string dataDir, ILog log)
    {
        this.dataDir = dataDir;
        this.log = log;
    }

    /// <summary>Puts the game's own service behind the client unless an address is configured; null then.</summary>
    public static EmbeddedTournamentService? InstallIfUnconfigured(string dataDir, ILog log)
    {
        if (ServiceSettings.Current.AddressConfigured) return null;
        var service = new EmbeddedTournamentService(dataDir, log);
        TournamentClient.Endpoint = service;
        return service;
    }

    string PortFile => Path.Combine(dataDir, PortFileName);

    /// <summary>True once this process serves (rather than a copy found through the port file).</summary>
    public bool Serving => app is not null;

    /// <summary>The origin in use, once known.</summary>
    public string? Origin { get { lock (gate) return origin; } }

    public void Resolve(ServiceCall call)
    {
        string? known;
        lock (gate)
        {
            known = origin;
            if (known is null)
            {
                waiting.Add(call);
                if (starting) return;
                starting = true;
            }
        }
        if (known is not null)
        {
            Start(call, known);
            return;
        }
        _ = Task.Run(StartInBackground);
    }

    void Start(ServiceCall call, string at)
    {
        call.Start(at);
        bool other;
        lock (gate) other = foreign;
        // The copy that served this folder may have ended: the next request looks again.
        if (other && call.request is { } r)
            r.completedEvent += done =>
            {
                if (!done.isNetworkError) return;
                lock (gate) if (origin == at) origin = null;
            };
    }

    async Task StartInBackground()
    {
        string? at = null, error = null;
        bool other = false;
        try
        {
            at = await FindRunning();
            other = at is not null;
            at ??= await Serve();
        }
        catch (Exception e)
        {
            error = "Tournament service could not start: " + e.Message;
            log.Write(error);
        }
        List<ServiceCall> calls;
        lock (gate)
        {
            origin = at;
            foreign = other;
            starting = false;
            calls = [.. waiting];
            waiting.Clear();
        }
        MainThread.Post(() =>
        {
            foreach (var call in calls)
            {
                if (at is null) call.Fail(error ?? "Tournament service could not start");
                else Start(call, at);
            }
        });
    }

    /// <summary>The origin of a running service of this data folder, found through the port file and asked for its key.</summary>
    async Task<string?> FindRunning()
    {
        string text;
        try { text = await File.ReadAllTextAsync(PortFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var parts = text.Split(' ', 2, StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return null;
        string at = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var key = await http.GetStringAsync(at + InstancePath);
            return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(key), System.Text.Encoding.UTF8.GetBytes(parts[1])) ? at : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return null;
        }
    }

    async Task<string> Serve()
    {
        Directory.CreateDirectory(dataDir);
        var settings = new Dictionary<string, string?>
        {
            ["Tournaments:Storage"] = "Sqlite",
            ["ConnectionStrings:Tournaments"] = "Data Source=" + Path.Combine(dataDir, DatabaseFileName),
            ["Tournaments:RequestsPerMinute"] = "0",
            ["Tournaments:Metrics"] = "false",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
        };
        // The game's own settings and environment do not configure where it listens: only loopback.
        var web = TournamentServiceHost.Create(["--urls", "http://127.0.0.1:0"], settings, contentRoot: dataDir);
        string key = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        web.MapGet(InstancePath, () => key);
        await web.PrepareStorageAsync();
        await web.StartAsync();
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var at = address.TrimEnd('/');
        lock (gate)
        {
            app = web;
            instanceKey = key;
        }
        WritePortFile(new Uri(at).Port, key);
        log.Write($"Tournament service on {at}");
        return at;
    }

    void WritePortFile(int port, string key)
    {
        try
        {
            string temp = PortFile + ".part";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream))
                writer.Write(port.ToString(CultureInfo.InvariantCulture) + " " + key);
            File.Move(temp, PortFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write("Tournament service port file not written: " + e.Message);
        }
    }

    /// <summary>Stops the service this process runs (waiting a few seconds at most) and removes its port file.</summary>
    public void Dispose()
    {
        WebApplication? web;
        string? key;
        lock (gate)
        {
            web = app;
            key = instanceKey;
            app = null;
            origin = null;
        }
        if (TournamentClient.Endpoint == this) TournamentClient.Endpoint = null;
        if (web is null) return;
        try
        {
            if (File.Exists(PortFile) && File.ReadAllText(PortFile).EndsWith(" " + key, StringComparison.Ordinal)) File.Delete(PortFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try { web.StopAsync(cts.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        web.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
