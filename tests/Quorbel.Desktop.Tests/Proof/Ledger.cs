using System.Globalization;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// The crash run's oracle. It plans every hole the scripted player plays (from the run's seed, the
/// tournament and the hole) and learns from each look at the saved state which guesses were accepted
/// and which holes were decided. From that it knows what the saved state must hold: every coin,
/// statistic, unlock, score and history entry that the decided holes and rounds earned, each exactly once. A value
/// below that is a loss, a value above it a double count; each is reported once and then taken as
/// the new footing, so one fault is not counted again at every later look.
/// </summary>
public sealed class Ledger(int seed, Action<string> print)
{
    public const int StartCoins = 100;

    /// <summary>What the player will type in one hole: accepted misses, then the hidden word unless the hole is to be lost.</summary>
    public sealed record HolePlan(int Number, int Par, string Hidden, string[] Misses, bool Lost)
    {
        public IReadOnlyList<string> Words => Lost ? Misses : [.. Misses, Hidden];
        public int Strokes => Lost ? Par + 3 : Misses.Length + 1;
        public int AgainstPar => Strokes - Par;
        public int Coins => Lost ? 0 : Strokes == 1 ? 10 : AgainstPar switch { -3 => 3, -2 => 2, -1 => 1, _ => 0 };
    }

    sealed class SeenTournament(string id, Tourn first)
    {
        public string Id { get; } = id;
        public int Level { get; } = first.Dlevel;
        public int HoleCount { get; } = first.Holes?.Count ?? 0;
        public Tourn First { get; } = first;
        public SortedDictionary<int, HolePlan> Decided { get; } = [];
        public int LastHole;
        public List<string> LastGuesses = [];
        public bool ReportedGuesses;
        public bool Online { get; } = first.online;
        /// <summary>Played to its end and replaced by the next round (counted in "totalt").</summary>
        public bool Finished;
    }

    readonly List<SeenTournament> seen = [];
    /// <summary>Every decided hole in the order the holes were decided (tournaments interleave around an online one).</summary>
    readonly List<HolePlan> decidedInOrder = [];
    readonly Dictionary<int, string[]> wordsByLength = [];
    readonly Dictionary<string, long> footing = new(StringComparer.Ordinal);
    int rewardsPaid;
    int itemsBought;
    bool itemInFlight;
    readonly int[] hintsBought = new int[6];
    int hintInFlight;
    int[]? startHints;
    int streakFootingAt;
    int rewardOwed;
    int? startUnlocked;

    public int Losses { get; private set; }
    public int DoubleCounts { get; private set; }
    public IReadOnlyList<string> Findings => findings;
    readonly List<string> findings = [];

    SeenTournament? Current => seen.Count > 0 ? seen[^1] : null;

    /// <summary>
    /// A purchase was clicked: the store may or may not have stored it when the game dies. The next
    /// check takes it as made when the item (or the hint) is there, and then the coins must show it.
    /// </summary>
    public void PurchaseClicked(bool item, int hint)
    {
        itemInFlight = item;
        hintInFlight = item ? 0 : hint;
    }

    bool dailyInFlight;

    /// <summary>The daily reward has been paid (it comes again only hours later).</summary>
    public bool DailyClaimed { get; private set; }

    /// <summary>The daily reward's button was clicked; the next check sees whether it was paid.</summary>
    public void DailyClicked() => dailyInFlight = true;

    static int Hint(SavedState s, int n) => (int)s.Number("hint" + n.ToString(CultureInfo.InvariantCulture), 0);

    public static string IdOf(Tourn t) => string.Join(",", (t.Holes ?? []).Select(h => h?.word ?? "?")) + "/" + t.Dlevel;

    /// <summary>The plan for a hole; the same for the same seed, tournament and hole.</summary>
    public HolePlan Plan(Tourn t, Hole hole)
    {
        string hidden = (hole.word ?? "").ToUpperInvariant();
        var rnd = new Random(Stable($"{seed}|{IdOf(t)}|{hole.number}"));
        var pool = Words(hidden.Length).Where(w => w != hidden).ToArray();
        rnd.Shuffle(pool);
        double draw = rnd.NextDouble();
        if (draw < 0.07) return new HolePlan(hole.number, hole.par, hidden, pool[..(hole.par + 3)], Lost: true);
        int misses = draw < 0.40 ? 0 : draw < 0.70 ? 1 : draw < 0.88 ? 2 : 3;
        return new HolePlan(hole.number, hole.par, hidden, pool[..Math.Min(misses, hole.par + 2)], Lost: false);
    }

