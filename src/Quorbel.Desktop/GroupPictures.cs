using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;

namespace Quorbel.Desktop;

/// <summary>
/// The pictures of the <see cref="DrawnAsOne"/> subtrees: each painted once, at the whole pixels it
/// covers on screen, into a picture of its own; painted again when its look changes (a cheap
/// signature of its layers worked out each frame) and let go when the subtree is no longer drawn.
/// </summary>
sealed class GroupPictures : IDisposable
{
    public sealed class Picture
    {
        public RenderTexture2D Target;
        public int X, Y, Signature;
        internal int seen;
        public int Width => Target.Texture.Width;
        public int Height => Target.Texture.Height;
    }

    readonly Dictionary<GameObject, Picture> made = new(ReferenceEqualityComparer.Instance);
    readonly List<GameObject> gone = [];
    int frame;

    public int Count => made.Count;

    /// <summary>
    /// The whole-pixel box a subtree covers and the signature of its look, or false when it cannot
    /// be drawn as one picture now (empty, or something under it moves or answers the pointer).
    /// </summary>
    public static bool TryLook(GameObject root, out int x, out int y, out int width, out int height, out int signature)
    {
        var r = SceneLayout.WorldRect(root);
        x = (int)MathF.Floor(r.x);
        y = (int)MathF.Floor(r.y);
        width = (int)MathF.Ceiling(r.xMax) - x;
        height = (int)MathF.Ceiling(r.yMax) - y;
        signature = 0;
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) return false;
        var h = new HashCode();
        h.Add(width);
        h.Add(height);
        foreach (var child in root.children)
            if (!Add(ref h, child, x, y)) return false;
        signature = h.ToHashCode();
        return true;
    }

    static bool Add(ref HashCode h, GameObject o, int x, int y)
    {
        h.Add(o.activeSelf);
        if (!o.activeSelf) return true;
        if (o.GetComponent<Animation>() is { currentClip: not null } || o.GetComponent<Selectable>() is not null) return false;
        var r = SceneLayout.WorldRect(o);
        h.Add(r.x - x);
        h.Add(r.y - y);
        h.Add(r.width);
        h.Add(r.height);
        h.Add(o.rect.localRotation);
        if (o.GetComponent<CanvasGroup>() is { } group) h.Add(group.alpha);
        if (o.GetComponent<EImage>() is { } image)
        {
            h.Add(image.activeSprite?.key);
            AddColour(ref h, image.color);
            h.Add(image.fillAmount);
            h.Add(image.preserveAspect);
            h.Add(image.cornerRadius);
        }
        if (o.GetComponent<DropShadow>() is { } shadow)
        {
            AddColour(ref h, shadow.color);
            h.Add(shadow.offset);
            h.Add(shadow.softness);
        }
        if (o.GetComponent<Text>() is { } text)
        {
            h.Add(text.text);
            AddColour(ref h, text.color);
            h.Add(text.fontSize);
            h.Add(text.bold);
        }
        foreach (var child in o.children)
            if (!Add(ref h, child, x, y)) return false;
        return true;
    }

    static void AddColour(ref HashCode h, Quorbel.Engine.Color c)
    {
        h.Add(c.r);
        h.Add(c.g);
        h.Add(c.b);
        h.Add(c.a);
    }

    /// <summary>Starts a frame: the subtrees not met again before <see cref="EndFrame"/> lose their pictures.</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// The picture of <paramref name="root"/> for a box and signature: true when it already shows
    /// that look; false when it is (re)made empty and must be painted.
    /// </summary>
    public bool Keep(GameObject root, int x, int y, int width, int height, int signature, out Picture picture)
    {
        if (made.TryGetValue(root, out var p))
        {
            p.seen = frame;
            picture = p;
            if (p.Width == width && p.Height == height)
            {
                bool same = p.Signature == signature;
                (p.X, p.Y, p.Signature) = (x, y, signature);
                return same;
            }
            Raylib.UnloadRenderTexture(p.Target);
        }
        else made[root] = p = new Picture { seen = frame };
        p.Target = StillLayer.LoadColourOnly(width, height);
        Raylib.SetTextureFilter(p.Target.Texture, TextureFilter.Bilinear);
        (p.X, p.Y, p.Signature) = (x, y, signature);
        picture = p;
        return false;
    }

    /// <summary>Lets go of the picture of a subtree that is drawn as its parts now.</summary>
    public void Forget(GameObject root)
    {
        if (!made.Remove(root, out var p)) return;
        Raylib.UnloadRenderTexture(p.Target);
    }

    public void EndFrame()
    {
        foreach (var (root, p) in made)
            if (p.seen != frame) gone.Add(root);
        foreach (var root in gone) Forget(root);
        gone.Clear();
    }

    /// <summary>The picture to draw for <paramref name="root"/> now, or null when its parts are drawn.</summary>
    public Picture? Ready(GameObject root)
    {
        if (made.Count == 0 || !made.TryGetValue(root, out var p)) return null;
        if (!TryLook(root, out int x, out int y, out int w, out int h, out int signature)) return null;
        return p.X == x && p.Y == y && p.Width == w && p.Height == h && p.Signature == signature ? p : null;
    }

    public void Dispose()
    {
        foreach (var p in made.Values) Raylib.UnloadRenderTexture(p.Target);
        made.Clear();
    }
}
