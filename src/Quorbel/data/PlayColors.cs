using Quorbel.Engine;

namespace Quorbel;

/// <summary>The player's three mark colours, parsed from the saved texts where they are shown.</summary>
public static class PlayColors
{
    // The colours of a new installation and of "reset colours": the one place they are written down.
    public const string DefaultGreen = "#00FF00";
    public const string DefaultYellow = "#FFEB04";
    public const string DefaultGrey = "#808080";

    /// <summary>The high-contrast preset: orange and blue instead of green and yellow, told apart with any colour vision.</summary>
    public const string ContrastGreen = "#D55E00";
    public const string ContrastYellow = "#0072B2";

    public static Color Green => Parse(DB.gcolor, DefaultGreen);
    public static Color Yellow => Parse(DB.ycolor, DefaultYellow);
    public static Color Grey => Parse(DB.xcolor, DefaultGrey);

    /// <summary>
    /// The colour of a saved text. The texts are stored as typed, so one that is not a colour (or was
    /// never loaded) falls back to the default rather than turning tiles black.
    /// </summary>
    public static Color Parse(string? html, string fallback) =>
        Color.TryParseHtmlString(html, out var c) ? c : Color.TryParseHtmlString(fallback, out var d) ? d : Color.white;

    /// <summary>The contrast ratio of two colours, from 1 (none) to 21 (black on white), by their relative luminance.</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(float v)
    {
        double s = Math.Clamp(v, 0f, 1f);
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }
}
