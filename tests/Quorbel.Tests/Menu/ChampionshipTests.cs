using System.Globalization;

namespace Quorbel.Tests.Menu;

/// <summary>A whole championship, from the menu's Play to the title and back, on the virtual clock.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ChampionshipTests() : MenuHost(shippedWords: true)
{
    bool InScene(string name) => Host.ActiveScene.name == name;

    /// <summary>Waits for the next hole, leaves the scoreboard and holes it with the first stroke.</summary>
    void HoleInOne()
    {
        // The scoreboard is up once the scene's start has read the hole.
        Assert.True(Host.RunUntil(() => InScene(Scenes.Play) && Script<gameplayScript>() is { wordToWin.Length: > 0, tutPanel.activeSelf: true }, 5),
            $"no scoreboard in {Host.ActiveScene.name}");
        var game = Script<gameplayScript>();
        Host.Click("tutButton");
        Assert.True(Host.RunUntil(() => game.guesses.Count > 0 && game.word.Length == 1, 2), "the first row did not open");
        string hidden = game.wordToWin;
        for (int i = 1; i < hidden.Length; i++) Host.Click("Key_" + hidden[i]);
        Host.Click("Key_ENTER");
        Assert.True(Host.RunUntil(() => game.gameOverPanel.activeInHierarchy, 6), "no game-over panel");
        Host.Click("Replay");
    }

    /// <summary>Nine holes in one, the final standings, and on to the ladder; returns the coins just before the switch.</summary>
    int WinRound(int level)
    {
        for (int hole = 1; hole <= 9; hole++)
        {
            Assert.Equal(level, DB.currentTourn!.Dlevel);
            Assert.Equal(hole, DB.currentTourn.CurrentHole);
            HoleInOne();
        }
        Host.Step();
        Assert.True(DB.currentTourn!.complete);
        Assert.True(Host.Find("tutPanel").activeInHierarchy, "no final standings");
        int before = DB.Coins;
        Host.Click("tutButton");
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        // After the championship the ladder's start has already opened a new first round.
        Assert.Equal(level == 3 ? 1 : level + 1, DB.currentTourn!.Dlevel);
        return before;
    }

    /// <summary>The ladder's start (run in the step that switched to it) pays the round reward, once.</summary>
    void AssertLadderPays(int before, int reward)
    {
        Assert.Equal(before + reward, DB.Coins);
        Host.Step();
        Assert.Equal(before + reward, DB.Coins);
        Assert.Equal(DB.Coins, Store.GetInt("Coins", 0));
    }

    [Fact]
    public void A_championship_played_from_the_menu_crowns_the_player_and_starts_a_new_ladder()
    {
        Enter(Scenes.Menu);
        int start = DB.Coins;
        Host.Click("PlayButton");
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        AssertLadderPays(start, 0);
        Assert.Equal(1, DB.currentTourn!.Dlevel);

        AssertLadderPays(WinRound(1), 25);
        Assert.Equal("+25", TextOf("coinText"));
        // Each round is a new tournament, so the marker climbs from the first slot's side.
        Assert.Equal(1, DB.currentTourn!.group);

        AssertLadderPays(WinRound(2), 50);
        Assert.Equal("+50", TextOf("coinText"));
        Assert.Equal(0, DB.currentTourn!.group);

        AssertLadderPays(WinRound(3), 100);
        var next = GameJson.Deserialize<Tourn>(Store.GetString("ct", ""))!;
        Assert.Equal((1, 1, false), (next.Dlevel, next.CurrentHole, next.complete));
        Assert.Equal(3, DB.totalt);

        var ladder = Script<tourneyScript>();
        Assert.True(Host.RunUntil(() => ladder.champBody.activeSelf, 1.4f));
        Assert.Contains("champion", Host.Sounds);
        Assert.True(Host.RunUntil(() => ladder.Champtext.activeSelf, 2.1f));
        int coins = DB.Coins;
        Host.RunFor(5f);
        Assert.False(InScene(Scenes.Menu)); // the champion stays until a key
        Host.PressKey(Quorbel.Engine.KeyCode.Return);
        Assert.True(Host.RunUntil(() => InScene(Scenes.Menu), 0.1f));
        Host.Step();
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), TextOf("coinText"));
        Assert.Equal("Wins : 27", TextOf("twins"));

        // The next Play opens a new ladder at the first round.
        Host.Click("PlayButton");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.Equal(1, DB.currentTourn!.Dlevel);
        Assert.Equal(coins, DB.Coins);
    }
}
