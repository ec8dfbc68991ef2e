/*
 * Pins down how FontCache picks a font atlas: the pixel size to build it at, and whether the text
 * needs the accented variant. Sizes are held between 10 and 240, NaN counting as the smallest, and
 * larger text shares a limited number of atlases.
 */
namespace Quorbel.Desktop.Tests.Host;

public class FontCacheTests
{
    [Theory]
    [InlineData(3, 10)]
    [InlineData(float.NaN, 10)]
    [InlineData(17.4f, 17)]
    [InlineData(24, 24)]
    [InlineData(1000, 240)]
    public void Atlas_sizes_are_exact_for_small_text_and_bounded(float pixels, int atlas) =>
        Assert.Equal(atlas, FontCache.AtlasSize(pixels));

    [Fact]
    public void Large_text_is_never_drawn_from_a_much_smaller_atlas()
    {
        var sizes = new HashSet<int>();
        // Half-pixel steps from 25 to 239.5 give 430 sizes, which must share at most 32 atlases.
        for (float px = 25; px < 240; px += 0.5f)
        {
            int atlas = FontCache.AtlasSize(px);
            // At 25 px this admits atlases of 25, 26 or 27, since 24 / 25 = 0.96 is too small.
            Assert.InRange(atlas / px, 0.98f, 1.09f);
            sizes.Add(atlas);
        }
        Assert.True(sizes.Count <= 32, $"{sizes.Count} atlases"); // a bounded set of atlases for all sizes
    }

    [Theory]
    [InlineData("PLAYER", false)]
    [InlineData("Hole 1 \u2013 par 5\n\u201Cquoted\u201D \u2605 \u20AC3", false)] // signs of the plain atlas, a line break
    [InlineData("Ren\u00E9e", true)]
    [InlineData("\u0141ucja", true)]                                    // Latin Extended-A
    [InlineData("\U0001F600", true)]                                    // beyond both: drawn from the fuller one
    [InlineData("", false)]
    public void Only_texts_with_letters_beyond_the_plain_ones_take_the_accented_atlas(string text, bool accents) =>
        Assert.Equal(accents, FontCache.NeedsAccents(text));
}
