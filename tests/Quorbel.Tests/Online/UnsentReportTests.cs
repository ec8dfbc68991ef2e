using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>
/// Scores kept offline: a report the service does not take stays in the saved game and goes again, in
/// order, until it is acknowledged; a refusal that resending cannot change is dropped and told; the
/// scoreboard says which holes are not sent yet.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class UnsentReportTests : OnlinePlayHost
{
    int Tries() => Service.Kinds.Count(k => k == "report");

    [Fact]
    public void Reports_that_failed_go_out_in_order_once_the_service_answers_again_and_the_scoreboard_says_what_waits()
    {
        JoinOffer(3);
        Service.Down.Add("report");
        TeeOff();
        WinHole();
        NextHole();
        TeeOff();
        Miss();
        WinHole();
        Assert.Equal([1, 2], Unsent().Select(r => r.currenthole));
        NextHole();

        // Hole 3's standings: the own line is the game's own (-5 after two holes) and marked, the note names both holes.
        var own = Host.ActiveScene.FindObjectsOfType<lbpanelScript>().Single(l => l.playername.text == "PLAYER");
        Assert.Equal(("-5", true), (own.playerscore.text, own.unsentMark!.gameObject.activeSelf));
        Assert.True(Shown("unsentNote"));
        Assert.Equal(gameplayScript.UnsentText([1, 2]), TextOf("unsentNote"));

        Service.Down.Clear();
        Service.Reports.Clear();
        Host.RunFor((float)ReportOutbox.LongestWait + 1);
        Assert.Equal(["1:-3", "2:-5"], ReportsReceived());
        Assert.Empty(Unsent());
        Assert.False(own.unsentMark.gameObject.activeSelf);
        Assert.False(Shown("unsentNote"));
        Assert.Equal((2, -5), (Service.Entries.Single().Player.currenthole, Service.Entries.Single().Player.currentscore));
    }

    [Fact]
    public void While_the_service_stays_down_a_report_is_tried_again_with_a_doubling_wait_and_the_next_hole_tries_at_once()
    {
        JoinOffer(3);
        Service.Down.Add("report");
        TeeOff();
        WinHole();
        int first = Tries();
        // Two minutes on screen: waits of 2, 4, 8, 16, 32 and 60 s make six more tries at most.
        Host.RunFor(120);
        Assert.InRange(Tries() - first, 4, 6);
        Assert.Single(Unsent());

        // The next decided hole tries at once, the oldest report first.
        NextHole();
        TeeOff();
        int before = Tries();
        Guess(Hidden);
        Host.Step();
        Assert.Equal(before + 1, Tries());
        Assert.Equal([1, 2], Unsent().Select(r => r.currenthole));
    }

    [Fact]
    public void A_service_that_does_not_answer_holds_back_only_its_own_reports()
    {
        const string Gone = "http://192.168.1.9:47800"; // a friend's game, switched off
        var d = Service.Add("Mine", 3);
        Service.Entries.Add(new FakeTournamentService.Entry(90001, d.tournamentid, new Player { playerName = "PLAYER" }));
        DB.SaveUnsentReports([
            new UnsentReport { statid = 7, service = Gone, currenthole = 1, currentscore = -1 },
            new UnsentReport { statid = 7, service = Gone, currenthole = 2, currentscore = -2 },
            new UnsentReport { statid = 90001, currenthole = 1, currentscore = -3 },
        ]);

        Restart();
        Host.RunFor(30);
        Assert.Equal(["1:-3"], ReportsReceived());
        Assert.Equal([(Gone, 1), (Gone, 2)], Unsent().Select(r => (r.service, r.currenthole)));
        // The friend's game is tried with its own doubling wait, its oldest report first, and not more.
        var tried = Host.WebRequests.Where(r => r.url.StartsWith(Gone, StringComparison.Ordinal)).ToList();
        Assert.InRange(tried.Count, 3, 5);
        Assert.All(tried, r => Assert.Contains("currenthole=1&", r.url, StringComparison.Ordinal));
    }

    public static TheoryData<int, string, string?, bool> Refusals => new()
    {
        { 400, "{\"title\":\"Bad Request\",\"detail\":\"The hole must be 1 to 3\"}", "Bad Request", true },
        { 403, "{\"title\":\"entry-secret\",\"rule\":\"entry-secret\"}", "entry-secret", true },
        { 409, "{\"title\":\"Holes are reported in order\",\"rule\":\"hole-order\"}", "Holes are reported in order", true },
        { 404, "", null, true },
        { 409, "{\"title\":\"No entry plays faster than a quick player\",\"rule\":\"pace\"}", null, false }, // later it is taken
        { 429, "", null, false },
        { 503, "", null, false },
        { 500, "<html>oops</html>", null, false },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refusal_resending_cannot_change_is_dropped_with_its_reason_logged_and_told_and_any_other_failure_is_tried_again(
        int status, string body, string? reason, bool dropped)
    {
        JoinOffer(3);
        Service.Failing["report"] = WebResponse.Status(status, body);
        TeeOff();
        Guess(Hidden);
        Host.Step();
        Host.Step();
        string? told = NoticeText;
        Host.RunFor(30);

        if (dropped)
        {
            Assert.Empty(Unsent());
            Assert.Equal(1, Tries() - 1); // the join's report, then this one once
            Assert.Equal(ReportOutbox.RefusedLine(1, reason), told);
            Assert.Contains(Host.LogLines, l => l.StartsWith($"Score report of hole 1 refused ({status}", StringComparison.Ordinal)
                && (reason is null || l.Contains(reason, StringComparison.Ordinal)));
        }
        else
        {
            Assert.Single(Unsent());
            Assert.True(Tries() - 1 > 2, "tried again");
            Service.Failing.Clear();
            Host.RunFor((float)ReportOutbox.LongestWait + 1);
            Assert.Empty(Unsent());
            Assert.Equal(1, Service.Entries.Single().Player.currenthole);
        }
    }

    [Fact]
    public void The_final_standings_say_the_last_hole_is_not_sent_and_its_report_waits_for_the_service()
    {
        var local = LocalInProgress();
        JoinOffer(1);
        Service.Down.Add("report");
        TeeOff();
        WinHole();
        Host.Click("Replay");
        Settle(0.3f);

        Assert.Equal(gameplayScript.FinalTitle, TextOf("tutPanel/Card/Title"));
        Assert.Equal(gameplayScript.UnsentText([1]), TextOf("unsentNote"));
        Assert.Single(Unsent()); // the final report is the last hole's again: kept once

        // Back at the menu (the local tournament current again), the service answers: the report goes.
        Host.Click("tutButton");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal(local.CurrentHole, Stored("ct")!.CurrentHole);
        Service.Down.Clear();
        Host.RunFor((float)ReportOutbox.LongestWait + 1);
        Assert.Empty(Unsent());
        Assert.Equal((1, -3), (Service.Entries.Single().Player.currenthole, Service.Entries.Single().Player.currentscore));
    }
}