    string[] Words(int length)
    {
        if (!wordsByLength.TryGetValue(length, out var list))
        {
            list = (Scenes.Resources.Load("goodwords" + length) ?? "")
                .Split([' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries)
                .Select(w => w.ToUpperInvariant())
                .Where(w => w.Length == length && w.All(char.IsAsciiLetterUpper))
                .Distinct()
                .ToArray();
            wordsByLength[length] = list;
        }
        return list;
    }

    static int Stable(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text) h = (h ^ c) * 16777619;
            return (int)(h & 0x7fffffff);
        }
    }

    void Finding(bool loss, string what)
    {
        if (loss) Losses++;
        else DoubleCounts++;
        string line = (loss ? "LOSS: " : "DOUBLE COUNT: ") + what;
        findings.Add(line);
        print(line);
    }

    /// <summary>
    /// Learns from a look at the saved state (the game running or dead): newly decided holes, the
    /// tournament that follows a finished one, the accepted guesses of the hole in play. Reports
    /// progress that the state no longer shows.
    /// </summary>
    public void Observe(SavedState state, string when)
    {
        startUnlocked ??= CountUnlocked(state);
        startHints ??= [.. Enumerable.Range(0, 6).Select(n => n == 0 ? 0 : Hint(state, n))];
        var t = state.Tournament;
        if (t is null)
        {
            if (Current is { } gone && gone.Decided.Count + gone.LastGuesses.Count > 0)
                Finding(true, $"{when}: the stored tournament is gone (it had {gone.Decided.Count} decided holes)");
            return;
        }
        string id = IdOf(t);
        var cur = Current;
        if (cur is null || cur.Id != id)
        {
            var earlier = seen.FirstOrDefault(s => s.Id == id);
            if (earlier is not null && cur is { Online: true } && !earlier.Online && !earlier.Finished)
            {
                // Back from an online tournament: the local one set aside for it goes on, and an
                // online one left with holes to play (a kill during it) is kept with its entry as far as it had got.
                if (cur.Decided.Count < cur.HoleCount) Kept(cur, state, when);
                seen.Remove(earlier);
                seen.Add(earlier);
                cur = earlier;
            }
            else if (earlier is not null)
            {
                Finding(false, $"{when}: an earlier tournament came back");
                return;
            }
            else
            {
                if (cur is not null && t.online && !cur.Online) SetAside(cur, state, when);
                else if (cur is not null && !cur.Online) Leave(cur, when);
                cur = new SeenTournament(id, t);
                seen.Add(cur);
            }
        }
        if (t.online && seen.LastOrDefault(s => !s.Online) is { } aside && aside.Decided.Count + aside.LastGuesses.Count > 0) SetAside(aside, state, when);
        int decidedUpTo = t.complete ? t.CurrentHole : t.CurrentHole - 1;
        if (t.CurrentHole < cur.LastHole)
            Finding(true, $"{when}: the tournament went back from hole {cur.LastHole} to {t.CurrentHole}");
        for (int n = 1; n <= decidedUpTo; n++)
        {
            if (cur.Decided.ContainsKey(n)) continue;
            var hole = t.Holes?.FirstOrDefault(h => h?.number == n);
            if (hole is null) continue;
            cur.Decided[n] = Plan(t, hole);
            decidedInOrder.Add(cur.Decided[n]);
        }
        var stored = t.guesses ?? [];
        if (t.CurrentHole != cur.LastHole || decidedUpTo >= t.CurrentHole)
        {
            cur.LastGuesses = [];
            cur.ReportedGuesses = false;
        }
        if (decidedUpTo < t.CurrentHole && t.Holes?.FirstOrDefault(h => h?.number == t.CurrentHole) is { } open)
        {
            var plan = Plan(t, open);
            bool prefix = stored.Count <= plan.Misses.Length && stored.Select((g, i) => g == plan.Misses[i]).All(x => x);
            if (!prefix && !cur.ReportedGuesses)
            {
                cur.ReportedGuesses = true;
                bool repeated = stored.Count != stored.Distinct().Count();
                Finding(!repeated && stored.Count < cur.LastGuesses.Count,
                    $"{when}: hole {open.number} stores the guesses [{string.Join(' ', stored)}], typed were [{string.Join(' ', plan.Misses.Take(Math.Max(stored.Count, cur.LastGuesses.Count)))}]");
            }
            else if (stored.Count < cur.LastGuesses.Count && !cur.ReportedGuesses)
            {
                cur.ReportedGuesses = true;
                Finding(true, $"{when}: hole {open.number} lost accepted guesses: [{string.Join(' ', cur.LastGuesses)}] became [{string.Join(' ', stored)}]");
            }
            if (stored.Count > cur.LastGuesses.Count) cur.LastGuesses = [.. stored];
        }
        cur.LastHole = t.CurrentHole;
    }

