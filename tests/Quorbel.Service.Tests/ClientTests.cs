/*
 * Drives the game's own client code against a running service, from the first offer to a score
 * report, and through its failures. xUnit calls InitializeAsync before each test and DisposeAsync
 * after it, so each has a fresh service, headless host and web client. TournamentClient returns
 * calls that progress as the host steps frames, so each test passes them through Wait before
 * reading a reply. The session and the service's address hang on the static DB, which is set anew
 * each time.
 */
using System.Diagnostics;
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Service.Tests;

/// <summary>The game's client, in a headless game, against the real service on the loopback address.</summary>
[Collection("Service")]
public sealed class ClientTests : IAsyncLifetime
{
    /// <summary>
    /// These three hold null only until InitializeAsync has run, which xUnit awaits before the test
    /// method.
    /// </summary>
    RunningService service = null!;
    HeadlessHost host = null!;
    HttpWebClient web = null!;

    public async Task InitializeAsync()
    {
        service = await RunningService.StartAsync(RunningService.Sqlite);
        host = new HeadlessHost();
        web = new HttpWebClient(TimeSpan.FromSeconds(10));
        // Only the web service is replaced; the others are kept. It is in place before the session
        // is built on this engine.
        host.Engine.Services = host.Engine.Services with { Web = web };
        DB.Reset(new GameSession(host.Engine));
        // Set after the reset, because the settings belong to the session that DB.Game then holds.
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = service.Origin };
    }

    public async Task DisposeAsync()
    {
        host.Dispose();
        web.Dispose();
        await service.DisposeAsync();
    }

    /// <summary>Steps frames until the call has ended (a real reply takes real time).</summary>
    ServiceCall Wait(ServiceCall call)
    {
        // Steps at least until the call is done or 15 seconds of real time have passed, so a lost
        // reply fails the test instead of hanging it.
        var clock = Stopwatch.StartNew();
        while (!call.isDone && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            host.Step();
            Thread.Yield();
        }
        Assert.True(call.isDone, "no reply from the service");
        return call;
    }

    [Fact]
    public void The_joining_sequence_runs_through_the_six_requests()
    {
        var me = RunningService.NewPlayer("ANA");
        var offer = Wait(TournamentClient.Offer());
        Assert.False(offer.failed, offer.error);
        Assert.True(TournamentClient.TryReadOffer(offer.text, out var open));
        Assert.Equal(9, open!.holes);

        var created = Wait(TournamentClient.Create(new otournament { name = "ANA's\nTournament", holes = 4, isprivate = true, hintsallowed = true }));
        Assert.True(TournamentClient.TryReadTournament(created.text, out var d));
        var fetched = Wait(TournamentClient.Fetch(d.tournamentid, me));
        Assert.True(TournamentClient.TryReadTournament(fetched.text, out var again));
        Assert.Equal((d.tournamentid, "ANA's\nTournament", 4), (again.tournamentid, again.name, again.holes));

        var joined = Wait(TournamentClient.Join(d.tournamentid, me));
        Assert.True(TournamentClient.TryReadJoinNumber(joined.text, out int statid));
        // The join hands the entry its secret, which every report of it carries.
        string? secret = TournamentClient.SecretOf(joined);
        Assert.NotNull(secret);
        // The number from the join becomes the player's id, under which the leaderboard and the
        // reports below are sent.
        me.id = statid;
        me.currenthole = 1;
        var board = Wait(TournamentClient.Leaderboard(statid, me));
        Assert.True(TournamentClient.TryReadLeaderboard(board.text, out var lines));
        Assert.Equal("ANA", Assert.Single(lines).playerName);

        // The first hole, finished at its par + 3 after the opening report of hole 1 at 0; negative scores too.
        Assert.False(Wait(TournamentClient.ScoreReport(me, secret: secret)).failed);
        // The pars are worked out locally from the tournament's number and its 4 holes, not
        // fetched from the service.
        var pars = DB.createTourn(d.tournamentid, 4, new EmbeddedTextResources(typeof(DB).Assembly)).Holes!.Select(h => h.par).ToArray();
        service.Advance(TimeSpan.FromSeconds(90));
        me.currenthole = 2;
        // If hole 2 has par 4, this is 3 + (1 - 4) = 0; with par 5 it is -1.
        me.currentscore = 3 + (1 - pars[1]);
        // The same report is sent twice, first without the secret, so the missing secret alone
        // explains the 403.
        Assert.Equal(403, Wait(TournamentClient.ScoreReport(me)).responseCode);
        var report = Wait(TournamentClient.ScoreReport(me, secret: secret));
        Assert.False(report.failed, report.error);
        Assert.True(TournamentClient.TryReadLeaderboard(report.text, out lines));
        Assert.Equal((me.currentscore, 2), (lines[0].currentscore, lines[0].currenthole));
    }

    [Fact]
    public void A_refused_request_fails_with_the_http_clients_error_text_and_a_dead_service_as_a_network_failure()
    {
        var me = RunningService.NewPlayer();
        var missing = Wait(TournamentClient.Fetch(987654, me));
        Assert.True(missing.failed);
        Assert.Equal(404, missing.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.error);

        me.playerName = new string('X', 100);
        var refused = Wait(TournamentClient.Join(1, me));
        Assert.True(refused.failed);
        // Only the 4xx class is checked here, not the exact code.
        Assert.StartsWith("HTTP/1.1 4", refused.error, StringComparison.Ordinal);

        // Nothing is expected to listen on port 1, so the connection is refused and no HTTP status
        // ever arrives.
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = "http://127.0.0.1:1" };
        var dead = Wait(TournamentClient.Offer());
        Assert.True(dead.failed);
        // This flag tells a connection that failed from a reply that refused, like the 404 above.
        Assert.True(dead.request!.isNetworkError);
        Assert.NotEmpty(dead.error);
    }
}
