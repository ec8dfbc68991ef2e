using System.Numerics;

namespace Quorbel.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>Horizontal 0 (left) .. 1 (right) and vertical 0 (top) .. 1 (bottom) fraction.</summary>
    public static Vector2 Fraction(this TextAnchor a)
    {
        int i = (int)a;
        return new Vector2(i % 3 / 2f, i / 3 / 2f);
    }
}

/// <summary>A text label. Sizes are in reference pixels.</summary>
public sealed class Text : Component
{
    string value = "";
    float size = 44;
    Color tint = Color.black;
    TextAnchor anchor = TextAnchor.MiddleCenter;
    bool isBold, hasShadow, hasOutline, wraps = true, shrinks, raycast;
    Color shadowTint = new(0, 0, 0, 0.5f), outlineTint = new(0, 0, 0, 0.5f);
    Vector2 shadowOffset = new(2, -2);
    float outlineW = 2;
    float minSize = 10;

    public string text { get => value; set => Set(ref this.value, value ?? ""); }
    public float fontSize { get => size; set => Set(ref size, value); }
    public Color color { get => tint; set => Set(ref tint, value); }
    public TextAnchor alignment { get => anchor; set => Set(ref anchor, value); }
    public bool bold { get => isBold; set => Set(ref isBold, value); }
    public bool shadow { get => hasShadow; set => Set(ref hasShadow, value); }
    public Color shadowColor { get => shadowTint; set => Set(ref shadowTint, value); }
    /// <summary>Shadow offset in reference pixels (y up).</summary>
    public Vector2 shadowDistance { get => shadowOffset; set => Set(ref shadowOffset, value); }
    public bool outline { get => hasOutline; set => Set(ref hasOutline, value); }
    public Color outlineColor { get => outlineTint; set => Set(ref outlineTint, value); }
    public float outlineWidth { get => outlineW; set => Set(ref outlineW, value); }
    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool wrap { get => wraps; set => Set(ref wraps, value); }
    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits.</summary>
    public bool autoSize { get => shrinks; set => Set(ref shrinks, value); }
    public float minFontSize { get => minSize; set => Set(ref minSize, value); }
    /// <summary>Whether the label catches clicks (off by default; labels let clicks through).</summary>
    public bool raycastTarget { get => raycast; set => Set(ref raycast, value); }
}

/// <summary>A picture by asset name, drawn by the window. <see cref="Plain"/> is a white rectangle.</summary>
public sealed record Sprite(string key, int width = 0, int height = 0)
{
    public static readonly Sprite Plain = new("");
    public bool isPlain => key.Length == 0;
}

/// <summary>A picture (or plain rectangle) tinted by a colour.</summary>
public sealed class Image : Component
{
    Sprite? pic = Sprite.Plain, overridePic;
    Color tint = Color.white;
    float radius, fill = 1;
    bool raycast = true, aspect;

    public Sprite? sprite { get => pic; set => Set(ref pic, value); }
    public Sprite? overrideSprite { get => overridePic; set => Set(ref overridePic, value); }
    /// <summary>The sprite that is drawn: the override when set.</summary>
    public Sprite? activeSprite => overridePic ?? pic;
    public Color color { get => tint; set => Set(ref tint, value); }
    public float cornerRadius { get => radius; set => Set(ref radius, value); }
    public bool raycastTarget { get => raycast; set => Set(ref raycast, value); }
    public bool preserveAspect { get => aspect; set => Set(ref aspect, value); }
    /// <summary>0..1; the part of the picture drawn from the left, for bars.</summary>
    public float fillAmount { get => fill; set => Set(ref fill, Math.Clamp(value, 0f, 1f)); }
}

/// <summary>Fades a whole subtree and can make it ignore clicks.</summary>
public sealed class CanvasGroup : Component
{
    float a = 1;
    bool blocks = true, canInteract = true;

    public float alpha { get => a; set => Set(ref a, Math.Clamp(value, 0f, 1f)); }
    /// <summary>When false, nothing in the subtree catches clicks.</summary>
    public bool blocksRaycasts { get => blocks; set => Set(ref blocks, value); }
    /// <summary>When false, the controls in the subtree do not react.</summary>
    public bool interactable { get => canInteract; set => Set(ref canInteract, value); }

    /// <summary>The product of the alphas of all groups from the object up to its root.</summary>
    public static float EffectiveAlpha(GameObject obj)
    {
        float result = 1;
        for (var o = obj; o is not null; o = o.parent)
            if (o.GetComponent<CanvasGroup>() is { } g) result *= g.alpha;
        return result;
    }

    internal static bool Blocks(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.parent)
            if (o.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return false;
        return true;
    }

    internal static bool AllowsInteraction(GameObject obj)
    {
        for (var o = obj; o is not null; o = o.parent)
            if (o.GetComponent<CanvasGroup>() is { interactable: false }) return false;
        return true;
    }
}
