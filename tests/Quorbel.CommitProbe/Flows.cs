using Quorbel.Engine;

namespace Quorbel.CommitProbe;

/// <summary>
/// One step or run of steps a player takes: the saved game it starts from, and how the player goes
/// on from whatever a saved game holds to the flow's end, as a player back after a crash would
/// (what is already done shows in the saved game and is not done again).
/// </summary>
sealed record Flow(Action<Game> Prepare, Action<Game> Play, Func<WebRequest, WebResponse>? Web = null);

static class Flows
{
    public const string ExitAfterCommit = "QUORBEL_TEST_EXIT_AFTER_COMMIT";

    /// <summary>The flows by name.</summary>
    public static readonly Dictionary<string, Flow> All = new(StringComparer.Ordinal)
    {
        // A hole decided and continued from: from PLAY through the first round's ladder.
        ["hole"] = new(g => Store(DB.createTourn2(0, 9, 1)), g =>
        {
            if (Game.Stored is { CurrentHole: >= 2 }) return;
            g.PressPlay();
            g.PlayHole();
        }),

        // The last hole of a won first round, its final standings, and the semi final's ladder (+25).
        ["standings"] = new(g =>
        {
            var t = DB.createTourn2(0, 9, 1);
            t.CurrentHole = 9;
            foreach (var p in t.players!) p.currentscore = 30;
            DB.me!.currentscore = -3;
            DB.Saveme();
            Store(t);
        }, g =>
        {
            if (Game.Stored is { Dlevel: 2, tourneyshown: true }) return;
            g.PressPlay(); // the last hole, or the semi final's ladder when the round is settled
            if (Game.T.Dlevel != 1) return;
            g.PlayHole();
            g.SettleStandings();
            g.Reach(Scenes.Ladder);
            g.Reach(Scenes.Play, 15);
        }),

        // The final's ladder (+50) and the championship (+100 and a new first round).
        ["ladder3"] = new(g => Store(DB.createTourn2(0, 9, 3)), g =>
        {
            if (Game.Stored is { tourneyshown: true }) return;
            g.PressPlay();
        }),
        ["ladder4"] = new(g => Store(DB.createTourn2(0, 9, 4)), g =>
        {
            if (Game.Stored is { Dlevel: 1 }) return;
            g.Click("PlayButton");
            g.Reach(Scenes.Ladder);
            // The champion stays until a key: once the title is up, a key goes on to the menu.
            if (!g.Host.RunUntil(() => g.Shown("Champtext"), 15)) throw new InvalidOperationException("no champion's title");
            g.Host.PressKey(KeyCode.Return);
            g.Reach(Scenes.Menu, 1);
        }),

        // PLAY after leaving an online tournament: the set-aside semi final comes back, with the name
        // saved in the profile builder meanwhile.
        ["return"] = new(g => OnlineWithLocalAside(holes: 3), g =>
        {
            if (Game.Stored is { online: false }) return;
            g.PressPlay();
        }),

        // The last hole of an online tournament, its final standings, and the way back to the set-aside one.
        ["online end"] = new(g => OnlineWithLocalAside(holes: 1), g =>
        {
            if (Game.Stored is not { online: true } t) return;
            // Its hole opens as after the join (PLAY in the menu would leave it).
            DB.currentTourn = t;
            g.Host.LoadScene(Scenes.Play);
            g.PlayHole();
            g.SettleStandings();
            g.Reach(Scenes.Menu);
        }, _ => WebResponse.Ok("[]")),

        // An online tournament left at its first hole (its entry in the list, so it is kept) and continued,
        // its first hole decided while the service takes no report: the report waits in the saved game.
        ["online offline"] = new(g =>
        {
            OnlineWithLocalAside(holes: 2);
            DB.addToOnlineList(new OnlineTourn { tournamentid = 4242, statid = 901, name = "Quick", startdate = new DateTime(2026, 12, 30) });
        }, g =>
        {
            if (DB.WaitingTournaments().Count == 0) return;
            g.Host.LoadScene(Scenes.Online);
            g.Host.Step();
            g.Host.ActiveScene.FindObjectOfType<dlinkScript>()!.JT(4242); // continues it
            g.Reach(Scenes.Play);
            if (Game.T.CurrentHole == 1) g.PlayHole();
        }, r => r.url.Contains("currenthole=", StringComparison.Ordinal) ? WebResponse.NetworkError("Connection refused") : WebResponse.Ok("")),

        // The offered tournament joined by its number with a local semi final in progress: set-up,
        // join, leaderboard and first report; a tournament already joined (the game stopped during
        // the join) is kept, and opening it again continues it instead of joining it again.
        ["join"] = new(g =>
        {
            var local = DB.createTourn2(0, 9, 2);
            local.CurrentHole = 5;
            DB.me!.currentscore = -2;
            g.Host.Prefs.SetInt(DB.NameAskedKey, 1); // the player was asked for a name before and kept the default
            DB.Saveme();
            Store(local);
        }, g =>
        {
            g.Host.LoadScene(Scenes.Online);
            g.Host.Step();
            g.Host.ActiveScene.FindObjectOfType<dlinkScript>()!.JT(JoinedTournament);
            g.Reach(Scenes.Play);
        }, JoinService),

        // An item and a hint bought in the store.
        ["purchase"] = new(g =>
        {
            DB.Coins = 500;
            DB.Save();
        }, g =>
        {
            g.Click("StoreButton");
            g.Host.RunFor(storeScript.FillDelay + 0.2f);
            var item = g.Host.ActiveScene.FindObjectOfType<storeScript>()!.profiles[0].unlock!;
            if (!DB.unlocks!.Any(u => u.unlocked && u.type == item.type && u.Id == item.Id)) { g.Click("storeItem1"); g.Click("BuyYes"); }
            if (DB.hint1 == 0) g.Click("buyHint1");
        }),

        // A hint used on the second hole.
        ["hint"] = new(g =>
        {
            var t = DB.createTourn2(0, 9, 1);
            t.CurrentHole = 2;
            DB.hint4 = 1;
            DB.Save();
            Store(t);
        }, g =>
        {
            if (Game.Stored is { hintsused.Count: > 0 }) return;
            g.PressPlay();
            if (g.Shown("tutButton")) g.Click("tutButton");
            g.Host.RunFor(0.6f);
            g.Click("Hint4");
            g.Click("RunHint");
            g.Host.Step();
        }),

        // The daily reward claimed in the menu.
        ["daily"] = new(g =>
        {
            DB.lastHintAd = g.Host.Clock.Now.AddHours(-5);
            DB.Coins = 40;
            DB.Save();
        }, g =>
        {
            g.Host.RunFor(dailyAdScript.StartDelay + dailyAdScript.CheckDelay + 0.1f);
            if (g.Shown("DailyAdButton")) g.Click("DailyAdButton");
            g.Host.RunFor(0.5f);
        }),

        // A look changed and saved in the profile builder.
        ["profile"] = new(_ => { }, g =>
        {
            if (DB.me!.cHair != 9) return;
            g.Click("ProfileButton");
            g.Reach(Scenes.Profile);
            g.Click("type_hair");
            g.Click(g.Host.Find("objectPanel").children[2].name);
            g.Click("SaveProfile");
            g.Reach(Scenes.Menu);
        }),

        // Sound switched off in the options.
        ["options"] = new(_ => { }, g =>
        {
            if (!DB.sound) return;
            g.Click("OptionsButton");
            g.Click("sToggle");
            g.Click("OptionsDone");
            g.Host.Step();
        }),
    };

