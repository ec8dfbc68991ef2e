using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Small avatars that show one item: a plain face on a light disc, with the layer of the item's kind
/// set to the item's picture (tinted like the own player's avatar would be).
/// </summary>
public static class ItemPreview
{
    /// <summary>The neutral face every preview starts from.</summary>
    public static readonly Player BaseFace = new()
    {
        cBackGround = 0, cHair = 0, CEye = 2, CBrow = 2, CShirt = 3, CBeard = 0, CGlasses = 0, CMouth = 1,
        SkinColor = "#EDB98A", HairColor = "#4A312C", BeardColor = "#4A312C", ClothsColor = "#C9D3DD", BackGroundColor = "#E9EEF3",
    };

    /// <summary>The item kinds in the builder's order, with the names the player reads.</summary>
    public static readonly (string type, string name)[] Kinds =
    [
        ("hair", "HAIR"), ("eyes", "EYES"), ("brows", "BROWS"), ("mouth", "MOUTH"),
        ("beard", "BEARD"), ("glasses", "GLASSES"), ("shirt", "SHIRT"), ("bg", "BACKDROP"),
    ];

    public static string NameOf(string? type) => Kinds.FirstOrDefault(k => k.type == type).name ?? "";

    /// <summary>The layer and the picture list of an item kind; null for a kind the avatar has not.</summary>
    public static (Image layer, List<Sprite> pictures)? LayerOf(profileScript p, string? type) => type switch
    {
        "hair" => (p.IHair, p.Hairs),
        "bg" => (p.backGroundCircle, p.backgrounds),
        "eyes" => (p.IEye, p.Eyes),
        "brows" => (p.IBrow, p.Brows),
        "shirt" => (p.IShirt, p.Shirt),
        "beard" => (p.IBeard, p.Beards),
        "glasses" => (p.IGlasses, p.Glasses),
        "mouth" => (p.IMouth, p.Mouths),
        _ => null,
    };

    /// <summary>The own player's colour for an item kind that is tinted; null for the others.</summary>
    public static string? TintOf(Player? me, string? type) => type switch
    {
        "hair" => me?.HairColor,
        "shirt" => me?.ClothsColor,
        "beard" => me?.BeardColor,
        "bg" => me?.BackGroundColor,
        _ => null,
    };

    /// <summary>
    /// Shows the item on the preview when the preview's list holds its picture; otherwise leaves the
    /// preview as it is. Returns whether it was shown.
    /// </summary>
    public static bool Show(profileScript preview, Unlock u, Player? me)
    {
        if (LayerOf(preview, u.type) is not var (layer, pictures) || u.Id < 0 || u.Id >= pictures.Count) return false;
        layer.sprite = pictures[u.Id];
        if (TintOf(me, u.type) is { } html && Color.TryParseHtmlString(html, out var c)) layer.color = c;
        layer.gameObject.SetActive(true);
        return true;
    }
}
