using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// Draws a player's face from layered pictures: each layer takes its picture from a sprite list by
/// the item index stored in the player, and the skin, hair, beard, clothes and background layers are
/// tinted by the player's colours (the tint multiplies the white-and-grey picture).
/// </summary>
public sealed class profileScript : Behaviour
{
    public Color SkinColor = Color.white;
    public Color HairColor = Color.white;
    public Color BeardColor = Color.white;
    public Color ClothsColor = Color.white;

    public Image backGroundCircle = null!;
    public Image IHair = null!;
    public Image IEye = null!;
    public Image IBrow = null!;
    public Image IShirt = null!;
    public Image IBeard = null!;
    public Image IGlasses = null!;
    public Image IBody = null!;
    public Image INeck = null!;
    public Image IMouth = null!;

    public List<Sprite> backgrounds = [];
    public List<Sprite> Hairs = [];
    public List<Sprite> Eyes = [];
    public List<Sprite> Brows = [];
    public List<Sprite> Shirt = [];
    public List<Sprite> Beards = [];
    public List<Sprite> Glasses = [];
    public List<Sprite> Mouths = [];

    public int cHair;
    public int CEye;
    public int CBrow;
    public int CShirt;
    public int CBeard;
    public int CGlasses;
    public int cBackGround;

    /// <summary>Draws the player. Layers whose index lies outside their list are left empty.</summary>
    public void LoadProfile(Player p)
    {
        bool bg = SetPicture(backGroundCircle, backgrounds, p.cBackGround);
        bool hair = SetPicture(IHair, Hairs, p.cHair);
        bool eye = SetPicture(IEye, Eyes, p.CEye);
        bool brow = SetPicture(IBrow, Brows, p.CBrow);
        bool shirt = SetPicture(IShirt, Shirt, p.CShirt);
        bool beard = SetPicture(IBeard, Beards, p.CBeard);
        bool glasses = SetPicture(IGlasses, Glasses, p.CGlasses);
        bool mouth = SetPicture(IMouth, Mouths, p.CMouth);

        SkinColor = Tint(p.SkinColor, SkinColor, IBody, INeck);
        HairColor = Tint(p.HairColor, HairColor, IHair);
        BeardColor = Tint(p.BeardColor, BeardColor, IBeard);
        ClothsColor = Tint(p.ClothsColor, ClothsColor, IShirt);
        Tint(p.BackGroundColor, backGroundCircle.color, backGroundCircle);

        // Hair, beard and glasses number 0 mean none. A layer without a picture is not drawn either.
        Show(backGroundCircle, bg);
        Show(IHair, hair && p.cHair != 0);
        Show(IEye, eye);
        Show(IBrow, brow);
        Show(IShirt, shirt);
        Show(IBeard, beard && p.CBeard != 0);
        Show(IGlasses, glasses && p.CGlasses != 0);
        Show(IMouth, mouth);

        cHair = p.cHair;
        CEye = p.CEye;
        CBrow = p.CBrow;
        CShirt = p.CShirt;
        CBeard = p.CBeard;
        CGlasses = p.CGlasses;
        cBackGround = p.cBackGround;
    }

    /// <summary>Steps the stored hair index forwards, wrapping to 0 after the last hair.</summary>
    public void NextHair()
    {
        cHair++;
        if (cHair >= Hairs.Count) cHair = 0;
    }

    /// <summary>Steps the stored hair index backwards, wrapping from 0 to the last hair.</summary>
    public void PrevHair()
    {
        if (cHair <= 0) cHair = Math.Max(0, Hairs.Count - 1);
        else cHair--;
    }

    /// <summary>Draws a new random face.</summary>
    public void RandomDude() => LoadProfile(Helper.MakeRandom(0));

    static bool SetPicture(Image layer, List<Sprite> pictures, int index)
    {
        if (index < 0 || index >= pictures.Count) return false;
        layer.sprite = pictures[index];
        return true;
    }

    /// <summary>
    /// Tints the layers with the parsed colour. A text that is not a colour keeps the previous tint,
    /// so a damaged record never turns a face transparent.
    /// </summary>
    Color Tint(string? html, Color previous, params Image[] layers)
    {
        if (!Color.TryParseHtmlString(html, out var c))
        {
            Services.Log.Write($"Avatar colour is not a colour: {html ?? "null"}");
            return previous;
        }
        foreach (var layer in layers) layer.color = c;
        return c;
    }

    static void Show(Image layer, bool on) => layer.gameObject.SetActive(on);
}

/// <summary>Gives the image on its object a backdrop picture drawn at random when the scene starts.</summary>
public sealed class randowBGScript : Behaviour
{
    public List<Sprite> bgs = [];

    protected override void Start()
    {
        if (bgs.Count == 0 || GetComponent<Image>() is not { } image) return;
        image.overrideSprite = bgs[GameRandom.Range(0, bgs.Count)];
    }
}
