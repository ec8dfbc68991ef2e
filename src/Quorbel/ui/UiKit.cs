using System.Numerics;
using Quorbel.Engine;

namespace Quorbel.Ui;

/// <summary>
/// Small builders for scene layouts, so every scene looks alike. Positions follow the rectangle
/// transform: anchors and pivot as fractions of the parent (0,0 bottom left; 1,1 top right),
/// y pointing up, sizes in reference pixels.
/// </summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// The root of a scene: a full-screen object with the canvas scaler, in the scene being built.
    /// </summary>
    public static GameObject Canvas(Scene scene, string name = "Canvas") => Fill(new GameObject(name, scene));

    /// <summary>A full-screen root with the canvas scaler over the loop's scene (the one being built, or else the active one).</summary>
    public static GameObject Canvas(FrameLoop loop, string name) => Fill(new GameObject(name, loop));

    static GameObject Fill(GameObject root)
    {
        root.rect.SetFill();
        root.AddComponent<CanvasScaler>().referenceResolution = Theme.ReferenceResolution;
        return root;
    }

    /// <summary>An empty object anchored at one point of its parent (pivot = anchor unless given).</summary>
    public static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new GameObject(name, parent);
        o.rect.SetAnchored(anchor, position, size, pivot ?? anchor);
        return o;
    }

    /// <summary>An empty object stretched over its parent, inset by a margin on every side.</summary>
    public static GameObject Fill(GameObject parent, string name, float inset = 0)
    {
        var o = new GameObject(name, parent);
        o.rect.SetFill();
        o.rect.sizeDelta = new(-2 * inset, -2 * inset);
        return o;
    }

    /// <summary>A stretched object spanning a band of its parent: anchors (x0,y0)-(x1,y1).</summary>
    public static GameObject Band(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new GameObject(name, parent);
        o.rect.anchorMin = min;
        o.rect.anchorMax = max;
        o.rect.pivot = Center;
        o.rect.anchoredPosition = Vector2.Zero;
        o.rect.sizeDelta = Vector2.Zero;
        return o;
    }

    /// <summary>
    /// The sky-to-fairway background of the menu scenes: a fairway fill with the backdrop picture
    /// stretched over the whole canvas, whatever the window's proportions. Returns the picture.
    /// </summary>
    public static Image SkyBackdrop(GameObject canvas, string spriteKey = "ui/bg_menu")
    {
        var bg = Fill(canvas, "Background");
        Box(bg, Theme.Fairway);
        var backdrop = Picture(bg, "Backdrop", spriteKey, Center, Vector2.Zero, Theme.ReferenceResolution);
        backdrop.preserveAspect = false;
        backdrop.rect.SetFill();
        return backdrop;
    }

    /// <summary>A plain rounded rectangle.</summary>
    public static Image Box(GameObject target, Color color, float radius = 0, bool raycast = false)
    {
        var img = target.AddComponent<Image>();
        img.sprite = Sprite.Plain;
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = raycast;
        return img;
    }

    /// <summary>A white card with rounded corners and a soft shadow; it swallows clicks behind it.</summary>
    public static Image Card(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = Box(o, color ?? Theme.Card, Theme.CardRadius, raycast: true);
        o.AddComponent<DropShadow>();
        return img;
    }

    /// <summary>A full-screen veil that dims what lies behind a panel and blocks clicks to it; the panel takes Tab.</summary>
    public static Image Veil(GameObject parent, string name = "Veil", Color? color = null)
    {
        KeyPanel.On(parent); // what a veil stands under is a panel: Tab stays in it
        var o = Fill(parent, name);
        o.rect.sizeDelta = new(4000, 4000); // reaches past the canvas in wide windows too
        return Box(o, color ?? Theme.Veil, 0, raycast: true);
    }

    /// <summary>A text label.</summary>
    public static Text Label(GameObject parent, string name, string text, float size, Color color,
        Vector2 anchor, Vector2 position, Vector2 box, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, position, box, pivot);
        return Text(o, text, size, color, align, bold);
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text FillLabel(GameObject parent, string name, string text, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = true, float inset = 0)
    {
        var o = Fill(parent, name, inset);
        return Text(o, text, size, color, align, bold);
    }

    /// <summary>Adds a text component to an object.</summary>
    public static Text Text(GameObject target, string text, float size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = target.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.autoSize = true;
        t.minFontSize = size * 0.5f;
        return t;
    }

    /// <summary>A picture from the game's assets ("ui/coin", "avatar/hair/07"), tinted when asked.</summary>
    public static Image Picture(GameObject parent, string name, string spriteKey, Vector2 anchor, Vector2 position, Vector2 size, Color? tint = null)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.sprite = new Sprite(spriteKey);
        img.color = tint ?? Color.white;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// The big red call-to-action button with white bold text; Enter presses it (it is the main
    /// button of its panel) unless <paramref name="main"/> is false.
    /// </summary>
    public static Button PrimaryButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null,
        bool main = true)
    {
        var button = MakeButton(parent, name, label, anchor, position, size, Theme.FlagRed, Theme.TextLight, onClick);
        return main ? MainButton.On(button) : button;
    }

    /// <summary>A white button with slate text.</summary>
    public static Button SecondaryButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick = null) =>
        MakeButton(parent, name, label, anchor, position, size, Theme.Card, Theme.TextDark, onClick);

    /// <summary>A rounded button of any colour.</summary>
    public static Button MakeButton(GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color textColor, Action? onClick = null, float? radius = null)
    {
        var o = Node(parent, name, anchor, position, size);
        Box(o, fill, radius ?? Math.Min(Theme.ButtonRadius, size.Y / 2), raycast: true);
        o.AddComponent<DropShadow>().offset = new(0, -6);
        var button = o.AddComponent<Button>();
        if (label.Length > 0) FillLabel(o, "Label", label, Math.Min(Theme.HeadingSize, size.Y * 0.45f), textColor, inset: 12);
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Sets the size of a button's label (three buttons in a row of a narrow panel).</summary>
    public static Button LabelSize(Button button, float size)
    {
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.fontSize = size;
        return button;
    }

    /// <summary>A round (or rounded) button showing an icon.</summary>
    public static Button IconButton(GameObject parent, string name, string spriteKey, Vector2 anchor, Vector2 position, float size,
        Color? fill = null, Color? iconTint = null, Action? onClick = null)
    {
        var o = Node(parent, name, anchor, position, new(size, size));
        Box(o, fill ?? Theme.Card, size / 2, raycast: true);
        o.AddComponent<DropShadow>().offset = new(0, -6);
        var icon = Picture(o, "Icon", spriteKey, Center, Vector2.Zero, new(size * 0.58f, size * 0.58f), iconTint ?? Theme.Slate);
        icon.raycastTarget = false;
        var button = o.AddComponent<Button>();
        if (onClick is not null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A rounded pill with a centred text; returns the text.</summary>
    public static Text Pill(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color textColor, float? fontSize = null)
    {
        var o = Node(parent, name, anchor, position, size);
        Box(o, fill, size.Y / 2);
        return FillLabel(o, "Text", text, fontSize ?? size.Y * 0.5f, textColor, inset: 8);
    }

    /// <summary>An on/off switch (drawn by the window as a rounded track with a knob).</summary>
    public static Toggle Switch(GameObject parent, string name, Vector2 anchor, Vector2 position, Action<bool>? onChange = null)
    {
        var o = Node(parent, name, anchor, position, new(150, 84));
        Box(o, Theme.Fairway, 42, raycast: true);
        var toggle = o.AddComponent<Toggle>();
        if (onChange is not null) toggle.onValueChanged.AddListener(onChange);
        return toggle;
    }

    /// <summary>A horizontal bar showing a value (not draggable): used for charts.</summary>
    public static Slider Bar(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float max = 1)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = Box(o, fill, size.Y / 2);
        img.raycastTarget = false;
        var slider = o.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = max;
        slider.interactable = false;
        return slider;
    }

    /// <summary>A text input field with its text component.</summary>
    public static InputField Field(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string placeholder = "")
    {
        var o = Node(parent, name, anchor, position, size);
        Box(o, Theme.CardTint, 24, raycast: true);
        var text = FillLabel(o, "Text", "", size.Y * 0.45f, Theme.TextDark, TextAnchor.MiddleLeft, bold: false, inset: 20);
        text.autoSize = false;
        var field = o.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = placeholder;
        return field;
    }
}
