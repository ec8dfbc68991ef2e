using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;
using RColor = Raylib_cs.Color;
using static Quorbel.Desktop.Paint;

namespace Quorbel.Desktop;

/// <summary>
/// Draws the scene tree with Raylib, back to front: each active object's picture, then its control
/// visuals and text, then its children. Only reads the tree. Clip values (scale and offset about the
/// pivot, alpha), canvas-group alpha and the pressed-button scale apply to the whole subtree
/// (<see cref="NodeLook"/>). What is still is drawn from the <see cref="StillLayer"/>. A
/// <see cref="DrawnAsOne"/> subtree is drawn from its one picture (<see cref="GroupPictures"/>),
/// whose layers are painted only when its look changes and then let go on the graphics card.
/// </summary>
public sealed class Renderer(TextureCache textures, FontCache fonts) : IDisposable
{
    readonly TextPainter text = new(fonts);
    readonly StillLayer still = new();
    readonly GroupPictures groups = new();
    Pass pass = Pass.All;
    // Above 0 while painting the picture of a subtree drawn as one (its layers are only borrowed);
    // transformedInGroup counts the objects in it that scale or turn what is under them.
    int inGroup, transformedInGroup;

    enum Pass { All, Still, Live }

    /// <summary>The control the pointer is over (hover visuals); set by the host each frame.</summary>
    public Selectable? Hovered { get; set; }
    public bool CaretOn { get; set; }

    Scene? drawnScene;

    /// <summary>Tells the pictures when a new scene is drawn, so the ones it no longer draws can go.</summary>
    void NoteScene(FrameLoop engine)
    {
        if (ReferenceEquals(engine.ActiveScene, drawnScene)) return;
        drawnScene = engine.ActiveScene;
        textures.NewScene();
        still.NewScene();
    }

    public void Draw(FrameLoop engine)
    {
        NoteScene(engine);
        foreach (var root in engine.DrawRoots) DrawNode(root, engine, 1f);
        text.Trim();
    }

    // ------------------------------------------------------------------ the still layer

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

