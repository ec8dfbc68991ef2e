namespace Quorbel.Service.Tests;

/// <summary>
/// The chance of a run for a player who cannot see the words: the bound of each hole, the run's
/// product, and where the service draws the line. Runs near the line are checked against the
/// binomial tail worked out here on its own: on holes of one kind, "k holes in one or better" is
/// "k or more of nine holes in one".
/// </summary>
public sealed class RunChanceTests
{
    const double Least = 1e-6;

    static int Par(int length) => length - 1;

    /// <summary>The hole at which a run of the given strokes, each hole reported, is refused (0: never).</summary>
    static int RefusedAt(List<HoleChance> holes, RunChance chance, int[] strokes)
    {
        double luck = 0;
        for (int h = 1; h <= strokes.Length; h++)
        {
            luck = chance.Next(luck, h - 1, h, strokes[h - 1] - holes[h - 1].Par);
            if (chance.TooGood(h, luck)) return h;
        }
        return 0;
    }

    static double Tail(int holes, double p, int atLeast)
    {
        double sum = 0;
        for (int k = atLeast; k <= holes; k++)
        {
            double ways = 1;
            for (int i = 0; i < k; i++) ways = ways * (holes - i) / (i + 1);
            sum += ways * Math.Pow(p, k) * Math.Pow(1 - p, holes - k);
        }
        return sum;
    }

    [Theory]
    // letters, answers of the first letter, holes in one still taken, holes in one refused
    [InlineData(4, 39, 5, 6)]
    [InlineData(5, 165, 3, 4)]
    [InlineData(6, 286, 3, 4)]
    public void A_few_holes_in_one_of_nine_pass_up_to_the_line_and_one_more_does_not(int letters, int answers, int taken, int refused)
    {
        // Nine holes of one kind; the holes in one come last, the holes before them at par.
        var holes = Enumerable.Repeat(new HoleChance(letters, Par(letters), [answers]), 9).ToList();
        var chance = new RunChance(holes, Least);
        int[] Run(int aces) => [.. Enumerable.Range(0, 9).Select(i => i >= 9 - aces ? 1 : Par(letters))];

        Assert.True(Tail(9, 1.0 / answers, taken) >= Least, "the case lies on the taken side of the line");
        Assert.True(Tail(9, 1.0 / answers, refused) < Least, "the case lies on the refused side of the line");
        Assert.Equal(0, RefusedAt(holes, chance, Run(taken)));
        // Refused at the first hole where the holes in one so far are beyond the line among the holes so far.
        int beyond = Enumerable.Range(1, 9).First(h => Tail(h, 1.0 / answers, Math.Max(0, h - (9 - refused))) < Least);
        Assert.Equal(beyond, RefusedAt(holes, chance, Run(refused)));
        // Holes in one from the first hole on: the run so far is all of them, refused at the first hole
        // where that many in a row are beyond the line.
        int inARow = Enumerable.Range(1, 9).First(h => Math.Pow(1.0 / answers, h) < Least);
        Assert.Equal(inARow, RefusedAt(holes, chance, [.. Run(refused).Reverse()]));
    }

    [Fact]
    public void A_hole_is_bounded_by_the_guesses_a_tree_of_marks_can_hold()
    {
        // Four letters: 80 marks other than all right; a hole in one finds 1 answer of 100, two strokes 81.
        var four = new HoleChance(4, 3, [100]);
        Assert.Equal([0.01, 0.81, 1, 1, 1, 1], four.AtMost, new ToleranceComparer(1e-12));
        // An answer listed three times is three times as likely, and tried first.
        Assert.Equal(0.75, new HoleChance(4, 3, [[3, 1]]).AtMost[0], 12);
        // Hints that tell each answer's class: a hole in one finds one answer per class.
        Assert.Equal(0.5, new HoleChance(5, 4, [2, 2, 2, 2]).AtMost[0], 12);
        Assert.Equal(1, new HoleChance(5, 4, [1, 1, 1]).AtMost[0]);
        // No answer known for a hole: nothing is out of reach there.
        Assert.All(new HoleChance(0, 4, Array.Empty<int>()).AtMost, b => Assert.Equal(1, b));
    }

    [Fact]
    public void Holes_reported_together_count_at_the_split_that_suits_the_player_best()
    {
        var holes = new List<HoleChance> { new(5, 4, [100]), new(6, 5, [200]), new(4, 3, [50]) };
        var chance = new RunChance(holes, Least);
        double one = chance.Next(0, 0, 1, -3), both = chance.Next(one, 1, 2, -4);
        // Two holes in one sent as one report weigh what they weigh sent apart: skipping a report does not hide them.
        Assert.Equal(both, chance.Next(0, 0, 2, -7), 9);
        Assert.Equal(Math.Log10(1 / 100.0 / 200), both, 9);
        // A change that two strokes a hole make is within reach, however it came.
        Assert.Equal(0, chance.Next(0, 0, 3, -2 - 3 - 1), 9);
        // A report of no new hole changes nothing.
        Assert.Equal(both, chance.Next(both, 2, 2, 0));
    }

    [Fact]
    public void Holes_in_one_on_every_hole_are_refused_unless_hints_can_name_the_words()
    {
        var plain = Enumerable.Repeat(new HoleChance(5, 4, [120]), 9).ToList();
        int at = RefusedAt(plain, new RunChance(plain, Least), [.. Enumerable.Repeat(1, 9)]);
        Assert.Equal(3, at); // 1/120 cubed is below one in a million, squared not
        // Every answer in a class of its own: hints that name the word make a hole in one no luck at all.
        var hinted = Enumerable.Repeat(new HoleChance(5, 4, [.. Enumerable.Repeat(1, 120)]), 9).ToList();
        Assert.Equal(0, RefusedAt(hinted, new RunChance(hinted, Least), [.. Enumerable.Repeat(1, 9)]));
        // Switched off.
        Assert.Equal(0, RefusedAt(plain, new RunChance(plain, 0), [.. Enumerable.Repeat(1, 9)]));
    }

    sealed class ToleranceComparer(double tolerance) : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) <= tolerance;
        public int GetHashCode(double obj) => 0;
    }
}
