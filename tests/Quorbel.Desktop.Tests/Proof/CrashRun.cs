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
public sealed partial class CrashRun
{
    /// <summary>
    /// The moments at which a kill can fall. Pick chooses one for each start, and the Driver
    /// announces them through At as it passes them.
    /// </summary>
    public enum Phase { Typing, AfterEnter, Reveal, Decided, GameOver, Standings, Ladder, Purchase, Report, Reward }

    /// <summary>
    /// Losses, double counts and findings come from the ledger. Stalls are counted apart, because a
    /// player that got stuck says nothing about the saved state.
    /// </summary>
    public sealed record Result(int Kills, int Losses, int DoubleCounts, int Stalls, int Holes, int Tournaments, IReadOnlyList<string> Findings)
    {
        public string Summary => $"kills {Kills}, losses {Losses}, double counts {DoubleCounts}";
    }

    /// <summary>
    /// The Driver looks for this colour at a button's position to tell whether the button is on
    /// screen.
    /// </summary>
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
        // Pick and every Driver draw from this one generator. How many numbers a Driver takes
        // depends on the play, so a seed repeats later choices only as long as the play before
        // them went the same way.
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
            // The folder goes even when the run throws, so what is needed to understand a failure
            // has to be printed before this point.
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
        /// <summary>
        /// Discards the lines, since the store asks for a log but nothing reads this one.
        /// </summary>
        public void Write(string line) { }
    }

    static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    /// <summary>
    /// The moments not yet chosen in this run, in an order shuffled at the first Pick. Null means
    /// not shuffled yet; an empty list means that each moment has had its turn.
    /// </summary>
    List<Phase>? uncovered;

    (Phase, int) Pick(SavedState state)
    {
        var t = state.Tournament;
        // The ladder shows only before a tournament's first guess, so it is offered with no
        // tournament stored, or on hole 1 with no guesses.
        bool ladderNext = t is null || (t.CurrentHole == 1 && (t.guesses?.Count ?? 0) == 0);
        // The standings follow the last hole, so they are offered only when that hole is the
        // current one of an unfinished tournament.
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
        // The value -1 stands for "none", because the default of the enum is Typing, which is a
        // real choice. A moment the state does not allow now stays in the list for a later kill.
        var phase = uncovered.FirstOrDefault(p => choices.Any(c => c.Item1 == p), (Phase)(-1));
        if (phase >= 0) uncovered.Remove(phase);
        else
        {
            // A weighted draw: each weight is subtracted in turn, and the choice that takes the
            // number below zero wins. With weights 2, 2, 2, 3 at the front, a draw of 5 goes to 3,
            // 1 and -1, which picks the third, Reveal.
            int draw = rnd.Next(choices.Sum(c => c.weight));
            phase = choices.First(c => (draw -= c.weight) < 0).Item1;
        }
        // Milliseconds between reaching the moment and the kill, with the upper bound excluded.
        // AfterEnter ends where Reveal begins, at 250, so together they cover the time after ENTER
        // without overlap. The last arm serves the ladder.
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
        // Set when the moment is chosen, not when the join succeeds, so a stall on the way does
        // not bring a second attempt.
        if (phase == Phase.Report) reported = true;
        return (phase, delay);
    }

    /// <summary>
    /// Once true, Pick no longer offers Report in its weighted choices or from the uncovered list.
    /// </summary>
    bool reported;

    /// <summary>
    /// Carries control from deep inside the player's loops back to Run. It is a type of its own so
    /// that the handlers for stalls do not count it.
    /// </summary>
    sealed class KillNow : Exception;
}
