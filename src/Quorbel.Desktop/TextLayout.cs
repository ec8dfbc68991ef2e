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
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (!wrap || boxWidth <= 0) { lines.Add(paragraph); continue; }
            Wrap(paragraph, size, boxWidth, measure, lines);
        }
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, measure(l, size));
        float lineHeight = size * LineSpacing;
        float height = lines.Count == 0 ? 0 : size + (lines.Count - 1) * lineHeight;
        return new TextBlock(lines, size, lineHeight, width, height);
    }

    static void Wrap(string paragraph, float size, float width, Func<string, float, float> measure, List<string> lines)
    {
        var words = paragraph.Split(' ');
        string line = "";
        foreach (var word in words)
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate, size) <= width) { line = candidate; continue; }
            if (line.Length > 0) lines.Add(line);
            line = word;
            // A word that is wider than the whole line is cut between characters.
            while (line.Length > 1 && measure(line, size) > width)
            {
                int fit = line.Length - 1;
                while (fit > 1 && measure(line[..fit], size) > width) fit--;
                lines.Add(line[..fit]);
                line = line[fit..];
            }
        }
        lines.Add(line);
    }
}
