namespace Quorbel.Service.Tests;

/// <summary>The tournament builder's generator, on which every device and the service rebuild the same holes.</summary>
public class SeededGeneratorTests
{
    // Golden draws: online tournaments are rebuilt from their number on every device, so these
    // must never change. (Seed 0, first raw output 3809008728 -> 3809008728 mod 100000 = 8728,
    // checked by hand against the documented algorithm.)
    public static TheoryData<int, int[], int[]> Golden => new()
    {
        { 0, [8728, 95204, 79671, 28803, 81546, 66335, 31812, 94886], [0, 5, 5, 2, 4, 4, 1, 2] },
        { 1, [44158, 99751, 17871, 21829, 36066, 36128, 84730, 87649], [6, 5, 0, 2, 5, 0, 1, 2] },
        { 12345, [67457, 44462, 92992, 57622, 18813, 83535, 58715, 37810], [0, 3, 6, 1, 2, 3, 0, 4] },
        { -1, [79718, 86648, 5009, 80724, 51116, 11718, 92737, 61898], [2, 1, 4, 2, 1, 6, 4, 5] },
        { int.MaxValue, [13024, 12270, 35094, 96758, 68010, 92254, 30052, 13726], [6, 6, 5, 6, 4, 3, 6, 6] },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Seeded_draws_match_the_golden_vectors(int seed, int[] wide, int[] narrow)
    {
        var random = new SeededGenerator(seed);
        Assert.Equal(wide, Enumerable.Range(0, 8).Select(_ => random.Range(0, 100000)));
        random.InitState(seed);
        Assert.Equal(narrow, Enumerable.Range(0, 8).Select(_ => random.Range(0, 7)));
    }

    [Fact]
    public void First_raw_output_for_seed_zero()
    {
        Assert.Equal(3809008728u, new SeededGenerator(0).Next());
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    public void Empty_range_gives_min_without_consuming_a_draw(int min, int max)
    {
        var random = new SeededGenerator(12345);
        Assert.Equal(min, random.Range(min, max));
        Assert.Equal(67457, random.Range(0, 100000));
    }

    [Fact]
    public void Full_int_range_stays_in_bounds()
    {
        var random = new SeededGenerator(7);
        for (int i = 0; i < 1000; i++)
        {
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.InRange(v, int.MinValue, int.MaxValue - 1);
        }
    }
}
