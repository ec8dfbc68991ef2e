namespace Quorbel.Desktop.Tests.Host;

public class WindowPlacementTests
{
    static readonly Monitor Laptop = new(new Area(0, 0, 1366, 768), null);
    static readonly Monitor Wide = new(new Area(1366, 0, 2560, 1600), new Area(1366, 0, 2560, 1560));

    public static TheoryData<string, ScreenLayout, WindowPlace?, WindowPlace> Cases => new()
    {
        // No work area known: room for panels and the title bar; 9:16, centred.
        { "fits the laptop", new([Laptop], null), null, new(492, 40, 382, 680, false) },
        // A work area given by the desktop: only the title bar's room is kept.
        { "fits the free part", new([Wide], (2000, 500)), null, new(1366 + (2560 - 855) / 2, 40, 855, 1520, false) },
        { "on the monitor under the pointer", new([Laptop, Wide], (3000, 10)), null, new(1366 + (2560 - 855) / 2, 40, 855, 1520, false) },
        { "pointer on the laptop", new([Laptop, Wide], (10, 10)), null, new(492, 40, 382, 680, false) },
        // A short, wide screen: the width is not what limits, the height is.
        { "never taller than the screen", new([new(new Area(0, 0, 1280, 720), null)], null), null, new(462, 40, 355, 632, false) },
        { "kept where it was left", new([Laptop, Wide], (10, 10)), new(1500, 200, 500, 900, true), new(1500, 200, 500, 900, true) },
        { "off every monitor: fitted", new([Laptop], (10, 10)), new(4000, 200, 500, 900, false), new(492, 40, 382, 680, false) },
        { "barely showing: fitted", new([Laptop], null), new(1330, 700, 500, 900, false), new(492, 40, 382, 680, false) },
        // Across two monitors: moved onto the one that shows most of it, whichever comes first.
        { "across two: on the one showing most", new([Laptop, Wide], null), new(1200, 100, 500, 900, false), new(1366, 100, 500, 900, false) },
        { "across two, the first showing most", new([Laptop, Wide], null), new(1100, 100, 500, 600, false), new(866, 100, 500, 600, false) },
        // Left on a larger screen than there is now: shrunk to fit the free part, moved in.
        { "shrunk to its monitor", new([Laptop], null), new(600, 100, 900, 1500, false), new(466, 40, 900, 680, false) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_window_opens_where_it_fits(string why, ScreenLayout layout, WindowPlace? stored, WindowPlace expected) =>
        Assert.True(expected == WindowPlacement.Choose(layout, stored), $"{why}: {WindowPlacement.Choose(layout, stored)}");

    [Fact]
    public void Nothing_known_of_the_screens_leaves_the_size_to_the_options() =>
        Assert.Null(WindowPlacement.Choose(new ScreenLayout([], null), null));

    [Theory]
    [InlineData("10 -20 400 700 1", true)]
    [InlineData("10 -20 400 700 0", true)]
    [InlineData("10 20 0 700 0", false)]
    [InlineData("10 20 400 700", false)]
    [InlineData("10 20 400 700 2", false)]
    [InlineData("garbage", false)]
    public void A_kept_place_reads_back_or_not_at_all(string text, bool reads)
    {
        var place = WindowPlace.Parse(text);
        Assert.Equal(reads, place != null);
        if (place != null) Assert.Equal(place, WindowPlace.Parse(place.Format()));
    }
}
