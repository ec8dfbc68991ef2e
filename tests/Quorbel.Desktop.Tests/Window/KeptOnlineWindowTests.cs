using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// An online tournament quit during hole 2 and continued after a restart, in the real window on its
/// deterministic path against the tournament service running as its own program. The headless mirror
/// that writes the input script answers its own requests as that service would; the window talks to
/// the service itself, which then shows what the window reported.
/// </summary>
public class KeptOnlineWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 2929;

    /// <summary>What the service answers the mirror: the real offer and tournament, one entry, a board of the player as reported.</summary>
    static WebResponse Answer(WebRequest r, otournament open)
    {
        var query = new Uri(r.url).Query;
        if (query.StartsWith("?meid=", StringComparison.Ordinal) || query.StartsWith("?tourneyid=", StringComparison.Ordinal))
            return WebResponse.Ok(GameJson.Serialize(open));
        if (query.StartsWith("?tid=", StringComparison.Ordinal)) return WebResponse.Ok("7");
        var me = GameJson.Deserialize<Player>(r.bodyText)!;
        var parts = query.TrimStart('?').Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        me.currenthole = parts.TryGetValue("currenthole", out int h) ? h : 0;
        me.currentscore = parts.TryGetValue("currentscore", out int s) ? s : 0;
        return WebResponse.Ok(GameJson.Serialize(new List<Player> { me }));
    }

    /// <summary>The mirror of a run: requests answered as the service would, addressed as the window addresses them.</summary>
    static ScriptedRun Mirror(ServiceProcess service, otournament open, Func<IReadOnlyDictionary<string, object>>? saved = null)
    {
        var run = new ScriptedRun(Seed, saved);
        DB.Game.ServiceSettings = new ServiceSettings { BaseAddress = service.Origin };
        run.Host.Engine.Services = run.Host.Engine.Services with { Web = new HandlerWebClient(r => Answer(r, open)) };
        run.Environment[ServiceSettings.UrlVariable] = service.Origin;
        return run;
    }

    /// <summary>Everything a window left in its saved game, as the values a run starts from.</summary>
    static Dictionary<string, object> SavedBy(string dataDir)
    {
        using var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(dataDir, "prefs.db"), new RecordingLog(), new ManualClock());
        var values = new Dictionary<string, object>();
        foreach (var key in store.Keys.ToList())
            values[key] = store.ReadInt(key, out int i, out _) == StoredInt.Found ? i : store.GetString(key, "");
        return values;
    }

    static gameplayScript Game(ScriptedRun run) => run.Host.ActiveScene.FindObjectOfType<gameplayScript>()!;

    /// <summary>Waits (bounded) until the service's board shows the player at the hole.</summary>
    static Player WaitForBoard(ServiceProcess service, int tid, int hole)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<Player> board = [];
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            board = service.Board(tid);
            if (board.Any(p => p.currenthole >= hole)) break;
            Thread.Sleep(100);
        }
        return Assert.Single(board);
    }

    [Fact]
    public void A_quit_during_hole_two_and_a_restart_continue_hole_two_with_its_guess_and_the_service_counts_holes_two_and_three_from_that_entry()
    {
        using var service = ServiceProcess.Start();
        var open = service.Create("CLUB's\nTournament", 3);
        List<Hole> holes = [];
        string Word(int n) => holes.Single(h => h.number == n).word!.ToUpperInvariant();
        string miss = "";

        // The first run: the tournament joined by its link, hole 1 won, a guess on hole 2, and the window closed.
        string firstData;
        // No interstitial advert between the holes: the walk is about the tournament.
        using (var run = Mirror(service, open, () => new Dictionary<string, object> { ["GoAds"] = -100 }))
        {
            // The game's word lists are in place once its services are.
            holes = DB.createTourn(open.tournamentid, 3, Scenes.Resources).Holes!;
            miss = WordList.Load("goodwords5").First(w => w[0] == Word(2)[0] && w != Word(2));
            run.RunFor(0.5f);
            run.Click("OnlineButton");
            run.RunUntilScene(Scenes.Online);
            run.RunFor(0.5f);
            // The invitation pasted into I HAVE A LINK.
            run.Click("LinkButton");
            run.RunFor(0.5f);
            run.Type(InvitationLink.AppLink(open.tournamentid));
            run.Click("LinkJoin");
            run.RunUntilScene(Scenes.Play);
            run.RunFor(3); // the window's join goes to the service
            run.Click("tutButton");
            run.RunFor(1);
            run.TypeLetters(Word(1)[1..]);
            run.Keys(KeyCode.Return);
            run.RunFor(3);
            run.Click("Replay");
            run.RunFor(1);
            run.Click("tutButton");
            run.RunFor(1);
            run.TypeLetters(miss[1..]);
            run.Keys(KeyCode.Return);
            run.RunFor(2);
            Assert.Equal((2, 1), (Game(run).holeNumber, Game(run).gss));
            run.Mark("hole-2-guessed", sameState: false); // the run ends here: the window closes
            using var window = run.Start(display, "kept-online-1");
            run.Finish(window);
            firstData = Path.Combine(Path.GetTempPath(), "quorbel-kept-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(firstData);
            foreach (var file in Directory.GetFiles(run.DataDir, "prefs.db*")) File.Copy(file, Path.Combine(firstData, Path.GetFileName(file)));
        }
        try
        {
            var saved = SavedBy(firstData);
            var left = GameJson.Deserialize<Tourn>((string)saved["ct"])!;
            Assert.Equal((true, 2, 1), (left.online, left.CurrentHole, left.guesses!.Count));
            var entry = WaitForBoard(service, open.tournamentid, 1);
            Assert.Equal((1, 1 - holes[0].par), (entry.currenthole, entry.currentscore));

            // The second run: the menu says the tournament is kept; ONLINE, its leaderboard, CONTINUE:
            // hole 2 with its guess on the board.
            using var again = Mirror(service, open, () => saved);
            var host = again.Host;
            again.RunFor(0.5f);
            Assert.NotNull(host.TryFind(Quorbel.Ui.Notice.ObjectName));
            again.Mark("menu-kept");
            again.Click("OnlineButton");
            again.RunUntilScene(Scenes.Online);
            again.RunFor(0.5f);
            Assert.Equal(tbuttonScript.WaitingText(2, 3), host.Get<Text>("dateText").text);
            again.Click("TButton");
            again.RunFor(2); // the window's leaderboard comes from the service
            again.Click("LBContinue");
            again.RunUntilScene(Scenes.Play);
            again.RunFor(1);
            again.Click("tutButton");
            again.RunFor(1);
            var game = Game(again);
            Assert.Equal((2, 1), (game.holeNumber, game.gss));
            Assert.Equal(miss, string.Concat(Enumerable.Range(0, 5).Select(i => game.guesses[0].TileText(i).text)));
            again.Mark("hole-2-continued");

            // Hole 2 won at the second stroke, hole 3 at the first: both reported from the same entry.
            again.TypeLetters(Word(2));
            again.Keys(KeyCode.Return);
            again.RunFor(3);
            again.Click("Replay");
            again.RunFor(1);
            again.Click("tutButton");
            again.RunFor(1);
            again.TypeLetters(Word(3)[1..]);
            again.Keys(KeyCode.Return);
            again.RunFor(4); // the window's report reaches the service
            again.Mark("hole-3-won", sameState: false);
            var result = again.Play(display, "kept-online-2");

            var shot = result.Shot("hole-2-continued");
            Assert.True(shot.LitFraction() > 0.3, "the continued hole is not on screen: " + shot.File);
            var after = SavedBy(again.DataDir);
            var board = WaitForBoard(service, open.tournamentid, 3);
            Assert.Equal("PLAYER", board.playerName);
            Assert.Equal((3, (1 - holes[0].par) + (2 - holes[1].par) + (1 - holes[2].par)), (board.currenthole, board.currentscore));
            Assert.True(!after.ContainsKey(DB.UnsentKey) || (string)after[DB.UnsentKey] == "[]", "reports left unsent: " + after.GetValueOrDefault(DB.UnsentKey));
        }
        finally
        {
            Directory.Delete(firstData, recursive: true);
        }
    }
}
