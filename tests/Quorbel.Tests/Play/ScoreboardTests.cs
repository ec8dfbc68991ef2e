/*
 * Drives the play scene through the test host and checks the scoreboard lines, the final standings
 * and what is stored once a tournament is over. Each test prepares the tournament and the own
 * player Me first, then calls Open to look at the board, or TeeOff and PlayHole to finish a hole.
 * Replay then leads to the final standings and tutButton leaves them. Web requests are answered by
 * the Service delegate, and an answer only shows after a further Host.Step. The tests share the
 * static saved state of DB, which is why the class belongs to the saved-state collection.
 */
using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Tests.Play;

/// <summary>The scoreboard lines and the end of an online tournament.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ScoreboardTests : PlayHost
{
    /// <summary>
    /// Reads the panel afresh on each call and keeps the order of its children, so index 0 is the
    /// leader. The header is the one child left out, since it is no player's line.
    /// </summary>
    List<lbpanelScript> Lines() =>
        Host.Find("lbPanel").children.Where(c => c.name != "Header").Select(c => c.GetComponent<lbpanelScript>()!).ToList();

    /// <summary>
    /// Only even par gets a letter. A score over par carries no plus sign: 3 shows as "3".
    /// </summary>
    [Theory]
    [InlineData(0, "E")]
    [InlineData(-2, "-2")]
    [InlineData(3, "3")]
    [InlineData(-11, "-11")]
    public void A_score_shows_against_par_with_E_for_even(int score, string shown) =>
        Assert.Equal(shown, lbpanelScript.ScoreText(score));

    [Fact]
    public void A_line_shows_name_score_hole_and_avatar()
    {
        // The score of -2 puts this opponent on the first line, ahead of the players still at 0.
        var t = NewTournament();
        t.players![1].currentscore = -2;
        t.players[1].currenthole = 4;
        t.players[1].cHair = 12;
        Open();
        var line = Lines()[0];
        Assert.Equal(t.players[1].playerName, line.playername.text);
        Assert.Equal("-2", line.playerscore.text);
        Assert.Equal("4", line.playerhole.text);
        Assert.Equal("avatar/hair/12", line.pfs.IHair.sprite!.key);
        Assert.Equal("PLAYER", Lines()[1].playername.text); // level with the others, the own player comes first
    }

    /// <summary>An online tournament on its last hole; the own player entered as 77.</summary>
    static Tourn OnlineLastHole(List<Player> players)
    {
        // Hole 9 is the last, so a single PlayHole completes the tournament. The id 77 ties Me to
        // the entry with that id in lists from the service.
        var t = NewTournament();
        t.online = true;
        t.players = players;
        t.CurrentHole = 9;
        Me.id = 77;
        return t;
    }

    [Fact]
    public void An_online_tournament_with_no_leaderboard_yet_shows_the_own_player_alone()
    {
        // The list holds nobody, so the one line expected has to come from Me.
        OnlineLastHole([]);
        Open();
        Assert.Equal(["PLAYER"], Lines().Select(l => l.playername.text));
    }

    /// <summary>
    /// A service line is written as score, then holes finished. In the fourth row the board shows
    /// CurrentHole - 1 = 1 over the service's 0; in the fifth it shows the service's 2, not 4 - 1 =
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("local, before the first hole", false, 1, null, "0")]
    [InlineData("online, just joined, no leaderboard yet", true, 1, null, "0")]
    [InlineData("online, the service's line after joining", true, 1, "0 0", "0")]
    [InlineData("online, hole 1 at par: the service's line lags", true, 2, "0 0", "1")]
    [InlineData("online, a report lost: the service's line stands whole", true, 4, "-1 2", "2")]
    public void The_own_line_shows_the_holes_finished_by_one_rule(string what, bool online, int currentHole, string? serviceLine, string hole)
    {
        var t = NewTournament();
        if (online)
        {
            // Me.currenthole is 1 for both CurrentHole 1 and 2, yet 0 and 1 are expected, so it
            // cannot be the source of the number shown.
            t.online = true;
            Me.id = 77;
            Me.currenthole = Math.Max(1, currentHole - 1); // the join sets 1, as after hole 1
            Me.currentscore = 0;
            t.players = serviceLine is null ? [] :
                [new() { playerName = "PLAYER", id = 77, currentscore = int.Parse(serviceLine.Split(' ')[0], CultureInfo.InvariantCulture), currenthole = int.Parse(serviceLine.Split(' ')[1], CultureInfo.InvariantCulture) }];
        }
        t.CurrentHole = currentHole;
        Open();
        Assert.True(Lines().Single(l => l.playername.text == "PLAYER").playerhole.text == hole, what);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_final_report_of_an_online_tournament_brings_the_final_standings_or_falls_back_on_the_last_known(bool answered)
    {
        // Both lists are out of score order, so the board has to sort them: 2, -5, 0 becomes ME,
        // ANN, ZED. The names differ between the lists, which tells whose standings are on show.
        var last = new List<Player> { new() { playerName = "OLD", currentscore = 1 }, new() { playerName = "PLAYER", id = 77 } };
        var final = new List<Player> { new() { playerName = "ZED", currentscore = 2 }, new() { playerName = "ME", currentscore = -5 }, new() { playerName = "ANN", currentscore = 0 } };
        Service = r => r.method == "POST" && answered ? WebResponse.Ok(GameJson.Serialize(final)) : WebResponse.NetworkError("Cannot resolve destination host");
        OnlineLastHole(last);
        TeeOff();
        PlayHole(2);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Assert.True(T.complete);
        T.players = last; // the per-hole report is over; keep the list the test knows
        Host.Click("Replay");
        Host.Click("Replay"); // a second press while the report is on its way sends nothing more
        Assert.Equal(2, Host.WebRequests.Count);
        Assert.False(Host.Find("tutPanel").activeSelf);
        Host.Step();

        // The standings open only after the step that delivers the answer or the failure; until
        // then the panel stayed closed.
        Assert.True(Host.Find("tutPanel").activeSelf);
        Assert.False(Host.Find("gameOverPanel").activeSelf, "the result panel shows under the final standings");
        var names = Lines().Select(l => l.playername.text).ToList();
        Assert.Equal(answered ? ["ME", "ANN", "ZED"] : ["PLAYER", "OLD"], names);
        Assert.Equal(gameplayScript.FinalTitle, Game.scoreTitle!.text);
        Assert.Equal(Host.WebRequests[0].url, Host.WebRequests[1].url);
    }

    /// <summary>
    /// Without a service to wait for, the standings are open straight after the click, with no step
    /// between.
    /// </summary>
    [Fact]
    public void The_final_standings_of_a_local_tournament_replace_the_result_panel()
    {
        NewTournament().CurrentHole = 9;
        DB.SaveCurrentTournament();
        TeeOff();
        PlayHole(2);
        Assert.True(Host.RunUntil(() => Host.Find("gameOverPanel").activeSelf, 3));
        Assert.True(T.complete);
        Host.Click("Replay");
        Assert.True(Host.Find("tutPanel").activeSelf);
        Assert.False(Host.Find("gameOverPanel").activeSelf, "the result panel shows under the final standings");
        // No way back from the final standings: Escape goes on, as CONTINUE does.
        Assert.False(Host.Find("ScoreBack").activeSelf);
        Assert.Equal("tutButton", Host.Engine.TopEscapeButton()!.gameObject.name);
    }

    [Fact]
    public void After_an_online_tournament_the_local_one_set_aside_comes_back_with_the_own_player_and_the_menu_opens()
    {
        // The local tournament and its player must be saved before OnlineLastHole changes the
        // current ones. The later score of 7 and id of 77 make sure that the -3 and 0 checked at
        // the end come from the saved copy.
        var local = NewTournament();
        local.CurrentHole = 4;
        Me.currentscore = -3;
        Me.currenthole = 3;
        DB.SaveCurrentTournamentLocal();
        DB.Savemel();
        Service = _ => WebResponse.Ok("[]");
        OnlineLastHole([]);
        Me.currentscore = 7;
        TeeOff();
        PlayHole(1);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Host.Click("Replay");
        Host.Step();
        Host.Click("tutButton");
        Host.Step();

        // The default for a missing key is an empty string, so reading "0" from "ctl" shows that
        // it was written.
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        var back = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;
        Assert.False(back.online);
        Assert.Equal(4, back.CurrentHole);
        Assert.Equal("0", Store.GetString("ctl", ""));
        var me = GameJson.Deserialize<Player>(Store.GetString("me", ""))!;
        Assert.Equal((-3, 3, 0), (me.currentscore, me.currenthole, me.id));
    }

    [Fact]
    public void After_an_online_tournament_with_no_local_one_set_aside_a_fresh_first_round_is_stored()
    {
        // An empty list counts as an answer. The step after Replay lets it arrive, so that
        // tutButton is pressed on the final standings.
        Service = _ => WebResponse.Ok("[]");
        OnlineLastHole([]);
        TeeOff();
        PlayHole(1);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Host.Click("Replay");
        Host.Step();
        Host.Click("tutButton");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        var fresh = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;
        Assert.Equal((false, 1, 1, false), (fresh.online, fresh.Dlevel, fresh.CurrentHole, fresh.complete));
        Assert.Equal(0, DB.totalt); // an online tournament adds nothing to the ladder's totals
    }
}
