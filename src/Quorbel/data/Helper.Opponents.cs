using Quorbel.Engine;

namespace Quorbel;

public static partial class Helper
{
    /// <summary>Hair colours, in order; they serve hair and beards.</summary>
    public static readonly IReadOnlyList<string> HairColors =
        ["#A55728", "#2C1B18", "#B58143", "#D6B370", "#724133", "#4A312C", "#F59797", "#ECDCBF", "#C93305", "#E8E1E1"];

    /// <summary>Clothes colours, in order; they serve shirts and backgrounds.</summary>
    public static readonly IReadOnlyList<string> ClothsColors =
        ["#262E33", "#65C9FF", "#5199E4", "#25557C", "#E6E6E6", "#929598", "#3C4F5C", "#B1E2FF", "#A7FFC4", "#FFDEB5",
         "#FFAFB9", "#FFFFB1", "#FF488E", "#FF5C5C", "#FFFFFF"];

    public static string randomHairColor() => HairColors[GameRandom.Range(0, HairColors.Count)];

    public static string randomClothsColor() => ClothsColors[GameRandom.Range(0, ClothsColors.Count)];

    /// <summary>
    /// A player with a random avatar. A seed of 0 or less is drawn from the generator; the generator is
    /// then re-seeded with it, so every later draw follows from that seed.
    /// </summary>
    public static Player MakeRandom(int seed)
    {
        if (seed <= 0) seed = GameRandom.Range(0, 99999);
        GameRandom.InitState(seed);
        // The order of the draws is fixed: each field takes the next one.
        var p = new Player();
        p.cBackGround = GameRandom.Range(0, 4);
        p.cHair = GameRandom.Range(0, 34);
        p.CEye = GameRandom.Range(0, 12);
        p.CBrow = GameRandom.Range(0, 12);
        p.CShirt = GameRandom.Range(0, 5);
        p.CBeard = GameRandom.Range(0, 6);
        p.CGlasses = GameRandom.Range(0, 7);
        p.CMouth = GameRandom.Range(0, 12);
        p.SkinColor = SkinColors[GameRandom.Range(0, 7)];
        p.HairColor = HairColors[GameRandom.Range(0, 10)];
        p.BeardColor = HairColors[GameRandom.Range(0, 10)];
        p.ClothsColor = ClothsColors[GameRandom.Range(0, 15)];
        p.BackGroundColor = ClothsColors[GameRandom.Range(0, 15)];
        return p;
    }

    /// <summary>
    /// Splits a stroke total into <paramref name="count"/> strokes per hole, each from 3 to 8, in a
    /// random order that differs from call to call. A total below 3 per hole is raised by nines; one
    /// above 8 per hole cannot be split and is limited to 8 per hole.
    /// </summary>
    public static int[] getNumbers(int count, int total)
    {
        if (count <= 0) return [];
        while (total < 3 * count) total += 9;
        if (total > 8 * count)
        {
            DB.Services.Log.Write($"getNumbers: a total of {total} strokes over {count} holes is above {8 * count}; limited to {8 * count}");
            total = 8 * count;
        }

        var rng = new FreshRandom();
        var result = new int[count];
        int sum = 0;
        for (int i = 0; i < count; i++)
        {
            int left = total - sum;
            int after = count - 1 - i;
            int lo = Math.Max(3, left - 8 * after);
            int hi = Math.Min(8, left - 3 * after);
            result[i] = rng.Next(lo, hi + 1);
            sum += result[i];
        }

        int mixes = rng.Next(5 * count, 10 * count);
        for (int j = 0; j < mixes; j++)
        {
            int a = rng.Next(0, count);
            int b = rng.Next(0, count);
            (result[a], result[b]) = (result[b], result[a]);
        }
        return result;
    }
}
