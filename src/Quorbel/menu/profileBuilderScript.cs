using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The profile builder: renames the own player, puts on unlocked items of the eight kinds and edits
/// the skin colour and the colours of hair, shirt, beard and backdrop on a large avatar. Item choices
/// go straight into the own player in memory; the name and the colours only on Save, which stores
/// the player and returns to the menu. Entering the builder marks every unlocked item as seen.
/// </summary>
public sealed class profileBuilderScript : Behaviour
{
    /// <summary>Where the colour panel opens, for the skin and for the current kind's colour.</summary>
    public static readonly Vector2 SkinPanelAt = new(-150, 120), OtherPanelAt = new(150, 120);

    public profileScript pfs = null!;
    public GameObject objectPanel = null!;
    public Image SkinColorImage = null!;
    public Image OtherColorImage = null!;
    public GameObject othercolorpanel = null!;
    public Player tp = null!;
    public Template profileItem = null!;
    public ColorPicker cpc = null!;
    public InputField colorText = null!;
    public InputField nameText = null!;
    public Color Skincolor, Haircolor, Beardcolor, Clothcolor, bgcolor;
    public string? tempSkincolor, tempHaircolor, tempBeardcolor, tempClothcolor, tempbgcolor;
    public int currentcolor = 1;
    public GameObject ColorPanel = null!;
    public string currentType = "hair";
    public CanvasScaler canvasScaler = null!;

    /// <summary>The kind buttons, by kind: the one on show is drawn selected.</summary>
    public Dictionary<string, Image> typeButtons = [];
    /// <summary>Names the colour of the kind on show ("HAIR COLOUR").</summary>
    public Text? otherColorCaption;

    static readonly Color TabOn = Theme.Slate, TabOff = Theme.Card;

    protected override void Start()
    {
        ScreenRatio.Apply(canvasScaler);
        DB.Load();
        tp = DB.me!;
        nameText.text = tp.playerName ?? "";

        Skincolor = Parse(tp.SkinColor, Skincolor);
        Haircolor = Parse(tp.HairColor, Haircolor);
        Beardcolor = Parse(tp.BeardColor, Beardcolor);
        bgcolor = Parse(tp.BackGroundColor, bgcolor);
        Clothcolor = Parse(tp.ClothsColor, Clothcolor);
        tempSkincolor = tp.SkinColor;
        tempHaircolor = tp.HairColor;
        tempBeardcolor = tp.BeardColor;
        tempbgcolor = tp.BackGroundColor;
        tempClothcolor = tp.ClothsColor;

        pfs.LoadProfile(tp);
        LoadObjectPanel("hair");
        currentType = "hair";
        SkinColorImage.color = Parse(tp.SkinColor, SkinColorImage.color);

        foreach (var u in DB.unlocks!) u.isnew = false;
        DB.SaveUnlocks();
    }

    public void LoadObjectPanel(string type)
    {
        foreach (var child in objectPanel.children.ToList()) GameObject.Destroy(child);
        currentType = type;
        var items = DB.unlocks!.Where(u => u.type == type && u.unlocked).ToList();
        FitCells(items.Count);
        foreach (var u in items)
        {
            var entry = profileItem.Instantiate<profileItemScript>(objectPanel, takeContainerScale: true);
            entry.gameObject.name = $"item_{u.type}_{u.Id}";
            entry.pfs = pfs;
            entry.pbs = this;
            entry.Set(u, ChosenLook);
        }
        Layouts.RebuildNow(objectPanel.rect);

        if (StoredColourOf(type) is { } html)
        {
            OtherColorImage.color = Parse(html, OtherColorImage.color);
            othercolorpanel.SetActive(true);
        }
        else othercolorpanel.SetActive(false);

        foreach (var (kind, image) in typeButtons)
        {
            image.color = kind == type ? TabOn : TabOff;
            if (image.gameObject.GetComponentInChildren<Text>() is { } label) label.color = kind == type ? Theme.TextLight : Theme.TextDark;
        }
        if (otherColorCaption is not null) otherColorCaption.text = ItemPreview.NameOf(type) + " COLOUR";
        ShowWorn();
    }