    /// <summary>An online tournament left before its end must be kept with its entry as far as it had got, to be continued.</summary>
    void Kept(SeenTournament online, SavedState state, string when)
    {
        var entry = (state.Json<List<OnlineTourn>>("onlineList") ?? []).LastOrDefault(e => e?.kept is { } k && IdOf(k) == online.Id);
        var kept = entry?.kept;
        if (kept is null || kept.CurrentHole < online.LastHole || (kept.CurrentHole == online.LastHole && (kept.guesses?.Count ?? 0) < online.LastGuesses.Count))
            Finding(true, $"{when}: the online tournament left at hole {online.LastHole} ({online.LastGuesses.Count} guesses) is not kept to be continued");
    }

    /// <summary>While an online tournament is played, the local one in progress must be kept under "ctl" as far as it had got.</summary>
    void SetAside(SeenTournament local, SavedState state, string when)
    {
        var kept = state.Json<Tourn>("ctl");
        if (kept is null || IdOf(kept) != local.Id || kept.CurrentHole < local.LastHole || (kept.CurrentHole == local.LastHole && (kept.guesses?.Count ?? 0) < local.LastGuesses.Count))
        {
            if (local.ReportedGuesses) return;
            local.ReportedGuesses = true;
            Finding(true, $"{when}: the local tournament set aside for the online one is not kept as it was (hole {local.LastHole}, {local.LastGuesses.Count} guesses)");
        }
    }

    /// <summary>A tournament replaced by the next one: finished (counted, maybe rewarded) or cut short.</summary>
    void Leave(SeenTournament done, string when)
    {
        if (done.Decided.Count == 0) return; // never played: the champion's pass-through round
        if (done.Decided.Count < done.HoleCount)
        {
            Finding(true, $"{when}: the tournament was replaced after {done.Decided.Count} of {done.HoleCount} holes");
            return;
        }
        done.Finished = true;
        if (Won(done)) rewardOwed += done.Level switch { 1 => 25, 2 => 50, 3 => 100, _ => 0 };
    }

    /// <summary>Whether the own player ends the tournament with no opponent below its score, by the plans and the opponents' fixed strokes.</summary>
    static bool Won(SeenTournament t)
    {
        int mine = t.Decided.Values.Sum(p => p.AgainstPar);
        var holes = t.First.Holes ?? [];
        foreach (var p in t.First.players ?? [])
        {
            if (p?.scores is not { } sc) continue;
            int theirs = p.currentscore + holes.Where(h => h.number >= 1 && h.number <= sc.Length && h.number > p.currenthole).Sum(h => sc[h.number - 1] - h.par);
            if (theirs < mine) return false;
        }
        return true;
    }

    static int CountUnlocked(SavedState s) => (s.Unlocks ?? Helper.allUnlocks()).Count(u => u is { unlocked: true });

