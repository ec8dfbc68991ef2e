/*
 * Converts colours and reshapes boxes by plain arithmetic with no stored state; only FillRounded
 * draws, straight to Raylib's current target.
 */
using Quorbel.Engine;
using Raylib_cs;
using Color = Quorbel.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quorbel.Desktop;

/// <summary>The drawing helpers the painters share: colours in Raylib's form, rounded boxes, boxes grown and inset.</summary>
static class Paint
{
    /// <summary>
    /// The alpha argument multiplies the colour's own, and clamping before the cast keeps bright
    /// channels from wrapping: 1.2 gives 306, held at 255.
    /// </summary>
    public static RColor ToRaylib(Color c, float alpha) => new(
        (byte)Math.Clamp(MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.a * alpha * 255), 0, 255));

    public static RColor Fade(RColor c, float alpha) => c with { A = (byte)Math.Clamp(MathF.Round(c.A * alpha), 0, 255) };

    /// <summary>
    /// Moves each channel the same share of its way to 1, so 0.5 lightened by 0.06 is 0.53; alpha
    /// is kept.
    /// </summary>
    public static Color Lighten(Color c, float by) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);

    public static void FillRounded(Rectangle rec, float radius, RColor c)
    {
        if (rec.Width <= 0 || rec.Height <= 0) return;
        float shortest = MathF.Min(rec.Width, rec.Height);
        if (radius < 0.5f) { Raylib.DrawRectangleRec(rec, c); return; }
        // Raylib wants a share of half the shorter side, not pixels: radius 5 on a 40 by 20 box
        // gives 0.5.
        float roundness = Math.Clamp(2 * radius / shortest, 0, 1);
        int segments = Math.Clamp((int)(radius / 2.5f), 4, 24);
        Raylib.DrawRectangleRounded(rec, roundness, segments, c);
    }

    public static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>The box narrowed by <paramref name="by"/> at the left and right.</summary>
    public static Rect Inset(Rect r, float by) => new(r.x + by, r.y, MathF.Max(0, r.width - 2 * by), r.height);
}
