
namespace Quorbel.Service.Tests;

/// <summary>How the own service starts: on the first request, once per data folder, and again after a failed start.</summary>
[Collection("Service")]
public sealed class EmbeddedServiceStartTests : EmbeddedServiceHost, IDisposable
{
    public void Dispose() => Close();

    [Fact]
    public void The_first_request_starts_the_service_and_a_second_copy_on_the_same_folder_uses_it()
    {
        var first = Copy();
        Assert.False(first.Serving);
        var call = TournamentClient.Offer();
        Assert.False(call.isDone); // the frame goes on while the service starts
        Assert.False(Wait(call).failed, call.error);
        Assert.True(first.Serving);
        if (OperatingSystem.IsWindows()) Assert.StartsWith("http://127.0.0.1:", first.Origin, StringComparison.Ordinal);
        else Assert.Equal(Path.Combine(dataDir, EmbeddedTournamentService.SocketFileName), EmbeddedTournamentService.LocalSocket(new Uri(first.Origin!).Host));
        Assert.True(File.Exists(Path.Combine(dataDir, EmbeddedTournamentService.DatabaseFileName)));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(PortFile));
        // The game's own service answers its health but keeps no metrics.
        using (var direct = EmbeddedTournamentService.LocalClient())
        {
            direct.BaseAddress = new Uri(first.Origin!);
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
        var s = new EmbeddedTournamentService(blocked, host.Log.Write, host.Engine.MainThread.Post);
        services.Add(s);
        DB.Game.Endpoint = s;
        var call = Wait(TournamentClient.Offer());
        Assert.True(call.failed);
        Assert.StartsWith("Tournament service could not start", call.error, StringComparison.Ordinal);
        Assert.Contains(host.LogLines, l => l.StartsWith("Tournament service could not start", StringComparison.Ordinal));

        File.Delete(blocked);
        Assert.False(Wait(TournamentClient.Offer()).failed);
        Assert.True(s.Serving);
    }

    [Fact]
    public void A_service_closed_while_it_starts_leaves_nothing_running()
    {
        var s = Copy();
        var call = TournamentClient.Offer();
        s.Dispose(); // the game ends while its first request still waits for the start (as good as always: the start takes a while)
        Wait(call);
        Assert.False(s.Serving);
        Assert.False(File.Exists(PortFile));
        // Nothing answers on the folder's socket or port any more: a new copy serves the folder itself.
        var next = Copy();
        Assert.False(Wait(TournamentClient.Offer()).failed);
        Assert.True(next.Serving);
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

    /// <summary>The caller's stand-in for the service, as the desktop host gives one to the client.</summary>
    sealed class StandIn(IServiceEndpoint service) : IServiceEndpoint
    {
        public void Resolve(IEndpointCall call) => service.Resolve(call);
        public bool Shared { get => service.Shared; set => service.Shared = value; }
    }

    [Fact]
    public void Waiting_calls_start_through_the_callers_hand_and_the_client_keeps_the_endpoint_its_host_gave()
    {
        int handed = 0;
        var s = new EmbeddedTournamentService(dataDir, host.Log.Write, start =>
        {
            Interlocked.Increment(ref handed);
            host.Engine.MainThread.Post(start);
        }, environment);
        services.Add(s);
        var given = new StandIn(s);
        DB.Game.Endpoint = given;

        // Two calls before the service is up wait together and are started in one hand-over.
        var first = TournamentClient.Offer();
        var second = TournamentClient.Offer();
        Assert.False(Wait(first).failed, first.error);
        Assert.False(Wait(second).failed, second.error);
        Assert.Equal(1, handed);
        // Once the address is known a call starts at once, on the caller's own thread.
        var third = TournamentClient.Offer();
        Assert.NotNull(third.request);
        Assert.False(Wait(third).failed, third.error);
        Assert.Equal(1, handed);

        s.Dispose();
        Assert.Same(given, TournamentClient.Endpoint);
    }
}
