using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Quorbel.Service.Tests;

/// <summary>A clock that the test sets.</summary>
public sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// The service on 127.0.0.1 (a free port) over a fresh store of its own: a new SQLite file in a
/// temporary folder, or a new database on the test run's PostgreSQL server. Removed on dispose.
/// </summary>
public sealed class RunningService : IAsyncDisposable
{
    public const string Sqlite = "Sqlite";
    public const string Postgres = "PostgreSQL";
    public static TheoryData<string> Stores => new() { Sqlite, Postgres };

    readonly WebApplication app;
    readonly string? folder;
    readonly string? database;

    /// <summary>The service's clock: noon (UTC) on 24 December 2026 until a test moves it.</summary>
    public TestClock Clock { get; }
    public HttpClient Http { get; }

    /// <summary>The service's own parts (its store, say).</summary>
    public IServiceProvider Services => app.Services;
    public string Origin { get; }
    public string Store { get; }
    public string ConnectionString { get; }

    RunningService(string store, WebApplication app, TestClock clock, string origin, string connection, string? folder, string? database)
    {
        Clock = clock;
        Store = store;
        this.app = app;
        Origin = origin;
        ConnectionString = connection;
        this.folder = folder;
        this.database = database;
        Http = new HttpClient { BaseAddress = new Uri(origin) };
    }

    /// <summary>Every log line of the services started while a test listens (see <see cref="LogLines"/>).</summary>
    public static readonly System.Collections.Concurrent.ConcurrentQueue<string> LogLines = new();

