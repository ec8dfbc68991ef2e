using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Service.Tests;

/// <summary>
/// The service that the game runs itself, on a data folder of its own, with a headless game as its
/// client; each test class on it ends with <see cref="Close"/>.
/// </summary>
public abstract class EmbeddedServiceHost
{
    protected readonly string dataDir = Directory.CreateTempSubdirectory("qb-embedded-").FullName;
    protected readonly HeadlessHost host = new();
    readonly HttpWebClient web = new(TimeSpan.FromSeconds(10), localSocket: EmbeddedTournamentService.LocalSocket);
    protected readonly List<EmbeddedTournamentService> services = [];

    protected EmbeddedServiceHost()
    {
        host.Engine.Services = host.Engine.Services with { Web = web };
        DB.Reset(new GameSession(host.Engine));
    }

    protected void Close()
    {
        foreach (var s in services) s.Dispose();
        host.Dispose();
        web.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dataDir, recursive: true);
    }

    /// <summary>No private runtime folder: the socket goes to the data folder (the tests give one where they need it).</summary>
    protected Func<string, string?> environment = _ => null;

    /// <summary>A copy of the game's service on the data folder, given to the client as the host gives it.</summary>
    protected EmbeddedTournamentService Copy()
    {
        var s = new EmbeddedTournamentService(dataDir, host.Log.Write, host.Engine.MainThread.Post, environment);
        services.Add(s);
        DB.Game.Endpoint = s;
        return s;
    }

    protected ServiceCall Wait(ServiceCall call)
    {
        var clock = Stopwatch.StartNew();
        while (!call.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(call.isDone, "no reply");
        return call;
    }

    protected string PortFile => Path.Combine(dataDir, EmbeddedTournamentService.PortFileName);

    protected string Database => Path.Combine(dataDir, EmbeddedTournamentService.DatabaseFileName);

    /// <summary>Starts the service with a tournament made, so that the database and its journal files exist.</summary>
    protected EmbeddedTournamentService Started()
    {
        var s = Copy();
        var made = Wait(TournamentClient.Create(new otournament { name = "Mine", holes = 3, isprivate = true }));
        Assert.False(made.failed, made.error);
        return s;
    }
}
