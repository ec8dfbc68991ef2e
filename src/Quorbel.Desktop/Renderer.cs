using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;

namespace Quorbel.Desktop;

/// <summary>
/// Draws the scene tree with Raylib, back to front: each active object's picture, then its control
/// visuals and text, then its children. Only reads the tree. Clip values (scale and offset about the
/// pivot, alpha), canvas-group alpha and the pressed-button scale apply to the whole subtree
/// (<see cref="NodeLook"/>). What is still is drawn from the <see cref="StillLayer"/>. A
/// <see cref="DrawnAsOne"/> subtree is drawn from its one picture (<see cref="GroupPictures"/>),
/// whose layers are painted only when its look changes and then let go on the graphics card.
/// </summary>
public sealed partial class Renderer(TextureCache textures, FontCache fonts) : IDisposable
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
        fonts.NewScene();
        still.NewScene();
    }

    public void Draw(FrameLoop engine)
    {
        NoteScene(engine);
        foreach (var root in engine.DrawRoots) DrawNode(root, engine, 1f);
        text.Trim();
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

    public void Dispose()
    {
        still.Dispose();
        groups.Dispose();
        if (shadowTexture is { } t) Raylib.UnloadTexture(t);
        shadowTexture = null;
    }
}
