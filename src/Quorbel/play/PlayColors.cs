using Quorbel.Engine;

namespace Quorbel;

/// <summary>The player's three mark colours, parsed from the saved texts where they are shown.</summary>
public static class PlayColors
{
    public const string DefaultGreen = "#00FF00";
    public const string DefaultYellow = "#FFEB04";
    public const string DefaultGrey = "#808080";

    public static Color Green => Parse(DB.gcolor, DefaultGreen);
    public static Color Yellow => Parse(DB.ycolor, DefaultYellow);
    public static Color Grey => Parse(DB.xcolor, DefaultGrey);

    /// <summary>
    /// The colour of a saved text. The texts are stored as typed, so one that is not a colour (or was
    /// never loaded) falls back to the default rather than turning tiles black.
    /// </summary>
    public static Color Parse(string? html, string fallback) =>
        Color.TryParseHtmlString(html, out var c) ? c : Color.TryParseHtmlString(fallback, out var d) ? d : Color.white;
}
