
namespace Quorbel.Tests.Play;

/// <summary>Whole tournaments played key by key through the scene, from the first scoreboard to the next scene.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class TournamentPlayTests : PlayHost
{
    static readonly string NL = Environment.NewLine;

    /// <summary>Strokes per hole of the played round (0 = lost), as a function of the hole's par.</summary>
    static readonly Func<int, int>[] Plan =
    [
        par => 1,           // hole in one
        par => par - 1,     // birdy
        par => par,         // par
        par => 0,           // lost
        par => par + 1,     // bogey
        par => par - 2,     // eagle
        par => par + 2,     // double bogey
        par => par - 1,     // birdy
        par => par + 3,     // found at the last stroke
    ];

    static (string text, int coins) Expected(int strokes, int par) => strokes switch
    {
        0 => ("MISSES WORD +3" + NL + "CORRECT WORD", 0),
        1 => ("HOLE IN ONE!", 10),
        _ => (strokes - par) switch
        {
            -3 => ("DOUBLE EAGLE" + NL + "-3", 3),
            -2 => ("EAGLE" + NL + "-2", 2),
            -1 => ("BIRDY!" + NL + "-1", 1),
            0 => ("PAR", 0),
            1 => ("BOGEY" + NL + "+1", 0),
            2 => ("DOUBLE BOGEY" + NL + "+2", 0),
            _ => (PlayScene.LastStrokeText, 0),
        },
    };

    Tourn Stored() => GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;

    [Fact]
    public void A_won_round_of_nine_holes_pays_counts_and_unlocks_then_builds_the_next_round_and_opens_the_ladder()
    {
        var t = NewTournament(level: 1, group: 2);
        var opponents = t.players!.ToList();
        int unlockedBefore = DB.unlocks!.Count(u => u.unlocked);
        int score = 0, wins = 0, missed = 0, streak = 0;
        var distribution = new int[7];

        for (int n = 1; n <= 9; n++)
        {
            Open();
            Assert.Equal("First Round", TextOf("Tname")); // the round, whichever slot of the bracket
            Assert.Equal("HOLE " + n, TextOf("HoleText"));
            Assert.Equal("STROKE 0", TextOf("strokeText"));
            Assert.True(Host.Find("tutPanel").activeSelf);
            Assert.False(Host.Find("gameOverPanel").activeSelf);
            // The standings before the hole: one line per player under the header, best first.
            var lines = Host.Find("lbPanel").children;
            Assert.Equal("Header", lines[0].name);
            Assert.Equal(4, lines.Count - 1);
            Assert.Equal(gameplayScript.StandingsTitle, Game.scoreTitle!.text);
            var shown = lines.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playerscore.text).ToList();
            var order = new[] { Me }.Concat(opponents).OrderBy(p => p.currentscore).Select(p => lbpanelScript.ScoreText(p.currentscore));
            Assert.Equal(order, shown);

            Host.Click("tutButton");
            Host.RunFor(0.6f);
            int par = Game.par;
            Assert.Equal("PAR " + par, TextOf("parText"));
            Assert.Equal(Hidden[..1], Game.word);
            int strokes = Plan[n - 1](par);
            int coinsBefore = DB.Coins;
            var before = opponents.Select(p => p.currentscore).ToArray();

            PlayHole(strokes);
            Host.RunFor(gameplayScript.GameOverDelay + 0.05f);

            var (text, coins) = Expected(strokes, par);
            int taken = strokes == 0 ? par + 3 : strokes;
            Assert.True(Host.Find("gameOverPanel").activeSelf);
            Assert.Equal(text, TextOf("gotext"));
            Assert.Equal(coinsBefore + coins, DB.Coins);
            Assert.Equal("STROKE " + taken, TextOf("strokeText"));
            score += taken - par;
            if (strokes == 0) { missed += taken; streak = 0; }
            else { wins++; missed += taken - 1; streak++; }
            if (taken <= 6) distribution[taken]++;

            // Every opponent took its strokes for the hole against the same par.
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(before[k] + opponents[k].scores![n - 1] - par, opponents[k].currentscore);
                Assert.Equal(n, opponents[k].currenthole);
            }
            Assert.Equal(score, Me.currentscore);
            Assert.Equal(n, Me.currenthole);
            Assert.Equal(score, Stored().Score);
            Assert.Empty(Stored().guesses!);

            // An avatar item after holes 3 and 7, none after the others.
            bool unlock = n is 3 or 7;
            Assert.Equal(unlock, Host.Find("unlockPanel").activeSelf);
            if (unlock) Assert.Matches("^new (hair|bg|eyes|brows|shirt|beard|glasses|mouth) unlocked$", TextOf("unlockText"));

            Host.Click("Replay");
            if (n < 9) Assert.True(Host.RunUntil(() => Host.SceneLoads.Count(s => s == Scenes.Play) == n + 1, 1));
        }

        Assert.Equal(unlockedBefore + 2, DB.unlocks!.Count(u => u.unlocked));
        Assert.Equal(9, DB.tgames);
        Assert.Equal(wins, DB.wins);
        Assert.Equal(missed, DB.guesses);
        Assert.Equal(streak, DB.streak);
        Assert.Equal(distribution[1..], new[] { DB.guess1, DB.guess2, DB.guess3, DB.guess4, DB.guess5, DB.guess6 });
        Assert.Equal(9, Store.GetInt("tgames", 0));
        Assert.True(T.complete);
        Assert.Equal(9, T.CurrentHole);
        Assert.Equal(3, Host.Ads.Count(a => a.ToString() == "Show:EndGameAd")); // hole ends 2, 5 and 8

        // The final standings after the last hole's continue button: the player leads alone.
        Assert.True(Host.Find("tutPanel").activeSelf);
        Assert.Equal("FINAL STANDINGS", Game.scoreTitle!.text);
        var final = Host.Find("lbPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playername.text).ToList();
        Assert.Equal("PLAYER", final[0]);
        Host.Click("tutButton");
        Host.Step();

        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.Equal(1, DB.totalt);
        Assert.Equal(score, DB.totals);
        var next = Stored();
        Assert.Equal(2, next.Dlevel);
        Assert.Equal(1, next.CurrentHole);
        Assert.False(next.complete);
        Assert.Equal(9, next.Holes!.Count);
    }

    [Fact]
    public void A_round_lost_on_its_last_hole_starts_over_at_round_one_and_returns_to_the_menu()
    {
        var t = NewTournament(level: 3, group: 3);
        t.CurrentHole = 9; // the first eight holes are behind the players
        Me.currentscore = 5;
        t.players![0].currentscore = 2;
        t.players[1].currentscore = 6;
        t.players[2].currentscore = 9;
        foreach (var p in t.players) p.scores![8] = t.Holes!.First(h => h.number == 9).par; // all make par on the last hole

        TeeOff();
        Assert.Equal("Championship", TextOf("Tname"));
        PlayHole(Game.par + 1);
        Host.RunFor(gameplayScript.GameOverDelay + 0.05f);
        Host.Click("Replay");

        // The tie rule: the opponent level with the player drops behind on the final board (not stored).
        var lines = Host.Find("lbPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!).ToList();
        Assert.Equal(["2", "6", "7", "9"], lines.Select(l => l.playerscore.text));
        Assert.Equal("PLAYER", lines[1].playername.text);
        Assert.Equal(6, Stored().players![1].currentscore);

        Host.Click("tutButton");
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal(1, DB.totalt);
        Assert.Equal(6, DB.totals);
        var fresh = Stored();
        Assert.Equal(1, fresh.Dlevel);
        Assert.Equal(1, fresh.CurrentHole);
        Assert.Equal(0, Me.currentscore);
    }
}
