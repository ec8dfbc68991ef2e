using System.Diagnostics;
using System.Globalization;
using Quorbel.Desktop.Tests.Window;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// A scripted player in the real window, killed with SIGKILL at seeded random moments: while typing,
/// right after ENTER, during the reveal, right after the deciding word, on the game-over panel, on
/// the final standings and on the ladder. After each kill the saved state of the dead game is checked
/// against the <see cref="Ledger"/>; then the game is started again and play goes on from what it kept.
/// </summary>
public sealed class CrashRun
{
    public enum Phase { Typing, AfterEnter, Reveal, Decided, GameOver, Standings, Ladder, Purchase, Report, Reward }

    public sealed record Result(int Kills, int Losses, int DoubleCounts, int Stalls, int Holes, int Tournaments, IReadOnlyList<string> Findings)
    {
        public string Summary => $"kills {Kills}, losses {Losses}, double counts {DoubleCounts}";
    }

    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan SceneWait = TimeSpan.FromSeconds(20);

    readonly XDisplay display;
    readonly int seed;
    readonly Action<string> print;
    readonly Random rnd;
    readonly Ledger ledger;
    readonly string dataDir;

    CrashRun(XDisplay display, int seed, Action<string> print, string dataDir)
    {
        this.display = display;
        this.seed = seed;
        this.print = print;
        this.dataDir = dataDir;
        rnd = new Random(seed);
        ledger = new Ledger(seed, print);
    }

