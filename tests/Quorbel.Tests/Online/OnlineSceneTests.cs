/*
 * Runs the online scene headless against the in-memory service and checks what the player sees and
 * which requests go out. A test first fills the service and the stored list of joined tournaments,
 * then calls OpenOnline, because the scene builds its buttons and uses a waiting LinkTID as it
 * starts. Requests are answered while the host steps, so a test calls Settle or RunFor before it
 * looks at a result. Entry and SevenJoined supply the stored list.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>The scene "Online": the offer, the joined tournaments, their leaderboards and joining by number.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class OnlineSceneTests : OnlineHost
{
    [Fact]
    public void The_offer_is_asked_for_after_a_moment_and_shows_name_and_holes_with_its_join_button()
    {
        Service.Offered = Service.Add("Open", 9);
        OpenOnline();
        // The join button stays hidden until an offer has been read.
        Assert.False(Shown("tbutton"));
        Host.RunFor(1.4f);
        // After 1.4 seconds the service has still been asked nothing; the next 0.2 seconds pass
        // the scene's waiting time, and Settle lets the reply arrive.
        Assert.Empty(Service.Kinds);
        Host.RunFor(0.2f);
        Settle();

        var offer = Assert.Single(Host.WebRequests);
        Assert.Equal(Base + "/qb/api/tournaments?meid=0", offer.url);
        // The token is CreatePassWord of the number in the query, here 0 for a player without an
        // id. The leaderboard request does the same with the tournament number.
        Assert.Equal(("POST", "application/json", DB.CreatePassWord("0")), (offer.method, offer.headers["Content-Type"], offer.headers["token"]));
        Assert.Null(offer.body);
        Assert.Equal("Open\n9 Holes", TextOf("tname"));
        Assert.True(Shown("tbutton"));
        Assert.Contains(Host.LogLines, l => l.StartsWith("json {", StringComparison.Ordinal));
    }

    [Fact]
    public void The_offer_reply_goes_to_the_log_with_control_characters_escaped_and_cut()
    {
        // The name holds a real escape character and 5000 letters, so one reply tests both the
        // escaping and the cut.
        Service.Garbled["offer"] = "{\"tournamentid\":5,\"name\":\"\u001b[2J" + new string('x', 5000) + "\",\"holes\":9}";
        OpenOnline();
        Host.RunFor(2);
        var line = Assert.Single(Host.LogLines, l => l.StartsWith("json ", StringComparison.Ordinal));
        Assert.StartsWith(@"json {""tournamentid"":5,""name"":""\u001b[2Jxxx", line);
        // The extra 100 leaves room for what the log line puts around the cut text, such as the
        // "json " in front.
        Assert.True(!line.Any(char.IsControl) && line.Length < LogText.MaxLength + 100, line);
    }

    /// <summary>
    /// Each row is a case name and the raw reply to the offer request; null means that the service
    /// does not answer.
    /// </summary>
    public static TheoryData<string, string?> NoOffers => new()
    {
        { "no tournament on offer (10 characters)", "0123456789" },
        { "an empty reply", "" },
        { "11 characters that are not a tournament", "not-a-tour!" },
        { "the service stopped", null },
    };

    [Theory]
    [MemberData(nameof(NoOffers))]
    public void Without_a_readable_offer_the_join_button_stays_hidden_and_the_player_is_told(string why, string? reply)
    {
        if (reply is null) Service.Down.Add("offer");
        else Service.Garbled["offer"] = reply;
        OpenOnline();
        Host.RunFor(2);

        Assert.False(Shown("tbutton"), why);
        // With no offer read the number stays 0, and the text must have moved on from the Looking
        // message so the player is not left waiting.
        Assert.Equal(0, Script<onlineTournScript>().tournid);
        Assert.NotEqual(onlineTournScript.Looking, TextOf("tname"));
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
    }

    /// <summary>
    /// The statid differs from the tournament number (tournament 5 gets 90005), so a mix-up of the
    /// two would show in a test.
    /// </summary>
    static OnlineTourn Entry(int tid, string name, int day) =>
        new() { tournamentid = tid, statid = 90000 + tid, name = name, startdate = new DateTime(2026, 2, day, 9, 0, 0, DateTimeKind.Local) };

    /// <summary>Seven joined tournaments, stored in an order that is not the order of their dates.</summary>
    void SevenJoined()
    {
        // The position of a day is the number in the name: T0 starts on day 3, T1 on day 9, and so
        // on to T6 on day 2.
        int[] days = [3, 9, 1, 7, 5, 9, 2];
        for (int i = 0; i < days.Length; i++)
        {
            var t = Service.Add($"T{i}", 9);
            DB.addToOnlineList(Entry(t.tournamentid, t.name!, days[i]));
        }
    }

    [Fact]
    public void The_five_newest_joined_tournaments_are_buttons_newest_first_equal_dates_in_stored_order()
    {
        SevenJoined();
        OpenOnline();

        var names = Host.Find("TButtonPanel").children.Select(b => b.GetComponent<tbuttonScript>()!.nameText.text).ToList();
        // T1 and T5 share day 9 and keep their stored order, then come T3 (7), T4 (5) and T0 (3).
        // T6 (2) and T2 (1) are the two oldest and get no button.
        Assert.Equal(["T1", "T5", "T3", "T4", "T0"], names);
        Assert.False(Shown("EmptyNote"));
        Assert.Equal(new DateTime(2026, 2, 9).ToString("d", System.Globalization.CultureInfo.CurrentCulture),
            Host.Find("TButtonPanel").children[0].GetComponent<tbuttonScript>()!.dateText.text);
        // Opening the scene loads no leaderboard; that request waits for a click on a button.
        Assert.DoesNotContain(Host.WebRequests, r => r.url.Contains("statid", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tournament_button_opens_its_leaderboard_best_first_with_equal_scores_in_the_services_order()
    {
        var t = Service.Add("Club\nNight", 9);
        DB.addToOnlineList(Entry(t.tournamentid, t.name!, 4));
        // ZED and BEN tie at 2 and ZED is added first, so a sort that does not keep the order of
        // equal scores would fail below.
        foreach (var (name, score) in new[] { ("ZED", 2), ("AMY", -1), ("BEN", 2), ("CAL", 0) })
            Service.Entries.Add(new(Service.Entries.Count + 1, t.tournamentid, new Player { playerName = name, currentscore = score, currenthole = 3 }));
        OpenOnline();

        Host.Click(Host.Find("TButtonPanel").children[0].path);
        // The click sends the request; the panel opens when the reply has been applied.
        Assert.False(Shown("LBPanel"));
        Settle();

        var request = Host.WebRequests[^1];
        Assert.Equal(Base + $"/qb/api/tournaments?statid={t.tournamentid}", request.url);
        Assert.Equal(("GET", DB.CreatePassWord(t.tournamentid.ToString(System.Globalization.CultureInfo.InvariantCulture))), (request.method, request.headers["token"]));
        // This GET carries a body: the player as JSON.
        Assert.Equal(GameJson.Serialize(Me), request.bodyText);
        Assert.True(Shown("LBPanel"));
        var lines = Host.Find("LBDataPanel").children;
        // The first child is the heading, so the player lines start at index 1.
        Assert.Equal("Header", lines[0].name);
        Assert.Equal(["AMY", "CAL", "ZED", "BEN"], lines.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playername.text));
        // A score of 0, level with par, is written as E.
        Assert.Equal(["-1", "E", "2", "2"], lines.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playerscore.text));
        // The line break in the stored name becomes a space in the title.
        Assert.Equal("Club Night", TextOf("LBTitle"));

        Host.Click("LBDone");
        Assert.False(Shown("LBPanel"));
    }

    [Fact]
    public void A_long_leaderboard_shows_the_lines_the_card_holds_with_the_own_entry_and_counts_the_rest()
    {
        var t = Service.Add("Crowd", 9);
        var own = Entry(t.tournamentid, "Crowd", 4);
        DB.addToOnlineList(own);
        // P0 to P10 score -20 to -10 and the own entry 5, which ranks it last of twelve, beyond
        // the lines the card has.
        for (int i = 0; i < 11; i++)
            Service.Entries.Add(new(i + 1, t.tournamentid, new Player { id = i + 1, playerName = "P" + i, currentscore = i - 20 }));
        // This entry's number is the statid of the joined tournament, which ties the line to the
        // player.
        Service.Entries.Add(new(own.statid, t.tournamentid, new Player { id = own.statid, playerName = "ME", currentscore = 5 }));
        OpenOnline();
        Host.Click(Host.Find("TButtonPanel").children[0].path);
        Settle();

        var lines = Host.Find("LBDataPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!).ToList();
        Assert.Equal(Leaderboards.MaxShown, lines.Count);
        Assert.Equal("P0", lines[0].playername.text);
        // The own entry takes the last shown line although it ranks twelfth. Eight lines are
        // shown, so 12 - 8 = 4 are counted as more.
        Assert.Equal("ME", lines[^1].playername.text);
        Assert.Equal(lines[^1].ownColor, lines[^1].backdrop!.color);
        Assert.Equal("and 4 more", TextOf("moreText"));
    }

    [Fact]
    public void A_leaderboard_reply_for_a_tournament_the_player_has_moved_away_from_is_dropped()
    {
        var a = Service.Add("A", 9);
        var b = Service.Add("B", 9);
        DB.addToOnlineList(Entry(a.tournamentid, "A", 1));
        DB.addToOnlineList(Entry(b.tournamentid, "B", 2));
        Service.Entries.Add(new(1, a.tournamentid, new Player { playerName = "FROM A" }));
        Service.Entries.Add(new(2, b.tournamentid, new Player { playerName = "FROM B" }));
        // Replies are held back until ReleaseAll, so both leaderboard requests are open at the
        // same time. The client has to be in place before the scene opens and sends anything.
        var held = new HeldWebClient(Service.Handle);
        Host.Engine.Services = Host.Engine.Services with { Web = held };
        OpenOnline();
        var buttons = Host.Find("TButtonPanel").children; // B (newer) first

        Host.Click(buttons[1].path); // A
        Host.Click(buttons[0].path); // then B, before A's reply
        held.ReleaseAll();
        Settle();
        // Both replies are now in, but the panel follows the last click: a reply for A must
        // neither replace nor add to the lines of B.
        Assert.Equal(["FROM B"], Host.Find("LBDataPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playername.text));

    }

    [Fact]
    public void A_failed_leaderboard_leaves_the_panel_closed_and_says_so()
    {
        var t = Service.Add("A", 9);
        DB.addToOnlineList(Entry(t.tournamentid, "A", 1));
        Service.Down.Add("leaderboard");
        OpenOnline();
        Host.Click(Host.Find("TButtonPanel").children[0].path);
        Settle();
        Assert.False(Shown("LBPanel"));
        Assert.Contains("leaderboard could not be loaded", TextOf("errorText"), StringComparison.Ordinal);
        Assert.True(Shown("Message/Card"));
    }

    [Theory]
    [InlineData(0)] // the newest
    [InlineData(2)] // joined long ago: not among the five buttons
    public void LinkTID_opens_the_leaderboard_of_that_joined_tournament_and_is_used_up(int day)
    {
        SevenJoined();
        // Day 0 stands for the newest date, day 9; any other value is the day itself. Day 2 is T6,
        // which has no button, so the link must search the whole joined list.
        var wanted = Joined().First(e => e.startdate.Day == (day == 0 ? 9 : day));
        DB.LinkTID = wanted.tournamentid;
        OpenOnline();
        Settle();
        Assert.True(Shown("LBPanel"));
        Assert.Equal(wanted.name, TextOf("LBTitle"));
        // The number is set back to 0, so opening the scene again does not open the leaderboard
        // again.
        Assert.Equal(0, DB.LinkTID);
    }

    [Fact]
    public void LinkTID_of_a_tournament_not_joined_opens_nothing_and_is_used_up()
    {
        SevenJoined();
        DB.LinkTID = 4;
        OpenOnline();
        Settle();
        Assert.False(Shown("LBPanel"));
        // A number that matches no joined tournament is cleared too, and does not linger for a
        // later visit.
        Assert.Equal(0, DB.LinkTID);
    }

    [Fact]
    public void JT_of_a_joined_tournament_reopens_the_scene_with_its_leaderboard_and_joins_nothing()
    {
        var t = Service.Add("Known", 9);
        DB.addToOnlineList(Entry(t.tournamentid, "Known", 3));
        OpenOnline();
        Script<dlinkScript>().JT(t.tournamentid);
        Settle();

        // The second Online is the reload by JT. The tournament is already in the stored list, so
        // its leaderboard opens without a fetch or a join.
        Assert.Equal([Scenes.Start, Scenes.Online, Scenes.Online], Host.SceneLoads); // opened on the start scene, as the window opens
        Assert.True(Shown("LBPanel"));
        Assert.DoesNotContain("fetch", Service.Kinds);
        Assert.DoesNotContain("join", Service.Kinds);
        Assert.Single(Joined());
    }
}
