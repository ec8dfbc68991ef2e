using System.Globalization;

namespace Quorbel.Engine;

/// <summary>A colour with red, green, blue and alpha from 0 to 1.</summary>
public readonly struct Color(float r, float g, float b, float a = 1f)
{
    public float r { get; } = r;
    public float g { get; } = g;
    public float b { get; } = b;
    public float a { get; } = a;

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Two colours are the same when the sum of the squares of the differences of their four
    /// components is below 1e-10.
    /// </summary>
    public static bool operator ==(Color x, Color y)
    {
        float dr = x.r - y.r, dg = x.g - y.g, db = x.b - y.b, da = x.a - y.a;
        return dr * dr + dg * dg + db * db + da * da < 9.99999944E-11f;
    }

    public static bool operator !=(Color x, Color y) => !(x == y);
    public override bool Equals(object? obj) => obj is Color c && this == c;
    public override int GetHashCode() => 0; // equality is approximate, so no finer hash is consistent
    public override string ToString() => $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})";

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses an HTML colour text: "#RGB", "#RRGGBB", "#RGBA" or "#RRGGBBAA" (the hash sign is
    /// required) and a few colour names. Returns false and leaves the colour unchanged on anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            switch (text.ToLowerInvariant())
            {
                case "red": color = new(1, 0, 0); return true;
                case "green": color = new(0, 1, 0); return true;
                case "blue": color = new(0, 0, 1); return true;
                case "white": color = white; return true;
                case "black": color = black; return true;
                case "grey" or "gray": color = grey; return true;
                case "yellow": color = new(1, 0.92156863f, 0.015686275f); return true;
                default: return false;
            }
        }
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        if (hex.Length <= 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int i = 0; i < hex.Length; i++) wide[2 * i] = wide[2 * i + 1] = hex[i];
            return Parse(wide, out color);
        }
        return Parse(hex, out color);

        static bool Parse(ReadOnlySpan<char> h, out Color c)
        {
            byte r = byte.Parse(h[0..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            byte g = byte.Parse(h[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            byte b = byte.Parse(h[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            byte a = h.Length == 8 ? byte.Parse(h[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
            c = FromBytes(r, g, b, a);
            return true;
        }
    }

    /// <summary>"#RRGGBB", upper case, alpha left out.</summary>
    public string ToHtmlRGB()
    {
        static int B(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return $"#{B(r):X2}{B(g):X2}{B(b):X2}";
    }
}
