using System.Numerics;

namespace Quorbel.Engine;

/// <summary>A control that reacts to the pointer.</summary>
public abstract class Selectable : Component
{
    bool canInteract = true;

    /// <summary>Whether Tab stops at this control (keys that stand for typed letters do not).</summary>
    public bool tabStop { get; set; } = true;

    public bool interactable { get => canInteract; set => Set(ref canInteract, value); }

    /// <summary>Interactable itself and not inside a non-interactable <see cref="CanvasGroup"/>.</summary>
    public bool IsInteractable() => canInteract && CanvasGroup.AllowsInteraction(gameObject);

    internal virtual void PointerDown(Vector2 screen) { }
    internal virtual void PointerDrag(Vector2 screen) { }
    /// <summary>The pointer went down and up again over this control.</summary>
    internal virtual void Click() { }
}

public sealed class Button : Selectable
{
    public Event onClick { get; } = new();
    internal override void Click() => onClick.Invoke();
}

/// <summary>An on/off switch; clicking flips it.</summary>
public sealed class Toggle : Selectable
{
    bool on;
    Image? check;

    public Event<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        if (!Set(ref on, value)) return;
        ShowGraphic();
    }

    /// <summary>The check mark, shown only while the toggle is on.</summary>
    public Image? graphic
    {
        get => check;
        set { check = value; ShowGraphic(); }
    }

    void ShowGraphic() => check?.gameObject.SetActive(on);

    internal override void Click() => isOn = !isOn;
}

/// <summary>A value between two bounds, set by dragging across the control or by code.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1, current;
    bool whole;

    public Event<float> onValueChanged { get; } = new();

    public float minValue { get => min; set { if (Set(ref min, value)) value_ = current; } }
    public float maxValue { get => max; set { if (Set(ref max, value)) value_ = current; } }
    public bool wholeNumbers { get => whole; set { if (Set(ref whole, value)) value_ = current; } }

    public float value { get => current; set => value_ = value; }

    float value_
    {
        set
        {
            float v = Clamp(value);
            if (v == current) return;
            current = v;
            MarkChanged();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(ref current, Clamp(v));

    /// <summary>The value as 0..1 between the bounds.</summary>
    public float normalizedValue
    {
        get => max == min ? 0 : (current - min) / (max - min);
        set => this.value = min + Math.Clamp(value, 0, 1) * (max - min);
    }

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = min;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        return v;
    }

    internal override void PointerDown(Vector2 screen) => PointerDrag(screen);

    internal override void PointerDrag(Vector2 screen)
    {
        var r = rect.WorldRect;
        if (r.width <= 0) return;
        normalizedValue = (screen.X - r.xMin) / r.width;
    }
}

public enum ContentType
{
    Standard,
    /// <summary>Digits, and a minus sign as the first character.</summary>
    IntegerNumber,
    /// <summary>A colour code ("#RRGGBB" or "#RRGGBBAA"): hex digits after one '#'; a '#' typed starts a new code, as does typing over a full one.</summary>
    ColourCode,
}

/// <summary>
/// A one-line text entry. A click focuses it; typed characters are appended when accepted,
/// Backspace removes the last one, Enter (or a click elsewhere) ends the edit.
/// </summary>
public sealed class InputField : Selectable
{
    string value = "", hint = "";
    int limit;
    ContentType kind;
    Text? label;

    public Event<string> onValueChanged { get; } = new();
    public Event<string> onEndEdit { get; } = new();

    public string text
    {
        get => value;
        set
        {
            var v = Truncate(value ?? "");
            if (v == this.value) return;
            this.value = v;
            Changed();
            onValueChanged.Invoke(v);
        }
    }

    public void SetTextWithoutNotify(string v)
    {
        v = Truncate(v ?? "");
        if (v == value) return;
        value = v;
        Changed();
    }

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int characterLimit
    {
        get => limit;
        set { if (Set(ref limit, Math.Max(0, value))) SetTextWithoutNotify(this.value); }
    }

