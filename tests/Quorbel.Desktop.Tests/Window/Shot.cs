using System.Globalization;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>A screenshot of the window as 8-bit RGB, rows top-down.</summary>
public sealed class Shot(int width, int height, byte[] rgb, string file)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public string File { get; } = file;

    /// <summary>
    /// Reads a PNG file: an 8-bit RGB or opaque RGBA one (what import writes as PNG24, what the game
    /// writes) here, any other through ImageMagick, which converts it to raw RGB beside it.
    /// </summary>
    public static Shot Read(string display, string png)
    {
        if (Png.Decode(System.IO.File.ReadAllBytes(png)) is var (w, h, pixels)) return new Shot(w, h, pixels, png);
        string raw = png + ".rgb";
        var dims = Tools.Run(display, "identify", "-format", "%w %h", png).Trim().Split(' ');
        Tools.Run(display, "convert", png, "-depth", "8", "rgb:" + raw);
        var bytes = System.IO.File.ReadAllBytes(raw);
        System.IO.File.Delete(raw);
        return new Shot(int.Parse(dims[0], CultureInfo.InvariantCulture), int.Parse(dims[1], CultureInfo.InvariantCulture), bytes, png);
    }

    public (byte r, byte g, byte b) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Share of pixels that are not (nearly) black.</summary>
    public double LitFraction()
    {
        long lit = 0;
        for (int i = 0; i < rgb.Length; i += 3)
            if (rgb[i] + rgb[i + 1] + rgb[i + 2] > 24) lit++;
        return lit / (double)(Width * Height);
    }

    /// <summary>Number of distinct colours, coarsened to 4 bits a channel.</summary>
    public int ColourCount()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3)
            seen.Add(rgb[i] >> 4 << 8 | rgb[i + 1] >> 4 << 4 | rgb[i + 2] >> 4);
        return seen.Count;
    }

    /// <summary>The most common colour in a box around a point (ignores anti-aliased edges and letters).</summary>
    public (byte r, byte g, byte b) Dominant(int cx, int cy, int radius)
    {
        var counts = new Dictionary<int, int>();
        for (int y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
            for (int x = Math.Max(0, cx - radius); x <= Math.Min(Width - 1, cx + radius); x++)
            {
                var (r, g, b) = Pixel(x, y);
                int key = r << 16 | g << 8 | b;
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        int best = counts.MaxBy(kv => kv.Value).Key;
        return ((byte)(best >> 16), (byte)(best >> 8), (byte)best);
    }

    /// <summary>Share of pixels that differ between two shots of the same size in a box.</summary>
    public double Difference(Shot other, int x0, int y0, int w, int h)
    {
        long diff = 0, all = 0;
        for (int y = y0; y < Math.Min(Height, y0 + h); y++)
            for (int x = x0; x < Math.Min(Width, x0 + w); x++)
            {
                all++;
                var (r1, g1, b1) = Pixel(x, y);
                var (r2, g2, b2) = other.Pixel(x, y);
                if (Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 30) diff++;
            }
        return all == 0 ? 0 : diff / (double)all;
    }

    public static bool Near((byte r, byte g, byte b) c, (byte r, byte g, byte b) expected, int tolerance = 12) =>
        Math.Abs(c.r - expected.r) <= tolerance && Math.Abs(c.g - expected.g) <= tolerance && Math.Abs(c.b - expected.b) <= tolerance;
}
