using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// Most of a frame is still. The live objects (a clip playing, the pressed or hovered button) are
/// drawn every frame; everything else is drawn once into a picture, and that picture is drawn
/// instead until the tree changes. An object drawn after a live one that overlaps it is drawn live
/// too, so draws that overlap keep their order; draws that do not overlap give the same pixels in
/// either order.
/// </summary>
sealed class StillLayer : IDisposable
{
    RenderTexture2D? layer;
    int layerVersion = int.MinValue;
    /// <summary>The objects drawn live this frame (their own look; their children count on their own), in drawing order.</summary>
    readonly List<GameObject> live = [];
    /// <summary>The live objects the layer was drawn without.</summary>
    readonly List<GameObject> layerLive = [];
    readonly HashSet<GameObject> liveLookup = new(ReferenceEqualityComparer.Instance);
    readonly List<Rect> liveAreas = [];
    bool layerReady, anyStill;
    // The first frame counts as one of a changing tree: it is drawn whole, without first drawing the
    // layer, so the window shows its first picture sooner; the layer follows on the next frame.
    int lastTreeVersion = int.MinValue, changedFrames = 1;

    /// <summary>Whether the frame prepared last is drawn from the layer (else as a whole).</summary>
    public bool Ready => layerReady && layer != null;

    /// <summary>Whether the frame prepared last is drawn from the still layer with live objects over it.</summary>
    public bool LiveOverLayer => layerReady && live.Count > 0;

    /// <summary>Whether anything is drawn live over the layer this frame.</summary>
    public bool AnyLive => live.Count > 0;

    public bool IsLive(GameObject o) => liveLookup.Contains(o);

    /// <summary>
    /// A new scene is drawn: its first frame is drawn as a whole, as the window's first is, and the
    /// layer follows on the next frame (the frame that changes scenes has the least time to spare).
    /// </summary>
    public void NewScene() => changedFrames = Math.Max(changedFrames, 1);

    /// <summary>Starts a frame's search for live objects.</summary>
    public void BeginFrame()
    {
        live.Clear();
        liveLookup.Clear();
        liveAreas.Clear();
        anyStill = false;
    }

    /// <summary>Whether the area of an object that is not live itself is needed (only once something is live).</summary>
    public bool NeedsArea(bool isLive) => isLive || live.Count > 0;

    /// <summary>
    /// Counts the object's own look, drawn in screen box <paramref name="area"/> (null: it draws
    /// nothing): live when it is, or when it overlaps what is live before it; else still.
    /// </summary>
    public void Add(GameObject o, Rect? area, bool isLive)
    {
        if (area is not { } a) return;
        if (isLive || Overlaps(a))
        {
            live.Add(o);
            liveLookup.Add(o);
            AddLiveArea(a);
        }
        else anyStill = true;
    }

    /// <summary>An object counted as still without its area (nothing is live before it).</summary>
    public void AddStill() => anyStill = true;

    /// <summary>
    /// Brings the picture up to date for a frame of the given size: <paramref name="drawStill"/>
    /// draws the still part into it. Call before the frame's own drawing begins.
    /// </summary>
    public void Prepare(FrameLoop engine, int width, int height, Action drawStill)
    {
        // A tree that changes frame after frame (a moving panel) is drawn as it is: a picture of it
        // would be out of date by the next frame.
        changedFrames = engine.TreeVersion == lastTreeVersion ? 0 : changedFrames + 1;
        lastTreeVersion = engine.TreeVersion;
        layerReady = anyStill && changedFrames < 2;
        if (!layerReady) return;
        if (layer is { } l && l.Texture.Width == width && l.Texture.Height == height &&
            layerVersion == engine.TreeVersion && live.SequenceEqual(layerLive)) return;
        if (layer is { } old && (old.Texture.Width != width || old.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(old);
            layer = null;
        }
        layer ??= LoadColourOnly(width, height);
        Raylib.BeginTextureMode(layer.Value);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        drawStill();
        Raylib.EndTextureMode();
        layerVersion = engine.TreeVersion;
        layerLive.Clear();
        layerLive.AddRange(live);
    }

    /// <summary>
    /// A render texture with a colour attachment only: 2D drawing never tests depth, so the depth
    /// buffer the window library would attach is memory for nothing (about 2 MiB in a tall window).
    /// </summary>
    internal static unsafe RenderTexture2D LoadColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    /// <summary>Draws the picture as the frame's background: it holds the whole picture without the live objects, so it is copied, not blended.</summary>
    public void DrawPicture()
    {
        if (layer is not { } l) return;
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(BlendMode.Custom);
        var tex = l.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
    }

    bool Overlaps(Rect a)
    {
        foreach (var b in liveAreas)
            if (a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax) return true;
        return false;
    }

    void AddLiveArea(Rect a)
    {
        // Many live areas (a live backdrop pulls in all that follows) are kept as one: fewer tests, still all covered.
        if (liveAreas.Count >= 32)
        {
            var all = liveAreas.Aggregate(a, Union);
            liveAreas.Clear();
            liveAreas.Add(all);
            return;
        }
        liveAreas.Add(a);
    }

    public static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    /// <summary>The screen box of a box under a transform, grown by two pixels for filtering and rounding.</summary>
    public static Rect Transform(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(r.max, m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(2);
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(2);
        return Rect.FromMinMax(lo, hi);
    }

    public void Dispose()
    {
        if (layer is { } l) Raylib.UnloadRenderTexture(l);
        layer = null;
    }
}
