namespace Quorbel.Service;

/// <summary>
/// How good a hole can be for a player who cannot see its word. The word is one of N equally likely
/// answers (the answer list's words of its length and first letter). A guess is marked with one of
/// K = 3^L - 1 patterns other than all-right, so a fixed way of playing, a tree of guesses branching
/// on the marks, holds at most K^(s-1) guesses at stroke s and finds at most that many words there;
/// playing at random mixes such trees and does no better. So P(strokes &lt;= s) &lt;= min(1,
/// sum over i &lt; s of K^i / N). Where hints are allowed they can show the first two letters and every
/// letter of the word before a guess; the player is then at best told which group of the answers
/// sharing those (the "classes") holds the word, and the bound is the sum over the classes C of
/// min(|C|, sum over i &lt; s of K^i) / N. Without hints the answers are one class.
/// </summary>
public sealed class HoleChance
{
    /// <summary>AtMost[t - 1] bounds the chance of at most t strokes, t = 1 to par + 3 (the last is 1: every hole ends there).</summary>
    public double[] AtMost { get; }
    public int Par { get; }

    /// <summary>A hole whose answers are equally likely, in classes of the given sizes.</summary>
    public HoleChance(int length, int par, IReadOnlyList<int> classes)
        : this(length, par, [.. classes.Select(c => Enumerable.Repeat(1, c).ToArray())])
    {
    }

    /// <summary>
    /// A hole whose classes hold answers drawn as often as the list holds them (an answer listed
    /// twice is twice as likely, and a tree of guesses tries the likeliest first).
    /// </summary>
    public HoleChance(int length, int par, IReadOnlyList<int[]> classes)
    {
        Par = par;
        int last = par + 3;
        long n = classes.Sum(c => c.Sum(x => (long)x));
        var likeliest = classes.Select(c => c.OrderDescending().ToArray()).ToArray();
        double k = Math.Pow(3, length) - 1;
        AtMost = new double[last];
        double tree = 0, level = 1;
        for (int t = 1; t <= last; t++)
        {
            tree += level;
            level *= k;
            double found = 0;
            foreach (var c in likeliest)
                for (int i = 0; i < c.Length && i < tree; i++) found += c[i];
            AtMost[t - 1] = n == 0 || t == last ? 1 : Math.Min(1, found / n);
        }
    }

    /// <summary>log10 of the bound for a hole of <paramref name="strokes"/> strokes.</summary>
    public double Log(int strokes) => Math.Log10(AtMost[Math.Clamp(strokes, 1, AtMost.Length) - 1]);
}

/// <summary>
/// The chance of a run so far, hole by hole, for a player who cannot see the words, and where a
/// run is too good for that chance. Each hole's bound <see cref="HoleChance"/> is a p-value of its
/// strokes: a player reaches a bound of b or less with a chance of at most b, whatever came before
/// (the words of the holes are drawn apart). A run's figure is the product of its holes' bounds
/// (kept as a log10 sum, <see cref="EntryRow.Luck"/>); a run is refused when even the worst case of
/// such holes, played by the luckiest player the bounds allow, reaches a product that small in fewer
/// than <c>least</c> of its tournaments. That counts every way of being this lucky: four holes in one
/// of nine are judged as "any four", not as those four.
/// </summary>
public sealed class RunChance
{
    /// <summary>Steps of the products' log10 (a step is 1/64 of a decade; rounding goes the player's way).</summary>
    public const int Steps = 64;

    /// <summary>What a figure may lie below a step and still count as on it (rounding of the log10 sums).</summary>
    public const double Slack = 1e-9;

    /// <summary>Products this many decades below the least chance are all "that small or smaller".</summary>
    const int Below = 60;

    readonly IReadOnlyList<HoleChance> holes;
    readonly int[] least;

    public RunChance(IReadOnlyList<HoleChance> holes, double leastChance)
    {
        this.holes = holes;
        least = leastChance > 0 ? Thresholds(holes, leastChance) : [];
    }

