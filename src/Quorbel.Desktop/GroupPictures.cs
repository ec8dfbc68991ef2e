using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;

namespace Quorbel.Desktop;

/// <summary>
/// The pictures of the <see cref="DrawnAsOne"/> subtrees: each painted once, over the whole pixels it
/// covers on screen, into a picture of its own, and let go when the subtree is no longer drawn. It is
/// painted again when its layers change (a cheap signature worked out each frame) and when it comes to
/// rest at a new size or place; while it moves or grows, the picture it has is drawn there instead.
/// </summary>
sealed class GroupPictures : IDisposable
{
    public sealed class Picture
    {
        public RenderTexture2D Target;
        /// <summary>The signature of the layers it shows and the screen box it was painted for.</summary>
        public int Signature;
        public Rect Painted;
        internal Rect lastSeen;
        internal int seen;
    }

    readonly Dictionary<GameObject, Picture> made = new(ReferenceEqualityComparer.Instance);
    readonly List<GameObject> gone = [];
    int frame;

    public int Count => made.Count;

    /// <summary>
    /// The screen box of a subtree and the signature of its layers (their pictures, tints, flags and
    /// places within the box), or false when it cannot be drawn as one picture now (empty, or something
    /// under it plays a clip or answers the pointer).
    /// </summary>
    public static bool TryLook(GameObject root, out Rect box, out int signature)
    {
        box = SceneLayout.WorldRect(root);
        signature = 0;
        if (box.width <= 0 || box.height <= 0 || box.width > 4096 || box.height > 4096) return false;
        var h = new HashCode();
        foreach (var child in root.children)
            if (!Add(ref h, child, box)) return false;
        signature = h.ToHashCode();
        return true;
    }

    static bool Add(ref HashCode h, GameObject o, Rect box)
    {
        h.Add(o.activeSelf);
        if (!o.activeSelf) return true;
        if (o.GetComponent<Animation>() is { currentClip: not null } || o.GetComponent<Selectable>() is not null) return false;
        // Places as parts of the box, to about a thousandth (the layout's rounding changes no signature):
        // a box that moves, or grows with its layers, keeps its signature.
        var r = SceneLayout.WorldRect(o);
        h.Add(Part(r.x - box.x, box.width));
        h.Add(Part(r.y - box.y, box.height));
        h.Add(Part(r.width, box.width));
        h.Add(Part(r.height, box.height));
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
            if (!Add(ref h, child, box)) return false;
        return true;
    }

    static int Part(float v, float of) => (int)MathF.Round(v / of * 1024);

    static void AddColour(ref HashCode h, Quorbel.Engine.Color c)
    {
        h.Add(c.r);
        h.Add(c.g);
        h.Add(c.b);
        h.Add(c.a);
    }

    /// <summary>
    /// Whether a picture painted for <paramref name="painted"/> with <paramref name="paintedSignature"/>
    /// is to be painted again for the look now: when its layers changed, or when its box changed and
    /// has stayed where it was the frame before (it came to rest). A box that is still moving keeps
    /// the picture, drawn at the new box.
    /// </summary>
    public static bool NeedsPainting(int paintedSignature, Rect painted, Rect lastSeen, int signature, Rect now) =>
        paintedSignature != signature || (now != painted && now == lastSeen);

    /// <summary>The pixels a picture for a screen box covers: from the pixel its corner is in to the one its far edge ends in.</summary>
    public static (int x, int y, int width, int height) Pixels(Rect box)
    {
        int x = (int)MathF.Floor(box.x), y = (int)MathF.Floor(box.y);
        return (x, y, Math.Max(1, (int)MathF.Ceiling(box.xMax) - x), Math.Max(1, (int)MathF.Ceiling(box.yMax) - y));
    }

    /// <summary>Starts a frame: the subtrees not met again before <see cref="EndFrame"/> lose their pictures.</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// The picture of <paramref name="root"/> for its look now: null when the one it has will do;
    /// else that picture, (re)made empty for the box, to be painted.
    /// </summary>
    public Picture? ToPaint(GameObject root, Rect box, int signature)
    {
        if (made.TryGetValue(root, out var p))
        {
            p.seen = frame;
            bool again = NeedsPainting(p.Signature, p.Painted, p.lastSeen, signature, box);
            p.lastSeen = box;
            if (!again) return null;
            var (_, _, w, h) = Pixels(box);
            if (p.Target.Texture.Width != w || p.Target.Texture.Height != h)
            {
                Raylib.UnloadRenderTexture(p.Target);
                p.Target = Load(w, h);
            }
        }
        else
        {
            var (_, _, w, h) = Pixels(box);
            made[root] = p = new Picture { seen = frame, lastSeen = box, Target = Load(w, h) };
        }
        p.Signature = signature;
        p.Painted = box;
        return p;
    }

    static RenderTexture2D Load(int width, int height)
    {
        var target = StillLayer.LoadColourOnly(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        return target;
    }

    /// <summary>Lets go of the picture of a subtree that is drawn as its parts now.</summary>
    public void Forget(GameObject root)
    {
        if (made.Remove(root, out var p)) Raylib.UnloadRenderTexture(p.Target);
    }

    public void EndFrame()
    {
        foreach (var (root, p) in made)
            if (p.seen != frame) gone.Add(root);
        foreach (var root in gone) Forget(root);
        gone.Clear();
    }

    /// <summary>The picture to draw for <paramref name="root"/> now and the screen box to draw it in, or null when its parts are drawn.</summary>
    public (Picture picture, Rect dest)? Ready(GameObject root)
    {
        if (made.Count == 0 || !made.TryGetValue(root, out var p)) return null;
        if (!TryLook(root, out var box, out int signature) || signature != p.Signature) return null;
        return (p, Dest(p.Painted, box));
    }

    /// <summary>
    /// Where the picture painted for box <paramref name="painted"/> goes for box <paramref name="now"/>:
    /// its pixels onto the same pixels when the box is the same, else moved and stretched with it.
    /// </summary>
    public static Rect Dest(Rect painted, Rect now)
    {
        var (x, y, w, h) = Pixels(painted);
        float kx = now.width / painted.width, ky = now.height / painted.height;
        return new Rect(now.x - (painted.x - x) * kx, now.y - (painted.y - y) * ky, w * kx, h * ky);
    }

    public void Dispose()
    {
        foreach (var p in made.Values) Raylib.UnloadRenderTexture(p.Target);
        made.Clear();
    }
}
