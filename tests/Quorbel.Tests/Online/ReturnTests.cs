namespace Quorbel.Tests.Online;

/// <summary>Back from an online tournament: the local tournament set aside for it comes back intact, with the coins.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ReturnTests : OnlinePlayHost
{
    /// <summary>Joins the offered tournament of one hole and wins that hole with its word at the first stroke.</summary>
    void PlayOneHoleOnline(Action? joined = null)
    {
        JoinOffer(1);
        joined?.Invoke();
        TeeOff();
        WinHole();
    }

    /// <summary>What the profile builder's SAVE stores: a new name and look for the own player.</summary>
    static void SaveNewLook()
    {
        Me.playerName = "ZED";
        Me.cHair = 29;
        Me.ClothsColor = "#112233";
        DB.Saveme();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_name_and_look_saved_during_an_online_tournament_stay_when_the_local_one_comes_back(bool toTheEnd)
    {
        LocalInProgress();
        Me.currentscore = -1;
        Me.currenthole = 3;
        DB.Saveme();
        if (toTheEnd)
        {
            PlayOneHoleOnline(SaveNewLook);
            Host.Click("Replay");
            Settle(0.3f);
            Host.Click("tutButton");
        }
        else
        {
            JoinOffer(1);
            SaveNewLook();
            Host.Click("tutButton");
            Host.Click("MenuButton");
            Host.Click("LeaveTournament"); // asked first: its holes cannot be played later
            Host.Step();
            Host.Click("PlayButton");
        }
        Host.Step();

        Assert.False(Stored("ct")!.online);
        var me = GameJson.Deserialize<Player>(Store.GetString("me", ""))!;
        // The running score, hole and entry are the local tournament's again; the name and look are the new ones.
        Assert.Equal((-1, 3, 0), (me.currentscore, me.currenthole, me.id));
        Assert.Equal(("ZED", 29, "#112233"), (me.playerName, me.cHair, me.ClothsColor));
        Assert.Equal("ZED", Me.playerName);
    }

    [Fact]
    public void After_the_last_online_hole_the_set_aside_local_tournament_and_the_own_player_come_back_with_the_coins()
    {
        var local = LocalInProgress();
        Me.currentscore = -1;
        Me.currenthole = 3;
        DB.Saveme();
        int coins = DB.Coins;
        PlayOneHoleOnline();
        int reward = DB.Coins - coins;
        Assert.Equal(10, reward); // a hole in one, at par 4 on the single five-letter hole

        Host.Click("Replay");
        Settle(0.3f);
        Assert.Equal(["PLAYER"], Host.Find("lbPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!.playername.text));
        Assert.Equal("-3", Host.Find("lbPanel").children[1].GetComponent<lbpanelScript>()!.playerscore.text);
        Host.Click("tutButton");
        Host.Step();

        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        var back = Stored("ct")!;
        Assert.False(back.online);
        Assert.Equal((local.CurrentHole, local.Score, local.Dlevel, local.Holes!.Count), (back.CurrentHole, back.Score, back.Dlevel, back.Holes!.Count));
        Assert.Equal(local.Holes.Select(h => h.word), back.Holes.Select(h => h.word));
        Assert.Equal(local.players!.Select(p => p.playerName), back.players!.Select(p => p.playerName));
        Assert.Null(Stored("ctl"));
        var me = GameJson.Deserialize<Player>(Store.GetString("me", ""))!;
        Assert.Equal((-1, 3), (me.currentscore, me.currenthole));
        DB.Load();
        Assert.Equal(coins + reward, DB.Coins);
    }

    [Fact]
    public void Play_after_leaving_an_online_tournament_early_brings_back_the_set_aside_local_one()
    {
        var local = LocalInProgress();
        Me.currentscore = -1;
        DB.Saveme();
        JoinOffer(18);
        Host.Click("tutButton");
        Host.Click("MenuButton");
        Host.Click("LeaveTournament"); // asked first: its holes cannot be played later
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);

        Host.Click("PlayButton");
        Host.Step();
        Assert.Equal(Scenes.Play, Host.ActiveScene.name);
        Assert.False(T.online);
        Assert.Equal((local.CurrentHole, local.Dlevel, -1), (T.CurrentHole, T.Dlevel, Me.currentscore));
        Assert.Equal(local.Holes!.Select(h => h.word), T.Holes!.Select(h => h.word));
        Assert.False(Stored("ct")!.online);
        Assert.Null(Stored("ctl"));
    }
}
