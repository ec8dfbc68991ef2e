using Quorbel.Engine;

namespace Quorbel.Tests.Online;

/// <summary>Two game instances with their own data folders and the real tournament service on the loopback address.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class TwoPlayersTests : IAsyncLifetime
{
    LoopbackService service = null!;
    HttpWebClient web = null!;
    ServiceSettings settings = null!;
    readonly List<PlayerDevice> devices = [];
    PlayerDevice[] playing = []; // the devices as the service's clock reads them, from its own threads

    public async Task InitializeAsync()
    {
        // The service judges the pace of play by the time the games have played, as it would with real players.
        service = await LoopbackService.StartAsync(new PlayedTime(() => Volatile.Read(ref playing).Sum(d => (double)d.Host.Time)));
        settings = new ServiceSettings { BaseAddress = service.Origin };
        web = new HttpWebClient(TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        foreach (var d in Enumerable.Reverse(devices)) d.Dispose();
        web.Dispose();
        await service.DisposeAsync();
    }

    PlayerDevice NewDevice(string name)
    {
        var d = new PlayerDevice(name, web, settings);
        devices.Add(d);
        Volatile.Write(ref playing, [.. devices]);
        return d;
    }

    static List<string> Lines(PlayerDevice d) =>
        d.Host.Find("lbPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!)
            .Select(l => $"{l.playername.text} {l.playerscore.text} {l.playerhole.text}").ToList();

    /// <summary>The names on the lines that stand out as the device's own.</summary>
    static List<string> Highlighted(PlayerDevice d) =>
        d.Host.Find("lbPanel").children.Skip(1).Select(l => l.GetComponent<lbpanelScript>()!)
            .Where(l => l.backdrop!.color == l.ownColor).Select(l => l.playername.text).ToList();

    /// <summary>Plays the open hole of a device: <paramref name="misses"/> other accepted words, then the hidden one.</summary>
    static void PlayHole(PlayerDevice d, int misses)
    {
        d.Use();
        var host = d.Host;
        Assert.True(d.RunUntil(() => host.TryFind("tutButton")?.activeInHierarchy == true));
        host.Click("tutButton");
        host.RunFor(0.6f);
        var game = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        string hidden = game.wordToWin.ToUpperInvariant();
        var others = Scenes.Resources.Load("goodwords" + hidden.Length)!.Split(' ')
            .Select(w => w.ToUpperInvariant()).Where(w => w.Length == hidden.Length && w[0] == hidden[0] && w != hidden).Take(misses);
        foreach (var w in others.Append(hidden))
        {
            while (!w.StartsWith(game.word, StringComparison.Ordinal)) host.Click("Key_BACK");
            foreach (char c in w[game.word.Length..]) host.Click("Key_" + c);
            host.Click("Key_ENTER");
            host.RunFor(2.5f);
        }
        Assert.True(d.RunUntil(() => game.gameOverPanel.activeInHierarchy));
    }

    /// <summary>The game-over panel's continue: the play scene opens again with the standings before the next hole.</summary>
    static void NextHole(PlayerDevice d)
    {
        int loads = d.Host.SceneLoads.Count;
        d.Host.Click("Replay");
        Assert.True(d.RunUntil(() => d.Host.SceneLoads.Count > loads && d.Host.Find("lbPanel").children.Count > 1));
    }

    /// <summary>Waits for the report of the hole just played to come back (the leaderboard shows its hole for the own player).</summary>
    static void WaitForReport(PlayerDevice d, int hole) =>
        Assert.True(d.RunUntil(() => DB.currentTourn!.players!.Any(p =>
                p.playerName == d.Name && p.currenthole == hole && p.currentscore == DB.me!.currentscore && DB.me.currenthole == hole)),
            $"{d.Name}: no leaderboard after hole {hole}");

    [Fact]
    public void A_creates_and_shares_B_joins_by_the_link_and_both_see_each_other_after_every_hole()
    {
        var a = NewDevice("ANNA");
        a.Host.LoadScene(Scenes.Online);
        Assert.True(a.RunUntil(() => a.Host.Find("tbutton").activeInHierarchy), "no open tournament on offer");
        a.Host.Click("CreateButton");
        a.Host.Get<InputField>("holesI").text = "2";
        a.Host.Click("sendButton");
        Assert.True(a.RunUntil(() => a.Host.Find("okButton").activeInHierarchy && a.Host.Shares.Count > 0));
        var share = Assert.Single(a.Host.Shares);
        Assert.Equal(InvitationLink.ShareText, share.textOrPath);
        int tid = DB.currentTourn!.TourneyID;
        Assert.Equal(InvitationLink.For(tid), share.linkOrMime);
        var holesOfA = DB.currentTourn.Holes!.Select(h => h.word).ToList();

        // B opens the game with the link: from the menu it goes through the scene "Online" into the first hole.
        var b = NewDevice("BORIS");
        b.Host.LoadScene(Scenes.Menu);
        b.Host.Step();
        b.Host.DeepLinks.Receive(share.linkOrMime);
        Assert.True(b.RunUntil(() => b.Scene == Scenes.Play), string.Join('\n', b.Host.LogLines));
        Assert.Equal(holesOfA, DB.currentTourn!.Holes!.Select(h => h.word));
        Assert.Equal("ANNA's\nTournament", DB.currentTourn.name);

        a.Use();
        a.Host.Click("PlayNow");
        Assert.True(a.RunUntil(() => a.Scene == Scenes.Play));
        Assert.Equal(["ANNA", "BORIS"], DB.currentTourn!.players!.Select(p => p.playerName).Order());

        PlayHole(a, misses: 0);            // hole in one: -3
        WaitForReport(a, 1);
        NextHole(a);
        Assert.Equal(["ANNA -3 1", "BORIS E 0"], Lines(a)); // B has joined and played no hole yet, as a local board reads before its first hole
        Assert.Equal(["ANNA"], Highlighted(a));

        PlayHole(b, misses: 1);            // two strokes: -2
        WaitForReport(b, 1);
        NextHole(b);
        Assert.Equal(["ANNA -3 1", "BORIS -2 1"], Lines(b));
        Assert.Equal(["BORIS"], Highlighted(b));

        PlayHole(a, misses: 3);            // par on the last hole: the final standings follow the final report
        a.Host.Click("Replay");
        Assert.True(a.RunUntil(() => a.Host.Find("tutPanel").activeInHierarchy && Lines(a).Count == 2 && Lines(a)[0] == "ANNA -3 2"));
        Assert.Equal(["ANNA -3 2", "BORIS -2 1"], Lines(a));

        PlayHole(b, misses: 0);            // -3 more: B ends at -5
        b.Host.Click("Replay");
        Assert.True(b.RunUntil(() => b.Host.Find("tutPanel").activeInHierarchy && Lines(b).Count == 2 && Lines(b)[0] == "BORIS -5 2"));
        Assert.Equal(["BORIS -5 2", "ANNA -3 2"], Lines(b));

        // Both list the tournament among their joined ones.
        foreach (var d in devices)
        {
            d.Use();
            Assert.Equal(tid, Assert.Single(DB.onlineTList()).tournamentid);
        }
    }

    [Fact]
    public async Task With_the_service_stopped_the_scene_stays_usable_says_so_and_a_link_goes_back_to_the_link_panel_with_the_reason()
    {
        var a = NewDevice("ANNA");
        DB.currentTourn = DB.createTourn2(0, 9, 1);
        DB.SaveCurrentTournament();
        await service.StopAsync();

        a.Host.LoadScene(Scenes.Online);
        Assert.True(a.RunUntil(() => a.Host.Get<Text>("tname").text == onlineTournScript.Unreachable));
        Assert.False(a.Host.Find("tbutton").activeInHierarchy);
        a.Host.Click("CreateButton");
        a.Host.Click("sendButton");
        Assert.True(a.RunUntil(() => a.Host.Get<Text>("errorText").text is { Length: > 0 } t && t != createTournScript.Creating));
        Assert.StartsWith("The tournament could not be created.", a.Host.Get<Text>("errorText").text, StringComparison.Ordinal);
        a.Host.Click("ctClose");

        a.Host.DeepLinks.Receive(InvitationLink.For(5));
        Assert.True(a.RunUntil(() => a.Host.Get<Text>("errorText").text.StartsWith("The tournament could not be opened.", StringComparison.Ordinal)));
        a.Host.Step();
        Assert.Contains("GetTourn Error 5", a.Host.LogLines);
        Assert.Equal(Scenes.Online, a.Scene); // the link panel again, with the link
        Assert.Equal(InvitationLink.For(5), a.Host.Get<InputField>("ifield").text);
        Assert.False(GameJson.Deserialize<Tourn>(a.Host.Prefs.GetString("ct", ""))!.online);
    }
}
