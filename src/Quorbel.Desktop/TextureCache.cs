using System.Collections.Concurrent;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Pictures by sprite key, loaded on first use and kept. Each gets mipmaps and trilinear filtering so
/// that scaled pictures stay smooth. <see cref="Prepare"/> decodes expected pictures on worker
/// threads; the main thread only uploads them. A missing or unreadable picture draws nothing and is
/// logged once.
/// </summary>
public sealed class TextureCache(AssetPaths paths, ILog log) : IDisposable
{
    readonly Dictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Raylib_cs.Image?> decoded = new(StringComparer.Ordinal);

    public int Count => loaded.Count;

    /// <summary>Decodes these pictures in parallel (CPU only; safe off the main thread).</summary>
    public void Prepare(IEnumerable<string> keys) =>
        Parallel.ForEach(keys.Distinct(), key => decoded.GetOrAdd(key, Decode));

    public Texture2D? Get(string key)
    {
        if (loaded.TryGetValue(key, out var tex)) return tex;
        var image = decoded.TryRemove(key, out var d) ? d : Decode(key);
        tex = image is { } img ? Upload(key, img) : null;
        loaded[key] = tex;
        return tex;
    }

    Raylib_cs.Image? Decode(string key)
    {
        var path = paths.Picture(key);
        if (path == null) { log.Write($"Picture key not usable: \"{key}\""); return null; }
        if (!File.Exists(path)) { log.Write($"Picture missing: {key} ({path})"); return null; }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) { log.Write($"Picture unreadable: {path}"); return null; }
        // Mipmaps made on the CPU: as fast as the GPU's for these small pictures, and no slow first
        // mipmap pass on software renderers.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    Texture2D? Upload(string key, Raylib_cs.Image image)
    {
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture)) { log.Write($"Picture not uploaded: {key}"); return null; }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        loaded.Clear();
        foreach (var i in decoded.Values) if (i is { } img) Raylib.UnloadImage(img);
        decoded.Clear();
    }
}