    const int JoinedTournament = 4242, JoinedEntry = 90001;

    /// <summary>The service's answers to the joining sequence: the tournament, its one entry and a board of that entry.</summary>
    static WebResponse JoinService(WebRequest r)
    {
        if (r.method == "GET" && r.url.Contains("?tourneyid=", StringComparison.Ordinal))
            return WebResponse.Ok(GameJson.Serialize(new otournament { tournamentid = JoinedTournament, name = "Quick", holes = 3, hintsallowed = true }));
        if (r.method == "POST" && r.url.Contains("?tid=", StringComparison.Ordinal))
            return WebResponse.Ok(JoinedEntry.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return WebResponse.Ok(GameJson.Serialize(new List<Player> { new() { id = JoinedEntry, playerName = "PLAYER" } }));
    }

    static void Store(Tourn t)
    {
        DB.currentTourn = t;
        DB.SaveCurrentTournament();
    }

    /// <summary>A semi final at its fifth hole set aside (with the own player then) for an online tournament at its first hole; the player's name changed since.</summary>
    static void OnlineWithLocalAside(int holes)
    {
        var me = DB.me!;
        var local = DB.createTourn2(0, 9, 2);
        local.CurrentHole = 5;
        me.currentscore = -2;
        me.currenthole = 4;
        DB.currentTourn = local;
        DB.SaveCurrentTournamentLocal();
        DB.Savemel();

        var online = DB.createTourn(4242, holes);
        online.online = true;
        online.TourneyID = 901;
        online.CurrentHole = 1;
        online.name = "Quick";
        me.id = 901;
        me.currentscore = 0;
        me.currenthole = 1;
        me.playerName = "EDITED"; // saved in the profile builder while the online tournament is current
        DB.Saveme();
        Store(online);
    }
}
