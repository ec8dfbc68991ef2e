namespace Quorbel.Desktop;

/// <summary>A laid-out block of text: its lines and the size they were laid out at.</summary>
public sealed record TextBlock(IReadOnlyList<string> Lines, float Size, float LineHeight, float Width, float Height);

/// <summary>
/// Breaks text into lines: "\n" always breaks; with wrap on, words move to the next line when they
/// would cross the width, and a single word wider than the line is broken between characters. With
/// autoSize on, the size shrinks (down to the given smallest size) until the block fits the box.
/// The measure function gives the width of a piece of text at a size.
/// </summary>
public static class TextLayout
{
    public const float LineSpacing = 1.15f;

    public static TextBlock Lay(string text, float size, float boxWidth, float boxHeight, bool wrap, bool autoSize,
        float minSize, Func<string, float, float> measure)
    {
        var block = LayAt(text, size, boxWidth, wrap, measure);
        if (!autoSize || Fits(block, boxWidth, boxHeight)) return block;
        float min = MathF.Min(size, MathF.Max(1f, minSize));
        // Shrink in small steps: text is short, so a few dozen measurements at most.
        for (float s = size * 0.94f; s >= min; s *= 0.94f)
        {
            block = LayAt(text, s, boxWidth, wrap, measure);
            if (Fits(block, boxWidth, boxHeight)) return block;
        }
        return LayAt(text, min, boxWidth, wrap, measure);
    }

    static bool Fits(TextBlock b, float w, float h) => b.Width <= w + 0.5f && b.Height <= h + 0.5f;

    static TextBlock LayAt(string text, float size, float boxWidth, bool wrap, Func<string, float, float> measure)
    {
        var lines = new List<string>();
        var widths = wrap && boxWidth > 0 ? new Widths(measure, size) : null;
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (widths is null) { lines.Add(paragraph); continue; }
            Wrap(paragraph, boxWidth, widths, lines);
        }
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, measure(l, size));
        float lineHeight = size * LineSpacing;
        float height = lines.Count == 0 ? 0 : size + (lines.Count - 1) * lineHeight;
        return new TextBlock(lines, size, lineHeight, width, height);
    }

    /// <summary>
    /// Widths of pieces of text from the widths of their characters, each measured once: a piece is
    /// as wide as its characters plus the same gap between each two, as the font draws them. So
    /// wrapping costs time in proportion to the text, however long its words.
    /// </summary>
    sealed class Widths
    {
        readonly Func<string, float, float> measure;
        readonly float size;
        readonly Dictionary<char, float> chars = [];
        public readonly float Gap;

        public Widths(Func<string, float, float> measure, float size)
        {
            this.measure = measure;
            this.size = size;
            Gap = measure("ii", size) - 2 * measure("i", size);
        }

        public float Of(char c)
        {
            if (!chars.TryGetValue(c, out var w)) chars[c] = w = measure(c.ToString(), size);
            return w;
        }

        public float Of(string s)
        {
            if (s.Length == 0) return 0;
            float w = Gap * (s.Length - 1);
            foreach (var c in s) w += Of(c);
            return w;
        }

        /// <summary>The width of two pieces side by side.</summary>
        public float Join(float a, int aLength, float b, int bLength) =>
            aLength == 0 ? b : bLength == 0 ? a : a + Gap + b;
    }

    static void Wrap(string paragraph, float width, Widths widths, List<string> lines)
    {
        float space = widths.Of(' ');
        string line = "";
        float lineWidth = 0;
        foreach (var word in paragraph.Split(' '))
        {
            float wordWidth = widths.Of(word);
            if (line.Length > 0)
            {
                float candidate = widths.Join(widths.Join(lineWidth, line.Length, space, 1), line.Length + 1, wordWidth, word.Length);
                if (candidate <= width)
                {
                    line = line + " " + word;
                    lineWidth = candidate;
                    continue;
                }
                lines.Add(line);
            }
            line = word;
            lineWidth = wordWidth;
            if (line.Length > 1 && lineWidth > width) (line, lineWidth) = Cut(line, width, widths, lines);
        }
        lines.Add(line);
    }

    /// <summary>
    /// Breaks a word wider than the line between characters, each piece as long as fits (at least one
    /// character); returns the last piece, which later words may join.
    /// </summary>
    static (string rest, float width) Cut(string word, float width, Widths widths, List<string> lines)
    {
        int start = 0;
        while (true)
        {
            int remaining = word.Length - start;
            float w = 0;
            int fit = 0;
            // The longest piece from start that fits, leaving at least one character for the rest.
            while (fit < remaining)
            {
                float next = widths.Join(w, fit, widths.Of(word[start + fit]), 1);
                if (next > width) break;
                w = next;
                fit++;
            }
            if (fit == remaining) return (word[start..], w);
            if (remaining <= 1) return (word[start..], widths.Of(word[start..]));
            fit = Math.Clamp(fit, 1, remaining - 1);
            lines.Add(word.Substring(start, fit));
            start += fit;
        }
    }
}