    /// <summary>The largest square cells (at most the template's size) that fit every entry into the panel.</summary>
    void FitCells(int count)
    {
        if (objectPanel.GetComponent<LayoutGroup>() is not { } grid || count == 0) return;
        var size = objectPanel.rect.sizeDelta;
        float gap = grid.spacing, best = 0;
        int bestColumns = 1;
        for (int columns = 1; columns <= count; columns++)
        {
            int rows = (count + columns - 1) / columns;
            float s = Math.Min((size.X - grid.padding.horizontal - (columns - 1) * gap) / columns,
                               (size.Y - grid.padding.vertical - (rows - 1) * gap) / rows);
            if (s > best) { best = s; bestColumns = columns; }
        }
        best = Math.Min(best, MaxCell);
        grid.cellSize = new(best, best);
        grid.constraintCount = Math.Max(bestColumns, (int)((size.X - grid.padding.horizontal + gap) / (best + gap)));
    }

    public const float MaxCell = 190;

    public void ItemClicked(Unlock u)
    {
        SetIndex(tp, u.type, u.Id);
        pfs.LoadProfile(tp);
        setImageColors();
        ShowWorn();
    }

    /// <summary>Rings the entry of the item the avatar wears now.</summary>
    void ShowWorn()
    {
        foreach (var entry in objectPanel.GetComponentsInChildren<profileItemScript>())
            entry.SetWorn(entry.unlock is { } u && IndexOf(tp, u.type) == u.Id);
    }

    public void ChangeColorStart(int i)
    {
        currentcolor = i;
        switch (i)
        {
            case 1:
                ColorPanel.rect.localPosition = SkinPanelAt;
                colorText.text = tempSkincolor ?? "";
                cpc.color = Skincolor;
                break;
            case 2:
                ColorPanel.rect.localPosition = OtherPanelAt;
                if (HasColour(currentType))
                {
                    cpc.color = ColourField(currentType);
                    colorText.text = SwatchText(currentType) ?? "";
                }
                break;
            default:
                return;
        }
        ColorPanel.SetActive(true);
    }

    public void oncolorchange()
    {
        var text = colorText.text;
        Services.Log.Write(text);
        if (colorText.isFocused) cpc.SetFromText(text); // the picker follows a typed code
        if (currentcolor == 2 && HasColour(currentType))
        {
            SetSwatchText(currentType, text);
            OtherColorImage.color = Parse(text, OtherColorImage.color);
        }
        else if (currentcolor == 1) tempSkincolor = text;
        setImageColors();
    }

    public void SaveColorClick()
    {
        TakeEdit();
        setImageColors();
        ColorPanel.SetActive(false);
    }

    public void OKColor()
    {
        TakeEdit();
        ColorPanel.SetActive(false);
    }

    public void CancelColor()
    {
        if (currentcolor == 1)
        {
            tempSkincolor = tp.SkinColor;
            SkinColorImage.color = Parse(tp.SkinColor, SkinColorImage.color);
        }
        else if (currentcolor == 2 && StoredColourOf(currentType) is { } stored)
        {
            SetSwatchText(currentType, stored);
            OtherColorImage.color = Parse(stored, OtherColorImage.color);
        }
        setImageColors();
        ColorPanel.SetActive(false);
    }

    void TakeEdit()
    {
        var text = colorText.text;
        if (currentcolor == 1) tempSkincolor = text;
        else if (currentcolor == 2 && HasColour(currentType)) SetSwatchText(currentType, text);
    }

    public void setImageColors()
    {
        Skincolor = Parse(tempSkincolor, Skincolor);
        Haircolor = Parse(tempHaircolor, Haircolor);
        Beardcolor = Parse(tempBeardcolor, Beardcolor);
        Clothcolor = Parse(tempClothcolor, Clothcolor);
        bgcolor = Parse(tempbgcolor, bgcolor);
        SkinColorImage.color = Skincolor;
        pfs.IHair.color = Haircolor;
        pfs.IBody.color = Skincolor;
        pfs.INeck.color = Skincolor;
        pfs.IBeard.color = Beardcolor;
        pfs.backGroundCircle.color = bgcolor;
        pfs.IShirt.color = Clothcolor;
        // The item pictures wear the colours being chosen, as the avatar does.
        var look = ChosenLook;
        foreach (var entry in objectPanel.GetComponentsInChildren<profileItemScript>()) entry.Tint(look);
    }

    /// <summary>The colours as chosen so far (not yet saved), for the item pictures.</summary>
    Player ChosenLook => new() { HairColor = tempHaircolor, ClothsColor = tempClothcolor, BeardColor = tempBeardcolor, BackGroundColor = tempbgcolor };

