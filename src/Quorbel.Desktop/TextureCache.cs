using System.Collections.Concurrent;
using Quorbel.Engine;
using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// Pictures by sprite key, loaded on first use and kept while they are drawn: one not drawn in the
/// last <see cref="KeptScenes"/> scenes is unloaded (the avatars of past opponents would otherwise
/// fill memory with the whole catalogue over a long session). Each gets mipmaps and trilinear filtering so
/// that scaled pictures stay smooth. <see cref="Prepare"/> decodes expected pictures on worker
/// threads; the main thread only uploads them. A missing or unreadable picture draws nothing and is
/// logged once. A picture only painted into another one is <see cref="Borrow"/>ed and let go again
/// (<see cref="ReturnBorrowed"/>) unless something draws it directly.
/// </summary>
public sealed unsafe class TextureCache(AssetPaths paths, ILog log) : IDisposable
{
    readonly ConcurrentDictionary<string, Texture2D?> loaded = new(StringComparer.Ordinal);
    // Each picture is decoded once, also when two threads ask for it at the same time.
    readonly ConcurrentDictionary<string, Lazy<Raylib_cs.Image?>> decoded = new(StringComparer.Ordinal);

    // Main thread only: pictures drawn directly (kept) and pictures only borrowed for painting others.
    readonly HashSet<string> kept = new(StringComparer.Ordinal), borrowed = new(StringComparer.Ordinal);

    // Layers decoded ahead that are only painted into another picture: uploaded when it is painted (and
    // let go after), not by UploadReady.
    readonly ConcurrentDictionary<string, byte> layersAhead = new(StringComparer.Ordinal);

    public int Count => loaded.Count;

    /// <summary>How many scenes a picture stays loaded after the last one that drew it.</summary>
    public const int KeptScenes = 12;

    // The scene (counted from the start) in which each loaded picture was last asked for.
    readonly ConcurrentDictionary<string, int> lastScene = new(StringComparer.Ordinal);
    int scene;

    /// <summary>
    /// A new scene is drawn (main thread): the pictures none of the last <see cref="KeptScenes"/>
    /// scenes asked for are unloaded; one asked for again is loaded again.
    /// </summary>
    public void NewScene()
    {
        scene++;
        foreach (var (key, at) in lastScene)
        {
            if (at > scene - KeptScenes) continue;
            lastScene.TryRemove(key, out _);
            kept.Remove(key);
            // A missing picture stays known as missing, so it is not looked for (and logged) again.
            if (loaded.TryGetValue(key, out var tex) && tex is { } t && loaded.TryRemove(key, out _)) Raylib.UnloadTexture(t);
        }
    }

    /// <summary>
    /// Decodes these pictures in parallel (CPU only; safe off the main thread): the ones drawn directly
    /// and the <paramref name="layers"/> only painted into another picture, which wait decoded until it
    /// is painted.
    /// </summary>
    public void Prepare(IEnumerable<string> keys, IEnumerable<string>? layers = null)
    {
        var direct = keys.ToHashSet(StringComparer.Ordinal);
        var all = new HashSet<string>(direct, StringComparer.Ordinal);
        foreach (var key in direct) layersAhead.TryRemove(key, out _);
        var painted = layers?.ToHashSet(StringComparer.Ordinal) ?? [];
        // Layers decoded for a look the tree no longer has (the start scene's default avatar, before
        // the player's own is filled in) are let go.
        foreach (var key in layersAhead.Keys)
            if (!painted.Contains(key) && decoded.TryGetValue(key, out var waiting) && waiting.IsValueCreated && decoded.TryRemove(key, out _))
            {
                layersAhead.TryRemove(key, out _);
                if (waiting.Value is { } image) Raylib.UnloadImage(image);
            }
        // Marked before they are decoded, so UploadReady never takes one.
        foreach (var key in painted)
            if (!direct.Contains(key) && all.Add(key)) layersAhead[key] = 0;
        // A few workers: the main thread uploads as they finish, so few decoded pictures wait at once.
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, key =>
        {
            if (!loaded.ContainsKey(key)) _ = Decoding(key).Value;
        });
    }

    /// <summary>Uploads the pictures that are decoded by now (main thread), so the first frame that draws them need not.</summary>
    public void UploadReady()
    {
        foreach (var (key, image) in decoded)
            if (image.IsValueCreated && !layersAhead.ContainsKey(key)) Get(key);
    }

    Lazy<Raylib_cs.Image?> Decoding(string key) =>
        decoded.GetOrAdd(key, k => new Lazy<Raylib_cs.Image?>(() => Decode(k), LazyThreadSafetyMode.ExecutionAndPublication));

    /// <summary>A picture drawn directly: kept while scenes draw it.</summary>
    public Texture2D? Get(string key)
    {
        lastScene[key] = scene;
        if (kept.Add(key)) borrowed.Remove(key);
        return Load(key);
    }

    /// <summary>A picture painted into another one: let go at the next <see cref="ReturnBorrowed"/> unless drawn directly meanwhile.</summary>
    public Texture2D? Borrow(string key)
    {
        if (!kept.Contains(key)) borrowed.Add(key);
        return Load(key);
    }

    /// <summary>Unloads the borrowed pictures. Call only once the draws that used them are done (after the batch is flushed).</summary>
    public void ReturnBorrowed()
    {
        foreach (var key in borrowed)
            // A picture that could not be loaded stays as null, so it is logged once only.
            if (loaded.TryGetValue(key, out var t) && t is { } tex && loaded.TryRemove(key, out _)) Raylib.UnloadTexture(tex);
        borrowed.Clear();
    }

    Texture2D? Load(string key)
    {
        if (loaded.TryGetValue(key, out var tex)) return tex;
        var image = decoded.TryRemove(key, out var d) ? d.Value : Decode(key);
        layersAhead.TryRemove(key, out _);
        tex = image is { } img ? Upload(key, img) : null;
        loaded[key] = tex;
        return tex;
    }

    Raylib_cs.Image? Decode(string key)
    {
        var path = paths.Picture(key);
        if (path == null) { log.Write($"Picture key not usable: \"{key}\""); return null; }
        if (!File.Exists(path) && LevelOf(key) is var (full, size))
        {
            // Not shipped (a picture added without its levels): made from the full picture, to the same pixels.
            if (Decode(full) is not { } whole) return null;
            var made = PictureLevels.Level(whole, size);
            Raylib.UnloadImage(whole);
            if (made is not { } level) { log.Write($"Picture has no level of {size} px: {full}"); return null; }
            Raylib.ImageMipmaps(ref level);
            return level;
        }
        if (!File.Exists(path)) { log.Write($"Picture missing: {key} ({path})"); return null; }
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) { log.Write($"Picture unreadable: {path}"); return null; }
        // The transparent edges already carry their shapes' colours (tools/assets/edges.sh), so
        // filtering shows no dark seam.
        // Mipmaps made on the CPU: as fast as the GPU's for these small pictures, and no slow first
        // mipmap pass on software renderers.
        Raylib.ImageMipmaps(ref image);
        return image;
    }

    /// <summary>The full picture's key and the size of a level's key ("levels/64/avatar/bg/00"), or null for another key.</summary>
    static (string full, int size)? LevelOf(string key)
    {
        var parts = key.Split('/', 3);
        return parts.Length == 3 && parts[0] == PictureLevels.Folder && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int size)
            ? (parts[2], size) : null;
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
        kept.Clear();
        borrowed.Clear();
        foreach (var i in decoded.Values) if (i.IsValueCreated && i.Value is { } img) Raylib.UnloadImage(img);
        decoded.Clear();
    }
}
