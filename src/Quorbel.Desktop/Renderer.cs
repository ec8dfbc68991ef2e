using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using Color = Quorbel.Engine.Color;
using EImage = Quorbel.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>
/// Draws the scene tree with Raylib, back to front: each active object's picture, then its control
/// visuals and text, then its children. Only reads the tree. Clip values (scale and offset about the
/// pivot, alpha), canvas-group alpha and the pressed-button scale apply to the whole subtree.
/// </summary>
public sealed class Renderer(TextureCache textures, FontCache fonts) : IDisposable
{
    static readonly RColor Slate = Rgb(0x22313F), Muted = Rgb(0x5B6B7A), Track = Rgb(0xB8C2CC), Green = Rgb(0x2E9E4F);

    readonly Dictionary<TextKey, TextBlock> layouts = [];

    /// <summary>The control the pointer is over (hover visuals); set by the host each frame.</summary>
    public Selectable? Hovered { get; set; }
    public bool CaretOn { get; set; }

    public void Draw(FrameLoop engine)
    {
        foreach (var root in engine.DrawRoots) DrawNode(root, engine, 1f);
        if (layouts.Count > 4000) layouts.Clear(); // texts that change every frame must not pile up
    }

    // ------------------------------------------------------------------ the still layer
    //
    // Most of a frame is still. The live objects (a clip playing, the pressed or hovered button) are
    // drawn every frame; everything else is drawn once into a picture, and that picture is drawn
    // instead until the tree changes. An object drawn after a live one that overlaps it is drawn live
    // too, so draws that overlap keep their order; draws that do not overlap give the same pixels in
    // either order.

    RenderTexture2D? layer;
    int layerVersion = int.MinValue;
    /// <summary>The objects drawn live this frame (their own look; their children count on their own), in drawing order.</summary>
    readonly List<GameObject> live = [];
    /// <summary>The live objects the layer was drawn without.</summary>
    readonly List<GameObject> layerLive = [];
    readonly HashSet<GameObject> liveLookup = new(ReferenceEqualityComparer.Instance);
    readonly List<Rect> liveAreas = [];
    bool layerReady, anyStill;
    int lastTreeVersion = int.MinValue, changedFrames;
    Pass pass = Pass.All;

    enum Pass { All, Still, Live }

    /// <summary>
    /// Brings the still layer up to date for a frame of the given size. Call before the frame's own
    /// drawing begins (it draws into its own picture); then draw with <see cref="DrawOverLayer"/>.
    /// </summary>
    public void PrepareLayer(FrameLoop engine, int width, int height)
    {
        List<GameObject> roots = [.. engine.DrawRoots];
        FindLive(engine, roots);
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
        layer ??= Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(layer.Value);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        pass = Pass.Still;
        try { foreach (var root in roots) DrawNode(root, engine, 1f); }
        finally { pass = Pass.All; }
        Raylib.EndTextureMode();
        layerVersion = engine.TreeVersion;
        layerLive.Clear();
        layerLive.AddRange(live);
    }

