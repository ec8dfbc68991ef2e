/*
 * Checks the two helpers that make up an opponent: Helper.getNumbers, which splits a total into
 * strokes per hole, and Helper.MakeRandom, which draws an avatar. They use different sources of
 * chance. Avatars and the colour pickers draw from the process-wide GameRandom, so the tests set
 * its state and replay the draws; splits leave that generator untouched, so they are tested by
 * sum, range and log lines instead.
 */
using Quorbel.Engine;

namespace Quorbel.Tests;

[Collection(SavedStateCollection.Name)]
public sealed class OpponentTests : FreshGame
{
    /// <summary>
    /// The count is the second argument: 46 values from 27 end at 72. These are the limits for nine
    /// holes, 9*3 and 9*8, between which a total is kept as it is.
    /// </summary>
    public static TheoryData<int> Totals9 => [.. Enumerable.Range(27, 46)];

    [Theory]
    [MemberData(nameof(Totals9))]
    public void Nine_holes_split_every_total_from_27_to_72_into_3_to_8_strokes(int total)
    {
        // A split is random, so each total is tried repeatedly. The empty log shows that no total
        // in this range was limited.
        for (int run = 0; run < 20; run++)
        {
            var strokes = Helper.getNumbers(9, total);
            Assert.Equal(9, strokes.Length);
            Assert.Equal(total, strokes.Sum());
            Assert.All(strokes, s => Assert.InRange(s, 3, 8));
        }
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// A total below 3 a hole grows by 9 until it reaches that minimum, whatever the number of
    /// holes: 11 becomes 20 and then 29, -40 becomes 32 after eight steps, and 4 over two holes
    /// becomes 13.
    /// </summary>
    [Theory]
    [InlineData(9, 27, 27)]
    [InlineData(9, 72, 72)]
    [InlineData(9, 20, 29)]
    [InlineData(9, 11, 29)]
    [InlineData(9, 0, 27)]
    [InlineData(9, -40, 32)]
    [InlineData(1, 5, 5)]
    [InlineData(2, 4, 13)]
    [InlineData(18, 90, 90)]
    [InlineData(5, 14, 23)]
    public void Totals_below_3_a_hole_are_raised_by_nines(int count, int total, int expected)
    {
        var strokes = Helper.getNumbers(count, total);
        Assert.Equal(count, strokes.Length);
        Assert.Equal(expected, strokes.Sum());
        Assert.All(strokes, s => Assert.InRange(s, 3, 8));
        // At either limit one split alone is possible, so each hole can be checked exactly.
        if (expected == 3 * count) Assert.All(strokes, s => Assert.Equal(3, s));
        if (expected == 8 * count) Assert.All(strokes, s => Assert.Equal(8, s));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Above 8 a hole the total cannot be kept, so every hole gets 8 and one log line names the
    /// limit, such as 24 for three holes. Raising comes before limiting: 2 on one hole becomes 11
    /// and then 8.
    /// </summary>
    [Theory]
    [InlineData(9, 73)]
    [InlineData(9, 500)]
    [InlineData(3, 25)]
    [InlineData(1, 2)] // raised to 11 first
    public void A_total_above_8_a_hole_is_limited_and_logged(int count, int total)
    {
        var strokes = Helper.getNumbers(count, total);
        Assert.Equal(Enumerable.Repeat(8, count), strokes);
        var line = Assert.Single(Log.Lines);
        Assert.Contains($"limited to {8 * count}", line);
    }

    [Fact]
    public void Splits_differ_from_call_to_call_and_leave_the_seeded_generator_alone()
    {
        // Notes the value that follows state 9, sets the state again and makes thirty splits. The
        // generator must still give that value, so that making opponents' scores does not shift
        // seeded draws.
        GameRandom.InitState(9);
        var expected = GameRandom.Next();
        GameRandom.InitState(9);
        var seen = Enumerable.Range(0, 30).Select(_ => string.Join(",", Helper.getNumbers(9, 45))).ToHashSet();
        Assert.Equal(expected, GameRandom.Next());
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void No_holes_give_no_strokes()
    {
        Assert.Empty(Helper.getNumbers(0, 10));
        Assert.Empty(Helper.getNumbers(-2, 10));
    }

    /// <summary>
    /// Compares avatars by their JSON, which covers all serialized fields of the player at once.
    /// </summary>
    static string Looks(Player p) => GameJson.Serialize(p);

    [Theory]
    [InlineData(1)]
    [InlineData(1234)]
    [InlineData(99998)]
    public void The_same_seed_gives_the_same_avatar_and_the_same_later_draws(int seed)
    {
        // The two different starting states must not matter, because a seed of 1 or more sets the
        // generator itself. The equal draw afterwards shows that the process-wide generator stays
        // in that seeded sequence when the method returns.
        GameRandom.InitState(5);
        var a = Helper.MakeRandom(seed);
        var nextA = GameRandom.Range(0, 1000000);
        GameRandom.InitState(77);
        var b = Helper.MakeRandom(seed);
        Assert.Equal(Looks(a), Looks(b));
        Assert.Equal(nextA, GameRandom.Range(0, 1000000));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4242)]
    public void A_random_avatar_takes_its_fields_from_the_seeded_draws_in_order(int seed)
    {
        GameRandom.InitState(seed);
        int Draw(int max) => GameRandom.Range(0, max);
        // An initializer runs in written order, so the order of these fields is the order of the
        // draws. Moving one, or changing a bound, changes what a given seed looks like. The bounds
        // 7, 10 and 15 are the palette lengths.
        var expected = new Player
        {
            cBackGround = Draw(4), cHair = Draw(34), CEye = Draw(12), CBrow = Draw(12), CShirt = Draw(5), CBeard = Draw(6),
            CGlasses = Draw(7), CMouth = Draw(12), SkinColor = Helper.SkinColors[Draw(7)], HairColor = Helper.HairColors[Draw(10)],
            BeardColor = Helper.HairColors[Draw(10)], ClothsColor = Helper.ClothsColors[Draw(15)],
            BackGroundColor = Helper.ClothsColors[Draw(15)],
        };
        Assert.Equal(Looks(expected), Looks(Helper.MakeRandom(seed)));
    }

    [Fact]
    public void Random_avatars_stay_within_the_catalogue_and_the_palettes()
    {
        var looks = new HashSet<string>();
        // Seed 0 goes on from the current state, so the avatars vary; reseeding with a fixed value
        // would leave far fewer than 250 different looks.
        for (int i = 0; i < 300; i++)
        {
            var p = Helper.MakeRandom(0);
            looks.Add(Looks(p));
            Assert.InRange(p.cBackGround, 0, 3);
            Assert.InRange(p.cHair, 0, 33);
            Assert.InRange(p.CEye, 0, 11);
            Assert.InRange(p.CBrow, 0, 11);
            Assert.InRange(p.CShirt, 0, 4);
            Assert.InRange(p.CBeard, 0, 5);
            Assert.InRange(p.CGlasses, 0, 6);
            Assert.InRange(p.CMouth, 0, 11);
            Assert.Contains(p.SkinColor, Helper.SkinColors);
            Assert.Contains(p.HairColor, Helper.HairColors);
            Assert.Contains(p.BeardColor, Helper.HairColors);
            Assert.Contains(p.ClothsColor, Helper.ClothsColors);
            Assert.Contains(p.BackGroundColor, Helper.ClothsColors);
            // MakeRandom sets looks alone. Number, name and scores keep their defaults for the
            // caller to fill in.
            Assert.Equal((0, null, null, 0, 0), (p.id, p.playerName, p.scores, p.currentscore, p.currenthole));
        }
        Assert.True(looks.Count > 250);
    }

    public static TheoryData<string, Func<string>, IReadOnlyList<string>> Pickers => new()
    {
        { "skin", Helper.randomSkinColor, Helper.SkinColors },
        { "hair", Helper.randomHairColor, Helper.HairColors },
        { "clothes", Helper.randomClothsColor, Helper.ClothsColors },
    };

    [Theory]
    [MemberData(nameof(Pickers))]
    public void A_picker_returns_the_palette_entry_at_the_drawn_position(string _, Func<string> pick, IReadOnlyList<string> palette)
    {
        for (int seed = 0; seed < 40; seed++)
        {
            // Setting the same state twice lets the test make the draw first and the picker repeat
            // it. A picker takes one position from its whole palette, last entry included.
            GameRandom.InitState(seed);
            var expected = palette[GameRandom.Range(0, palette.Count)];
            GameRandom.InitState(seed);
            Assert.Equal(expected, pick());
        }
    }

    /// <summary>
    /// Colours are picked by position, so inserting or reordering entries would change the avatar
    /// that a seed gives, even if the set of colours stayed the same.
    /// </summary>
    [Fact]
    public void The_palettes_hold_their_colours_in_order()
    {
        Assert.Equal(["#FD9841", "#F8D25C", "#FFDBB4", "#EDB98A", "#D08B5B", "#AE5D29", "#614335"], Helper.SkinColors);
        Assert.Equal(["#A55728", "#2C1B18", "#B58143", "#D6B370", "#724133", "#4A312C", "#F59797", "#ECDCBF", "#C93305", "#E8E1E1"],
            Helper.HairColors);
        Assert.Equal(["#262E33", "#65C9FF", "#5199E4", "#25557C", "#E6E6E6", "#929598", "#3C4F5C", "#B1E2FF", "#A7FFC4", "#FFDEB5",
                      "#FFAFB9", "#FFFFB1", "#FF488E", "#FF5C5C", "#FFFFFF"], Helper.ClothsColors);
        Assert.All(Helper.SkinColors.Concat(Helper.HairColors).Concat(Helper.ClothsColors), c => Assert.Matches("^#[0-9A-F]{6}$", c));
    }
}
