using System.Collections.Concurrent;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The display (bold) and body faces, rasterised at the pixel sizes they are drawn at, rounded to
/// steps of about 8 %, so text is crisp at every window size. Each size has an atlas of the plain
/// letters and signs, and one with the accented letters too, made only for texts that have one (names);
/// a glyph is the same in both, so a text looks the same whichever draws it. Atlases are made on first use
/// and kept while scenes draw with them: one unused in the last <see cref="KeptScenes"/> scenes is
/// unloaded (the names and sizes of a long session would otherwise keep adding atlases); <see cref="Prepare"/> rasterises expected sizes on worker threads ahead of time, and the main
/// thread only uploads them. A face that cannot be read falls back to Raylib's built-in font (logged once).
/// </summary>
public sealed unsafe class FontCache(AssetPaths paths, ILog log) : IDisposable
{
    const float Step = 1.08f;
    const int MinSize = 10, MaxSize = 240, Padding = 4;

    static readonly int[] Plain = BuildCodepoints(accented: false);
    static readonly int[] Accented = BuildCodepoints(accented: true);
    static readonly HashSet<int> PlainSet = [.. Plain];
    readonly Dictionary<(bool bold, int size, bool accents), Font> fonts = [];
    readonly ConcurrentDictionary<(bool bold, int size, bool accents), Rasterised> prepared = new();
    readonly ConcurrentDictionary<bool, byte[]?> faces = new();
    readonly HashSet<bool> missing = [];
    readonly SceneUse<(bool bold, int size, bool accents)> use = new(KeptScenes);

    /// <summary>How many scenes an atlas stays loaded after the last one that drew with it.</summary>
    public const int KeptScenes = TextureCache.KeptScenes;

    /// <summary>Glyphs and their atlas picture, made on any thread, not yet on the GPU.</summary>
    sealed record Rasterised(nint Glyphs, nint Recs, Raylib_cs.Image Atlas, int Size, int Count);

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

    /// <summary>Whether a text has a letter or sign beyond the plain atlas.</summary>
    public static bool NeedsAccents(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!PlainSet.Contains(rune.Value) && rune.Value >= 32) return true;
        return false;
    }

    /// <summary>Rasterises the atlases for these texts' sizes in parallel (CPU only; safe off the main thread).</summary>
    public void Prepare(IEnumerable<(bool bold, float pixels, string text)> wanted)
    {
        var sizes = wanted.Select(w => (w.bold, AtlasSize(w.pixels), NeedsAccents(w.text))).Distinct().ToList();
        Parallel.ForEach(sizes, s =>
        {
            if (prepared.ContainsKey(s)) return;
            if (Rasterise(s.bold, s.Item2, s.Item3) is { } r && !prepared.TryAdd(s, r)) Free(r);
        });
    }

    /// <summary>Uploads the atlases that are rasterised by now (main thread).</summary>
    public void UploadReady()
    {
        foreach (var (bold, size, accents) in prepared.Keys) Atlas(bold, size, accents);
    }

    /// <summary>The atlas that draws this text at this size.</summary>
    public Font Get(bool bold, float pixels, string text) => Atlas(bold, AtlasSize(pixels), NeedsAccents(text));

    /// <summary>A new scene is drawn (main thread): the atlases none of the last <see cref="KeptScenes"/> scenes drew with are unloaded.</summary>
    public void NewScene()
    {
        foreach (var key in use.NewScene())
            if (fonts.Remove(key, out var font)) Raylib.UnloadFont(font);
    }

    Font Atlas(bool bold, int size, bool accents)
    {
        use.Used((bold, size, accents));
        if (fonts.TryGetValue((bold, size, accents), out var font)) return font;
        if (missing.Contains(bold)) return Raylib.GetFontDefault();
        if (!prepared.TryRemove((bold, size, accents), out var r)) r = Rasterise(bold, size, accents);
        if (r == null)
        {
            missing.Add(bold);
            return Raylib.GetFontDefault();
        }
        font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = Padding,
            Glyphs = (GlyphInfo*)r.Glyphs,
            Recs = (Rectangle*)r.Recs,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
        };
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[(bold, size, accents)] = font;
        return font;
    }

    byte[]? Face(bool bold) => faces.GetOrAdd(bold, b =>
    {
        string path = paths.Font(b);
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Font missing: {path}");
            return null;
        }
    });

    Rasterised? Rasterise(bool bold, int size, bool accents)
    {
        var data = Face(bold);
        if (data == null) return null;
        var codepoints = accents ? Accented : Plain;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            log.Write($"Font unreadable: {paths.Font(bold)}");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // Text is drawn from the atlas: each glyph's own picture is not needed once it is in there.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new Rasterised((nint)glyphs, (nint)recs, atlas, size, codepoints.Length);
    }

    static void Free(Rasterised r)
    {
        Raylib.UnloadFontData((GlyphInfo*)r.Glyphs, r.Count);
        Raylib.MemFree((void*)r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    static int[] BuildCodepoints(bool accented)
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        if (accented)
            for (int c = 160; c <= 383; c++) list.Add(c); // Latin-1 and Latin Extended-A: names with accents
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2605, 0x2713, 0x00D7]);
        return [.. list.Distinct()];
    }

    public void Dispose()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
        foreach (var r in prepared.Values) Free(r);
        prepared.Clear();
    }
}
