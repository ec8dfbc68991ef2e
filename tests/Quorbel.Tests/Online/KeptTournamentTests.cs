using Quorbel.Ui;

namespace Quorbel.Tests.Online;

/// <summary>
/// An online tournament left before its end (a quit, a kill, the back arrow) is kept with its entry and
/// continued where it was left: the hole in progress with its guesses, or the next hole after the last
/// one decided; never a hole already played, never as a second entry.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class KeptTournamentTests : OnlinePlayHost
{
    string RowText(int row) => string.Concat(Enumerable.Range(0, Game.wordLength).Select(i => Game.guesses[row].TileText(i).text));

    [Fact]
    public void A_quit_during_hole_two_and_a_restart_continue_hole_two_with_its_guesses_and_the_service_counts_holes_two_and_three_from_that_entry()
    {
        var local = LocalInProgress();
        JoinOffer(3);
        int entry = Service.Entries.Single().Number;
        TeeOff();
        WinHole();
        NextHole();
        TeeOff();
        string guess = MissWord();
        Miss();

        Restart();
        // The first menu says once that the tournament is kept; the local one is current again.
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal(menuScript.KeptNotice("Daily"), NoticeText);
        Assert.True(Shown("onlineWaiting"));
        Assert.Equal("WAITING", TextOf("onlineWaiting/Text"));
        Assert.Equal((false, local.CurrentHole), (Stored("ct")!.online, Stored("ct")!.CurrentHole));
        Host.RunFor(Notice.Seconds + 0.5f);
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Assert.Null(NoticeText);
        // PLAY stays local.
        Host.Click("PlayButton");
        Host.Step();
        Assert.False(T.online);
        Assert.Equal(local.CurrentHole, T.CurrentHole);

        // ONLINE lists it waiting at hole 2; its leaderboard continues it.
        Host.LoadScene(Scenes.Menu);
        Host.Step();
        Host.Click("OnlineButton");
        Host.Step();
        Assert.Equal(tbuttonScript.WaitingText(2, 3), TextOf("dateText"));
        Host.Click("TButton");
        Settle();
        Assert.True(Shown("LBContinue"));
        Service.Kinds.Clear();
        Host.Click("LBContinue");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal((true, entry, 2, entry), (T.online, T.TourneyID, T.CurrentHole, Me.id));
        Assert.Equal([guess], T.guesses);
        Assert.Equal(local.CurrentHole, Stored("ctl")!.CurrentHole); // the local one is set aside again
        TeeOff();
        Assert.Equal(1, Game.gss);
        Assert.Equal(guess, RowText(0));

        WinHole();
        NextHole();
        TeeOff();
        WinHole();
        Settle();
        Assert.DoesNotContain("join", Service.Kinds);
        var only = Assert.Single(Service.Entries);
        Assert.Equal((3, -8), (only.Player.currenthole, only.Player.currentscore)); // -3, -2 at stroke 2 of hole 2, -3
        Assert.Equal(["1:0", "1:-3", "2:-5", "3:-8"], ReportsReceived());
        Assert.All(Service.Reports, r => Assert.Equal(entry, r.Entry));

        // Finished: the local tournament comes back and nothing waits any more.
        Host.Click("Replay");
        Settle(0.3f);
        Host.Click("tutButton");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.False(Shown("onlineWaiting"));
        Assert.Empty(DB.WaitingTournaments());
        Assert.Equal(local.CurrentHole, Stored("ct")!.CurrentHole);
    }

    public static TheoryData<string> WaysBack => ["the invitation", "JOIN of the open tournament"];

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void Opening_a_kept_tournament_again_continues_it_at_the_next_hole_without_a_second_entry(string how)
    {
        var d = JoinOffer(3);
        TeeOff();
        WinHole();
        NextHole();
        // The back arrow asks first, and says the tournament is kept.
        Host.Click("ScoreBack");
        Assert.True(Shown("leavePanel"));
        Assert.Equal(gameplayScript.LeaveText, TextOf("leavePanel/Card/Text"));
        Host.Click("LeaveTournament");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Null(NoticeText); // the question said it already
        Assert.True(Shown("onlineWaiting"));

        OpenOnline();
        Service.Kinds.Clear();
        if (how == "the invitation") Host.DeepLinks.Receive(InvitationLink.For(d.tournamentid));
        else
        {
            Host.RunFor(2);
            Host.Click("tbutton");
        }
        Settle(0.5f);

        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal((2, Service.Entries.Single().Number), (T.CurrentHole, T.TourneyID));
        Assert.DoesNotContain("join", Service.Kinds);
        Assert.Single(Service.Entries);
        Assert.Single(Joined());
    }

    [Fact]
    public void A_kill_right_after_a_decided_hole_whose_report_failed_keeps_the_report_and_the_next_start_sends_it_and_goes_on_at_the_next_hole()
    {
        JoinOffer(3);
        int entry = Service.Entries.Single().Number;
        Service.Down.Add("report");
        TeeOff();
        Guess(Hidden);
        Host.Step(); // the report fails; the game dies before the result panel
        Assert.Equal([(entry, 1, -3)], Unsent().Select(r => (r.statid, r.currenthole, r.currentscore)));

        Service.Down.Clear();
        Restart();
        Settle();
        Assert.Empty(Unsent());
        Assert.Equal((1, -3), (Service.Entries.Single().Player.currenthole, Service.Entries.Single().Player.currentscore));

        // Hole 1 is never played again: the tournament goes on at hole 2.
        Assert.Equal(2, Assert.Single(DB.WaitingTournaments()).kept!.CurrentHole);
        OpenOnline();
        Host.Click("TButton");
        Settle();
        Host.Click("LBContinue");
        Host.Step();
        Assert.Equal((2, -3), (T.CurrentHole, T.Score));
        Assert.Equal((entry, -3, 1), (Me.id, Me.currentscore, Me.currenthole));
    }

    [Theory]
    [InlineData(0, true)]  // joined, nothing played
    [InlineData(1, true)]
    [InlineData(3, false)] // finished
    public void A_tournament_an_older_game_lost_goes_on_after_the_last_hole_the_service_shows_reported(int reported, bool continues)
    {
        // As an older game left it: PLAY took the local tournament back and the online one was gone,
        // with its entry still in the list and on the service.
        var d = Service.Add("Lost", 3);
        Service.Entries.Add(new FakeTournamentService.Entry(90001, d.tournamentid,
            new Player { id = 90001, playerName = "PLAYER", currenthole = reported, currentscore = -3 * reported }));
        DB.addToOnlineList(new OnlineTourn { tournamentid = d.tournamentid, statid = 90001, name = "Lost", startdate = new DateTime(2026, 12, 30) });

        OpenOnline();
        Host.Click("TButton");
        Settle();
        Assert.True(Shown("LBPanel"));
        Assert.Equal(continues, Shown("LBContinue"));
        if (!continues) return;
        Host.Click("LBContinue");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.Equal((90001, reported + 1, -3 * reported), (T.TourneyID, T.CurrentHole, T.Score));
        Assert.Equal(DB.createTourn(d.tournamentid, 3).Holes!.Select(h => h.word), T.Holes!.Select(h => h.word));
        Service.Kinds.Clear();
        TeeOff();
        WinHole();
        Settle();
        Assert.Equal($"{reported + 1}:{-3 * reported - 3}", ReportsReceived()[^1]);
        Assert.DoesNotContain("join", Service.Kinds);
        Assert.Single(Service.Entries);
    }

    [Fact]
    public void A_tournament_waiting_to_be_continued_is_listed_first_however_old_it_is()
    {
        var old = DB.createTourn(Service.Add("Old", 3).tournamentid, 3);
        old.online = true;
        old.TourneyID = 500;
        old.CurrentHole = 2;
        var list = Enumerable.Range(1, 6).Select(i => new OnlineTourn { tournamentid = 1000 + i, statid = 2000 + i, name = "New " + i, startdate = new DateTime(2026, 12, i) }).ToList();
        list.Insert(0, new OnlineTourn { tournamentid = 41, statid = 500, name = "Old", startdate = new DateTime(2026, 1, 1), kept = old });
        DB.SaveOnlineList(list);

        OpenOnline();
        var names = Host.Find("TButtonPanel").children.Select(b => b.GetComponent<tbuttonScript>()!.nameText.text).ToList();
        Assert.Equal(["Old", "New 6", "New 5", "New 4", "New 3"], names);
        Assert.Equal(tbuttonScript.WaitingText(2, 3), Host.Find("TButtonPanel").children[0].GetComponent<tbuttonScript>()!.dateText.text);
    }

    [Fact]
    public void An_old_saved_game_left_during_an_online_tournament_loads_and_keeps_it()
    {
        // As a game of before kept them: the list of joined tournaments without secrets or kept
        // tournaments, and the online tournament still current at hole 2 with a guess.
        var d = Service.Add("Before", 3);
        var p = GameJson.Deserialize<Player>(Store.GetString("me", ""))!;
        var player = new Player { playerName = p.playerName, SkinColor = p.SkinColor };
        Service.Entries.Add(new FakeTournamentService.Entry(90001, d.tournamentid, player));
        var t = DB.createTourn(d.tournamentid, 3);
        t.online = true;
        t.TourneyID = 90001;
        t.CurrentHole = 2;
        t.Score = -1;
        t.name = "Before";
        string guess = WordList.Load("goodwords5").First(w => !string.Equals(w, t.Holes![1].word, StringComparison.OrdinalIgnoreCase));
        t.guesses = [guess];
        Store.SetString("ct", GameJson.Serialize(t));
        Store.SetString("onlineList", $"[{{\"tournamentid\":{d.tournamentid},\"statid\":90001,\"name\":\"Before\",\"startdate\":\"2026-12-30T10:00:00\"}}]");
        p.id = 90001;
        p.currentscore = -1;
        p.currenthole = 1;
        Store.SetString("me", GameJson.Serialize(p));

        Restart();
        Assert.Equal(menuScript.KeptNotice("Before"), NoticeText);
        var kept = Assert.Single(DB.WaitingTournaments());
        Assert.Null(kept.secret);
        Assert.Equal((2, -1), (kept.kept!.CurrentHole, kept.kept.Score));
        Assert.Equal([guess], kept.kept.guesses);

        ContinueFromList();
        Assert.Null(NoticeText); // "continue it from ONLINE" is done: the notice goes with it
        TeeOff();
        Assert.Equal(1, Game.gss);
        WinHole();
        Settle();
        // The entry of the old game reports hole 2 as before, without a secret.
        Assert.Equal((90001, 2, null), (Service.Reports[^1].Entry, Service.Reports[^1].Hole, Service.Reports[^1].Secret));
    }
}