    public static Result Run(XDisplay display, int seed, int kills, Action<string> print)
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-crash-").FullName;
        try
        {
            return new CrashRun(display, seed, print, dir).Run(kills);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    Result Run(int kills)
    {
        print($"crash run: seed {seed}, {kills} kills, data folder {dataDir}");
        Window.FreshGame.MarkPastFirstStart(dataDir);
        OfferDailyReward();
        int stalls = 0;
        Positions? positions = null;
        var clock = Stopwatch.StartNew();
        for (int k = 1; k <= kills; k++)
        {
            var before = SavedState.Read(dataDir);
            var (phase, delay) = Pick(before);
            string when = $"kill {k} ({phase} +{delay} ms)";
            using var game = GameWindow.Start(display, "crash", dataDir, "--seed", (seed + k).ToString(CultureInfo.InvariantCulture));
            if (positions is null)
            {
                positions = new Positions(game.Width, game.Height, seed);
                print($"window {game.Width}x{game.Height}: PLAY at {positions.Play}, CONTINUE of the game-over panel at {positions.Replay}");
            }
            ledger.Observe(SavedState.Read(dataDir), $"start {k}");
            var driver = new Driver(game, ledger, positions, phase, delay, rnd, dataDir);
            try
            {
                driver.Play();
            }
            catch (KillNow)
            {
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                stalls++;
                print($"STALL before {when}: {e.Message}\n--- game output ---\n{Tail(game.OutputText)}");
            }
            game.KillHard();
            ledger.Check(SavedState.Read(dataDir), when);
            print($"{when}: {ledger.DecidedHoles} holes decided in {ledger.Tournaments} tournaments ({ledger.OnlineHoles} online), {ledger.Purchases} purchases{(ledger.DailyClaimed ? ", the daily reward" : "")} so far ({clock.Elapsed.TotalSeconds:F0} s)");
        }
        // The game still starts on what the last kill left and opens the hole it keeps.
        using (var game = GameWindow.Start(display, "crash", dataDir, "--seed", seed.ToString(CultureInfo.InvariantCulture)))
        {
            // Stopped on the game-over panel of the hole it opens, once its end is stored.
            var driver = new Driver(game, ledger, positions!, Phase.GameOver, 2000, rnd, dataDir);
            try
            {
                driver.Play();
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                stalls++;
                print($"STALL after the last kill: {e.Message}\n--- game output ---\n{Tail(game.OutputText)}");
            }
            catch (KillNow)
            {
            }
            game.KillHard();
            ledger.Check(SavedState.Read(dataDir), "after the last start");
        }
        var result = new Result(kills, ledger.Losses, ledger.DoubleCounts, stalls, ledger.DecidedHoles, ledger.Tournaments, ledger.Findings);
        print(result.Summary + (stalls > 0 ? $", stalls {stalls}" : "") + $" ({result.Holes} holes in {result.Tournaments} tournaments, seed {seed})");
        return result;
    }

    /// <summary>A saved game whose daily reward was last taken long ago, so that it is on offer (once) in this run.</summary>
    void OfferDailyReward()
    {
        using var store = new Quorbel.Engine.SqlitePreferenceStore(Path.Combine(dataDir, SavedState.FileName), new QuietLog());
        store.SetString("lastHintAd", "2026-01-01 00:00:00");
        store.Save();
    }

    sealed class QuietLog : Quorbel.Engine.ILog
    {
        public void Write(string line) { }
    }

    static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    List<Phase>? uncovered;

    (Phase, int) Pick(SavedState state)
    {
        var t = state.Tournament;
        bool ladderNext = t is null || (t.CurrentHole == 1 && (t.guesses?.Count ?? 0) == 0);
        bool lastHole = t is { complete: false } && t.CurrentHole == (t.Holes?.Count ?? 0);
        var choices = new List<(Phase, int weight)>
        {
            (Phase.Typing, 2), (Phase.AfterEnter, 2), (Phase.Reveal, 2), (Phase.Decided, 3), (Phase.GameOver, 2),
        };
        if (ladderNext) choices.Add((Phase.Ladder, 3));
        choices.Add((Phase.Purchase, 3));
        if (!reported && t is { online: false }) choices.Add((Phase.Report, 3)); // one online tournament a run
        if (!ledger.DailyClaimed) choices.Add((Phase.Reward, 2));
        if (lastHole) choices.Add((Phase.Standings, 3));
        // Each moment comes once before any comes again (as soon as it can), so a short run covers them all.
        uncovered ??= [.. Enum.GetValues<Phase>().OrderBy(_ => rnd.Next())];
        var phase = uncovered.FirstOrDefault(p => choices.Any(c => c.Item1 == p), (Phase)(-1));
        if (phase >= 0) uncovered.Remove(phase);
        else
        {
            int draw = rnd.Next(choices.Sum(c => c.weight));
            phase = choices.First(c => (draw -= c.weight) < 0).Item1;
        }
        int delay = phase switch
        {
            Phase.Typing => rnd.Next(0, 300),
            Phase.AfterEnter => rnd.Next(0, 250),
            Phase.Reveal => rnd.Next(250, 1100),
            Phase.Decided => rnd.Next(0, 1700),
            Phase.GameOver => rnd.Next(0, 1500),
            Phase.Standings => rnd.Next(0, 1200),
            Phase.Purchase => rnd.Next(0, 300),
            Phase.Report => rnd.Next(0, 600),
            Phase.Reward => rnd.Next(0, 400),
            _ => rnd.Next(0, 3200),
        };
        if (phase == Phase.Report) reported = true;
        return (phase, delay);
    }

    bool reported;

    sealed class KillNow : Exception;

    /// <summary>Where the window draws the buttons the player clicks, from the headless game at the same size.</summary>
    sealed class Positions
    {
        public System.Numerics.Vector2 Play { get; }
        public System.Numerics.Vector2 Replay { get; }
        public System.Numerics.Vector2 Store { get; }
        public System.Numerics.Vector2[] Items { get; }
        public System.Numerics.Vector2 BuyHint1 { get; }
        /// <summary>BUY on the question the store asks before an item is bought.</summary>
        public System.Numerics.Vector2 BuyYes { get; }
        public System.Numerics.Vector2 Online { get; }
        public System.Numerics.Vector2 Daily { get; }
        public System.Numerics.Vector2 Join { get; }

        public Positions(int width, int height, int seed)
        {
            using var mirror = new Mirror(width, height, seed);
            var host = mirror.Host;
            // Near the left end, so the probe sees the faces of the buttons and not their icons or letters.
            var play = Quorbel.Engine.SceneLayout.WorldRect(host.Find("PlayButton"));
            Play = new(play.x + play.width * 0.08f, play.center.Y);
            Store = mirror.Centre("StoreButton");
            host.Click("StoreButton");
            host.RunFor(1.2f);
            Items = [.. Enumerable.Range(1, 4).Select(k => mirror.Centre("storeItem" + k.ToString(CultureInfo.InvariantCulture)))];
            BuyHint1 = mirror.Centre("buyHint1");
            var ask = host.Find("buyAsk");
            ask.SetActive(true);
            host.RunFor(0.6f); // the question has come in
            BuyYes = mirror.Centre("BuyYes");
            ask.SetActive(false);
            host.Click("StoreDone");
            host.RunFor(1.2f);
            Online = mirror.Centre("OnlineButton");
            Daily = Quorbel.Engine.SceneLayout.WorldRect(host.Find("DailyAdButton")).center;
            host.LoadScene(Scenes.Online);
            host.Step();
            Join = Quorbel.Engine.SceneLayout.WorldRect(host.Find("tbutton")).center;
            host.LoadScene(Scenes.Menu);
            host.Step();
            host.Click("PlayButton");
            if (!host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10)) throw new InvalidOperationException("the mirror never reached the hole");
            host.Step();
            var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
            gp.gameOverPanel.SetActive(true);
            host.Step();
            var replay = Quorbel.Engine.SceneLayout.WorldRect(gp.gameOverPanel.Find("Replay")!);
            Replay = new(replay.x + replay.width * 0.08f, replay.center.Y);
        }
    }

