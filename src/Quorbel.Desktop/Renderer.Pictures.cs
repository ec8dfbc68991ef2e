using System.Numerics;
using Quorbel.Engine;
using Raylib_cs;
using EImage = Quorbel.Engine.Image;
using RColor = Raylib_cs.Color;
using static Quorbel.Desktop.Paint;

namespace Quorbel.Desktop;

/// <summary>Pictures, soft shadows and the warm-up of the driver's drawing code.</summary>
public sealed partial class Renderer
{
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
}