    /// <summary>
    /// The pictures and text sizes the tree would draw now (to prepare them ahead of time). The layers
    /// of a subtree drawn as one go to <paramref name="layers"/>: they are uploaded only while its
    /// picture is painted.
    /// </summary>
    public static void Needs(FrameLoop engine, ICollection<string> sprites, ICollection<string> layers, ICollection<(bool bold, float pixels, string text)> texts)
    {
        void Walk(GameObject o, bool inGroup)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<EImage>()?.activeSprite is { isPlain: false } sprite)
            {
                if (!inGroup) sprites.Add(sprite.key);
                else layers.Add(LayerKey(sprite.key, SceneLayout.WorldRect(o))); // as painted, with nothing scaling it
            }
            if (o.GetComponent<Text>() is { } t && t.text.Length > 0) texts.Add((t.bold, t.fontSize * SceneLayout.WorldScale(o).Y, t.text));
            inGroup |= o.GetComponent<DrawnAsOne>() is not null;
            foreach (var child in o.children) Walk(child, inGroup);
        }
        foreach (var root in engine.DrawRoots) Walk(root, false);
    }

    /// <summary>
    /// The picture a layer painted into a subtree's picture over box <paramref name="r"/> is loaded
    /// from: its smaller shipped level when one samples the same (<see cref="PictureLevels"/>), else itself.
    /// </summary>
    internal static string LayerKey(string key, Rect r) =>
        PictureLevels.Has(key) && PictureLevels.SizeFor(MathF.Max(r.width, r.height)) is > 0 and var size ? PictureLevels.Key(key, size) : key;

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

    // ------------------------------------------------------------------ the tree

    void DrawNode(GameObject o, FrameLoop engine, float alpha)
    {
        if (!NodeLook.TryOf(o, engine, alpha, out var look)) return;
        bool transformed = look.Transformed;
        if (transformed) look.Push(o);
        if (transformed && inGroup > 0) transformedInGroup++;
        bool own = pass == Pass.All || still.IsLive(o) == (pass == Pass.Live);
        if (own) DrawOwn(o, look.Alpha, look.Pressed);
        bool group = o.GetComponent<DrawnAsOne>() is not null;
        if (group && inGroup == 0 && groups.Ready(o) is var (picture, dest))
        {
            if (own) DrawGroup(picture, dest, look.Alpha);
        }
        // Without its picture (something under it moves) its layers are drawn, and kept, as any others.
        else foreach (var child in o.children) DrawNode(child, engine, look.Alpha);
        if (transformed && inGroup > 0) transformedInGroup--;
        if (transformed) Rlgl.PopMatrix();
    }

    /// <summary>The object's own look: its picture or control, then its text.</summary>
    void DrawOwn(GameObject o, float alpha, bool pressed)
    {
        var r = SceneLayout.WorldRect(o);
        float px = SceneLayout.WorldScale(o).Y;
        var image = o.GetComponent<EImage>();
        var toggle = o.GetComponent<Toggle>();
        var slider = o.GetComponent<Slider>();
        if (toggle is { graphic: null })
            ControlPainters.DrawSwitch(toggle, image?.color, r, alpha);  // a switch: track and knob
        else if (slider != null && image == null)
            ControlPainters.DrawBar(slider, r, alpha);                   // a bare slider: track, fill, knob
        else if (image != null)
        {
            // A slider with a picture is a bar whose picture grows with the value (charts).
            float fill = slider != null ? slider.normalizedValue : 1;
            if (o.GetComponent<DropShadow>() is { } shadow) DrawShadow(shadow, image, r, px, fill, alpha);
            DrawImage(o, image, r, px, fill, alpha, pressed);
        }
        if (o.GetComponent<ColorPicker>() is { } picker) ControlPainters.DrawPicker(picker, r, alpha);
        if (o.GetComponent<InputField>() is { } field) ControlPainters.DrawField(text, field, image == null, r, px, alpha);
        if (o.GetComponent<Text>() is { } label) text.Draw(label.text, label, r, px, alpha, label.color);
    }

    // ------------------------------------------------------------------ pictures

    void DrawImage(GameObject o, EImage image, Rect r, float px, float valueFill, float alpha, bool pressed)
    {
        var tint = image.color;
        var control = o.GetComponent<Selectable>();
        if (control is Button && control.IsInteractable())
        {
            if (pressed) tint = PressFeedback.Tint(tint);
            else if (Hovered == control) tint = Lighten(tint, 0.06f);
        }
        var c = ToRaylib(tint, alpha);
        if (c.A == 0 || r.width <= 0 || r.height <= 0) return;
        var sprite = image.activeSprite;
        float fill = image.fillAmount * valueFill;
        if (fill <= 0) return;
        if (sprite == null || sprite.isPlain)
        {
            var rec = new Rectangle(r.x, r.y, r.width * fill, r.height);
            FillRounded(rec, image.cornerRadius * px, c);
            return;
        }
        // Painted into a picture with nothing scaling it there: no larger than its box.
        var picture = inGroup == 0 ? textures.Get(sprite.key)
            : textures.Borrow(transformedInGroup == 0 ? LayerKey(sprite.key, r) : sprite.key);
        if (picture is not { } tex) return;
        var dest = new Rectangle(r.x, r.y, r.width, r.height);
        if (image.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = MathF.Min(r.width / tex.Width, r.height / tex.Height);
            float w = tex.Width * k, h = tex.Height * k;
            dest = new Rectangle(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        }
        var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
        dest.Width *= fill;
        Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, c);
    }

    /// <summary>
    /// A soft shadow: a blurred rounded square (made once) drawn as nine pieces, so its corners keep
    /// their shape at any size and it costs one layer of pixels.
    /// </summary>
    void DrawShadow(DropShadow shadow, EImage image, Rect r, float px, float fill, float alpha)
    {
        var c = ToRaylib(shadow.color, alpha * image.color.a);
        if (c.A == 0 || fill <= 0) return;
        var tex = ShadowTexture();
        float soft = MathF.Max(1, shadow.softness * px);
        var shift = new Vector2(shadow.offset.X, -shadow.offset.Y) * px;
        // The picture's shape is the inner square of the texture, ShadowPad texels from its edge.
        float x0 = r.x + shift.X - soft, y0 = r.y + shift.Y - soft;
        float w = r.width * fill + 2 * soft, h = r.height + 2 * soft;
        float corner = MathF.Min(soft + image.cornerRadius * px, MathF.Min(w, h) / 2);
        const float t = ShadowSize, edge = ShadowSize / 2f - 1;
        float[] sx = [0, edge, t - edge, t], dx = [x0, x0 + corner, x0 + w - corner, x0 + w];
        float[] dy = [y0, y0 + corner, y0 + h - corner, y0 + h];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (dx[i + 1] <= dx[i] || dy[j + 1] <= dy[j]) continue;
                var src = new Rectangle(sx[i], sx[j], sx[i + 1] - sx[i], sx[j + 1] - sx[j]);
                var dst = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
            }
    }

    /// <summary>
    /// Draws each kind of thing a frame draws (a mipmapped picture, type, a shadow, rounded shapes) once
    /// into a small picture that is never shown, so the graphics driver has made its drawing code before
    /// the first frame needs it.
    /// </summary>
    public void WarmUp()
    {
        var target = Raylib.LoadRenderTexture(32, 32);
        var image = Raylib.GenImageColor(8, 8, RColor.White);
        Raylib.ImageMipmaps(ref image);
        var picture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(picture, TextureFilter.Trilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, 8, 8), new Rectangle(0, 0, 5, 5), Vector2.Zero, 0, RColor.White);
        var shadow = ShadowTexture();
        Raylib.DrawTexturePro(shadow, new Rectangle(0, 0, ShadowSize, ShadowSize), new Rectangle(0, 0, 7, 7), Vector2.Zero, 0, RColor.White);
        FillRounded(new Rectangle(2, 2, 20, 12), 4, RColor.White);
        Raylib.DrawCircleV(new Vector2(16, 16), 4, RColor.White);
        Raylib.DrawTextEx(text.Font(true, 14, "Qa"), "Qa", new Vector2(1, 1), 14, TextPainter.Spacing(14), RColor.White);
        Raylib.EndTextureMode();
        Raylib.UnloadTexture(picture);
        Raylib.UnloadRenderTexture(target);
    }

    const int ShadowSize = 128, ShadowPad = 24, ShadowRadius = 40;
    Texture2D? shadowTexture;

    unsafe Texture2D ShadowTexture()
    {
        if (shadowTexture is { } made) return made;
        var image = Raylib.GenImageColor(ShadowSize, ShadowSize, new RColor(255, 255, 255, 0));
        var px = new Span<byte>(image.Data, ShadowSize * ShadowSize * 4);
        for (int y = 0; y < ShadowSize; y++)
            for (int x = 0; x < ShadowSize; x++)
            {
                px[(y * ShadowSize + x) * 4 + 3] = (byte)MathF.Round(255 * ShadowAlpha(x + 0.5f, y + 0.5f));
            }
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        shadowTexture = tex;
        return tex;
    }

    /// <summary>Opacity of the blurred square at a texel: 1 well inside the shape, fading to 0 over the pad.</summary>
    public static float ShadowAlpha(float x, float y)
    {
        // Signed distance to the rounded square inset by the pad (negative inside).
        float half = ShadowSize / 2f - ShadowPad;
        float qx = MathF.Abs(x - ShadowSize / 2f) - (half - ShadowRadius);
        float qy = MathF.Abs(y - ShadowSize / 2f) - (half - ShadowRadius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        float d = outside + MathF.Min(MathF.Max(qx, qy), 0) - ShadowRadius;
        float a = Math.Clamp(0.5f - d / ShadowPad, 0, 1);
        return a * a * (3 - 2 * a);
    }

    public void Dispose()
    {
        still.Dispose();
        groups.Dispose();
        if (shadowTexture is { } t) Raylib.UnloadTexture(t);
        shadowTexture = null;
    }
}