    public static async Task<RunningService> StartAsync(string store, params (string key, string value)[] settings)
    {
        string? folder = null, database = null;
        string connection;
        if (store == Postgres) connection = database = PostgresCluster.NewDatabase();
        else
        {
            folder = Directory.CreateTempSubdirectory("qb-svc-").FullName;
            connection = "Data Source=" + Path.Combine(folder, "tournaments.db");
        }
        try
        {
            return await StartAsync(store, connection, folder, database, settings);
        }
        catch
        {
            if (database is not null) PostgresCluster.DropDatabase(database);
            if (folder is not null) Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>Another instance on the same store; the store stays with the first.</summary>
    public Task<RunningService> SecondInstanceAsync(params (string key, string value)[] settings) => StartAsync(Store, ConnectionString, null, null, settings);

    /// <summary>The service over a store made by the test, which it takes over (removed on dispose).</summary>
    public static Task<RunningService> OverAsync(string store, string connection) =>
        StartAsync(store, connection, store == Sqlite ? Path.GetDirectoryName(new SqliteConnectionStringBuilder(connection).DataSource) : null,
            store == Postgres ? connection : null, []);

    /// <summary>An instance on a store that the test keeps (a PostgreSQL server of its own, say).</summary>
    public static Task<RunningService> StartOnAsync(string store, string connection, params (string key, string value)[] settings) =>
        StartAsync(store, connection, null, null, settings);

    static async Task<RunningService> StartAsync(string store, string connection, string? folder, string? database, (string key, string value)[] settings)
    {
        var clock = new TestClock(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));
        var all = new Dictionary<string, string?>
        {
            ["Tournaments:Storage"] = store,
            ["ConnectionStrings:Tournaments"] = connection,
            ["Tournaments:RequestsPerMinute"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        foreach (var (k, v) in settings) all[k] = v;
        var app = OperatorHost.Create(["--urls", "http://127.0.0.1:0"], all, clock,
            configure: b => b.Logging.AddProvider(new CollectingLogger()));
        try
        {
            await app.PrepareStorageAsync();
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningService(store, app, clock, origin.TrimEnd('/'), connection, folder, database);
    }

    /// <summary>Moves the service's clock on.</summary>
    public void Advance(TimeSpan by) => Clock.Now += by;

    public static string Token(string text) => ServiceSettings.FromProcess(new Quorbel.Engine.ConsoleLog()).Token(text);
    public static string Token(int n) => Token(n.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Sends a request in the wire form: path + query, JSON body (none when null), the token header
    /// unless null. A score report carries the entry's secret as the join gave it (see
    /// <see cref="KnownSecrets"/>), or <paramref name="secret"/> when that is not <see cref="KnownSecrets.Own"/> (null: none).
    /// </summary>
    public async Task<(HttpStatusCode status, string text)> Send(string method, string query, string? body, string? token, string? forwardedFor = null,
        string? secret = KnownSecrets.Own)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), TournamentClient.Path + query);
        request.Content = new ByteArrayContent(body is null ? [] : Encoding.UTF8.GetBytes(body));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        KnownSecrets.Attach(request, query, secret);
        using var reply = await Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        KnownSecrets.Keep(query, reply, text);
        return (reply.StatusCode, text);
    }

    public static Player NewPlayer(string name = "PLAYER") => new()
    {
        playerName = name, cHair = 9, CEye = 2, SkinColor = "#F1C27D", HairColor = "#4A2C12", BeardColor = "#4A2C12",
        ClothsColor = "#E4572E", BackGroundColor = "#8ECAE6",
    };

    // The requests as the game makes them; each asserts success and reads the reply.
    public async Task<otournament> Offer() => Ok<otournament>(await Send("POST", "?meid=0", null, Token(0)));

    public async Task<otournament> Create(int holes, bool hints = true, string name = "PLAYER's\nTournament") =>
        Ok<otournament>(await Send("POST", "", GameJson.Serialize(new otournament { name = name, holes = holes, isprivate = true, hintsallowed = hints }), Token(0)));

    public async Task<int> Join(int tid, Player me)
    {
        var (status, text) = await Send("POST", $"?tid={tid}", GameJson.Serialize(me), Token(tid));
        Assert.True(status == HttpStatusCode.OK, $"{status}: {text}");
        return int.Parse(text, CultureInfo.InvariantCulture);
    }

    public async Task<List<Player>> Board(int statid, Player me) => Ok<List<Player>>(await Send("GET", $"?statid={statid}", GameJson.Serialize(me), Token(statid)));

    public Task<(HttpStatusCode, string)> Report(int statid, int hole, int score, Player me, string? secret = KnownSecrets.Own) =>
        Send("POST", $"?statid={statid}&currenthole={hole}&currentscore={score}", GameJson.Serialize(me), Token(statid), secret: secret);

    static T Ok<T>((HttpStatusCode status, string text) reply)
    {
        Assert.True(reply.status == HttpStatusCode.OK, $"{reply.status}: {reply.text}");
        return GameJson.Deserialize<T>(reply.text)!;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (database is not null) PostgresCluster.DropDatabase(database);
        if (folder is not null)
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>
/// The secret of every entry joined through the tests' requests, as the join reply's Entry-Secret
/// header gave it, sent with that entry's score reports as the game sends it.
/// </summary>
public static partial class KnownSecrets
{
    /// <summary>Stands for "the secret the join gave" where a test may name another or none.</summary>
    public const string Own = "(the entry's own)";

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> Secrets = new();

    public static string? Of(int entry) => Secrets.TryGetValue(entry, out var s) ? s : null;

    /// <summary>Entry-Secret on a score report: the entry's own, or <paramref name="secret"/>.</summary>
    public static void Attach(HttpRequestMessage request, string query, string? secret = Own)
    {
        if (secret == Own) secret = ReportOf(query) is int entry ? Of(entry) : null;
        if (secret is not null) request.Headers.TryAddWithoutValidation("Entry-Secret", secret);
    }

    /// <summary>Keeps the secret of a join's reply.</summary>
    public static void Keep(string query, HttpResponseMessage reply, string text)
    {
        if (reply.IsSuccessStatusCode && query.StartsWith("?tid=", StringComparison.Ordinal) && int.TryParse(text, CultureInfo.InvariantCulture, out int entry)
            && reply.Headers.TryGetValues("Entry-Secret", out var values))
            Secrets[entry] = values.Single();
    }

    static int? ReportOf(string query) =>
        ReportQuery().Match(query) is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    [System.Text.RegularExpressions.GeneratedRegex(@"^\?statid=(-?\d+)&currenthole=")]
    private static partial System.Text.RegularExpressions.Regex ReportQuery();
}

/// <summary>Keeps what the service writes to its log, at every level that is switched on.</summary>
sealed class CollectingLogger : ILoggerProvider, ILogger
{
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        RunningService.LogLines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
    public void Dispose() { }
}
