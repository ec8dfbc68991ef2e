using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;
using Raylib_cs;
using Color = Quorbel.Engine.Color;
using RColor = Raylib_cs.Color;
using static Quorbel.Desktop.Paint;

namespace Quorbel.Desktop;

/// <summary>
/// The looks of the controls that have no picture of their own: a switch, a bare slider, the colour
/// picker and a text field with its placeholder and caret, in the palette of the game's theme.
/// </summary>
static class ControlPainters
{
    static readonly RColor Slate = ToRaylib(Theme.Slate, 1), Green = ToRaylib(Theme.Fairway, 1);
    static readonly RColor FocusRing = ToRaylib(Theme.Gold, 1), FocusEdge = ToRaylib(Theme.TextDark, 1);
    static readonly RColor SwitchOff = ToRaylib(Theme.SwitchTrack, 1), BarTrack = ToRaylib(Theme.BarTrack, 1);

    /// <summary>The text style of a field without a label of its own.</summary>
    public static readonly Text FieldStyle = new() { fontSize = 44, color = Theme.TextDark, alignment = TextAnchor.MiddleLeft, wrap = false };

    /// <summary>A rounded switch filling the toggle's box: the picture's colour (or green) when on, grey when off.</summary>
    public static void DrawSwitch(Toggle t, Color? onColour, Rect r, float alpha)
    {
        float h = MathF.Min(r.height, r.width / 1.6f), w = MathF.Min(r.width, h * 1.8f);
        var track = new Rectangle(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        var on = onColour is { } oc ? ToRaylib(oc, 1) : Green;
        if (!t.IsInteractable()) alpha *= 0.5f;
        FillRounded(track, h / 2, Fade(t.isOn ? on : SwitchOff, alpha));
        float knob = h * 0.4f;
        float cx = t.isOn ? track.X + w - h / 2 : track.X + h / 2;
        Raylib.DrawCircleV(new Vector2(cx, track.Y + h / 2), knob, Fade(RColor.White, alpha));
    }

    /// <summary>A bare slider: the track, the filled part and the knob.</summary>
    public static void DrawBar(Slider s, Rect r, float alpha)
    {
        float h = MathF.Max(2, r.height * 0.35f);
        var track = new Rectangle(r.x, r.y + (r.height - h) / 2, r.width, h);
        FillRounded(track, h / 2, Fade(BarTrack, alpha));
        FillRounded(track with { Width = r.width * s.normalizedValue }, h / 2, Fade(Green, alpha));
        var knob = new Vector2(r.x + r.width * s.normalizedValue, r.y + r.height / 2);
        Raylib.DrawCircleV(knob, r.height * 0.5f, Fade(Slate, alpha));
        Raylib.DrawCircleV(knob, r.height * 0.5f - 3, Fade(RColor.White, alpha));
    }

    /// <summary>The saturation and value square, the hue strip, and their marks.</summary>
    public static void DrawPicker(ColorPicker p, Rect r, float alpha)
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

    /// <summary>Where a field's text goes, the style it is drawn in and that style's pixel scale.</summary>
    public static (Rect inner, Text style, float px) FieldText(InputField f, Rect r, float px)
    {
        var label = f.textComponent;
        var inner = label != null && label.gameObject.activeInHierarchy ? SceneLayout.WorldRect(label.gameObject) : Inset(r, 20 * px);
        return (inner, label ?? FieldStyle, label != null ? SceneLayout.WorldScale(label.gameObject).Y : px);
    }

    /// <summary>A text field: its box (when it has no picture), the placeholder or the text without a label, and the caret.</summary>
    public static void DrawField(TextPainter text, InputField f, bool drawBox, Rect r, float px, float alpha)
    {
        if (drawBox)
        {
            var rec = new Rectangle(r.x, r.y, r.width, r.height);
            FillRounded(rec, 16 * px, Fade(RColor.White, alpha));
            Raylib.DrawRectangleRoundedLinesEx(rec, Math.Clamp(32 * px / MathF.Min(r.width, r.height), 0, 1), 8, MathF.Max(1, 4 * px), Fade(f.isFocused ? Green : Slate, alpha));
        }
        var (inner, style, lpx) = FieldText(f, r, px);
        // All of the text selected (Ctrl+A): a band behind it says typing replaces it.
        if (f.allSelected && f.isFocused) Raylib.DrawRectangleRec(new Rectangle(inner.x, inner.y, inner.width, inner.height), Fade(Green, alpha * 0.3f));
        if (f.text.Length == 0 && f.placeholder.Length > 0)
            text.Draw(f.placeholder, style, inner, lpx, alpha * 0.8f, Theme.TextMuted);
        if (f.textComponent == null && f.text.Length > 0) text.Draw(f.text, style, inner, lpx, alpha, Theme.TextDark);
        if (!f.caretVisible) return;
        var (end, top, height) = text.LineEnd(f.text, style, inner, lpx);
        Raylib.DrawRectangleRec(new Rectangle(end + 2 * lpx, top, MathF.Max(2, 4 * lpx), height), Fade(style.color.a > 0 ? ToRaylib(style.color, 1) : Slate, alpha));
    }

    /// <summary>The ring around the control the keyboard's focus is on (Tab), drawn over everything.</summary>
    public static void DrawKeyFocus(Selectable control)
    {
        if (!control.gameObject.activeInHierarchy) return;
        float px = SceneLayout.WorldScale(control.gameObject).Y;
        // Gold with a dark edge outside it: seen on the light cards and on the gold and green buttons.
        foreach (var (grow, thick, colour) in new[] { (14f, 4f, FocusEdge), (8f, 7f, FocusRing) })
        {
            var r = Grow(SceneLayout.WorldRect(control.gameObject), grow * px);
            var rec = new Rectangle(r.x, r.y, r.width, r.height);
            Raylib.DrawRectangleRoundedLinesEx(rec, Math.Clamp(48 * px / MathF.Max(1, MathF.Min(r.width, r.height)), 0, 1), 8, MathF.Max(2, thick * px), colour);
        }
    }
}
