using System.Diagnostics;
using System.Reflection;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.Service;

namespace Quorbel.Tests.Online;

/// <summary>The real tournament service on 127.0.0.1 (a free port) over a fresh SQLite file of its own; removed on dispose.</summary>
public sealed class LoopbackService : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string folder;

    public string Origin { get; }

    LoopbackService(WebApplication app, string folder, string origin)
    {
        this.app = app;
        this.folder = folder;
        Origin = origin;
    }

    /// <summary>The service; its clock is <paramref name="time"/> when given (the players' own time, for the pace of play).</summary>
    public static async Task<LoopbackService> StartAsync(TimeProvider? time = null)
    {
        var folder = Directory.CreateTempSubdirectory("qb-online-").FullName;
        var app = TournamentServiceHost.Create(["--urls", "http://127.0.0.1:0"], new Dictionary<string, string?>
        {
            ["Tournaments:Storage"] = "Sqlite",
            ["ConnectionStrings:Tournaments"] = "Data Source=" + Path.Combine(folder, "tournaments.db"),
            ["Tournaments:RequestsPerMinute"] = "0",
            ["Logging:LogLevel:Default"] = "Warning",
        }, time);
        await app.PrepareStorageAsync();
        await app.StartAsync();
        var origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        return new LoopbackService(app, folder, origin);
    }

    public async Task StopAsync() => await app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// The time the players have spent, for a service that judges the pace of play: the headless games
/// play on frame time, far quicker than the wall clock, and take turns, so the service's clock goes
/// on by the frame time of every game.
/// </summary>
public sealed class PlayedTime(Func<double> seconds) : TimeProvider
{
    readonly DateTimeOffset start = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => start.AddSeconds(seconds());
}

/// <summary>
/// One game instance of several in this process: a headless host with its own data folder and
/// preference file, talking to the service over real HTTP. The saved state of DB is process-wide, so
/// <see cref="Use"/> puts this instance's in place, bound to its own game (and keeps the other's).
/// </summary>
public sealed class PlayerDevice : IDisposable
{
    static readonly FieldInfo[] State = typeof(DB).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(f => !f.IsLiteral && !f.IsInitOnly).ToArray();
    static PlayerDevice? current;

    readonly string folder;
    readonly SqlitePreferenceStore prefs;
    readonly Dictionary<FieldInfo, object?> saved = [];
    public HeadlessHost Host { get; }
    public string Name { get; }

    /// <param name="settings">The tournament service's settings of the device's game (null: from the environment).</param>
    public PlayerDevice(string name, IWebClient web, ServiceSettings? settings = null)
    {
        current?.Keep();
        Name = name;
        folder = Directory.CreateTempSubdirectory("qb-device-").FullName;
        prefs = SqlitePreferenceStore.OpenOrRecover(Path.Combine(folder, "prefs.db"), new RecordingLog(), new ManualClock());
        Host = new HeadlessHost(prefs: prefs, resources: Scenes.Resources);
        Host.Engine.Services = Host.Engine.Services with { Web = web };
        var game = new GameSession(Host.Engine);
        if (settings is not null) game.ServiceSettings = settings;
        DB.Reset(game);
        GameStart.RegisterScenes(Host.Stage);
        current = this;
        DB.Load();
        DB.me!.playerName = name;
        DB.Saveme();
    }

    void Keep()
    {
        foreach (var f in State) saved[f] = f.GetValue(null);
    }

    /// <summary>Makes this the instance that runs.</summary>
    public PlayerDevice Use()
    {
        if (current == this) return this;
        current?.Keep();
        foreach (var (f, v) in saved) f.SetValue(null, v); // the binding to this device's game too
        current = this;
        return this;
    }

    /// <summary>Steps this instance until the condition holds, within a real time limit (the service answers in real time).</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        Use();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Yield();
        }
        return condition();
    }

    public string Scene => Host.ActiveScene.name;

    public void Dispose()
    {
        Use();
        Host.Dispose();
        prefs.Dispose();
        if (current == this) current = null;
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
