using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Service.Tests;

/// <summary>The service that the game runs itself, on a data folder of its own.</summary>
[Collection("Service")]
public sealed class EmbeddedServiceTests : IDisposable
{
    readonly string dataDir = Directory.CreateTempSubdirectory("qb-embedded-").FullName;
    readonly HeadlessHost host = new();
    readonly HttpWebClient web = new(TimeSpan.FromSeconds(10));
    readonly List<EmbeddedTournamentService> services = [];

    public EmbeddedServiceTests() => Platform.Web = web;

    public void Dispose()
    {
        foreach (var s in services) s.Dispose();
        GameState.Reset();
        host.Dispose();
        web.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dataDir, recursive: true);
    }

    EmbeddedTournamentService Copy()
    {
        var s = new EmbeddedTournamentService(dataDir, host.Log);
        services.Add(s);
        TournamentClient.Endpoint = s;
        return s;
    }

    ServiceCall Wait(ServiceCall call)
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

    string PortFile => Path.Combine(dataDir, EmbeddedTournamentService.PortFileName);

    [Fact]
    public void The_first_request_starts_the_service_and_a_second_copy_on_the_same_folder_uses_it()
    {
        var first = Copy();
        Assert.False(first.Serving);
        var call = TournamentClient.Offer();
        Assert.False(call.isDone); // the frame goes on while the service starts
        Assert.False(Wait(call).failed, call.error);
        Assert.True(first.Serving);
        Assert.StartsWith("http://127.0.0.1:", first.Origin, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedTournamentService.DatabaseFileName)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PortFile));
        // The game's own service answers its health but keeps no metrics.
        using (var direct = new HttpClient { BaseAddress = new Uri(first.Origin!) })
        {
            using var health = new HttpRequestMessage(HttpMethod.Get, "/healthz");
            using var metrics = new HttpRequestMessage(HttpMethod.Get, "/metrics");
            Assert.Equal(System.Net.HttpStatusCode.OK, direct.Send(health).StatusCode);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, direct.Send(metrics).StatusCode);
        }

        var second = Copy();
        Assert.True(TournamentClient.TryReadOffer(Wait(TournamentClient.Offer()).text, out var offer));
        Assert.False(second.Serving);
        Assert.Equal(first.Origin, second.Origin);
        Assert.True(TournamentClient.TryReadOffer(call.text, out var firstOffer));
        Assert.Equal(firstOffer!.tournamentid, offer!.tournamentid);

        // The first copy ends: the second notices at its next request and serves the folder itself.
        first.Dispose();
        Assert.False(File.Exists(PortFile));
        Assert.True(Wait(TournamentClient.Offer()).failed);
        var again = Wait(TournamentClient.Offer());
        Assert.False(again.failed, again.error);
        Assert.True(second.Serving);
        Assert.True(TournamentClient.TryReadOffer(again.text, out var kept));
        Assert.Equal(offer.tournamentid, kept!.tournamentid); // same file, same tournament
    }

    [Fact]
    public void A_service_that_cannot_start_fails_the_request_with_a_reason_and_the_next_one_tries_again()
    {
        var blocked = Path.Combine(dataDir, "not-a-folder");
        File.WriteAllText(blocked, "");
        var s = new EmbeddedTournamentService(blocked, host.Log);
        services.Add(s);
        TournamentClient.Endpoint = s;
        var call = Wait(TournamentClient.Offer());
        Assert.True(call.failed);
        Assert.StartsWith("Tournament service could not start", call.error, StringComparison.Ordinal);
        Assert.Contains(host.LogLines, l => l.StartsWith("Tournament service could not start", StringComparison.Ordinal));

        File.Delete(blocked);
        Assert.False(Wait(TournamentClient.Offer()).failed);
        Assert.True(s.Serving);
    }

    [Theory]
    [InlineData("1 0123")]       // a port where nothing of ours listens
    [InlineData("not a port")]
    [InlineData("")]
    public void A_stale_or_foreign_port_file_is_not_trusted(string content)
    {
        File.WriteAllText(PortFile, content);
        var s = Copy();
        var call = Wait(TournamentClient.Offer());
        Assert.False(call.failed, call.error);
        Assert.True(s.Serving);
        Assert.NotEqual(content, File.ReadAllText(PortFile));
    }
}