    /// <summary>
    /// Compares the saved state of a dead game with what the decided holes and rounds earned. Only
    /// valid while the game is not running (a live game may be between two of its writes).
    /// </summary>
    public void Check(SavedState state, string when)
    {
        Observe(state, when);
        var holes = decidedInOrder;
        var finished = seen.Where(s => s.Finished).ToList();
        int streak = 0;
        foreach (var h in holes) streak = h.Lost ? 0 : streak + 1;
        // A loss ends the streak, and with it any earlier fault in it.
        if (holes.Skip(streakFootingAt).Any(h => h.Lost)) footing.Remove("streak");

        long holeCoins = holes.Sum(h => h.Coins);
        long coins = state.Number("Coins", StartCoins);
        int holeUnlocks = holes.Count(h => h.Number is 3 or 7);
        if (itemInFlight && CountUnlocked(state) - (startUnlocked!.Value + holeUnlocks + itemsBought + Footing("unlocked items")) == 1) itemsBought++;
        if (hintInFlight > 0 && Hint(state, hintInFlight) - (startHints![hintInFlight] + storeScript.HintPrices[hintInFlight].gain * hintsBought[hintInFlight] + Footing("hint" + hintInFlight)) == storeScript.HintPrices[hintInFlight].gain)
            hintsBought[hintInFlight]++;
        itemInFlight = false;
        hintInFlight = 0;
        long spent = storeScript.ItemPrice * itemsBought + Enumerable.Range(1, 5).Sum(n => storeScript.HintPrices[n].price * hintsBought[n]);
        holeCoins -= spent;
        // The daily reward clicked before the kill: paid when the coins show it (it is stored in one write).
        if (dailyInFlight && coins - (StartCoins + holeCoins + rewardsPaid + Footing("Coins")) >= dailyAdScript.Reward)
        {
            rewardsPaid += dailyAdScript.Reward;
            DailyClaimed = true;
        }
        dailyInFlight = false;
        if (rewardOwed > 0)
        {
            long residual = coins - (StartCoins + holeCoins + rewardsPaid + Footing("Coins"));
            var cur = Current!;
            if (residual >= rewardOwed)
            {
                rewardsPaid += rewardOwed;
                rewardOwed = 0;
            }
            else if (cur.Decided.Count > 0 || cur.LastGuesses.Count > 0)
            {
                Finding(true, $"{when}: the round reward of {rewardOwed} was never paid");
                rewardOwed = 0;
            }
        }

        var expected = new (string key, long want, long have)[]
        {
            ("Coins", StartCoins + holeCoins + rewardsPaid, coins),
            ("tgames", holes.Count, state.Number("tgames", 0)),
            // Each decided hole goes into the history with its decision.
            ("holes in the history", holes.Count, state.Number(DB.HoleHistory.Count, 0)),
            ("wins", holes.Count(h => !h.Lost), state.Number("wins", 0)),
            ("guesses", holes.Sum(h => h.Lost ? h.Strokes : h.Strokes - 1), state.Number("guesses", 0)),
            ("streak", streak, state.Number("streak", 0)),
            ("guess1", holes.Count(h => h.Strokes == 1), state.Number("guess1", 0)),
            ("guess2", holes.Count(h => h.Strokes == 2), state.Number("guess2", 0)),
            ("guess3", holes.Count(h => h.Strokes == 3), state.Number("guess3", 0)),
            ("guess4", holes.Count(h => h.Strokes == 4), state.Number("guess4", 0)),
            ("guess5", holes.Count(h => h.Strokes == 5), state.Number("guess5", 0)),
            ("guess6", holes.Count(h => h.Strokes == 6), state.Number("guess6", 0)),
            ("totalt", finished.Count, state.Number("totalt", 0)),
            ("totals", finished.Sum(s => s.Decided.Values.Sum(p => p.AgainstPar)), state.Number("totals", 0)),
            ("unlocked items", startUnlocked!.Value + holeUnlocks + itemsBought, CountUnlocked(state)),
            ("hint1", startHints![1] + hintsBought[1] * storeScript.HintPrices[1].gain, Hint(state, 1)),
            ("hint2", startHints[2] + hintsBought[2] * storeScript.HintPrices[2].gain, Hint(state, 2)),
            ("tournament score", Current?.Decided.Values.Sum(p => p.AgainstPar) ?? 0, state.Tournament?.Score ?? 0),
            ("own running score", Current?.Decided.Values.Sum(p => p.AgainstPar) ?? 0, state.Me?.currentscore ?? 0),
        };
        foreach (var (key, want, have) in expected)
        {
            long diff = have - (want + Footing(key));
            if (diff == 0) continue;
            Finding(diff < 0, $"{when}: {key} is {have.ToString(CultureInfo.InvariantCulture)}, the decided holes and rounds give {(want + Footing(key)).ToString(CultureInfo.InvariantCulture)}");
            footing[key] = Footing(key) + diff;
            if (key == "streak") streakFootingAt = holes.Count;
        }
    }

    long Footing(string key) => footing.TryGetValue(key, out var v) ? v : 0;

    public int DecidedHoles => seen.Sum(s => s.Decided.Count);
    public int Purchases => itemsBought + hintsBought.Sum();
    public int Tournaments => seen.Count;
    public int OnlineHoles => seen.Where(s => s.Online).Sum(s => s.Decided.Count);
}
