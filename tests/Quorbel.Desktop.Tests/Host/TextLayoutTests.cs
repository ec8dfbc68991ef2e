/*
 * Checks line breaking, automatic sizing and the cost of TextLayout.Lay with a made-up measure in
 * place of a font. Since a character is half the size wide, expected lines and sizes can be worked
 * out by hand.
 */
namespace Quorbel.Desktop.Tests.Host;

public class TextLayoutTests
{
    // Every character is half the size wide: easy widths to reason about.
    static float Measure(string s, float size) => s.Length * size / 2;

    [Theory]
    [InlineData("PLAY", 1000, false, new[] { "PLAY" })]
    [InlineData("HOLE IN ONE!\nSHARE", 1000, false, new[] { "HOLE IN ONE!", "SHARE" })]
    [InlineData("one two three", 100, true, new[] { "one two", "three" })]     // 10 px a char: 10 chars a line
    [InlineData("one two three", 200, false, new[] { "one two three" })]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100, true, new[] { "abcdefghij", "klmnopqrst", "uvwxyz" })]
    [InlineData("a\n\nb", 100, true, new[] { "a", "", "b" })]
    public void Lines_break_at_newlines_and_at_the_width_when_wrapping(string text, float width, bool wrap, string[] lines)
    {
        var block = TextLayout.Lay(text, 20, width, 1000, wrap, autoSize: false, 1, Measure);
        Assert.Equal(lines, block.Lines);
        Assert.Equal(20, block.Size);
    }

    [Fact]
    public void Auto_size_shrinks_until_the_text_fits_and_stops_at_the_smallest_size()
    {
        // Twelve characters take 6 times the size, so a width of 300 is met at size 50 and below.
        // The range of 40 to 100 leaves room for the step by which the size shrinks.
        var fits = TextLayout.Lay("CHAMPIONSHIP", 100, 300, 200, wrap: false, autoSize: true, 10, Measure);
        Assert.True(fits.Width <= 300 && fits.Size < 100 && fits.Size > 40, $"size {fits.Size}");
        Assert.Single(fits.Lines);

        // Fitting a width of 10 would take a size below 2, so the smallest size wins and the text
        // may overflow.
        var floor = TextLayout.Lay("CHAMPIONSHIP", 100, 10, 200, wrap: false, autoSize: true, 10, Measure);
        Assert.Equal(10, floor.Size);

        var untouched = TextLayout.Lay("OK", 100, 300, 200, wrap: false, autoSize: true, 10, Measure);
        Assert.Equal(100, untouched.Size);
    }

    [Fact]
    public void Auto_size_with_wrap_also_fits_the_height()
    {
        // At size 40 "a b" is exactly 60 wide, so width alone would allow four lines at full size;
        // the height is the added limit.
        var block = TextLayout.Lay("a b c d e f g h", 40, 60, 100, wrap: true, autoSize: true, 4, Measure);
        Assert.True(block.Height <= 100.5f && block.Width <= 60.5f, $"{block.Width} x {block.Height} at {block.Size}");
    }
    public static TheoryData<string, string> LongTexts => new()
    {
        { "one unbroken name", new string('W', 3000) },
        { "many short words", string.Join(' ', Enumerable.Repeat("golf", 3000)) },
        { "a word after a long one", new string('x', 2999) + " end" },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public void Laying_out_a_long_text_costs_work_in_proportion_to_its_length(string kind, string text)
    {
        long measured = 0;
        float Counting(string s, float size) { measured += s.Length; return Measure(s, size); }

        var block = TextLayout.Lay(text, 20, 200, 100000, wrap: true, autoSize: false, 1, Counting);

        // Size 20 gives 20 characters a line, so 3000 characters make 150 lines. Measuring all the
        // remaining text for each line would cost about 226,500 characters, against the 12,016
        // allowed.
        Assert.True(measured <= 4L * text.Length + 16, $"{kind}: {measured} characters measured for {text.Length}");
        Assert.All(block.Lines, l => Assert.True(Measure(l, 20) <= 200, $"{kind}: '{l}' is too wide"));
        // Breaks may swallow spaces, so they are left out of the comparison; no other character
        // may be lost, added or moved.
        Assert.Equal(text.Replace(" ", ""), string.Concat(block.Lines).Replace(" ", ""));
    }
}
