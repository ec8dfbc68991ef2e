using System.Diagnostics;

namespace Quorbel.Service.Tests;

/// <summary>The own service shared with friends on the network: where it listens, and the bounds strangers there meet.</summary>
[Collection("Service")]
public sealed class EmbeddedServiceSharingTests : EmbeddedServiceHost, IDisposable
{
    public void Dispose() => Close();

    [Fact]
    public void Shared_it_listens_on_the_network_address_at_the_fixed_port_or_a_free_one_and_only_while_on()
    {
        var network = EmbeddedTournamentService.NetworkAddress();
        if (network is null) return; // a computer without a network has nothing to share on
        System.Net.Sockets.TcpListener? taken = null;
        try
        {
            // The fixed port taken by someone else: the service takes a free one and says which.
            try
            {
                taken = new System.Net.Sockets.TcpListener(network, EmbeddedTournamentService.SharedPort);
                taken.Start();
            }
            catch (System.Net.Sockets.SocketException) { taken = null; } // in use already: the same case
            var s = Copy();
            string fixedPort = OwnNetwork.Format(network, EmbeddedTournamentService.SharedPort);
            Assert.False(s.Names(fixedPort)); // not shared: no address of the network is the own service
            s.Shared = true;
            Assert.True(s.Names(fixedPort)); // before the start: where it would listen first
            Assert.False(s.Names(OwnNetwork.Format(network, 1)));
            Assert.False(Wait(TournamentClient.Offer()).failed);
            var at = s.SharedAt;
            Assert.NotNull(at);
            var uri = new Uri("http://" + at);
            Assert.Equal(new System.Net.IPAddress(network.GetAddressBytes()), System.Net.IPAddress.Parse(uri.IdnHost));
            Assert.NotEqual(EmbeddedTournamentService.SharedPort, uri.Port);
            Assert.True(s.Names(at!));
            Assert.False(s.Names(fixedPort)); // up: only where it really listens
            using (var friend = new HttpClient { Timeout = TimeSpan.FromSeconds(5) })
            {
                using var offer = new HttpRequestMessage(HttpMethod.Post, "http://" + at + TournamentClient.Path + "?meid=0");
                offer.Headers.Add("token", DB.CreatePassWord("0"));
                offer.Content = new ByteArrayContent([]);
                Assert.True(friend.Send(offer).IsSuccessStatusCode);
                using var key = new HttpRequestMessage(HttpMethod.Get, "http://" + at + "/qb/instance");
                Assert.Equal(System.Net.HttpStatusCode.NotFound, friend.Send(key).StatusCode); // the key stays private
                using var loop = new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:" + uri.Port + "/healthz");
                Assert.ThrowsAny<HttpRequestException>(() => friend.Send(loop)); // not all interfaces
            }

            // Switched off: the network address is left; the own client goes on through the socket.
            s.Shared = false;
            var unshared = Wait(TournamentClient.Offer());
            Assert.False(unshared.failed, unshared.error);
            Assert.Null(s.SharedAt);
            using var after = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Assert.ThrowsAny<HttpRequestException>(() => after.Send(new HttpRequestMessage(HttpMethod.Get, "http://" + at + "/healthz")));
        }
        finally
        {
            taken?.Stop();
        }
    }

    public sealed class TwoComputersFactAttribute : FactAttribute
    {
        public TwoComputersFactAttribute() => Skip = NetworkPair.Missing();
    }

    /// <summary>This process's open files, less the sockets a test holds itself.</summary>
    static int OpenFiles(int ownSockets) => Directory.GetFiles("/proc/self/fd").Length - ownSockets;

    /// <summary>Whether the other end has closed a connection (or reset it); what it sent before (a 408, say) is read and dropped.</summary>
    static bool ClosedByServer(System.Net.Sockets.Socket socket)
    {
        try
        {
            var drop = new byte[4096];
            while (socket.Poll(0, System.Net.Sockets.SelectMode.SelectRead))
            {
                if (socket.Available == 0) return true;
                socket.Receive(drop);
            }
            return false;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return true;
        }
    }