    public void SaveProfile()
    {
        var me = DB.me!;
        // A name every scoreboard can show: what cannot be shown is dropped, and a blank name keeps the old one.
        var name = ShownNames.Clean(nameText.text);
        me.playerName = name.Length > 0 ? name : ShownNames.Fault(me.playerName) is null ? me.playerName : "PLAYER";
        me.cHair = pfs.cHair;
        me.CEye = pfs.CEye;
        me.CBrow = pfs.CBrow;
        me.CShirt = pfs.CShirt;
        me.CBeard = pfs.CBeard;
        me.CGlasses = pfs.CGlasses;
        me.cBackGround = pfs.cBackGround;
        me.SkinColor = tempSkincolor;
        me.HairColor = tempHaircolor;
        me.BeardColor = tempBeardcolor;
        me.ClothsColor = tempClothcolor;
        me.BackGroundColor = tempbgcolor;
        DB.Saveme();
        Stage.Load(Scenes.Menu);
    }

    public void CancelProfile() => Stage.Load(Scenes.Menu);

    // ---- kinds, indices and colours ----

    static bool HasColour(string type) => type is "hair" or "shirt" or "beard" or "bg";

    /// <summary>The colour of a kind as stored in the own player; null for kinds without one.</summary>
    string? StoredColourOf(string type) => type switch
    {
        "hair" => tp.HairColor,
        "shirt" => tp.ClothsColor,
        "beard" => tp.BeardColor,
        "bg" => tp.BackGroundColor,
        _ => null,
    };

    string? SwatchText(string type) => type switch
    {
        "hair" => tempHaircolor,
        "shirt" => tempClothcolor,
        "beard" => tempBeardcolor,
        "bg" => tempbgcolor,
        _ => null,
    };

    void SetSwatchText(string type, string text)
    {
        switch (type)
        {
            case "hair": tempHaircolor = text; break;
            case "shirt": tempClothcolor = text; break;
            case "beard": tempBeardcolor = text; break;
            case "bg": tempbgcolor = text; break;
        }
    }

    Color ColourField(string type) => type switch
    {
        "hair" => Haircolor,
        "shirt" => Clothcolor,
        "beard" => Beardcolor,
        "bg" => bgcolor,
        _ => Skincolor,
    };

    public static void SetIndex(Player p, string? type, int id)
    {
        switch (type)
        {
            case "hair": p.cHair = id; break;
            case "eyes": p.CEye = id; break;
            case "brows": p.CBrow = id; break;
            case "shirt": p.CShirt = id; break;
            case "beard": p.CBeard = id; break;
            case "bg": p.cBackGround = id; break;
            case "glasses": p.CGlasses = id; break;
            case "mouth": p.CMouth = id; break;
        }
    }

    public static int IndexOf(Player p, string? type) => type switch
    {
        "hair" => p.cHair,
        "eyes" => p.CEye,
        "brows" => p.CBrow,
        "shirt" => p.CShirt,
        "beard" => p.CBeard,
        "bg" => p.cBackGround,
        "glasses" => p.CGlasses,
        "mouth" => p.CMouth,
        _ => -1,
    };

    /// <summary>
    /// The colour of a text; a text that is not (yet) a colour keeps the given one, so a half-typed
    /// colour never turns a layer invisible.
    /// </summary>
    static Color Parse(string? html, Color keep) => Color.TryParseHtmlString(html, out var c) ? c : keep;
}

/// <summary>One entry of the builder's item list: a small avatar wearing the item.</summary>
public sealed class profileItemScript : Behaviour
{
    public profileScript pfs = null!;
    public profileBuilderScript pbs = null!;
    public Unlock? unlock;
    public profileScript pfsC = null!;
    /// <summary>The ring drawn around the entry of the item being worn.</summary>
    public GameObject? wornRing;

    /// <summary>Shows the item, tinted with the colours chosen in the builder.</summary>
    public void Set(Unlock u, Player look)
    {
        unlock = u;
        if (ItemPreview.LayerOf(pfs, u.type) is var (_, pictures) && u.Id >= 0 && u.Id < pictures.Count)
            ItemPreview.Show(pfsC, u, look);
    }

    /// <summary>Tints the item's layer with the chosen colour of its kind (kinds without one stay as they are).</summary>
    public void Tint(Player look)
    {
        if (unlock is null || ItemPreview.LayerOf(pfsC, unlock.type) is not var (layer, _)) return;
        if (ItemPreview.TintOf(look, unlock.type) is { } html && Color.TryParseHtmlString(html, out var c)) layer.color = c;
    }

    public void SetWorn(bool on) => wornRing?.SetActive(on);

    public void OnClicked()
    {
        if (unlock is not null) pbs.ItemClicked(unlock);
    }
}
