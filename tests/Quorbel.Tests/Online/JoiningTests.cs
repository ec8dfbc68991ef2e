/*
 * Plays the joining of an online tournament from end to end: a simulated host runs the scenes and
 * their buttons, and a fake service answers the web requests. A join sends four requests in order,
 * fetch, join, leaderboard and report, and each test checks some of the traces they leave: request
 * kinds, stored tournaments, the joined list and the active scene. The saved state and the service
 * are shared through the base class, so a test sets them up before it opens the scene. xUnit runs
 * the classes of one collection one after another, which keeps them from disturbing each other's
 * saved state.
 */
using System.Globalization;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Tests.Online;

/// <summary>Joining a tournament: by number from the offer or a link; set-up, sequence and failures.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class JoiningTests : OnlineHost
{
    /// <summary>
    /// Invariant culture keeps the digits and sign of log lines and token inputs the same on any
    /// machine.
    /// </summary>
    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The offer is shown; its join button is pressed.</summary>
    otournament JoinOffer(int holes = 9)
    {
        // The offer has to be in place before the scene opens, because the scene's own "offer"
        // request comes ahead of the button press.
        Service.Offered = Service.Add("Open", holes, hints: false);
        OpenOnline();
        Host.RunFor(2);
        Host.Click("tbutton");
        Settle(0.5f);
        return Service.Offered;
    }

    /// <summary>
    /// The fullest check of a successful join: requests, tokens, the new current tournament, the
    /// local one put aside and the entry in the joined list.
    /// </summary>
    [Fact]
    public void Joining_the_offer_sets_the_local_tournament_aside_joins_and_opens_the_first_hole()
    {
        var local = LocalInProgress();
        // Score -1 and hole 3 differ from the 0 and 1 a join starts with, so the later checks can
        // tell the player's set-aside values from the fresh ones.
        Me.currentscore = -1;
        Me.currenthole = 3;
        DB.Saveme();
        DB.currentTourn = null; // the menu does not load the current tournament: the stored one is set aside
        var d = JoinOffer();

        Assert.Equal(["offer", "fetch", "join", "leaderboard", "report"], Service.Kinds);
        var entry = Service.Entries.Single();
        // Skipping the offer request leaves the four that belong to the join.
        var sent = Host.WebRequests.Skip(1).ToList();
        // The tournament's number addresses the first two requests, the entry number from the join
        // reply the last two. The report goes out before any stroke is played, hence hole 1 with
        // score 0.
        Assert.Equal([
            $"GET ?tourneyid={d.tournamentid}", $"POST ?tid={d.tournamentid}", $"GET ?statid={entry.Number}",
            $"POST ?statid={entry.Number}&currenthole=1&currentscore=0"],
            sent.Select(r => r.method + " " + new Uri(r.url).Query));
        // The token is made from the same number the query carries, so it changes from tournament
        // to entry once the join has answered.
        Assert.Equal(sent.Select(r => r.headers["token"]),
            new[] { d.tournamentid, d.tournamentid, entry.Number, entry.Number }.Select(n => DB.CreatePassWord(N(n))));

        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        var ct = Stored("ct")!;
        Assert.True(ct.online);
        Assert.Equal((entry.Number, 1, 0, "Open", false, 0), (ct.TourneyID, ct.CurrentHole, ct.Score, ct.name, ct.hintsallowed, ct.Dlevel));
        // The hidden words follow from the tournament's number and hole count, so building it
        // again from 9 holes must give the same list.
        Assert.Equal(DB.createTourn(d.tournamentid, 9).Holes!.Select(h => h.word), ct.Holes!.Select(h => h.word));
        Assert.Equal(["PLAYER"], ct.players!.Select(p => p.playerName));
        // The player takes the entry number as id and starts over at score 0 and hole 1; the local
        // values are looked for under "mel" below.
        Assert.Equal((entry.Number, 0, 1), (Me.id, Me.currentscore, Me.currenthole));

        // "ctl" holds the local tournament while the online one occupies "ct"; its guesses must
        // survive along with hole, score and level.
        var aside = Stored("ctl")!;
        Assert.Equal((local.CurrentHole, local.Score, local.Dlevel), (aside.CurrentHole, aside.Score, aside.Dlevel));
        Assert.Equal(local.guesses, aside.guesses);
        var mel = GameJson.Deserialize<Player>(Store.GetString("mel", ""))!;
        Assert.Equal((-1, 3), (mel.currentscore, mel.currenthole));

        var joined = Assert.Single(Joined());
        Assert.Equal((d.tournamentid, entry.Number, "Open", Host.Clock.Now.Date), (joined.tournamentid, joined.statid, joined.name, joined.startdate.Date));
    }

    /// <summary>
    /// In the first case the direction override and the line break are dropped. In the second
    /// nothing remains after cleaning, so the default name is sent instead.
    /// </summary>
    [Theory]
    [InlineData("ADA\u202E\n", "ADA")]
    [InlineData("  \u0000\u001B ", "PLAYER")]
    [InlineData("Bo", "Bo")]
    public void A_saved_name_the_service_would_refuse_goes_out_cleaned_and_stays_saved_as_it_was(string saved, string sent)
    {
        Me.playerName = saved;
        DB.Saveme();
        JoinOffer();

        // All four requests after the offer carry the player as a body, the GET ones too, so each
        // is checked for the cleaned name.
        var bodies = Host.WebRequests.Skip(1).Select(r => GameJson.Deserialize<Player>(r.bodyText)!.playerName).ToList();
        Assert.Equal(4, bodies.Count);
        Assert.All(bodies, name => Assert.Equal(sent, name));
        Assert.Equal(saved, GameJson.Deserialize<Player>(Store.GetString("me", ""))!.playerName);
    }

    /// <summary>
    /// Each row gives the step that is down, the start of the log line expected for it (null where
    /// none is checked) and the requests made up to and including that step.
    /// </summary>
    public static TheoryData<string, string?, string[]> FailedSteps => new()
    {
        { "fetch", "GetTourn Error ", ["offer", "fetch"] },
        { "join", "JoinTourn Error ", ["offer", "fetch", "join"] },
        { "leaderboard", "GetStats Error ", ["offer", "fetch", "join", "leaderboard"] },
        { "report", null, ["offer", "fetch", "join", "leaderboard", "report"] },
    };

    [Theory]
    [MemberData(nameof(FailedSteps))]
    public void A_stopped_service_at_any_step_of_joining_by_number_ends_in_the_menu_with_a_message_and_keeps_what_was_done(
        string step, string? logLine, string[] kinds)
    {
        var local = LocalInProgress();
        Service.Down.Add(step);
        var d = JoinOffer();

        Assert.Equal(kinds, Service.Kinds);
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        if (logLine is not null)
        {
            // The leaderboard is asked for by entry number, the earlier steps by tournament
            // number, and the log line ends with the number that was used.
            int sentNumber = step == "leaderboard" ? Service.Entries.Single().Number : d.tournamentid;
            Assert.Contains(logLine + N(sentNumber), Host.LogLines);
        }
        var notice = Host.Find(Notice.ObjectName).GetComponent<Notice>()!;
        Assert.Contains("tournament service cannot be reached", notice.message.text, StringComparison.Ordinal);

        // Nothing local is lost: the local tournament is either still current, set aside, or (once
        // the online one is joined and kept for later) current again.
        Assert.Equal(local.CurrentHole, (step == "join" ? Stored("ctl") : Stored("ct"))!.CurrentHole);
        Assert.False(Stored("ct")!.online);
        // The list gains its entry only after the join has been answered, so a failed fetch or
        // join must leave it without one.
        Assert.Equal(step is "leaderboard" or "report", Joined().Count == 1);
        // The online tournament is never stored half-joined: not before the service has given the
        // entry, and from then on as that entry, the one the list holds, kept to be continued.
        if (step is "leaderboard" or "report")
        {
            int entry = Service.Entries.Single().Number;
            var kept = Joined().Single().kept!;
            Assert.Equal((true, entry, 1), (kept.online, kept.TourneyID, kept.CurrentHole));
            Assert.Equal(entry, Joined().Single().statid);
        }
        // The notice goes away by itself after its time; the extra half second carries the run
        // past that limit.
        Host.RunFor(Notice.Seconds + 0.5f);
        Assert.Null(Host.TryFind(Notice.ObjectName));
    }

    /// <summary>
    /// Replies are held back until the test releases them, which freezes the join halfway so that
    /// the scene can be tried out meanwhile.
    /// </summary>
    [Fact]
    public void While_a_slow_service_answers_the_scene_says_what_is_under_way_and_stays_usable()
    {
        var local = LocalInProgress();
        Service.Offered = Service.Add("Open", 9);
        var held = new HeldWebClient(Service.Handle);
        Host.Engine.Services = Host.Engine.Services with { Web = held };
        OpenOnline();
        Host.RunFor(2);
        // This lets the offer through, so that the button has something to join; the next request
        // is held again.
        held.ReleaseAll();
        Settle();
        Host.Click("tbutton");
        Host.RunFor(3);
        Assert.Equal(dlinkScript.Joining, TextOf("errorText"));
        Host.Click("tbutton"); // a second press joins nothing more
        Host.Click("CreateButton");
        Assert.True(Shown("ctPanel"));
        Host.Click("ctClose");
        // While the fetch is unanswered nothing has been set aside: the current tournament is
        // still the very same object.
        Assert.Same(local, DB.currentTourn);

        // The requests follow one another, each sent after the reply before it, so one release is
        // not enough. Four are needed for fetch, join, leaderboard and report; the fifth round is
        // to spare.
        for (int i = 0; i < 5; i++)
        {
            held.ReleaseAll();
            Settle();
        }
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal(1, Service.Kinds.Count(k => k == "join"));
    }

    /// <summary>
    /// The quotes keep the reply from being read as a number. Without an entry number there is no
    /// leaderboard request, the player's id stays 0 and the scene stays open with an error text.
    /// </summary>
    [Fact]
    public void A_join_reply_in_quotes_ends_the_sequence_after_the_join_and_changes_nothing_else()
    {
        Service.Garbled["join"] = "\"90001\"";
        JoinOffer();
        Assert.Equal(["offer", "fetch", "join"], Service.Kinds);
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
        Assert.Empty(Joined());
        Assert.Equal(0, Me.id);
        Assert.NotEqual("", TextOf("errorText"));
    }

    /// <summary>
    /// Surrounding white space and a leading sign are accepted when the reply is read: "+7" is
    /// listed as entry 7.
    /// </summary>
    [Theory]
    [InlineData(" 90001\n", 90001)]
    [InlineData("+7", 7)]
    public void A_join_reply_with_white_space_or_a_sign_gives_that_number(string reply, int number)
    {
        Service.Garbled["join"] = reply;
        JoinOffer();
        Assert.Equal(number, Joined().Single().statid);
    }

    /// <summary>
    /// The second join finds an online tournament in "ct". Were that one set aside like a local
    /// one, it would overwrite "ctl" and the player's local game would be lost.
    /// </summary>
    [Fact]
    public void Setting_up_while_an_online_tournament_is_current_keeps_the_first_set_aside_local_tournament()
    {
        var local = LocalInProgress();
        JoinOffer();
        Host.LoadScene(Scenes.Online);
        Host.Step();
        var second = Service.Add("Second", 3);
        // Joins by number directly, without a button or link.
        Script<dlinkScript>().JT(second.tournamentid);
        Settle(0.5f);

        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal("Second", Stored("ct")!.name);
        Assert.Equal(local.CurrentHole, Stored("ctl")!.CurrentHole);
        Assert.False(Stored("ctl")!.online);
    }

    // ---- links ----

    [Fact]
    public void A_shared_link_received_elsewhere_joins_that_tournament()
    {
        var t = Service.Add("Friends", 9, isPrivate: true);
        OpenOnline();
        Host.DeepLinks.Receive(InvitationLink.For(t.tournamentid));
        Settle(0.5f);
        Assert.Contains($"Received dynamic link {LinkPrefix}{t.tournamentid}", Host.LogLines);
        Assert.Contains("TID" + N(t.tournamentid), Host.LogLines);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal("Friends", T.name);
    }

    /// <summary>
    /// Each link has 42 in it but fails on its form: a scheme other than http, a further parameter
    /// after the number, or an escaped equals sign.
    /// </summary>
    [Theory]
    [InlineData("ftp://qb.example.test/?tourney=42")]
    [InlineData("http://qb.example.test/?tourney=42&from=chat")]
    [InlineData("http://qb.example.test/?tourney%3D42")]
    public void A_link_that_does_not_name_a_tournament_fetches_nothing_and_says_so(string link)
    {
        Service.Add("Friends", 9);
        OpenOnline();
        Host.DeepLinks.Receive(link);
        Settle();
        Assert.DoesNotContain("fetch", Service.Kinds);
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
        Assert.Equal("That link is not a Quorbel invitation.", TextOf("errorText"));
    }

    /// <summary>
    /// Both scenes are tried because each receives links and writes them to the log.
    /// </summary>
    [Theory]
    [InlineData(Scenes.Online)]
    [InlineData(Scenes.Menu)]
    public void A_received_link_goes_to_the_log_with_control_characters_escaped_and_cut(string scene)
    {
        if (scene == Scenes.Online) OpenOnline();
        else
        {
            Host.LoadScene(scene);
            Host.Step();
        }
        Host.DeepLinks.Receive(LinkPrefix + "42\u001b[2J\0" + new string('9', 5000));
        Settle();
        var lines = Host.LogLines.Where(l => l.Contains("link", StringComparison.OrdinalIgnoreCase) || l.StartsWith("TID", StringComparison.Ordinal)).ToList();
        Assert.Contains(lines, l => l.Contains(@"42\u001b[2J\u0000", StringComparison.Ordinal));
        // The allowance of 100 leaves room for the words logged around the cut link. The line
        // itself is passed as the message, so a failure shows it.
        Assert.All(lines, l => Assert.True(!l.Any(char.IsControl) && l.Length < LogText.MaxLength + 100, l));
    }

    [Theory]
    [InlineData(Scenes.Menu)]
    [InlineData(Scenes.Ladder)]
    public void A_link_received_in_another_scene_opens_the_scene_Online_which_joins(string scene)
    {
        DB.currentTourn = DB.createTourn2(0, 9, 1);
        var t = Service.Add("Friends", 9);
        Host.LoadScene(scene);
        Host.Step();
        Host.DeepLinks.Receive(InvitationLink.For(t.tournamentid));
        Settle(0.5f);
        Assert.Equal([Scenes.Start, scene, Scenes.Online, Scenes.Play], Host.SceneLoads); // opened on the start scene, as the window opens
        // The link is handed from one scene to the next and must be used up there, or it would be
        // joined twice.
        Assert.Equal(1, Service.Kinds.Count(k => k == "join"));
    }

    [Fact]
    public void The_scene_Online_no_longer_hears_links_once_it_has_been_left()
    {
        var t = Service.Add("Friends", 9);
        OpenOnline();
        Host.Click("BackButton");
        Host.Step();
        Host.Step(); // the menu has started
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        // Had the left scene kept listening, it would answer beside the menu and the link would be
        // logged twice.
        Host.DeepLinks.Receive(InvitationLink.For(t.tournamentid));
        Settle(0.5f);
        // Heard once, by the menu's relay, and joined once.
        Assert.Single(Host.LogLines, l => l.StartsWith("Received dynamic link", StringComparison.Ordinal));
        Assert.Equal(1, Service.Kinds.Count(k => k == "join"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pasted_link_joins_as_an_opened_one_does_by_the_button_or_Enter(bool enter)
    {
        var t = Service.Add("Friends", 9);
        OpenOnline();
        Host.Click("LinkButton");
        Assert.True(Shown("LinkPanel"));
        Assert.True(Host.Get<InputField>("ifield").isFocused); // ready for the paste
        // The spaces around the link stand for a careless paste and must not stop it from being
        // recognised.
        Host.Get<InputField>("ifield").text = " " + InvitationLink.AppLink(t.tournamentid) + " ";
        if (enter)
        {
            Host.PressKey(KeyCode.Return);
            Host.Step();
        }
        else Host.Click("LinkJoin");
        Settle(0.5f);
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
    }

    [Fact]
    public void A_click_away_from_the_link_field_joins_nothing()
    {
        var t = Service.Add("Friends", 9);
        OpenOnline();
        Host.Click("LinkButton");
        // The link is a valid one, so only the way the field is left can keep the join from
        // starting.
        Host.Get<InputField>("ifield").text = InvitationLink.AppLink(t.tournamentid);
        // The click takes the focus from the field, which ends the editing just as Enter does but
        // must not count as an answer.
        Host.Click("LinkCancel");
        Settle(0.5f);
        Assert.Equal(Scenes.Online, Host.ActiveScene.name);
        Assert.False(Shown("LinkPanel"));
        Assert.DoesNotContain("join", Service.Kinds);
    }
}
