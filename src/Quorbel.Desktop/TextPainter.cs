using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using Color = Quorbel.Engine.Color;

namespace Quorbel.Desktop;

/// <summary>
/// Lays out and draws the texts of the tree in the font cache's type: lines wrapped and sized as the
/// text asks, aligned in their box, with the outline and shadow they ask for. Layouts are kept.
/// </summary>
sealed class TextPainter(FontCache fonts)
{
    readonly Dictionary<TextKey, TextBlock> layouts = [];

    readonly record struct TextKey(string Text, bool Bold, float Size, float Width, float Height, bool Wrap, bool Auto, float Min);

    /// <summary>Forgets the layouts kept when there are many (texts that change every frame must not pile up).</summary>
    public void Trim()
    {
        if (layouts.Count > 4000) layouts.Clear();
    }

    public Font Font(bool bold, float size, string text) => fonts.Get(bold, size, text);

    public static float Spacing(float size) => size / 40f;

    float Measure(bool bold, string s, float size) =>
        s.Length == 0 ? 0 : Raylib.MeasureTextEx(fonts.Get(bold, size, s), s, size, Spacing(size)).X;

    TextBlock Layout(string s, Text style, Rect r, float px)
    {
        var key = new TextKey(s, style.bold, style.fontSize * px, r.width, r.height, style.wrap, style.autoSize, style.minFontSize * px);
        if (layouts.TryGetValue(key, out var block)) return block;
        bool bold = style.bold;
        block = TextLayout.Lay(s, key.Size, r.width, r.height, style.wrap, style.autoSize, key.Min, (t, size) => Measure(bold, t, size));
        layouts[key] = block;
        return block;
    }

    /// <summary>The box a text can draw into: its laid-out block, grown for the glyphs' reach, its outline and shadow.</summary>
    public Rect? Area(string s, Text style, Rect r, float px)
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
        return Paint.Grow(box, reach);
    }

    public void Draw(string s, Text style, Rect r, float px, float alpha, Color color)
    {
        if (s.Length == 0 || style.fontSize * px < 1) return;
        var block = Layout(s, style, r, px);
        var font = fonts.Get(style.bold, block.Size, s);
        var frac = style.alignment.Fraction();
        float top = r.y + (r.height - block.Height) * frac.Y;
        float spacing = Spacing(block.Size);
        var main = Paint.ToRaylib(color, alpha);
        var shadow = style.shadow ? Paint.ToRaylib(style.shadowColor, alpha) : default;
        var outline = style.outline ? Paint.ToRaylib(style.outlineColor, alpha) : default;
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
    public (float x, float top, float height) LineEnd(string s, Text style, Rect r, float px)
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
}
