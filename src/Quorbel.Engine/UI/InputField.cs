using System.Numerics;

namespace Quorbel.Engine;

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
    public bool caretVisible => isFocused && engine is { } e && (e.Clock - e.Widgets.Dispatch.FocusTime) % 1.0 < 0.5;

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

    internal override void OnDestroyedInternal() => engine?.Widgets.Dispatch.ClearFocusIf(this);
}
