/*
 * Plays a tournament hole between two simulated computers, once for each kind of address in
 * Networks. Device A creates a tournament on the service embedded in its game, device B receives
 * the link A shared, joins and finishes the first hole, and A's service is then polled for the
 * result. Both devices run in one process and are reached through the static DB, so UseA or UseB
 * has to run before a device is driven or DB is read for it. The computers are kept apart by their
 * sockets: A's shared listener is opened in namespace pair.A, B's connections in pair.B.
 */
using System.Net;
using System.Net.Sockets;
using Quorbel.Engine;
using Quorbel.Service;
using Quorbel.TestSupport;
using Quorbel.Ui;

namespace Quorbel.Tests.Online;

/// <summary>
/// A game that shares its own service on networks of every kind the player may be on, and a friend's
/// game on another computer (a second network namespace) that joins from its invitation and plays a
/// hole, which the first game's service then counts.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class SharedNetworksTests : IDisposable
{
    public sealed class TwoComputersTheoryAttribute : TheoryAttribute
    {
        /// <summary>
        /// xUnit skips a theory whose Skip is not null and shows the text as the reason, so a null
        /// from Missing lets the rows run.
        /// </summary>
        public TwoComputersTheoryAttribute() => Skip = NetworkPair.Missing();
    }

    /// <summary>
    /// Holds things in order of creation and is disposed from the end, so a device goes before the
    /// client it uses and the network pair goes last.
    /// </summary>
    readonly List<IDisposable> owned = [];
    readonly string folderA = Directory.CreateTempSubdirectory("qb-shared-a-").FullName;
    readonly Func<IReadOnlyList<(IPAddress, int)>> ownInterfaces = OwnNetwork.ReadInterfaces;

    public void Dispose()
    {
        foreach (var o in Enumerable.Reverse(owned)) o.Dispose();
        // Pooled SQLite connections can keep database files open after use, so the pools are
        // cleared between stopping the service and deleting its folder.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folderA, recursive: true);
    }

    /// <summary>
    /// ToList runs the whole query inside the delegate; left lazy, the addresses would be read by
    /// whoever enumerates it later, outside NetworkPair.In.
    /// </summary>
    static List<(IPAddress, int)> InterfacesIn(string ns) => NetworkPair.In(ns, () =>
        System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .SelectMany(n => n.GetIPProperties().UnicastAddresses.Select(u => (u.Address, u.PrefixLength))).ToList());

    /// <summary>A web client whose connections are made inside namespace <paramref name="ns"/>: the game of that computer.</summary>
    static HttpWebClient ClientIn(string ns) =>
        new(TimeSpan.FromSeconds(10), new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectCallback = (context, _) =>
            {
                // Parse takes a literal address only, so a link that carried a host name would
                // fail to connect here instead of being looked up.
                var to = new IPEndPoint(IPAddress.Parse(context.DnsEndPoint.Host), context.DnsEndPoint.Port);
                return ValueTask.FromResult<Stream>(new NetworkStream(NetworkPair.Connect(ns, to), ownsSocket: true));
            },
        });

    public static TheoryData<string, string, string, int> Networks => new()
    {
        { "carrier-grade NAT or mesh VPN", "100.64.77.1", "100.64.77.2", 24 },
        { "IPv6 unique-local", "fd42:77::1", "fd42:77::2", 64 },
        { "IPv6 link-local", "fe80::77:1", "fe80::77:2", 64 },
        { "public addresses of one network", "192.0.2.101", "192.0.2.102", 24 },
    };

    [TwoComputersTheory]
    [MemberData(nameof(Networks))]
    public void A_game_shared_on_the_network_invites_and_a_friend_on_another_computer_joins_and_plays_a_hole_it_counts(
        string network, string a, string b, int prefix)
    {
        var pair = new NetworkPair(a, b, prefix);
        owned.Add(pair);
        var interfacesB = InterfacesIn(pair.B);

        // A: sharing on; the service picks A's address on that network; a tournament and its invitation.
        var logA = new RecordingLog();
        // A's game reaches its service through the service's local socket, not through the network
        // address that B gets in the link.
        var ownClient = new HttpWebClient(TimeSpan.FromSeconds(10), localSocket: EmbeddedTournamentService.LocalSocket);
        owned.Add(ownClient);
        var deviceA = new PlayerDevice("ANNA", ownClient);
        owned.Add(deviceA);
        var service = new EmbeddedTournamentService(folderA, logA.Write, deviceA.Host.Engine.MainThread.Post, _ => null)
        {
            Addresses = () => NetworkPair.Addresses(pair.A),
            MakeSharedSocket = at => NetworkPair.Listen(pair.A, at),
        };
        // Sharing is turned on only after Addresses and MakeSharedSocket point into A's namespace.
        service.Shared = true;
        owned.Add(service);
        void UseA()
        {
            deviceA.Use();
            DB.Game.Endpoint = service;
            DB.Game.Links.OwnSharedHost = () => service.SharedAt;
            DB.Game.Links.NamesOwnSharedHost = service.Names;
            DB.Game.OwnInterfaces = ownInterfaces;
        }
        UseA();
        deviceA.Host.LoadScene(Scenes.Online);
        deviceA.Host.Click("CreateButton");
        deviceA.Host.Get<InputField>("holesI").text = "2";
        deviceA.Host.Click("sendButton");
        Assert.True(deviceA.RunUntil(() => deviceA.Host.Shares.Count > 0, 30), network + ": A shared no invitation\n" + string.Join("\n", logA.Lines) + string.Join("\n", deviceA.Host.LogLines.TakeLast(5)));
        string link = deviceA.Host.Shares.Single().linkOrMime!;
        // Read while A is in use, because after UseB DB.currentTourn is read for B.
        int tid = DB.currentTourn!.TourneyID;
        var at = new Uri(link);
        Assert.Equal("http", at.Scheme); // what A's service speaks
        // An address of A on that network (a link-local one may be the kernel's own for the interface), without a zone.
        var named = IPAddress.Parse(at.IdnHost);
        // Reading ScopeId of an IPv4 address throws, so for those rows 0 is compared with 0.
        Assert.Equal(0, named.AddressFamily == AddressFamily.InterNetworkV6 ? named.ScopeId : 0);
        // Rebuilding each address from its bytes drops the zone, which counts in IPAddress
        // equality: fe80::77:1 with a zone would not equal the same address without one.
        Assert.Contains(named, NetworkPair.Addresses(pair.A).Select(x => new IPAddress(x.GetAddressBytes())));
        Assert.Equal(pair.AddressA.AddressFamily, named.AddressFamily);
        Assert.Equal(service.SharedAt, at.Authority);

        // B: another computer, no configuration of its own, the invitation received; JOIN, then a hole.
        var clientB = ClientIn(pair.B);
        owned.Add(clientB);
        var deviceB = new PlayerDevice("BORIS", clientB);
        owned.Add(deviceB);
        void UseB()
        {
            deviceB.Use();
            // With no endpoint of its own, B can learn where the service is only from the received
            // link.
            DB.Game.Endpoint = null;
            DB.Game.OwnInterfaces = () => interfacesB;
        }
        UseB();
        deviceB.Host.LoadScene(Scenes.Online);
        deviceB.Host.Step();
        deviceB.Host.DeepLinks.Receive(link);
        deviceB.Host.Step();
        Assert.True(deviceB.Host.Find("AskPanel").activeInHierarchy, network + ": no question before joining on " + at.Authority);
        deviceB.Host.Click("AskJoin");
        Assert.True(deviceB.RunUntil(() => deviceB.Scene == Scenes.Play, 30),
            network + ": B did not join: " + (deviceB.Host.TryFind(Notice.ObjectName)?.GetComponent<Notice>()?.message.text ?? "") +
            string.Join("\n", deviceB.Host.LogLines.TakeLast(8)));
        Assert.StartsWith("http://", DB.currentTourn!.service, StringComparison.Ordinal);
        var host = deviceB.Host;
        Assert.True(deviceB.RunUntil(() => host.TryFind("tutButton")?.activeInHierarchy == true));
        host.Click("tutButton");
        host.RunFor(0.6f);
        var game = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = game.wordToWin.ToUpperInvariant();
        int par = DB.currentTourn.Holes![0].par;
        // The entry already holds what the hole has given, so only the rest is typed: for THERE
        // with T given, the keys are H, E, R, E.
        foreach (char c in hidden[game.word.Length..]) host.Click("Key_" + c);
        host.Click("Key_ENTER");
        Assert.True(deviceB.RunUntil(() => game.gameOverPanel.activeInHierarchy), network + ": B's hole did not end");

        // A's board counts B's hole in one.
        UseA();
        Player? boris = null;
        // The board is fetched anew at each check, and a failed reply gives null, which counts as
        // not there yet. SingleOrDefault throws if BORIS is listed twice. A hole in one scores 1 -
        // par, so -3 on a par 4.
        Assert.True(deviceA.RunUntil(() =>
        {
            var board = deviceA.Host.ActiveScene is not null ? Board(service, tid) : null;
            boris = board?.SingleOrDefault(p => p.playerName == "BORIS");
            return boris is { currenthole: 1 } && boris.currentscore == 1 - par;
        }, 30), network + ": A's board does not show B's hole: " + GameJson.Serialize(boris));
    }

    /// <summary>The leaderboard of a tournament as the sharing game's own client reads it, through its private socket.</summary>
    static List<Player>? Board(EmbeddedTournamentService service, int tid)
    {
        using var http = EmbeddedTournamentService.LocalClient();
        using var request = new HttpRequestMessage(new HttpMethod("GET"), service.Origin + TournamentClient.Path + "?statid=" + tid);
        // The token is computed from the same tournament number that the query sends as statid.
        request.Headers.Add("token", DB.CreatePassWord(tid.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        request.Content = new StringContent(GameJson.Serialize(new Player { playerName = "ANNA" }), System.Text.Encoding.UTF8, "application/json");
        using var reply = http.Send(request);
        return reply.IsSuccessStatusCode ? GameJson.Deserialize<List<Player>>(reply.Content.ReadAsStringAsync().GetAwaiter().GetResult()) : null;
    }
}
