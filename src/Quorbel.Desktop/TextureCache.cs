using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Pictures by sprite key, loaded on first use and kept. Each gets mipmaps and trilinear filtering so
/// that scaled pictures stay smooth. A missing or unreadable picture draws nothing and is logged once.
/// </summary>
public sealed class TextureCache(AssetPaths paths, ILog log) : IDisposable
{
    readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);

    public int Count => loaded.Count;

    public Texture2D? Get(string key)
    {
        if (loaded.TryGetValue(key, out var tex)) return tex;
        tex = Load(key);
        loaded[key] = tex;
        return tex;
    }

    Texture2D? Load(string key)
    {
        var path = paths.Picture(key);
        if (path == null) { log.Write($"Picture key not usable: \"{key}\""); return null; }
        if (!File.Exists(path)) { log.Write($"Picture missing: {key} ({path})"); return null; }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) { log.Write($"Picture unreadable: {path}"); return null; }
        // Mipmaps made on the CPU: as fast as the GPU's for these small pictures, and no slow first
        // mipmap pass on software renderers.
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture)) { log.Write($"Picture not uploaded: {path}"); return null; }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        loaded.Clear();
    }
}
