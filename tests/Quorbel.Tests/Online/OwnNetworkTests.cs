/*
 * Checks the rules that decide between plain http and https: an address on the player's own
 * network may be reached in plain http, anything beyond it needs https. The tests go from judging
 * single addresses, through typed servers and the address a shared game invites on, to reading,
 * writing and resolving invitation links. The last ones send links through the open scene and
 * check what the player is told. Which networks count as own depends on DB.Game.OwnInterfaces,
 * which the constructor empties and some tests fill again.
 */
using System.Net;
using Quorbel.Service;

namespace Quorbel.Tests.Online;

/// <summary>
/// Which addresses are the player's own network, which one a shared game invites on, what scheme an
/// invitation says and which one the receiving game uses, and what the player is told when a host
/// speaks the other one.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class OwnNetworkTests : OnlineHost
{
    /// <summary>
    /// With no interfaces the results do not depend on the networks of the computer that runs the
    /// tests. The base constructor has run by now, so DB.Game exists.
    /// </summary>
    public OwnNetworkTests() => DB.Game.OwnInterfaces = () => [];

    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.1.1", true)]
    [InlineData("100.64.0.1", true)]        // carrier-grade NAT, mesh VPNs
    [InlineData("100.127.255.254", true)]
    [InlineData("100.63.255.255", false)]
    [InlineData("100.128.0.1", false)]
    [InlineData("169.254.7.7", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("192.0.2.5", false)]         // public, unless this computer is on its network (below)
    [InlineData("8.8.8.8", false)]
    [InlineData("::1", true)]
    [InlineData("fd00::2", true)]            // unique-local
    [InlineData("fc12::1", true)]
    [InlineData("fe80::1", true)]            // link-local
    [InlineData("fe80::1%3", true)]
    [InlineData("2001:db8::1", false)]
    [InlineData("::ffff:100.64.1.1", true)]
    public void The_own_network_is_this_computer_and_the_home_office_and_mesh_ranges(string address, bool own)
    {
        Assert.Equal(own, OwnNetwork.InOwnRanges(IPAddress.Parse(address)));
        // Contains also looks at this computer's interfaces; there are none here, so it must agree
        // with the fixed ranges.
        Assert.Equal(own, OwnNetwork.Contains(IPAddress.Parse(address)));
    }

    [Theory]
    [InlineData("192.0.2.5", "192.0.2.7", 24, true)]
    [InlineData("192.0.3.5", "192.0.2.7", 24, false)]
    [InlineData("203.0.113.9", "203.0.113.1", 32, false)] // a host route says nothing of a network
    [InlineData("2001:db8:1::5", "2001:db8:1::1", 64, true)]
    [InlineData("2001:db8:2::5", "2001:db8:1::1", 64, false)]
    public void A_public_address_on_a_network_this_computer_is_attached_to_is_own_too(string address, string mine, int prefix, bool own)
    {
        DB.Game.OwnInterfaces = () => [(IPAddress.Parse(mine), prefix)];
        Assert.Equal(own, OwnNetwork.Contains(IPAddress.Parse(address)));
        // The same judgement decides whether a typed plain http server is accepted, so both
        // answers must agree.
        Assert.Equal(own, ServiceSettings.TryParseOrigin("http://" + OwnNetwork.Format(IPAddress.Parse(address), 47800), out _));
    }

    [Theory]
    [InlineData("http://[fe80::1%3]:47800", "http://[fe80::1%3]:47800")] // the zone stays: it is how the address is reached
    [InlineData("http://100.64.1.2:47800/", "http://100.64.1.2:47800")]
    [InlineData("http://[fd00::2]:47800", "http://[fd00::2]:47800")]
    [InlineData("http://203.0.113.9:47800", null)]
    [InlineData("https://203.0.113.9:47800", "https://203.0.113.9:47800")]
    public void A_typed_server_may_be_plain_http_on_the_own_network_only(string typed, string? origin)
    {
        Assert.Equal(origin is not null, ServiceSettings.TryParseOrigin(typed, out var parsed));
        if (origin is not null) Assert.Equal(origin, parsed);
    }

    /// <summary>
    /// Each row down to the seventh leaves out the winner of the row before, so the results read as
    /// a ranking: 192.168, 100.64, unique-local IPv6, public IPv4, public IPv6, 169.254, and last a
    /// link-local IPv6 address with its zone. The winner often stands last in its list, so the
    /// place in the list does not decide. Loopback, multicast and unspecified addresses are not
    /// chosen even when nothing else is left.
    /// </summary>
    public static TheoryData<string[], string?> Choices => new()
    {
        { ["fe80::1%2", "2001:db8::7", "203.0.113.4", "fd00::2", "100.64.3.3", "192.168.1.20"], "192.168.1.20" },
        { ["fe80::1%2", "2001:db8::7", "203.0.113.4", "fd00::2", "100.64.3.3"], "100.64.3.3" },
        { ["fe80::1%2", "2001:db8::7", "203.0.113.4", "fd00::2"], "fd00::2" },
        { ["fe80::1%2", "2001:db8::7", "203.0.113.4"], "203.0.113.4" },
        { ["169.254.9.9", "fe80::1%2", "2001:db8::7"], "2001:db8::7" },
        { ["fe80::1%2", "169.254.9.9"], "169.254.9.9" },
        { ["fe80::1%2"], "fe80::1%2" },
        { ["fe80::1", "127.0.0.1", "::1", "224.0.0.1", "ff02::1", "0.0.0.0"], null }, // a link-local address without its interface reaches nothing
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_shared_game_invites_on_its_most_local_network_address(string[] addresses, string? chosen) =>
        Assert.Equal(chosen is null ? null : IPAddress.Parse(chosen), EmbeddedTournamentService.ChooseNetworkAddress(addresses.Select(IPAddress.Parse)));

    /// <summary>
    /// Columns are the link, then the host, tournament number and scheme read from it. The host of
    /// an app link is percent-encoded, so %3A comes back as a colon, and the order of its
    /// parameters does not matter. A null scheme leaves the choice to the address, and a web link
    /// in plain http reads that way too.
    /// </summary>
    public static TheoryData<string, string?, int, string?> Links => new()
    {
        { "http://100.64.1.2:47800/?tourney=42", "100.64.1.2:47800", 42, null },
        { "https://games.example/?tourney=42", "games.example", 42, "https" },
        { "quorbel://join?tourney=42&host=100.64.1.2%3A47800&scheme=http", "100.64.1.2:47800", 42, "http" },
        { "quorbel://join?tourney=42&host=10.0.0.5%3A5443&scheme=https", "10.0.0.5:5443", 42, "https" },
        { "quorbel://join?scheme=https&tourney=7&host=games.example", "games.example", 7, "https" },
        { "quorbel://join?tourney=42&host=games.example", "games.example", 42, null }, // an older game's link
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void An_invitation_says_the_scheme_of_its_service_and_older_links_still_read(string link, string? host, int tid, string? scheme)
    {
        Assert.True(InvitationLink.TryRead(link, out var h, out int t, out var s));
        Assert.Equal((host, tid, scheme), (h, t, s));
    }

    /// <summary>
    /// Refused are an unknown scheme in an app link, a scheme given twice, and a web link that is
    /// neither http nor https.
    /// </summary>
    [Theory]
    [InlineData("quorbel://join?tourney=4&host=a.example&scheme=ftp")]
    [InlineData("quorbel://join?tourney=4&host=a.example&scheme=http&scheme=https")]
    [InlineData("ftp://a.example/?tourney=4")]
    public void A_link_with_another_scheme_is_no_invitation(string link) =>
        Assert.False(InvitationLink.TryRead(link, out _, out _, out _));

    public static TheoryData<string, string?, string?, string?> Services => new()
    {
        // host, scheme the link says, an interface of this computer, the service used
        { "100.64.1.2:47800", null, null, "http://100.64.1.2:47800" },
        { "[fd00::2]:47800", null, null, "http://[fd00::2]:47800" },
        { "[fe80::1]:47800", null, "fe80::9%7", "http://[fe80::1%7]:47800" }, // this computer's zone for the address
        { "192.0.2.5:47800", null, null, "https://192.0.2.5:47800" },         // an older link to a hosted server
        { "192.0.2.5:47800", null, "192.0.2.7", "http://192.0.2.5:47800" },   // a game on this computer's own network
        { "192.0.2.5:47800", "http", null, null },                            // plain http across the internet: refused
        { "games.example", "http", null, null },
        { "games.example", null, null, "https://games.example" },
        { "10.0.0.5:5443", "https", null, "https://10.0.0.5:5443" },          // an https server on a private address
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void The_receiving_game_uses_https_beyond_its_network_and_plain_http_only_on_it(string host, string? scheme, string? mine, string? service)
    {
        // A colon marks an IPv6 address, which gets prefix 64; IPv4 gets 24. The zone in fe80::9%7
        // is the one that ServiceOf then adds to fe80::1.
        if (mine is not null) DB.Game.OwnInterfaces = () => [(IPAddress.Parse(mine), mine.Contains(':', StringComparison.Ordinal) ? 64 : 24)];
        Assert.Equal(service, InvitationLink.ServiceOf(host, scheme));
    }

    [Fact]
    public void A_shared_game_links_in_plain_http_and_a_configured_https_service_in_https_in_both_forms()
    {
        // The shared host is set for the whole test, so the first two links show that a configured
        // address goes before it.
        DB.Game.Links.OwnSharedHost = () => "100.64.1.2:47800";
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = Base, AddressConfigured = true };
        Assert.Equal("https://qb.example.test/?tourney=5", InvitationLink.For(5)); // a configured service comes first
        Assert.Equal("quorbel://join?tourney=5&host=qb.example.test&scheme=https", InvitationLink.AppLinkFor(5));
        // These settings have no configured address, so the links now name the shared game, in
        // plain http.
        DB.Game.ServiceSettings = new ServiceSettings();
        Assert.Equal("http://100.64.1.2:47800/?tourney=5", InvitationLink.For(5));
        Assert.Equal("quorbel://join?tourney=5&host=100.64.1.2%3A47800&scheme=http", InvitationLink.AppLinkFor(5));
        // Resolve turns an app link into the web link of the same service, with the port decoded
        // and the scheme taken from the link.
        Assert.Equal("https://10.0.0.5:5443/?tourney=5", InvitationLink.Resolve("quorbel://join?tourney=5&host=10.0.0.5%3A5443&scheme=https"));
        Assert.Equal("http://100.64.1.9:47800/?tourney=5", InvitationLink.Resolve("quorbel://join?tourney=5&host=100.64.1.9%3A47800&scheme=http"));
        const string beyond = "quorbel://join?tourney=5&host=203.0.113.9%3A47800&scheme=http";
        Assert.Equal(beyond, InvitationLink.Resolve(beyond)); // left as it is, to be refused as plain http
    }


    [Fact]
    public void A_link_asking_for_plain_http_across_the_internet_sends_nothing_and_says_why()
    {
        var friend = new FakeTournamentService();
        // The friend's service is there and would answer, so its empty list of requests below
        // proves that nothing was sent.
        Others["203.0.113.9:47800"] = friend;
        var t = friend.Add("Theirs", 3);
        OpenOnline();
        Host.DeepLinks.Receive("quorbel://join?tourney=" + t.tournamentid + "&host=203.0.113.9%3A47800&scheme=http");
        Settle(0.5f);
        // The link is refused before the player is asked whether to join.
        Assert.False(Host.Find("AskPanel").activeInHierarchy);
        Assert.Empty(friend.Kinds);
        Assert.Equal(InvitationLink.PlainHttpRefused("203.0.113.9:47800"), TextOf("errorText"));
    }

    [Theory]
    [InlineData("https://10.0.0.5:5443/?tourney={0}", "10.0.0.5:5443", InvitationLink.AnswersPlainHttp, "answered, but in plain http, not in the secure https")]
    [InlineData("http://10.0.0.5:5443/?tourney={0}", "10.0.0.5:5443", InvitationLink.AnswersHttps, "answers only in https, and the link asked for plain http")]
    public void A_host_that_answers_in_the_other_scheme_is_told_in_the_players_words(string form, string host, string clientSays, string said)
    {
        var friend = new FakeTournamentService();
        Others[host] = friend;
        var t = friend.Add("Theirs", 3);
        // The fetch fails with the message the web client gives for a host that speaks the other
        // scheme.
        friend.Failing["fetch"] = Quorbel.Engine.WebResponse.NetworkError(clientSays);
        OpenOnline();
        // The service gives out the tournament number, so it is filled into the link here, in
        // place of {0}.
        Host.DeepLinks.Receive(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, t.tournamentid));
        Settle(0.5f);
        // The link on an own-network address is accepted and opens the question; this click
        // answers it.
        Host.Click("AskJoin");
        Settle(0.5f);
        Assert.Equal(Scenes.Online, Host.ActiveScene.name); // back on the link panel, the link kept
        Assert.True(Shown("LinkPanel"));
        string shown = TextOf("errorText");
        Assert.StartsWith("The tournament on " + host + " could not be opened.\n" + host + " " + said, shown, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be reached", shown, StringComparison.Ordinal);
        // The web client's own wording has to be translated, not passed on to the player.
        Assert.DoesNotContain(clientSays, shown, StringComparison.Ordinal);
    }

    [Fact]
    public void Settings_read_outside_any_game_judge_a_plain_http_address_by_the_computers_own_networks()
    {
        // A tool that talks to a service reads the settings with no game bound to the saved state.
        var bound = typeof(DB).GetField("game", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // The private static field is shared by the tests, so its value is kept here and put back
        // in the finally block, even when an assertion fails. The common collection keeps xUnit
        // from running the classes in it in parallel meanwhile.
        var game = bound.GetValue(null);
        bound.SetValue(null, null);
        try
        {
            var log = new Quorbel.Engine.RecordingLog();
            var s = ServiceSettings.FromEnvironment(n => n == ServiceSettings.UrlVariable ? "http://203.0.113.5:47800" : null, log);
            // A refused address does not stop the reading: the default address is used, it does
            // not count as configured, and the log says why.
            Assert.Equal(ServiceSettings.DefaultBaseAddress, s.BaseAddress);
            Assert.False(s.AddressConfigured);
            Assert.Contains(log.Lines, l => l.Contains(ServiceSettings.UrlVariable + " is not an https origin", StringComparison.Ordinal));
        }
        finally
        {
            bound.SetValue(null, game);
        }
    }
}
