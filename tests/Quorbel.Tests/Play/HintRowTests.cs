using Quorbel.Engine;

namespace Quorbel.Tests.Play;

/// <summary>The row of hints above the keyboard: in the store's order, those in stock side by side and centred.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class HintRowTests : PlayHost
{
    public static TheoryData<int[], int[]> Stocks => new()
    {
        { [1, 2, 3, 4, 5], [1, 2, 3, 5, 4] }, // the store shows hint 5 before hint 4
        { [1, 4, 5], [1, 5, 4] },             // spent ones leave no gap
        { [4], [4] },                         // a single one stands in the middle
    };

    [Theory]
    [MemberData(nameof(Stocks))]
    public void The_hints_in_stock_stand_in_the_store_order_centred_over_the_keyboard(int[] inStock, int[] leftToRight)
    {
        foreach (int n in inStock) Hints.SetStock(n.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        NewTournament();
        TeeOff();
        Host.Step();
        var shown = Enumerable.Range(1, 5).Select(n => Host.Find("Hint" + n)).Where(o => o.activeInHierarchy)
            .OrderBy(o => SceneLayout.WorldRect(o).x).ToList();
        Assert.Equal(leftToRight.Select(n => "Hint" + n), shown.Select(o => o.name));

        var row = SceneLayout.WorldRect(Host.Find("hintIconPanel"));
        float left = SceneLayout.WorldRect(shown[0]).x - row.x, right = row.xMax - SceneLayout.WorldRect(shown[^1]).xMax;
        Assert.True(Math.Abs(left - right) < 1, $"off-centre: {left} px on the left, {right} px on the right");
        var gaps = shown.Zip(shown.Skip(1), (a, b) => SceneLayout.WorldRect(b).x - SceneLayout.WorldRect(a).xMax).Distinct().ToList();
        Assert.True(gaps.Count <= 1, "uneven gaps: " + string.Join(", ", gaps));
    }
}
