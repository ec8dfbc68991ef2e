/*
 * Drives a running game window with clicks and keys, and follows it through its log lines,
 * screenshots and saved state. Play takes the latest scene and lets that scene's branch act until
 * another one loads. At each moment where a kill may come the code calls At, which throws KillNow
 * once the wanted phase is due, and the exception unwinds out of Play. The ledger hears of
 * purchases and claims before their clicks and of each saved state read on the way, so it is up to
 * date wherever the throw happens.
 */
using System.Diagnostics;
using Quorbel.Desktop.Tests.Window;

namespace Quorbel.Desktop.Tests.Proof;

public sealed partial class CrashRun
{
    /// <summary>Plays from whatever the window shows until the chosen moment, then stops for the kill.</summary>
    sealed class Driver(GameWindow game, Ledger ledger, Positions at, Phase phase, int delay, Random rnd, string dataDir)
    {
        const int TypeDelay = 45;
        /// <summary>
        /// How many scene lines of the log have been handled; NextScene compares the log with it
        /// and moves it on.
        /// </summary>
        int scenesSeen;
        int holes;
        /// <summary>
        /// Once set, a decided offline hole also ends the run, and remaining skips no longer count.
        /// </summary>
        bool fallback;

        // Kills come at the first, second or third time the moment comes, so a run also gets far.
        int skip = phase is Phase.Ladder or Phase.Standings or Phase.Purchase or Phase.Report or Phase.Reward ? 0 : rnd.Next(0, 3);

        /// <summary>
        /// Returns if play should go on, otherwise throws. Calls for other phases leave skip alone.
        /// With skip at 2, the first two matching calls pass and the third stops.
        /// </summary>
        void At(Phase p)
        {
            if (p != phase && !(fallback && p == Phase.Decided)) return;
            if (!fallback && skip-- > 0) return;
            // The game keeps running during this wait, so the delay sets how far past the moment
            // the kill falls.
            Thread.Sleep(delay);
            throw new KillNow();
        }

