/*
 * Drives the headless game through invitation links and checks which of two in-memory services
 * receives requests, what the screen says and which service address is kept with the entry. The
 * inherited Service stands for the configured one; friend is registered under its own host and
 * port. Most tests add a tournament to a fake, pass a link through Receive, settle the scene,
 * answer the question if one appears, then compare the fakes' Kinds with the saved state. A null
 * service on a tournament or entry means the configured service, while another host is stored as
 * its full origin.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>
/// Invitation links of every form: the own service's host joins at once, another host asks first and
/// then keeps the tournament on that host (after a restart too), and a link that cannot be followed
/// says why on screen.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class FriendLinkTests : OnlineHost
{
    /// <summary>
    /// Host and port without a scheme, as the Others key and the question's text use it; the saved
    /// service is compared with FriendOrigin, which adds http.
    /// </summary>
    const string Friend = "192.168.1.7:47800";
    const string FriendOrigin = "http://192.168.1.7:47800";

    /// <summary>
    /// xUnit builds a new instance of the class for each case, so this fake starts with no requests
    /// recorded and numbers its tournaments from 41, just as Service does.
    /// </summary>
    readonly FakeTournamentService friend = new();

    public FriendLinkTests() => Others[Friend] = friend;


    /// <summary>A received link in the scene "Online"; the kinds of request each service saw.</summary>
    void Receive(string link)
    {
        // The scene is opened before the link arrives, so this covers a link reaching a game
        // already in "Online"; settling afterwards lets the resulting requests be answered before
        // the caller asserts.
        OpenOnline();
        Host.DeepLinks.Receive(link);
        Settle(0.5f);
    }

    /// <summary>
    /// The test fills {0} with a tournament number, and the flag says whether the question is
    /// expected. The rows also pin that host names match regardless of case, that %3A is decoded to
    /// the port's colon, and that host may come before tourney.
    /// </summary>
    public static TheoryData<string, bool> OwnLinks => new()
    {
        { "http://qb.example.test/?tourney={0}", false },
        { "https://qb.example.test/?tourney={0}", false },
        { "quorbel://join?tourney={0}", false },
        { "quorbel://join?tourney={0}&host=qb.example.test", false },
        { "quorbel://join?tourney={0}&host=QB.example.test", false },
        { "http://" + Friend + "/?tourney={0}", true },
        { "quorbel://join?tourney={0}&host=" + Friend, true },
        { "quorbel://join?host=192.168.1.7%3A47800&tourney={0}", true },
    };

    [Theory]
    [MemberData(nameof(OwnLinks))]
    public void A_link_to_the_own_service_joins_at_once_and_one_to_another_host_asks_first(string form, bool asks)
    {
        var own = Service.Add("Mine", 3);
        var theirs = friend.Add("Theirs", 3);
        Receive(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, asks ? theirs.tournamentid : own.tournamentid));
        if (!asks)
        {
            Assert.Equal(Scenes.Play, Host.ActiveScene.name);
            // Both fakes give their first tournament number 41, so the name, not the number,
            // proves which service answered.
            Assert.Equal("Mine", T.name);
            Assert.Null(T.service);
            return;
        }
        Assert.True(Shown("AskPanel"));
        Assert.Equal("Join a tournament on " + Friend + "?", TextOf("askText"));
        Assert.Empty(friend.Kinds);
        // Only "fetch" is ruled out here, because the own service may have been asked for other
        // things, such as an offer.
        Assert.DoesNotContain("fetch", Service.Kinds);
    }

    [Theory]
    [InlineData("click")]
    [InlineData("enter")]
    public void Joined_on_another_host_every_request_goes_there_also_after_a_restart(string how)
    {
        var theirs = friend.Add("Theirs", 2);
        Receive("http://" + Friend + "/?tourney=" + theirs.tournamentid);
        if (how == "enter")
        {
            Host.PressKey(KeyCode.Return);
            Host.Step();
        }
        else Host.Click("AskJoin");
        Settle(0.5f);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        // The list is compared in order: the tournament is fetched before it is joined, and the
        // start of play then brings a leaderboard request and a report.
        Assert.Equal(["fetch", "join", "leaderboard", "report"], friend.Kinds);
        Assert.DoesNotContain("fetch", Service.Kinds);
        Assert.Equal((FriendOrigin, FriendOrigin), (T.service, Joined().Single().service));

        // Restarted: the stored tournament and the list still name the friend's service.
        DB.Reset(new GameSession(Host.Engine));
        // The new session does not take over the settings of the one before, so the own service's
        // address is set again before the saved state is loaded.
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = Base };
        DB.Load();
        Assert.Equal(FriendOrigin, Stored("ct")!.service);
        Assert.Equal(FriendOrigin, Joined().Single().service);
        OpenOnline();
        // Emptied so that the next check counts only requests made after the restart.
        friend.Kinds.Clear();
        Host.Click("TButton");
        Settle(0.5f);
        Assert.Equal(["leaderboard"], friend.Kinds);
        Assert.True(Shown("LBPanel"));

        // The same link again continues the tournament joined (left before its end), asking first as
        // before, without a second join: its holes go on on the friend's service.
        friend.Kinds.Clear();
        Host.Click("LBDone");
        Host.DeepLinks.Receive(InvitationLink.AppLink(theirs.tournamentid, Friend));
        Settle();
        Host.Click("AskJoin");
        Settle(0.5f);
        // No request at all means the game went on from its saved entry; a second join would also
        // make Entries.Single() below throw.
        Assert.Empty(friend.Kinds);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        // T.TourneyID holds the entry's number, which the fake counts from 90001, and not the
        // tournament's number 41.
        Assert.Equal((FriendOrigin, friend.Entries.Single().Number), (T.service, T.TourneyID));
    }

    [Fact]
    public void A_tournament_of_the_own_service_keeps_it_when_another_host_has_the_same_number()
    {
        var own = Service.Add("Mine", 2);
        Receive(InvitationLink.For(own.tournamentid));
        Assert.Equal("Mine", T.name);
        var theirs = friend.Add("Theirs", 2);
        // Guards the test's premise: both counters start at 41, so an entry looked up by number
        // alone would be mistaken for the other service's.
        Assert.Equal(own.tournamentid, theirs.tournamentid);
        Receive("http://" + Friend + "/?tourney=" + theirs.tournamentid);
        Host.Click("AskJoin");
        Settle(0.5f);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal("Theirs", T.name);
        // Two entries with the same number stay apart by their service, in the order they were
        // joined.
        Assert.Equal([null, FriendOrigin], Joined().Select(e => e.service));
    }

    [Fact]
    public void Cancel_sends_nothing_anywhere()
    {
        var theirs = friend.Add("Theirs", 2);
        Receive("http://" + Friend + "/?tourney=" + theirs.tournamentid);
        Host.PressKey(KeyCode.Escape);
        Host.Step();
        Settle();
        Assert.False(Shown("AskPanel"));
        Assert.Empty(friend.Kinds);
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
    }

    /// <summary>
    /// The number must be positive and fit an int (99999999999 does not), and extra or repeated
    /// parameters, a path, user info or an encoded equals sign each spoil the link.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("ftp://qb.example.test/?tourney=42")]
    [InlineData("http://qb.example.test/?tourney=42&from=chat")]
    [InlineData("http://qb.example.test/?tourney%3D42")]
    [InlineData("http://qb.example.test/join?tourney=42")]
    [InlineData("http://qb.example.test/?tourney=0")]
    [InlineData("http://qb.example.test/?tourney=99999999999")]
    [InlineData("http://user@qb.example.test/?tourney=4")]
    [InlineData("quorbel://join?tourney=4&host=a/b")]
    [InlineData("quorbel://join?tourney=4&host=a%20b")]
    [InlineData("quorbel://join?tourney=4&evil=1")]
    [InlineData("quorbel://join?tourney=4&tourney=5")]
    public void A_link_that_names_no_tournament_fetches_nothing_and_says_so(string link)
    {
        Receive(link);
        // Requests for an offer are allowed, since they do not come from the link.
        Assert.DoesNotContain(Service.Kinds, k => k != "offer");
        Assert.False(Shown("AskPanel"));
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
        Assert.Equal(dlinkScript.NotInvitation, TextOf("errorText"));
    }

    /// <summary>
    /// The first host has no fake registered, so it counts as unreachable; the other two services
    /// answer 404 for numbers never added, and the message names the host only when it is not the
    /// own one.
    /// </summary>
    public static TheoryData<string, string> Unfollowable => new()
    {
        { "http://192.168.1.99:47800/?tourney=3", "The tournament on 192.168.1.99:47800 could not be opened.\nThe tournament service cannot be reached." },
        { "http://qb.example.test/?tourney=77", "There is no tournament 77: it may have ended, or the link is wrong." },
        { "http://" + Friend + "/?tourney=78", "There is no tournament 78 on " + Friend },
    };

    /// <summary>A link that cannot be followed, opened with the game or pasted: back on the link panel with the link kept, and why.</summary>
    [Theory]
    [MemberData(nameof(Unfollowable))]
    public void A_link_that_cannot_be_followed_says_why_on_the_link_panel_with_the_link_kept(string link, string said)
    {
        // Both ways run in one test, so the pasted pass starts from whatever the failed first pass
        // left behind.
        foreach (bool pasted in new[] { false, true })
        {
            if (pasted)
            {
                OpenOnline();
                Host.Click("LinkButton");
                Host.Get<InputField>("ifield").text = link;
                Host.Click("LinkJoin");
                Settle(0.5f);
            }
            else Receive(link);
            // Only links to another host raise the question; for the own service the panel is
            // missing or inactive, and the pattern covers both.
            if (Host.TryFind("AskPanel") is { activeInHierarchy: true }) Host.Click("AskJoin");
            Settle(0.5f);
            Assert.Equal(Scenes.Online, Host.ActiveScene.name);
            Assert.True(Shown("LinkPanel"), "not back on the link panel");
            Assert.Equal(link, Host.Get<InputField>("ifield").text);
            Assert.StartsWith(said, TextOf("errorText"), StringComparison.Ordinal);
            // A failed attempt must not leave the other host on the current tournament; having no
            // current tournament passes too.
            Assert.Null(DB.currentTourn?.service);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("192.168.1.5:47801")]
    [InlineData("unshared")]
    public void The_panel_shows_the_invitation_with_a_copy_button_naming_where_friends_reach_the_service(string? shared)
    {
        // With null the hook stays as it is and the configured address is used, whereas "unshared"
        // makes the hook itself return null, meaning friends have no way in.
        if (shared is not null) DB.Game.Links.OwnSharedHost = () => shared == "unshared" ? null : shared;
        OpenOnline();
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        int id = Service.Tournaments.Keys.Single();
        if (shared == "unshared")
        {
            Assert.Equal(InvitationLink.NotShared, TextOf("inviteText"));
            Assert.False(Shown("CopyInvite"));
            Assert.Empty(Host.Shares);
            return;
        }
        // The configured service speaks https, a game shared on its network plain http: each link says which.
        string link = (shared is null ? "https://qb.example.test" : "http://" + shared) + "/?tourney=" + id;
        Assert.Equal(InvitationLink.ShareText + "\n" + link, TextOf("inviteText"));
        // Creating the tournament has already shared the link once, before the copy button is
        // touched; the click below adds the second, identical share.
        Assert.Equal(link, Host.Shares.Single().linkOrMime);
        Host.Click("CopyInvite");
        Settle();
        Assert.Equal([link, link], Host.Shares.Select(s => s.linkOrMime));
    }
}
