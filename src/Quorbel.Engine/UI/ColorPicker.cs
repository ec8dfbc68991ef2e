using System.Numerics;

namespace Quorbel.Engine;

/// <summary>
/// Picks a colour in a hue strip and a saturation/value square. When the colour changes it writes
/// the colour text ("#RRGGBB") into <see cref="target"/>.
/// </summary>
public sealed class ColorPicker : Selectable
{
    float hue, sat, val = 1, alpha = 1;
    bool draggingHue;

    public Event<Color> onValueChanged { get; } = new();

    /// <summary>The text field that receives the colour text.</summary>
    public InputField? target { get; set; }

    public float Hue => hue;
    public float Saturation => sat;
    public float Value => val;

    public Color color
    {
        get => FromHsv(hue, sat, val, alpha);
        set
        {
            var (h, s, v) = ToHsv(value);
            // Grey has no hue; keep the strip where it was.
            if (s <= 0 || v <= 0) h = hue;
            Apply(h, s, v, value.a, notify: true);
        }
    }

    /// <summary>Moves the picker to the colour of a colour text; false (and no change) when it does not parse.</summary>
    public bool SetFromText(string text)
    {
        if (!Color.TryParseHtmlString(text, out var c)) return false;
        var (h, s, v) = ToHsv(c);
        if (s <= 0 || v <= 0) h = hue;
        Apply(h, s, v, c.a, notify: false);
        return true;
    }

    /// <summary>Hue 0..1 (red, yellow, green, cyan, blue, magenta, red).</summary>
    public void SetHue(float h) => Apply(Math.Clamp(h, 0f, 1f), sat, val, alpha, notify: true);

    public void SetSaturationValue(float s, float v) => Apply(hue, Math.Clamp(s, 0f, 1f), Math.Clamp(v, 0f, 1f), alpha, notify: true);

    void Apply(float h, float s, float v, float a, bool notify)
    {
        var before = color;
        if (h == hue && s == sat && v == val && a == alpha) return;
        hue = h; sat = s; val = v; alpha = a;
        MarkChanged();
        if (!notify || color == before) return;
        if (target is not null) target.text = color.ToHtmlRGB();
        onValueChanged.Invoke(color);
    }

    /// <summary>
    /// The two input areas inside the picker's screen rectangle: the square on the left (saturation
    /// grows to the right, value grows upwards) and the hue strip on the right (hue 0 at the top).
    /// </summary>
    public static void SplitAreas(Rect picker, out Rect square, out Rect hueStrip)
    {
        float strip = MathF.Max(1, picker.width * 0.12f);
        float gap = picker.width * 0.04f;
        square = new Rect(picker.x, picker.y, MathF.Max(0, picker.width - strip - gap), picker.height);
        hueStrip = new Rect(picker.xMax - strip, picker.y, strip, picker.height);
    }

    internal override void PointerDown(Vector2 screen)
    {
        SplitAreas(rect.WorldRect, out _, out var strip);
        draggingHue = screen.X >= strip.xMin;
        PointerDrag(screen);
    }

    internal override void PointerDrag(Vector2 screen)
    {
        SplitAreas(rect.WorldRect, out var square, out var strip);
        if (draggingHue)
        {
            if (strip.height > 0) SetHue((screen.Y - strip.yMin) / strip.height);
        }
        else if (square.width > 0 && square.height > 0)
        {
            SetSaturationValue((screen.X - square.xMin) / square.width, 1 - (screen.Y - square.yMin) / square.height);
        }
    }

    public static Color FromHsv(float h, float s, float v, float a = 1)
    {
        h = (h % 1 + 1) % 1 * 6;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    public static (float h, float s, float v) ToHsv(Color c)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == c.r) h = (c.g - c.b) / d % 6;
            else if (max == c.g) h = (c.b - c.r) / d + 2;
            else h = (c.r - c.g) / d + 4;
            h /= 6;
            if (h < 0) h += 1;
        }
        return (h, max <= 0 ? 0 : d / max, max);
    }
}
