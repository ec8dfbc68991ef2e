using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>The palette and type sizes every scene shares (reference pixels of the 1080 x 1920 layout).</summary>
public static class Theme
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    public static readonly Color Slate = Hex("#22313F");
    public static readonly Color Board = Hex("#2C3E50");
    public static readonly Color Sky = Hex("#8ECAE6");
    public static readonly Color Fairway = Hex("#2E9E4F");
    public static readonly Color FairwayDark = Hex("#23803E");
    public static readonly Color Card = Hex("#FFFFFF");
    public static readonly Color CardTint = Hex("#F1F5F9");
    public static readonly Color FlagRed = Hex("#E4572E");
    public static readonly Color TextDark = Hex("#22313F");
    public static readonly Color TextMuted = Hex("#5B6B7A");
    public static readonly Color TextLight = Hex("#F4F6F8");
    public static readonly Color EmptyTile = Hex("#3A4D60");
    public static readonly Color EmptyTileBorder = Hex("#4E6478");
    public static readonly Color TypedTileBorder = Hex("#8FA6BA");
    public static readonly Color KeyNeutral = Hex("#D7DEE5");
    /// <summary>The track of a switch that is off.</summary>
    public static readonly Color SwitchTrack = Hex("#B8C2CC");
    /// <summary>The empty part of a slider's track.</summary>
    public static readonly Color BarTrack = KeyNeutral;
    public static readonly Color Gold = Hex("#F2B705");
    public static readonly Color GoldRim = Hex("#C98E00");
    public static readonly Color Veil = new(0.05f, 0.08f, 0.12f, 0.6f);

    public const float CardRadius = 40;
    public const float ButtonRadius = 36;
    public const float TileRadius = 14;
    public const float KeyRadius = 16;

    public const float TitleSize = 72;
    public const float HeadingSize = 56;
    public const float BodySize = 44;
    public const float SmallSize = 34;
    public const float TileLetterSize = 90;
    public const float KeyLabelSize = 56;

    /// <summary>Parses a colour text of the palette; a bad text is a programming error here.</summary>
    public static Color Hex(string html) =>
        Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException($"bad colour {html}", nameof(html));

    /// <summary>The letter colour on a marked tile or key: white, or slate where white would not read (a light colour).</summary>
    public static Color InkOn(Color tile) =>
        PlayColors.Contrast(Color.white, tile) >= PlayColors.Contrast(TextDark, tile) ? Color.white : TextDark;
}