    /// <summary>Plays from whatever the window shows until the chosen moment, then stops for the kill.</summary>
    sealed class Driver(GameWindow game, Ledger ledger, Positions at, Phase phase, int delay, Random rnd, string dataDir)
    {
        const int TypeDelay = 45;
        int scenesSeen;
        int holes;
        bool fallback;

        // Kills come at the first, second or third time the moment comes, so a run also gets far.
        int skip = phase is Phase.Ladder or Phase.Standings or Phase.Purchase or Phase.Report or Phase.Reward ? 0 : rnd.Next(0, 3);

        void At(Phase p)
        {
            if (p != phase && !(fallback && p == Phase.Decided)) return;
            if (!fallback && skip-- > 0) return;
            Thread.Sleep(delay);
            throw new KillNow();
        }

        IReadOnlyList<string> Scenes_() =>
            [.. game.Output.Where(l => l.Contains("Scene loaded: ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf("Scene loaded: ", StringComparison.Ordinal) + 14)..].Trim())];

        /// <summary>The next scene loaded after the ones already handled.</summary>
        string NextScene(TimeSpan timeout, Action? nudge = null)
        {
            var clock = Stopwatch.StartNew();
            var lastNudge = clock.Elapsed;
            while (true)
            {
                var scenes = Scenes_();
                if (scenes.Count > scenesSeen)
                {
                    scenesSeen = scenes.Count;
                    return scenes[^1];
                }
                if (game.HasExited) throw new InvalidOperationException($"the game ended ({game.ExitCode})");
                if (clock.Elapsed > timeout) throw new TimeoutException($"no scene change within {timeout.TotalSeconds} s");
                if (nudge != null && clock.Elapsed - lastNudge > TimeSpan.FromSeconds(3))
                {
                    nudge();
                    lastNudge = clock.Elapsed;
                }
                Thread.Sleep(40);
            }
        }

        public void Play()
        {
            string scene = NextScene(SceneWait);
            while (true)
            {
                switch (scene)
                {
                    case Scenes.Menu:
                        if (phase == Phase.Purchase) Purchase();
                        if (phase == Phase.Reward) ClaimDaily();
                        if (phase == Phase.Report)
                        {
                            JoinOnline();
                            scene = NextScene(SceneWait);
                            break;
                        }
                        game.ClickUntilGone(at.Play.X, at.Play.Y, Red, "play");
                        scene = NextScene(SceneWait);
                        break;
                    case Scenes.Online:
                        scene = NextScene(SceneWait);
                        break;
                    case Scenes.Ladder:
                        At(Phase.Ladder);
                        scene = NextScene(SceneWait, () => game.Key("Return")); // a crowned champion stays until a key
                        break;
                    case Scenes.Play:
                        scene = PlayHole();
                        break;
                    default:
                        throw new InvalidOperationException($"the player does not know the scene {scene}");
                }
            }
        }

        /// <summary>Opens the store and buys an item of the offer the player does not own, or a hint; the kill follows the click.</summary>
        void Purchase()
        {
            var state = Look();
            int offers = game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal));
            for (int i = 0; i < 3 && game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal)) == offers; i++)
            {
                game.Click(at.Store.X, at.Store.Y);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(3) && game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal)) == offers) Thread.Sleep(40);
            }
            string line = game.Output.LastOrDefault(l => l.Contains("Store offer: ", StringComparison.Ordinal)) ?? throw new TimeoutException("the store never opened");
            game.WaitForStill("store", TimeSpan.FromSeconds(5)); // the panel has slid in
            var owned = (state.Unlocks ?? Helper.allUnlocks()).Where(u => u.unlocked).Select(u => $"{u.type} {u.Id}").ToHashSet();
            var offer = line[(line.IndexOf("Store offer: ", StringComparison.Ordinal) + 13)..].Split(", ", StringSplitOptions.RemoveEmptyEntries);
            int slot = Array.FindIndex(offer, o => !owned.Contains(o.Trim()));
            bool item = slot >= 0 && slot < at.Items.Length && rnd.Next(3) > 0;
            ledger.PurchaseClicked(item, 1);
            var p = item ? at.Items[slot] : at.BuyHint1;
            game.Click(p.X, p.Y);
            if (item)
            {
                game.WaitForStill("asked", TimeSpan.FromSeconds(5)); // the store asks first
                game.Click(at.BuyYes.X, at.BuyYes.Y);
            }
            At(Phase.Purchase);
        }

        /// <summary>The daily reward's button, once the menu shows it; the kill follows the click. Without an offer play goes on.</summary>
        void ClaimDaily()
        {
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(8))
            {
                if (game.Output.Any(l => l.Contains("No ad to load", StringComparison.Ordinal) || l.Contains("Ad Not Loaded", StringComparison.Ordinal)))
                {
                    fallback = true; // nothing to claim this time: the kill comes at the next decided hole
                    return;
                }
                if (game.Output.Any(l => l.Contains("Ad Loaded Check", StringComparison.Ordinal)))
                {
                    game.WaitForStill("daily", TimeSpan.FromSeconds(3)); // the button has come in
                    ledger.DailyClicked();
                    game.Click(at.Daily.X, at.Daily.Y);
                    At(Phase.Reward);
                }
                Thread.Sleep(40);
            }
        }

        /// <summary>ONLINE, then JOIN on the open tournament (the game's own service answers); the hole follows.</summary>
        void JoinOnline()
        {
            int offers = game.Output.Count(l => l.Contains("json ", StringComparison.Ordinal));
            for (int i = 0; i < 3 && Scenes_().Count == scenesSeen; i++)
            {
                game.Click(at.Online.X, at.Online.Y);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(3) && Scenes_().Count == scenesSeen) Thread.Sleep(40);
            }
            if (NextScene(SceneWait) != Scenes.Online) throw new InvalidOperationException("ONLINE did not open the online scene");
            var offered = Stopwatch.StartNew();
            while (game.Output.Count(l => l.Contains("json ", StringComparison.Ordinal)) == offers)
            {
                if (offered.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no open tournament offered");
                Thread.Sleep(50);
            }
            game.WaitForStill("offer", TimeSpan.FromSeconds(3)); // the offer's card has filled in
            int before = Scenes_().Count;
            for (int i = 0; i < 3 && Scenes_().Count == before; i++)
            {
                game.Click(at.Join.X, at.Join.Y);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(8) && Scenes_().Count == before) Thread.Sleep(40);
            }
        }

        SavedState Look()
        {
            var s = SavedState.Read(dataDir);
            ledger.Observe(s, "while playing");
            return s;
        }

        void Clear() => game.KeysWithDelay(30, [.. Enumerable.Repeat("BackSpace", 7)]);

        /// <summary>Plays the open hole to its end and goes on from the game-over panel; returns the next scene.</summary>
        string PlayHole()
        {
            var state = Look();
            var t = state.Tournament ?? throw new InvalidOperationException("the hole opened with no stored tournament");
            if (t.complete)
            {
                // The standings of a finished tournament: CONTINUE settles it.
                At(Phase.Standings);
                game.Key("Return");
                return NextScene(SceneWait, () => game.Key("Return"));
            }
            string id = Ledger.IdOf(t);
            var hole = t.Holes!.First(h => h.number == t.CurrentHole);
            var plan = ledger.Plan(t, hole);
            bool last = hole.number == t.Holes!.Count;
            if (++holes > 5) fallback = true;

            int first = t.guesses?.Count ?? 0;
            for (int i = first; i < plan.Words.Count; i++)
            {
                string w = plan.Words[i];
                bool deciding = i == plan.Words.Count - 1;
                bool taken = false;
                for (int attempt = 1; attempt <= 3 && !taken; attempt++)
                {
                    // CONTINUE on the scoreboard when it may still be up (harmless on a row), then an empty entry.
                    if (attempt > 1 || i == first)
                    {
                        Clear();
                        game.Key("Return");
                        Thread.Sleep((int)(gameplayScript.FirstLetterDelay * 1000) + 150);
                    }
                    Clear();
                    if (phase == Phase.Typing)
                    {
                        game.Type(w[..rnd.Next(1, w.Length)].ToLowerInvariant(), TypeDelay);
                        At(Phase.Typing);
                        Clear();
                    }
                    game.Type(w.ToLowerInvariant(), TypeDelay);
                    game.Key("Return");
                    At(deciding ? (t.online ? Phase.Report : Phase.Decided) : phase == Phase.Reveal ? Phase.Reveal : Phase.AfterEnter);
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < TimeSpan.FromSeconds(6) && !taken)
                    {
                        var s = Look();
                        var now = s.Tournament;
                        taken = now != null && (deciding
                            ? Ledger.IdOf(now) != id || now.CurrentHole != hole.number || now.complete
                            : Ledger.IdOf(now) == id && now.CurrentHole == hole.number && (now.guesses?.Count ?? 0) > i);
                        if (!taken) Thread.Sleep(60);
                    }
                }
                if (!taken) throw new TimeoutException($"hole {hole.number}: the word {w} was never stored");
                if (!deciding) Thread.Sleep((int)(gameplayScript.NextRowDelay * 1000) + 250);
            }

            // The game-over panel follows; an interstitial advert may cover it (Escape closes it).
            var wait = Stopwatch.StartNew();
            while (true)
            {
                var shot = game.Screenshot("gameover");
                if (Shot.Near(shot.Dominant((int)at.Replay.X, (int)at.Replay.Y, 4), Red, 30)) break;
                if (game.HasExited) throw new InvalidOperationException($"the game ended ({game.ExitCode})");
                if (wait.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("no game-over panel");
                if (wait.Elapsed > TimeSpan.FromSeconds(2.5)) game.Key("Escape");
                Thread.Sleep(150);
            }
            At(Phase.GameOver);
            game.ClickUntilGone(at.Replay.X, at.Replay.Y, Red, "replay");
            if (!last) return NextScene(SceneWait);
            game.WaitForStill("standings", TimeSpan.FromSeconds(3)); // the standings have slid in
            At(Phase.Standings);
            game.Key("Return");
            return NextScene(SceneWait, () => game.Key("Return"));
        }
    }
}
