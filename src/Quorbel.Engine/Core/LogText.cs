using System.Globalization;

namespace Quorbel.Engine;

/// <summary>Texts from outside made safe for a log line: control characters escaped, length bounded.</summary>
public static class LogText
{
    public const int MaxLength = 300;

    public static string Clip(string text, int max = MaxLength)
    {
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, max) + 16);
        int i = 0;
        // Bounds the escaped output, tested before each append: a control character met at length
        // 299 still ends at 305.
        for (; i < text.Length && sb.Length < max; i++)
        {
            char c = text[i];
            if (c == '\\') sb.Append(@"\\");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        // Counts source characters left unread, not output cut.
        if (i < text.Length) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length - i} more)");
        return sb.ToString();
    }
}