        /// <summary>
        /// Reads the whole log anew on each call; 14 is the length of the marker text.
        /// </summary>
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
                // If several scenes loaded since the last look, only the newest is returned and
                // the others count as handled.
                if (scenes.Count > scenesSeen)
                {
                    scenesSeen = scenes.Count;
                    return scenes[^1];
                }
                if (game.HasExited) throw new InvalidOperationException($"the game ended ({game.ExitCode})");
                if (clock.Elapsed > timeout) throw new TimeoutException($"no scene change within {timeout.TotalSeconds} s");
                // The nudge repeats about every three seconds, for key presses the game may not
                // have been ready to take.
                if (nudge != null && clock.Elapsed - lastNudge > TimeSpan.FromSeconds(3))
                {
                    nudge();
                    lastNudge = clock.Elapsed;
                }
                Thread.Sleep(40);
            }
        }

        /// <summary>
        /// The loop has no normal end: it is left by KillNow or by an exception for a timeout, an
        /// ended game or an unknown scene.
        /// </summary>
        public void Play()
        {
            string scene = NextScene(SceneWait);
            while (true)
            {
                switch (scene)
                {
                    case Scenes.Menu:
                        // Does not come back: skip is 0 for this phase, so the At at its end
                        // throws.
                        if (phase == Phase.Purchase) Purchase();
                        // May come back with nothing claimed, and then the hole is played as
                        // usual.
                        if (phase == Phase.Reward) ClaimDaily();
                        if (phase == Phase.Report)
                        {
                            // Leaves the scene that follows JOIN uncounted, so the next call picks
                            // it up.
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
            // The count before the click tells a new offer line from older ones; the click is
            // repeated up to three times while none appears.
            int offers = game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal));
            for (int i = 0; i < 3 && game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal)) == offers; i++)
            {
                game.Click(at.Store.X, at.Store.Y);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(3) && game.Output.Count(l => l.Contains("Store offer: ", StringComparison.Ordinal)) == offers) Thread.Sleep(40);
            }
            string line = game.Output.LastOrDefault(l => l.Contains("Store offer: ", StringComparison.Ordinal)) ?? throw new TimeoutException("the store never opened");
            game.WaitForStill("store", TimeSpan.FromSeconds(5)); // the panel has slid in
            // Built as type, space, id, to match the entries of the offer line. A save without
            // unlocks falls back to the full list from Helper.
            var owned = (state.Unlocks ?? Helper.allUnlocks()).Where(u => u.unlocked).Select(u => $"{u.type} {u.Id}").ToHashSet();
            var offer = line[(line.IndexOf("Store offer: ", StringComparison.Ordinal) + 13)..].Split(", ", StringSplitOptions.RemoveEmptyEntries);
            int slot = Array.FindIndex(offer, o => !owned.Contains(o.Trim()));
            // With an unowned item on offer, two draws in three buy it and the third buys a hint.
            // If all are owned, slot is -1, the hint is bought and no random number is drawn.
            bool item = slot >= 0 && slot < at.Items.Length && rnd.Next(3) > 0;
            // Recorded before the click, since the purchase may be saved at any time after it.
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
                // Tested before the loaded message, so a log holding both counts as no offer.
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
            // Counted before ONLINE is clicked, so that an answer arriving early is still seen as
            // new.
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
            // NextScene has already counted the online scene, so a higher number means JOIN
            // worked.
            int before = Scenes_().Count;
            for (int i = 0; i < 3 && Scenes_().Count == before; i++)
            {
                game.Click(at.Join.X, at.Join.Y);
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed < TimeSpan.FromSeconds(8) && Scenes_().Count == before) Thread.Sleep(40);
            }
        }

        /// <summary>
        /// Reads the save through one place, so that the ledger sees each state the driver acts on.
        /// </summary>
        SavedState Look()
        {
            var s = SavedState.Read(dataDir);
            ledger.Observe(s, "while playing");
            return s;
        }

        /// <summary>
        /// Empties an entry of up to seven letters.
        /// </summary>
        void Clear() => game.KeysWithDelay(30, [.. Enumerable.Repeat("BackSpace", 7)]);

        /// <summary>Plays the open hole to its end and goes on from the game-over panel; returns the next scene.</summary>
        string PlayHole()
        {
            var state = Look();
            var t = state.Tournament ?? throw new InvalidOperationException("the hole opened with no stored tournament");
            // Returns before the hole is counted or planned, as there is nothing left to guess.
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
            // The sixth hole turns the fallback on, so a phase that never comes up cannot keep an
            // offline run going.
            if (++holes > 5) fallback = true;

            // Guesses already stored are not typed again: with two stored, typing starts at
            // plan.Words[2].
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
                    // Letters left from a failed attempt would otherwise run into the word.
                    Clear();
                    if (phase == Phase.Typing)
                    {
                        // Types at least one letter but not the whole word, one to four of a
                        // five-letter word, and does not enter it.
                        game.Type(w[..rnd.Next(1, w.Length)].ToLowerInvariant(), TypeDelay);
                        At(Phase.Typing);
                        Clear();
                    }
                    game.Type(w.ToLowerInvariant(), TypeDelay);
                    game.Key("Return");
                    // The plan's last word decides the hole. Reveal and AfterEnter share this
                    // spot, and each retry calls At again and can use up a skip.
                    At(deciding ? (t.online ? Phase.Report : Phase.Decided) : phase == Phase.Reveal ? Phase.Reveal : Phase.AfterEnter);
                    var clock = Stopwatch.StartNew();
                    while (clock.Elapsed < TimeSpan.FromSeconds(6) && !taken)
                    {
                        var s = Look();
                        var now = s.Tournament;
                        // A deciding word counts as stored once the save shows another tournament,
                        // another hole or a finished one. Any other word needs its own guess in
                        // the same hole: for i = 2, at least three guesses.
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
                // Red at the replay button's place means the panel is up and uncovered.
                if (Shot.Near(shot.Dominant((int)at.Replay.X, (int)at.Replay.Y, 4), Red, 30)) break;
                if (game.HasExited) throw new InvalidOperationException($"the game ended ({game.ExitCode})");
                if (wait.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("no game-over panel");
                // Escape waits 2.5 seconds, giving the panel time to appear by itself.
                if (wait.Elapsed > TimeSpan.FromSeconds(2.5)) game.Key("Escape");
                Thread.Sleep(150);
            }
            At(Phase.GameOver);
            game.ClickUntilGone(at.Replay.X, at.Replay.Y, Red, "replay");
            // After the last hole the standings slide in without a scene change, so waiting for
            // one here would time out.
            if (!last) return NextScene(SceneWait);
            game.WaitForStill("standings", TimeSpan.FromSeconds(3)); // the standings have slid in
            At(Phase.Standings);
            game.Key("Return");
            return NextScene(SceneWait, () => game.Key("Return"));
        }
    }
}
