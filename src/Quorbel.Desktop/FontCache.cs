using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The display (bold) and body faces, rasterised at the pixel sizes they are drawn at, rounded to
/// steps of about 8 %, so text is crisp at every window size. Atlases are made on first use and kept.
/// A face that cannot be read falls back to Raylib's built-in font (logged once).
/// </summary>
public sealed class FontCache(AssetPaths paths, ILog log) : IDisposable
{
    const float Step = 1.08f;
    const int MinSize = 10, MaxSize = 240;

    static readonly int[] Codepoints = BuildCodepoints();
    readonly Dictionary<(bool bold, int size), Font> fonts = [];
    readonly HashSet<bool> missing = [];

    public int Count => fonts.Count;

    /// <summary>The atlas size used for text drawn at this many pixels.</summary>
    public static int AtlasSize(float pixels)
    {
        if (!(pixels > MinSize)) return MinSize;
        if (pixels >= MaxSize) return MaxSize;
        // Exact sizes for small text, geometric steps above.
        if (pixels <= 24) return (int)MathF.Round(pixels);
        int n = (int)MathF.Ceiling(MathF.Log(pixels / 24f) / MathF.Log(Step));
        return Math.Min(MaxSize, (int)MathF.Round(24f * MathF.Pow(Step, n)));
    }

    public Font Get(bool bold, float pixels)
    {
        int size = AtlasSize(pixels);
        if (fonts.TryGetValue((bold, size), out var font)) return font;
        if (missing.Contains(bold)) return Raylib.GetFontDefault();
        string path = paths.Font(bold);
        if (!File.Exists(path))
        {
            missing.Add(bold);
            log.Write($"Font missing: {path}");
            return Raylib.GetFontDefault();
        }
        font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font))
        {
            missing.Add(bold);
            log.Write($"Font unreadable: {path}");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, size)] = font;
        return font;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A: names with accents
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7]);
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