    /// <summary>
    /// The run's figure after the holes from <paramref name="after"/> + 1 to <paramref name="hole"/>
    /// changed the score by <paramref name="change"/>: one hole's strokes are known; of several, the
    /// strokes that give the run the best chance are taken (a skipped report can only help the player).
    /// </summary>
    public double Next(double luck, int after, int hole, int change)
    {
        if (hole <= after || hole > holes.Count) return luck;
        return luck + Best(holes.Skip(after).Take(hole - after).ToList(), change);
    }

    /// <summary>True when a run whose figure after <paramref name="hole"/> holes is <paramref name="luck"/> is beyond the least chance.</summary>
    public bool TooGood(int hole, double luck) =>
        least.Length > 0 && hole >= 1 && hole <= least.Length && Math.Floor(luck * Steps + Slack) < least[hole - 1];

    /// <summary>
    /// What a store needs to judge a report of one hole on its own: for each hole, the log10 of its
    /// bound for 1 to par + 3 strokes (what <see cref="Next"/> adds for that hole alone), and the least
    /// figure in steps after it (<see cref="TooGood"/>; none when the rule is off).
    /// </summary>
    public (double[][] logs, int[] least) Figures() =>
        ([.. holes.Select(h => Enumerable.Range(1, h.Par + 3).Select(h.Log).ToArray())], least);

    /// <summary>The most likely split of a score change over holes: the largest sum of their bounds' log10.</summary>
    static double Best(IReadOnlyList<HoleChance> over, int change)
    {
        // best[d] over score changes d of the holes so far, from their least (all holes in one).
        var best = new Dictionary<int, double> { [0] = 0 };
        foreach (var h in over)
        {
            var next = new Dictionary<int, double>();
            foreach (var (d, value) in best)
                for (int t = 1; t <= h.Par + 3; t++)
                {
                    int e = d + t - h.Par;
                    double v = value + h.Log(t);
                    if (!next.TryGetValue(e, out var kept) || v > kept) next[e] = v;
                }
            best = next;
        }
        // A change the holes cannot make is refused by the score rules before; it counts as nothing here.
        return best.TryGetValue(change, out var found) ? found : 0;
    }

    /// <summary>
    /// For each hole h, the least figure (in steps) that the luckiest player reaches in at least
    /// <paramref name="leastChance"/> of tournaments after h holes; a figure below it is too good.
    /// Each hole's figure is rounded down to a step, which only makes such luck more likely.
    /// </summary>
    static int[] Thresholds(IReadOnlyList<HoleChance> holes, double leastChance)
    {
        int floor = (int)Math.Ceiling((-Math.Log10(leastChance) + Below) * Steps);
        // chance[j]: the chance that the figure so far is -j steps (the last cell: that or less).
        var chance = new double[floor + 1];
        chance[0] = 1;
        var result = new int[holes.Count];
        int reach = 0;
        for (int h = 0; h < holes.Count; h++)
        {
            var next = new double[floor + 1];
            double before = 0;
            var outcomes = new List<(int steps, double p)>();
            foreach (var b in holes[h].AtMost)
            {
                if (b > before) outcomes.Add(((int)-Math.Floor(Math.Log10(b) * Steps + 1e-9), b - before));
                before = Math.Max(before, b);
            }
            int widest = outcomes.Max(o => o.steps);
            for (int j = 0; j <= reach; j++)
            {
                if (chance[j] == 0) continue;
                foreach (var (steps, p) in outcomes) next[Math.Min(floor, j + steps)] += chance[j] * p;
            }
            chance = next;
            reach = Math.Min(floor, reach + widest);
            // The least figure reached in at least leastChance: add up from the smallest figures.
            double sum = 0;
            int at = int.MinValue;
            for (int j = floor; j >= 0; j--)
            {
                sum += chance[j];
                if (sum >= leastChance)
                {
                    at = j == floor ? int.MinValue : -j;
                    break;
                }
            }
            result[h] = at;
        }
        return result;
    }
}