    public ContentType contentType { get => kind; set => Set(ref kind, value); }

    /// <summary>Shown, greyed, while the field is empty.</summary>
    public string placeholder { get => hint; set => Set(ref hint, value ?? ""); }

    /// <summary>A label that mirrors the field's text, when the scene gives one.</summary>
    public Text? textComponent
    {
        get => label;
        set { label = value; if (label is not null) label.text = this.value; }
    }

    public bool isFocused => engine?.FocusedInput == this;

    /// <summary>Whether the whole text is selected (Ctrl+A): typing replaces it, Backspace clears it.</summary>
    public bool allSelected { get; private set; }

    public void SelectAll()
    {
        if (value.Length == 0 || allSelected) return;
        allSelected = true;
        MarkChanged();
    }

    internal void Unselect()
    {
        if (!allSelected) return;
        allSelected = false;
        MarkChanged();
    }

    /// <summary>Whether the blinking caret is in its visible half-second.</summary>
    public bool caretVisible => isFocused && engine is { } e && (e.Clock - e.FocusTime) % 1.0 < 0.5;

    public void ActivateInputField() => engine?.Focus(this);
    public void DeactivateInputField() { if (isFocused) engine?.Focus(null); }

    /// <summary>Whether the character may be appended to the current text.</summary>
    public bool Accepts(char c) => AcceptsAfter(new System.Text.StringBuilder(value), c);

    /// <summary>Types text as the keyboard would: each accepted character is appended.</summary>
    public void Type(string typed)
    {
        var sb = new System.Text.StringBuilder(value);
        foreach (var c in typed)
        {
            if (kind == ContentType.ColourCode && (c == '#' || (char.IsAsciiHexDigit(c) && (allSelected || sb.Length == 0 || IsFullCode(sb)))))
            {
                sb.Clear().Append('#');
                allSelected = false;
                if (c == '#') continue;
            }
            if (!AcceptsAfter(allSelected ? new System.Text.StringBuilder() : sb, c)) continue;
            if (allSelected) { sb.Clear(); allSelected = false; }
            sb.Append(c);
        }
        text = sb.ToString();
    }

    /// <summary>A colour code that takes no more digits: #RRGGBBAA, or #RRGGBB where the limit leaves no room for alpha.</summary>
    bool IsFullCode(System.Text.StringBuilder sb) => sb.Length > 0 && sb[0] == '#' && (sb.Length >= 9 || (limit > 0 && sb.Length >= limit));

    bool AcceptsAfter(System.Text.StringBuilder sb, char c)
    {
        if (char.IsControl(c)) return false;
        if (limit > 0 && sb.Length >= limit) return false;
        return kind switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && sb.Length == 0),
            ContentType.ColourCode => char.IsAsciiHexDigit(c) && sb.Length > 0 && sb[0] == '#',
            _ => true,
        };
    }

    public void Backspace()
    {
        if (allSelected)
        {
            allSelected = false;
            text = "";
            return;
        }
        if (value.Length == 0) return;
        // Do not split a surrogate pair.
        int cut = value.Length >= 2 && char.IsSurrogatePair(value[^2], value[^1]) ? 2 : 1;
        text = value[..^cut];
    }

    /// <summary>Ends the edit: the field loses focus and onEndEdit gets the text.</summary>
    public void EndEdit()
    {
        if (isFocused) engine!.Focus(null);
        else onEndEdit.Invoke(value);
    }

    internal void RaiseEndEdit() => onEndEdit.Invoke(value);

    string Truncate(string v) => limit > 0 && v.Length > limit ? v[..limit] : v;

    void Changed()
    {
        MarkChanged();
        if (label is not null) label.text = value;
    }

    internal override void PointerDown(Vector2 screen) => ActivateInputField();

    internal override void OnDestroyedInternal() => engine?.Dispatch.ClearFocusIf(this);
}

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
