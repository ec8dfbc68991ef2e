using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;
using RColor = Raylib_cs.Color;
using static Quorbel.Desktop.Paint;

namespace Quorbel.Desktop;

/// <summary>What is painted ahead of the frame: the still layer and the pictures of subtrees drawn as one.</summary>
public sealed partial class Renderer
{
    /// <summary>
    /// Brings the still layer up to date for a frame of the given size. Call before the frame's own
    /// drawing begins (it draws into its own picture); then draw with <see cref="DrawOverLayer"/>.
    /// </summary>
    public void PrepareLayer(FrameLoop engine, int width, int height)
    {
        NoteScene(engine);
        PrepareGroups(engine);
        List<GameObject> roots = [.. engine.DrawRoots];
        FindLive(engine, roots);
        still.Prepare(engine, width, height, () =>
        {
            pass = Pass.Still;
            try { foreach (var root in roots) DrawNode(root, engine, 1f); }
            finally { pass = Pass.All; }
        });
    }

    /// <summary>Draws the frame: the still layer (when there is one), then the live objects over it.</summary>
    public void DrawOverLayer(FrameLoop engine)
    {
        if (!still.Ready)
        {
            Draw(engine);
            return;
        }
        still.DrawPicture();
        if (!still.AnyLive) return; // all of it is still
        pass = Pass.Live;
        try { Draw(engine); }
        finally { pass = Pass.All; }
    }

    /// <summary>Whether the frame prepared last is drawn from the still layer with live objects over it.</summary>
    public bool LiveOverLayer => still.LiveOverLayer;

    bool IsLive(GameObject o, in NodeLook look) =>
        o.GetComponent<Animation>() is { isPlaying: true } || look.Pressed ||
        (Hovered is { } h && ReferenceEquals(h.gameObject, o));

    /// <summary>
    /// Finds the objects to draw live: the live ones with everything under them, and every object
    /// drawn later whose look overlaps one of those. Walks the tree as <see cref="DrawNode"/> does.
    /// </summary>
    void FindLive(FrameLoop engine, List<GameObject> roots)
    {
        still.BeginFrame();
        void Walk(GameObject o, float alpha, Matrix3x2 m, bool underLive)
        {
            if (!NodeLook.TryOf(o, engine, alpha, out var look)) return;
            bool isLive = underLive || IsLive(o, look);
            if (look.Transformed) m = look.Matrix(o) * m;
            // Before the first live object nothing needs its area: all of it goes into the layer.
            var picture = groups.Ready(o);
            if (still.NeedsArea(isLive))
            {
                var area = Area(o, look.Alpha);
                if (picture is { dest: var box }) area = area is { } a ? StillLayer.Union(a, box) : box;
                still.Add(o, area is { } own ? StillLayer.Transform(own, m) : null, isLive);
            }
            else still.AddStill();
            if (picture != null) return; // its layers are in its picture
            foreach (var child in o.children) Walk(child, look.Alpha, m, isLive);
        }
        foreach (var root in roots) Walk(root, 1f, Matrix3x2.Identity, false);
    }

    /// <summary>
    /// A box (before the object's transforms) that holds every pixel <see cref="DrawOwn"/> can
    /// touch for this object, or null when it draws nothing.
    /// </summary>
    Rect? Area(GameObject o, float alpha)
    {
        var r = SceneLayout.WorldRect(o);
        float px = SceneLayout.WorldScale(o).Y;
        var image = o.GetComponent<EImage>();
        var toggle = o.GetComponent<Toggle>();
        var slider = o.GetComponent<Slider>();
        Rect? area = null;
        void Add(Rect a) => area = area is { } b ? StillLayer.Union(a, b) : a;
        if (toggle is { graphic: null }) Add(r);
        else if (slider != null && image == null) Add(Grow(r, r.height * 0.5f + 1));
        else if (image != null && ToRaylib(image.color, alpha).A > 0)
        {
            Add(r);
            if (o.GetComponent<DropShadow>() is { } shadow)
            {
                float soft = MathF.Max(1, shadow.softness * px);
                var shift = new Vector2(shadow.offset.X, -shadow.offset.Y) * px;
                Add(Grow(r with { x = r.x + shift.X, y = r.y + shift.Y }, soft));
            }
        }
        if (o.GetComponent<ColorPicker>() is not null) Add(Grow(r, 12 + 0.04f * MathF.Max(r.width, r.height)));
        if (o.GetComponent<InputField>() is { } field)
        {
            Add(Grow(r, MathF.Max(1, 4 * px) + 1));
            var (inner, style, lpx) = ControlPainters.FieldText(field, r, px);
            if (field.placeholder.Length > 0 && text.Area(field.placeholder, style, inner, lpx) is { } p) Add(p);
            if (field.text.Length > 0 && text.Area(field.text, style, inner, lpx) is { } t) Add(t);
            // The caret: after the end of the text, as tall as a line.
            float size = style.fontSize * lpx;
            Add(Grow(inner, size + MathF.Max(2, 4 * lpx) + 2 * lpx + 2));
        }
        if (o.GetComponent<Text>() is { } label && text.Area(label.text, label, r, px) is { } ta) Add(ta);
        return area;
    }

    // ------------------------------------------------------------------ subtrees drawn as one

    /// <summary>
    /// Paints the picture of each <see cref="DrawnAsOne"/> subtree that is shown and has changed, and
    /// lets go of those no longer shown. Call before the frame's own drawing begins.
    /// </summary>
    void PrepareGroups(FrameLoop engine)
    {
        groups.BeginFrame();
        void Walk(GameObject o, float alpha)
        {
            if (!NodeLook.TryOf(o, engine, alpha, out var look)) return;
            if (o.GetComponent<DrawnAsOne>() is not null)
            {
                Paint(o, engine);
                return;
            }
            foreach (var child in o.children) Walk(child, look.Alpha);
        }
        foreach (var root in engine.DrawRoots) Walk(root, 1f);
        groups.EndFrame();
    }

    void Paint(GameObject root, FrameLoop engine)
    {
        if (!GroupPictures.TryLook(root, out var box, out int signature))
        {
            groups.Forget(root);
            return;
        }
        if (groups.ToPaint(root, box, signature) is not { } picture) return;
        var (x, y, _, _) = GroupPictures.Pixels(box);
        Raylib.BeginTextureMode(picture.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Colour blended as on screen, coverage added up: the picture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // SRC_ALPHA, ONE_MINUS_SRC_ALPHA, ONE, ONE_MINUS_SRC_ALPHA, ADD, ADD
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-x, -y, 0);
        var was = pass;
        pass = Pass.All;
        inGroup++;
        try { foreach (var child in root.children) DrawNode(child, engine, 1f); }
        finally
        {
            inGroup--;
            pass = was;
            Rlgl.PopMatrix();
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
        }
        // The draws are done (ending the picture sent them): its layers can go.
        textures.ReturnBorrowed();
    }

    static void DrawGroup(GroupPictures.Picture picture, Rect dest, float alpha)
    {
        byte a = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255);
        var tex = picture.Target.Texture;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // At rest, whole pixels onto whole pixels: the picture is copied as it was painted.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height),
            new Rectangle(dest.x, dest.y, dest.width, dest.height), Vector2.Zero, 0, new RColor(a, a, a, a));
        Raylib.EndBlendMode();
    }
}