    static bool Within(TimeSpan limit, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    /// <summary>The own service shared in namespace A of <paramref name="pair"/>, as a game there shares it.</summary>
    EmbeddedTournamentService SharedIn(NetworkPair pair)
    {
        var s = new EmbeddedTournamentService(dataDir, host.Log.Write, host.Engine.MainThread.Post, environment)
        {
            Addresses = () => NetworkPair.Addresses(pair.A),
            MakeSharedSocket = at => NetworkPair.Listen(pair.A, at),
        };
        s.Shared = true;
        services.Add(s);
        DB.Game.Endpoint = s;
        var started = Wait(TournamentClient.Offer());
        Assert.False(started.failed, started.error);
        Assert.NotNull(s.SharedAt);
        return s;
    }

    [TwoComputersFact]
    public void Slow_and_flooding_strangers_on_the_network_hold_a_bounded_few_files_and_the_own_service_stays_unbounded()
    {
        // B, the stranger's computer, with twelve addresses: more than the connections of everybody together allow.
        var more = Enumerable.Range(3, 11).Select(i => "10.214.9." + i).ToArray();
        using var pair = new NetworkPair("10.214.9.1", "10.214.9.2", 24, [.. more, "10.214.9.20"]);
        var s = SharedIn(pair);
        var at = System.Net.IPEndPoint.Parse(s.SharedAt!);
        Assert.Equal(pair.AddressA, at.Address);
        var held = new List<System.Net.Sockets.Socket>();
        try
        {
            // A friend whose game sent a whole request and then left the connection open.
            var idle = NetworkPair.Connect(pair.B, at, System.Net.IPAddress.Parse("10.214.9.20"));
            held.Add(idle);
            idle.Send("GET /healthz HTTP/1.1\r\nHost: x\r\n\r\n"u8.ToArray());
            Assert.True(Within(TimeSpan.FromSeconds(5), () => idle.Available > 0), "the friend's request got no answer");
            var idleSince = Stopwatch.StartNew();
            int before = OpenFiles(held.Count);
            byte[] half = "POST /qb/api/tournaments HTTP/1.1\r\nHost: x\r\nContent-Type: app"u8.ToArray();
            // Half-sent headers: 300 connections from one address, then 40 from each of the others.
            held.AddRange(NetworkPair.In(pair.B, () => Enumerable.Range(0, 300).Select(_ => NetworkPair.Connect(pair.B, at)).ToList()));
            foreach (var from in more)
                held.AddRange(NetworkPair.In(pair.B, () => Enumerable.Range(0, 40).Select(_ => NetworkPair.Connect(pair.B, at, System.Net.IPAddress.Parse(from))).ToList()));
            foreach (var c in held.Skip(1)) c.Send(half);

            // The server keeps a few connections of one address and a bounded number of everybody's; the rest it closes at once.
            Assert.True(Within(TimeSpan.FromSeconds(10), () => held.Skip(1).Take(300).Count(c => !ClosedByServer(c)) <= SharedListener.MaxConnectionsPerAddress),
                $"one address kept {held.Skip(1).Take(300).Count(c => !ClosedByServer(c))} connections");
            Assert.True(Within(TimeSpan.FromSeconds(10), () => held.Count(c => !ClosedByServer(c)) <= SharedListener.MaxConnections),
                $"everybody kept {held.Count(c => !ClosedByServer(c))} connections");
            int during = OpenFiles(held.Count);
            Assert.True(during - before <= SharedListener.MaxConnections + 16, $"open files went from {before} to {during} under {held.Count} slow connections");

            // Meanwhile the game's own requests, through its socket, all go through at once, and its files open.
            for (int i = 0; i < 50; i++)
            {
                var own = Wait(TournamentClient.Offer());
                Assert.False(own.failed, own.error);
            }
            File.WriteAllText(Path.Combine(dataDir, "saved.txt"), "the game's own file");

            // Headers never finished are given up within the header time.
            Assert.True(Within(TimeSpan.FromSeconds(SharedListener.HeadersSeconds + 10), () => held.Skip(1).All(ClosedByServer)),
                $"{held.Skip(1).Count(c => !ClosedByServer(c))} half-sent requests still held after {SharedListener.HeadersSeconds + 10} s");
            // An idle connection is let go after the idle time.
            Assert.True(Within(TimeSpan.FromSeconds(SharedListener.IdleSeconds + 10) - idleSince.Elapsed, () => ClosedByServer(idle)),
                $"an idle connection was still held after {idleSince.Elapsed.TotalSeconds:F0} s");
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }

        // A body trickled slower than the least rate (here 300 bytes a second) loses its connection within seconds.
        using (var trickle = NetworkPair.Connect(pair.B, at))
        {
            trickle.Send(System.Text.Encoding.ASCII.GetBytes("POST /qb/api/tournaments HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\ntoken: " +
                DB.CreatePassWord("0") + "\r\nContent-Length: 10000\r\n\r\n"));
            var clock = Stopwatch.StartNew();
            bool cut = false;
            while (!cut && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                try
                {
                    trickle.Send(new byte[30]);
                }
                catch (System.Net.Sockets.SocketException)
                {
                    cut = true;
                }
                cut |= ClosedByServer(trickle);
                Thread.Sleep(100);
            }
            Assert.True(cut, "a body of 300 bytes a second was still taken after 20 s");
        }

        // A flood of creates from one address: the service takes a minute's requests, no more.
        using var stranger = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = (context, _) => ValueTask.FromResult<Stream>(new System.Net.Sockets.NetworkStream(NetworkPair.Connect(pair.B, at), ownsSocket: true)),
        }) { Timeout = TimeSpan.FromSeconds(10) };
        int made = 0, refused = 0;
        for (int i = 0; i < 300; i++)
        {
            using var create = new HttpRequestMessage(HttpMethod.Post, "http://" + s.SharedAt + TournamentClient.Path);
            create.Headers.Add("token", DB.CreatePassWord("0"));
            create.Content = new StringContent(GameJson.Serialize(new otournament { name = "Flood", holes = 3, isprivate = true }), System.Text.Encoding.UTF8, "application/json");
            using var reply = stranger.Send(create);
            if (reply.IsSuccessStatusCode) made++;
            else if (reply.StatusCode == System.Net.HttpStatusCode.TooManyRequests) refused++;
        }
        Assert.InRange(made, 1, SharedListener.RequestsPerMinute);
        Assert.Equal(300 - made, refused);

        // The game itself, through its own socket, is not counted with them.
        for (int i = 0; i < 30; i++)
        {
            var own = Wait(TournamentClient.Create(new otournament { name = "Mine", holes = 3, isprivate = true }));
            Assert.False(own.failed, own.error);
        }
    }
}
