using System.Globalization;
using System.Text;

namespace Quorbel;

/// <summary>
/// Names that every scoreboard can show as they are: not blank, and free of control and format
/// characters (NUL, escape codes, line breaks, right-to-left overrides, zero-width marks) and of
/// halves of characters. The profile builder keeps names to this, and the tournament service refuses others.
/// </summary>
public static class ShownNames
{
    /// <summary>Null when the name can be shown; else why not.</summary>
    public static string? Fault(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "A name cannot be blank";
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsSurrogatePair(name, i)) { i++; continue; }
            if (IsHidden(name[i]))
                return string.Create(CultureInfo.InvariantCulture, $"A name cannot hold the control or format character U+{(int)name[i]:X4}");
        }
        return null;
    }

    /// <summary>The text without the characters a name cannot hold, trimmed.</summary>
    public static string Clean(string? text)
    {
        var kept = new StringBuilder((text ?? "").Length);
        var s = text ?? "";
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsSurrogatePair(s, i)) { kept.Append(s, i, 2); i++; }
            else if (!IsHidden(s[i])) kept.Append(s[i]);
        }
        return kept.ToString().Trim();
    }

    static bool IsHidden(char c) => char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
