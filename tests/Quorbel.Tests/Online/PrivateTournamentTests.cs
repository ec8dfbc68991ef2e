/*
 * Follows a private tournament from the typed hole count to the play scene, with the in-memory
 * service answering. Sending the form creates the tournament, sets it up from the reply and shares
 * its link; joining is a separate step behind PlayNow. The tests check what is stored after each
 * step, using the keys "ct" and "ctl", and break single requests with Service.Down, Failing or
 * Garbled to see what the player is told. The last one covers sharing with and without a short
 * link.
 */
using Quorbel.Engine;
using Quorbel.Engine.Testing;

namespace Quorbel.Tests.Online;

/// <summary>Creating a private tournament: the hole count, the service's reply, the shared link, and joining it.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class PrivateTournamentTests : OnlineHost
{
    // ---- private tournaments ----

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("37")]
    [InlineData("-4")]
    [InlineData("9x")]
    public void A_hole_count_outside_1_to_36_sends_nothing_and_says_what_is_wanted(string typed)
    {
        // The typed values are an empty field, the nearest numbers outside the range (0 and 37), a
        // negative number and one with a letter after it.
        OpenOnline();
        Host.Click("CreateButton");
        Host.Get<InputField>("holesI").text = typed;
        Host.Click("sendButton");
        Settle();
        Assert.DoesNotContain("create", Service.Kinds);
        Assert.Equal(createTournScript.HolesMessage, TextOf("errorText"));
        // The button stays, so the player can correct the number and send again.
        Assert.True(Shown("sendButton"));
    }

    [Fact]
    public void Creating_sends_the_description_builds_from_the_services_reply_shares_the_link_and_play_now_joins()
    {
        var local = LocalInProgress();
        OpenOnline();
        Host.Click("CreateButton");
        Assert.True(Shown("ctPanel"));
        Assert.False(Shown("okButton"));
        Host.Get<InputField>("holesI").text = "12";
        Host.Click("hintT"); // hints off
        // The reply says 10 holes where 12 were typed, so the checks below can tell which of the
        // two is used.
        Service.Garbled["create"] = GameJson.Serialize(new otournament { tournamentid = 77, name = "PLAYER's\nTournament", holes = 10, isprivate = true });
        // The reply is written by hand, so the service also needs the tournament itself for the
        // requests that follow about number 77.
        Service.Tournaments[77] = new otournament { tournamentid = 77, name = "PLAYER's\nTournament", holes = 10 };
        Host.Click("sendButton");
        Settle();

        // The create request is the one without a query; the offer request carries meid.
        var create = Host.WebRequests.Single(r => new Uri(r.url).Query == "");
        Assert.Equal(("POST", DB.CreatePassWord("0")), (create.method, create.headers["token"]));
        var sent = GameJson.Deserialize<otournament>(create.bodyText)!;
        // The number and both dates go out at their default values, while the holes and the hint
        // switch are the player's.
        Assert.Equal((0, "PLAYER's\nTournament", 12, true, false, default(DateTime), default(DateTime)),
            (sent.tournamentid, sent.name, sent.holes, sent.isprivate, sent.hintsallowed, sent.startdate, sent.enddate));

        // Set up from the reply: its number and its 10 holes, not the 12 typed; not stored yet.
        Assert.Equal((77, 10, true), (T.TourneyID, T.Holes!.Count, T.online));
        // "ct" still holds the local game and "ctl" now holds it as well, so a player who does not
        // go on to join loses nothing.
        Assert.False(Stored("ct")!.online);
        Assert.Equal(local.CurrentHole, Stored("ctl")!.CurrentHole);
        Assert.Empty(Joined());
        Assert.Equal([new ShareCall("text", "Join my Quorbel Tournament!", LinkPrefix + "77")], Host.Shares);
        Assert.False(Shown("sendButton"));
        Assert.True(Shown("okButton"));

        Host.Click("PlayNow");
        Settle(0.5f);
        // The offer is left out because the scene asks for it on its own timer, which has no fixed
        // place among these steps.
        Assert.Equal(["create", "join", "leaderboard", "report"], Service.Kinds.Where(k => k != "offer"));
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal(77, Joined().Single().tournamentid);
        Assert.True(Stored("ct")!.online);
    }

    [Fact]
    public void A_failed_create_shows_why_and_leaves_the_panel_ready_to_try_again()
    {
        var local = LocalInProgress();
        Service.Down.Add("create");
        OpenOnline();
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        Assert.Contains("(Connection refused)", TextOf("errorText"), StringComparison.Ordinal);
        Assert.True(Shown("sendButton"));
        // The local tournament is still the same object and "ctl" is empty: the switch to the new
        // tournament waits for a good reply.
        Assert.Same(local, DB.currentTourn);
        Assert.Null(Stored("ctl"));

        Service.Down.Clear();
        // The second try uses the same open panel, and its success also clears the old message.
        Host.Click("sendButton");
        Settle();
        Assert.Equal("", TextOf("errorText"));
        Assert.True(Shown("okButton"));
    }

    public static TheoryData<WebResponse, string> NamedFailures => new()
    {
        { WebResponse.Status(500), "The tournament service had a problem. Please try again later." },
        { WebResponse.Status(503), "The tournament service had a problem. Please try again later." },
        { WebResponse.ReplyTooLarge(2048), "The tournament service sent an answer too large to read." },
        { WebResponse.NetworkError("Connection refused"), "The tournament service cannot be reached. Check your connection and try again." },
        { WebResponse.Status(429), "The tournament service could not do it just now. Please try again later." },
    };

    [Theory]
    [MemberData(nameof(NamedFailures))]
    public void A_failed_request_is_named_for_what_went_wrong(WebResponse failure, string reason)
    {
        Service.Failing["create"] = failure;
        // Offer and create fail in the same way, so one run checks the wording in both places.
        Service.Failing["offer"] = failure;
        OpenOnline();
        Host.RunFor(2);
        string offerLine = TextOf("tname");
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        Assert.Equal("The tournament could not be created.\n" + reason + "\n(" + failure.error + ")", TextOf("errorText"));
        // A response code of 0 without tooLarge means no answer came, and the offer line has its
        // own text for that. Otherwise it shows the same reason as the error message.
        Assert.Equal(failure.responseCode == 0 && !failure.tooLarge ? onlineTournScript.Unreachable : reason, offerLine);
    }

    [Theory]
    [InlineData("join")]
    [InlineData("leaderboard")]
    [InlineData("report")]
    public void A_failed_join_after_creating_shows_why_in_the_scene(string step)
    {
        OpenOnline();
        Host.Click("CreateButton");
        Host.Click("sendButton");
        Settle();
        // The step is broken after the create has settled, so the failure falls in the join that
        // PlayNow starts.
        Service.Down.Add(step);
        Host.Click("PlayNow");
        Settle();
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
        Assert.False(Shown("ctPanel"));
        Assert.Contains("(Connection refused)", TextOf("errorText"), StringComparison.Ordinal);
        Assert.True(Shown("Message/Card"));
        // The tournament enters the joined list once the join itself succeeds, so a failed
        // leaderboard or report leaves one entry and a failed join none.
        Assert.Equal(step != "join", Joined().Count == 1);
    }

    [Fact]
    public void The_long_link_is_shared_when_no_short_link_can_be_made()
    {
        // Shorten gives a link and an error; a null link makes ShareIt log the error and share the
        // long link.
        Host.DeepLinks.Shorten = _ => (null, "no short links here");
        OpenOnline();
        Script<dlinkScript>().ShareIt(42);
        Settle();
        Assert.Equal([new ShareCall("text", InvitationLink.ShareText, LinkPrefix + "42")], Host.Shares);
        Assert.Contains("Short link request failed: no short links here", Host.LogLines);
        Assert.Contains(LinkPrefix + "42 - ", Host.LogLines);

        Host.DeepLinks.Shorten = _ => ("https://s.example.test/x1", null);
        Script<dlinkScript>().ShareIt(42);
        Settle();
        Assert.Equal("https://s.example.test/x1", Host.Shares[^1].linkOrMime);
    }
}