    /// <summary>Draws the frame: the still layer (when there is one), then the live objects over it.</summary>
    public void DrawOverLayer(FrameLoop engine)
    {
        if (!layerReady || layer is not { } l)
        {
            Draw(engine);
            return;
        }
        // The layer holds the whole picture without the live objects, background included: copied, not blended.
        Rlgl.SetBlendFactors(1, 0, 0x8006); // GL_ONE, GL_ZERO, GL_FUNC_ADD
        Raylib.BeginBlendMode(BlendMode.Custom);
        var tex = l.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, tex.Width, tex.Height), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        if (live.Count == 0) return; // all of it is still
        pass = Pass.Live;
        try { Draw(engine); }
        finally { pass = Pass.All; }
    }

    /// <summary>Whether the frame prepared last is drawn from the still layer with live objects over it.</summary>
    public bool LiveOverLayer => layerReady && live.Count > 0;

    bool IsLive(FrameLoop engine, GameObject o) =>
        o.GetComponent<Animation>() is { isPlaying: true } ||
        PressFeedback.Shows(engine, o) ||
        (Hovered is { } h && ReferenceEquals(h.gameObject, o));

    /// <summary>
    /// Finds the objects to draw live: the live ones with everything under them, and every object
    /// drawn later whose look overlaps one of those. Walks the tree as <see cref="DrawNode"/> does.
    /// </summary>
    void FindLive(FrameLoop engine, List<GameObject> roots)
    {
        live.Clear();
        liveLookup.Clear();
        liveAreas.Clear();
        anyStill = false;
        void Walk(GameObject o, float alpha, Matrix3x2 m, bool underLive)
        {
            if (!o.activeSelf) return;
            if (o.GetComponent<CanvasGroup>() is { } group) alpha *= group.alpha;
            var clip = ClipValues.Identity;
            if (o.GetComponent<Animation>() is { currentClip: not null } anim) clip = anim.Sample();
            alpha *= clip.alpha;
            if (alpha <= 0.002f) return;
            bool isLive = underLive || IsLive(engine, o);
            var scale = clip.scale;
            if (PressFeedback.Shows(engine, o)) scale *= PressFeedback.Scale;
            float rotation = o.rect.localRotation;
            if (scale != Vector2.One || clip.offset != Vector2.Zero || rotation != 0)
            {
                var pivot = SceneLayout.WorldPivot(o);
                float cs = SceneLayout.CanvasScale(o);
                m = Matrix3x2.CreateTranslation(-pivot) * Matrix3x2.CreateScale(scale) *
                    Matrix3x2.CreateRotation(-rotation * MathF.PI / 180) *
                    Matrix3x2.CreateTranslation(pivot.X + clip.offset.X * cs, pivot.Y - clip.offset.Y * cs) * m;
            }
            // Before the first live object nothing needs its area: all of it goes into the layer.
            if (isLive || live.Count > 0)
            {
                if (Area(o, alpha) is { } own)
                {
                    var area = Transform(own, m);
                    if (isLive || Overlaps(area))
                    {
                        live.Add(o);
                        liveLookup.Add(o);
                        AddLiveArea(area);
                    }
                    else anyStill = true;
                }
            }
            else anyStill = true;
            foreach (var child in o.children) Walk(child, alpha, m, isLive);
        }
        foreach (var root in roots) Walk(root, 1f, Matrix3x2.Identity, false);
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

    static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.min, b.min), Vector2.Max(a.max, b.max));

    /// <summary>The screen box of a box under a transform, grown by two pixels for filtering and rounding.</summary>
    static Rect Transform(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(r.min, m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var d = Vector2.Transform(r.max, m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) - new Vector2(2);
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + new Vector2(2);
        return Rect.FromMinMax(lo, hi);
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
        void Add(Rect a) => area = area is { } b ? Union(a, b) : a;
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
            var label = field.textComponent;
            var inner = label != null && label.gameObject.activeInHierarchy ? SceneLayout.WorldRect(label.gameObject) : Inset(r, 20 * px);
            var style = label ?? FieldStyle;
            float lpx = label != null ? SceneLayout.WorldScale(label.gameObject).Y : px;
            if (field.placeholder.Length > 0 && TextArea(field.placeholder, style, inner, lpx) is { } p) Add(p);
            if (field.text.Length > 0 && TextArea(field.text, style, inner, lpx) is { } t) Add(t);
            // The caret: after the end of the text, as tall as a line.
            float size = style.fontSize * lpx;
            Add(Grow(inner, size + MathF.Max(2, 4 * lpx) + 2 * lpx + 2));
        }
        if (o.GetComponent<Text>() is { } text && TextArea(text.text, text, r, px) is { } ta) Add(ta);
        return area;
    }

    /// <summary>The box a text can draw into: its laid-out block, grown for the glyphs' reach, its outline and shadow.</summary>
    Rect? TextArea(string s, Text style, Rect r, float px)
    {
        if (s.Length == 0 || style.fontSize * px < 1) return null;
        var block = Layout(s, style, r, px);
        var frac = style.alignment.Fraction();
        float left = r.x + (r.width - block.Width) * frac.X;
        float top = r.y + (r.height - block.Height) * frac.Y;
        var box = new Rect(left, top, block.Width, block.Height);
        float reach = 0.5f * block.Size + 2;
        if (style.outline) reach += MathF.Max(1, style.outlineWidth * px);
        if (style.shadow) reach += MathF.Max(MathF.Abs(style.shadowDistance.X), MathF.Abs(style.shadowDistance.Y)) * px;
        return Grow(box, reach);
    }

    static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>The pictures and text sizes the tree would draw now (to prepare them ahead of time).</summary>
    public static void Needs(FrameLoop engine, ICollection<string> sprites, ICollection<(bool bold, float pixels)> texts)
    {
        foreach (var root in engine.DrawRoots)
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.activeInHierarchy) continue;
                if (o.GetComponent<EImage>()?.activeSprite is { isPlain: false } sprite) sprites.Add(sprite.key);
                if (o.GetComponent<Text>() is { } t && t.text.Length > 0) texts.Add((t.bold, t.fontSize * SceneLayout.WorldScale(o).Y));
            }
    }

    void DrawNode(GameObject o, FrameLoop engine, float alpha)
    {
        if (!o.activeSelf) return;
        if (o.GetComponent<CanvasGroup>() is { } group) alpha *= group.alpha;
        var clip = ClipValues.Identity;
        if (o.GetComponent<Animation>() is { currentClip: not null } anim) clip = anim.Sample();
        alpha *= clip.alpha;
        if (alpha <= 0.002f) return;

        var scale = clip.scale;
        bool pressed = PressFeedback.Shows(engine, o);
        if (pressed) scale *= PressFeedback.Scale;
        float rotation = o.rect.localRotation;
        bool transformed = scale != Vector2.One || clip.offset != Vector2.Zero || rotation != 0;
        if (transformed)
        {
            var pivot = SceneLayout.WorldPivot(o);
            float cs = SceneLayout.CanvasScale(o);
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X + clip.offset.X * cs, pivot.Y - clip.offset.Y * cs, 0);
            if (rotation != 0) Rlgl.Rotatef(-rotation, 0, 0, 1);
            Rlgl.Scalef(scale.X, scale.Y, 1);
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0);
        }

        if (pass == Pass.All || liveLookup.Contains(o) == (pass == Pass.Live)) DrawOwn(o, alpha, pressed);

        foreach (var child in o.children) DrawNode(child, engine, alpha);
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
            DrawSwitch(toggle, image?.color, r, alpha);              // a switch: track and knob
        else if (slider != null && image == null)
            DrawBar(slider, r, alpha);                               // a bare slider: track, fill, knob
        else if (image != null)
        {
            // A slider with a picture is a bar whose picture grows with the value (charts).
            float fill = slider != null ? slider.normalizedValue : 1;
            if (o.GetComponent<DropShadow>() is { } shadow) DrawShadow(shadow, image, r, px, fill, alpha);
            DrawImage(o, image, r, px, fill, alpha, pressed);
        }
        if (o.GetComponent<ColorPicker>() is { } picker) DrawPicker(picker, r, alpha);
        if (o.GetComponent<InputField>() is { } field) DrawField(field, image == null, r, px, alpha);
        if (o.GetComponent<Text>() is { } text) DrawText(text.text, text, r, px, alpha, text.color);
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
        if (textures.Get(sprite.key) is not { } tex) return;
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
        Raylib.DrawTexturePro(shadow, new Rectangle(0, 0, ShadowSize, ShadowSize), new Rectangle(0, 0, 7, 7), Vector2.Zero, 0, Slate);
        FillRounded(new Rectangle(2, 2, 20, 12), 4, Green);
        Raylib.DrawCircleV(new Vector2(16, 16), 4, RColor.White);
        Raylib.DrawTextEx(fonts.Get(true, 14), "Qa", new Vector2(1, 1), 14, Spacing(14), Slate);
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

    static void FillRounded(Rectangle rec, float radius, RColor c)
    {
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float shortest = MathF.Min(rec.Width, rec.Height);
        if (radius < 0.5f) { Raylib.DrawRectangleRec(rec, c); return; }
        float roundness = Math.Clamp(2 * radius / shortest, 0, 1);
        int segments = Math.Clamp((int)(radius / 2.5f), 4, 24);
        Raylib.DrawRectangleRounded(rec, roundness, segments, c);
    }

    // ------------------------------------------------------------------ controls

    /// <summary>A rounded switch filling the toggle's box: the picture's colour (or green) when on, grey when off.</summary>
    static void DrawSwitch(Toggle t, Color? onColour, Rect r, float alpha)
    {
        float h = MathF.Min(r.height, r.width / 1.6f), w = MathF.Min(r.width, h * 1.8f);
        var track = new Rectangle(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        var on = onColour is { } oc ? ToRaylib(oc, 1) : Green;
        if (!t.IsInteractable()) alpha *= 0.5f;
        FillRounded(track, h / 2, Fade(t.isOn ? on : Track, alpha));
        float knob = h * 0.4f;
        float cx = t.isOn ? track.X + w - h / 2 : track.X + h / 2;
        Raylib.DrawCircleV(new Vector2(cx, track.Y + h / 2), knob, Fade(RColor.White, alpha));
    }

    static void DrawBar(Slider s, Rect r, float alpha)
    {
        float h = MathF.Max(2, r.height * 0.35f);
        var track = new Rectangle(r.x, r.y + (r.height - h) / 2, r.width, h);
        FillRounded(track, h / 2, Fade(Rgb(0xD7DEE5), alpha));
        FillRounded(track with { Width = r.width * s.normalizedValue }, h / 2, Fade(Green, alpha));
        var knob = new Vector2(r.x + r.width * s.normalizedValue, r.y + r.height / 2);
        Raylib.DrawCircleV(knob, r.height * 0.5f, Fade(Slate, alpha));
        Raylib.DrawCircleV(knob, r.height * 0.5f - 3, Fade(RColor.White, alpha));
    }

    static void DrawPicker(ColorPicker p, Rect r, float alpha)
    {
        ColorPicker.SplitAreas(r, out var sq, out var strip);
        var hue = ToRaylib(ColorPicker.FromHsv(p.Hue, 1, 1), alpha);
        int x = (int)sq.x, y = (int)sq.y, w = (int)sq.width, h = (int)sq.height;
        Raylib.DrawRectangleGradientH(x, y, w, h, Fade(RColor.White, alpha), hue);
        Raylib.DrawRectangleGradientV(x, y, w, h, new RColor(0, 0, 0, 0), Fade(RColor.Black, alpha));
        for (int i = 0; i < 6; i++)
        {
            float y0 = strip.y + strip.height * i / 6f, y1 = strip.y + strip.height * (i + 1) / 6f;
            Raylib.DrawRectangleGradientV((int)strip.x, (int)MathF.Round(y0), (int)strip.width, (int)MathF.Round(y1) - (int)MathF.Round(y0),
                ToRaylib(ColorPicker.FromHsv(i / 6f, 1, 1), alpha), ToRaylib(ColorPicker.FromHsv((i + 1) / 6f, 1, 1), alpha));
        }
        var mark = new Vector2(sq.x + sq.width * p.Saturation, sq.y + sq.height * (1 - p.Value));
        float ring = MathF.Max(6, sq.width * 0.03f);
        Raylib.DrawRing(mark, ring - 2, ring + 1, 0, 360, 24, Fade(RColor.White, alpha));
        Raylib.DrawRing(mark, ring + 1, ring + 2.5f, 0, 360, 24, Fade(Slate, alpha));
        float hy = strip.y + strip.height * p.Hue;
        var bar = new Rectangle(strip.x - 3, hy - 3, strip.width + 6, 6);
        Raylib.DrawRectangleRec(bar, Fade(RColor.White, alpha));
        Raylib.DrawRectangleLinesEx(bar, 1.5f, Fade(Slate, alpha));
    }

    void DrawField(InputField f, bool drawBox, Rect r, float px, float alpha)
    {
        if (drawBox)
        {
            var rec = new Rectangle(r.x, r.y, r.width, r.height);
            FillRounded(rec, 16 * px, Fade(RColor.White, alpha));
            Raylib.DrawRectangleRoundedLinesEx(rec, Math.Clamp(32 * px / MathF.Min(r.width, r.height), 0, 1), 8, MathF.Max(1, 4 * px), Fade(f.isFocused ? Green : Slate, alpha));
        }
        var label = f.textComponent;
        var inner = label != null && label.gameObject.activeInHierarchy ? SceneLayout.WorldRect(label.gameObject) : Inset(r, 20 * px);
        var style = label ?? FieldStyle;
        float lpx = label != null ? SceneLayout.WorldScale(label.gameObject).Y : px;
        if (f.text.Length == 0 && f.placeholder.Length > 0)
            DrawText(f.placeholder, style, inner, lpx, alpha * 0.8f, ToEngine(Muted));
        if (label == null && f.text.Length > 0) DrawText(f.text, style, inner, lpx, alpha, ToEngine(Slate));
        if (!f.caretVisible) return;
        var (end, top, height) = LineEnd(f.text, style, inner, lpx);
        Raylib.DrawRectangleRec(new Rectangle(end + 2 * lpx, top, MathF.Max(2, 4 * lpx), height), Fade(style.color.a > 0 ? ToRaylib(style.color, 1) : Slate, alpha));
    }

    static readonly Text FieldStyle = new() { fontSize = 44, color = new Color(0.133f, 0.192f, 0.247f), alignment = TextAnchor.MiddleLeft, wrap = false };

    static Rect Inset(Rect r, float by) => new(r.x + by, r.y, MathF.Max(0, r.width - 2 * by), r.height);

    // ------------------------------------------------------------------ text

    readonly record struct TextKey(string Text, bool Bold, float Size, float Width, float Height, bool Wrap, bool Auto, float Min);

    float Spacing(float size) => size / 40f;

    float Measure(bool bold, string s, float size) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(fonts.Get(bold, size), s, size, Spacing(size)).X;

    TextBlock Layout(string s, Text style, Rect r, float px)
    {
        var key = new TextKey(s, style.bold, style.fontSize * px, r.width, r.height, style.wrap, style.autoSize, style.minFontSize * px);
        if (layouts.TryGetValue(key, out var block)) return block;
        bool bold = style.bold;
        block = TextLayout.Lay(s, key.Size, r.width, r.height, style.wrap, style.autoSize, key.Min, (t, size) => Measure(bold, t, size));
        layouts[key] = block;
        return block;
    }

    void DrawText(string s, Text style, Rect r, float px, float alpha, Color color)
    {
        if (s.Length == 0 || style.fontSize * px < 1) return;
        var block = Layout(s, style, r, px);
        var font = fonts.Get(style.bold, block.Size);
        var frac = style.alignment.Fraction();
        float top = r.y + (r.height - block.Height) * frac.Y;
        float spacing = Spacing(block.Size);
        var main = ToRaylib(color, alpha);
        var shadow = style.shadow ? ToRaylib(style.shadowColor, alpha) : default;
        var outline = style.outline ? ToRaylib(style.outlineColor, alpha) : default;
        var shadowOffset = new Vector2(style.shadowDistance.X, -style.shadowDistance.Y) * px;
        float ow = MathF.Max(1, style.outlineWidth * px);
        for (int i = 0; i < block.Lines.Count; i++)
        {
            string line = block.Lines[i];
            if (line.Length == 0) continue;
            float w = Measure(style.bold, line, block.Size);
            var pos = new Vector2(MathF.Round(r.x + (r.width - w) * frac.X), MathF.Round(top + i * block.LineHeight));
            if (style.shadow) Raylib.DrawTextEx(font, line, pos + shadowOffset, block.Size, spacing, shadow);
            if (style.outline)
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    Raylib.DrawTextEx(font, line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * ow, block.Size, spacing, outline);
                }
            Raylib.DrawTextEx(font, line, pos, block.Size, spacing, main);
        }
    }

    /// <summary>Where the caret goes: the end of the last line of the text, or the start of an empty one.</summary>
    (float x, float top, float height) LineEnd(string s, Text style, Rect r, float px)
    {
        var frac = style.alignment.Fraction();
        float size = style.fontSize * px;
        if (s.Length == 0) return (r.x + r.width * frac.X, r.y + (r.height - size) * frac.Y, size);
        var block = Layout(s, style, r, px);
        float top = r.y + (r.height - block.Height) * frac.Y + (block.Lines.Count - 1) * block.LineHeight;
        string last = block.Lines[^1];
        float w = Measure(style.bold, last, block.Size);
        return (r.x + (r.width - w) * frac.X + w, top, block.Size);
    }

    // ------------------------------------------------------------------ colours

    public static RColor ToRaylib(Color c, float alpha) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * alpha * 255), 0, 255));

    static Color ToEngine(RColor c) => Color.FromBytes(c.R, c.G, c.B, c.A);
    static RColor Fade(RColor c, float alpha) => c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255) };
    static RColor Rgb(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
    public void Dispose()
    {
        if (layer is { } l) Raylib.UnloadRenderTexture(l);
        layer = null;
        if (shadowTexture is { } t) Raylib.UnloadTexture(t);
        shadowTexture = null;
    }

    static Color Lighten(Color c, float by) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);
}
