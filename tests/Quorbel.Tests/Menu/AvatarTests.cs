/*
 * Checks how profileScript turns a Player's indices and colour texts into pictures, tints and
 * visible layers. Most tests build an avatar with NewAvatar, hand it a Player through LoadProfile,
 * then read the Image layers back. Picture and visibility are checked apart, because a layer at
 * item 0 can be switched off and still hold its sprite. The last test covers randowBGScript
 * instead, which is given its pictures and then a host step before its choice is read.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which keeps this one from
/// overlapping the other saved-state tests.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class AvatarTests : MenuHost
{
    /// <summary>
    /// Only hair, beard and glasses vary, the layers where item 0 means none. The fixed indices all
    /// differ, so a layer reading another's index would show the wrong key: background 2 must give
    /// avatar/bg/02 and mouth 9 avatar/mouth/09.
    /// </summary>
    static Player Dude(int hair, int beard, int glasses, string skin = "#EDB98A", string hairColor = "#4A312C") => new()
    {
        playerName = "DUDE",
        cBackGround = 2, cHair = hair, CEye = 5, CBrow = 7, CShirt = 4, CBeard = beard, CGlasses = glasses, CMouth = 9,
        SkinColor = skin, HairColor = hairColor, BeardColor = "#A55728", ClothsColor = "#5199E4", BackGroundColor = "#E6E6E6",
    };

    profileScript NewAvatar()
    {
        var root = new GameObject("Root", Host.Engine);
        return AvatarView.Create(root, 300);
    }

    /// <summary>
    /// Throws on a text that does not parse, so a typo in an expected colour fails the test instead
    /// of being compared as some default colour.
    /// </summary>
    static Color C(string html) => Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException(html);

    static void AssertLayer(Image layer, string key, bool shown)
    {
        Assert.Equal(key, layer.sprite!.key);
        // activeSelf is the layer's own switch, whatever the state of its parents.
        Assert.Equal(shown, layer.gameObject.activeSelf);
    }

    [Fact]
    public void Item_0_of_hair_beard_and_glasses_is_drawn_as_none_and_the_rest_show_their_pictures()
    {
        var pfs = NewAvatar();
        pfs.LoadProfile(Dude(hair: 0, beard: 0, glasses: 0));

        Assert.False(pfs.IHair.gameObject.activeSelf);
        Assert.False(pfs.IBeard.gameObject.activeSelf);
        Assert.False(pfs.IGlasses.gameObject.activeSelf);
        AssertLayer(pfs.backGroundCircle, "avatar/bg/02", true);
        AssertLayer(pfs.IEye, "avatar/eyes/05", true);
        AssertLayer(pfs.IBrow, "avatar/brows/07", true);
        AssertLayer(pfs.IShirt, "avatar/shirt/04", true);
        AssertLayer(pfs.IMouth, "avatar/mouth/09", true);
        // Body and neck have one picture each, so their keys carry no index.
        AssertLayer(pfs.IBody, "avatar/body", true);
        AssertLayer(pfs.INeck, "avatar/neck", true);
        // The layers stay in the tree, only their drawing is off.
        Assert.Same(pfs.gameObject, pfs.IHair.gameObject.parent);
    }

    [Fact]
    public void A_second_player_replaces_every_picture_and_tint_and_switches_the_optional_layers_again()
    {
        var pfs = NewAvatar();
        var first = Dude(hair: 7, beard: 2, glasses: 3);
        // Eyes and shirt are 0 here as well, but for them 0 is an ordinary picture: avatar/eyes/00
        // must be shown while avatar/hair/00 is hidden.
        var second = new Player
        {
            cBackGround = 1, cHair = 0, CEye = 0, CBrow = 1, CShirt = 0, CBeard = 0, CGlasses = 0, CMouth = 3,
            SkinColor = "#614335", HairColor = "#FFFFFF", BeardColor = "#000000", ClothsColor = "#FF0000", BackGroundColor = "#00FF00",
        };

        pfs.LoadProfile(first);
        AssertLayer(pfs.IHair, "avatar/hair/07", true);
        AssertLayer(pfs.IBeard, "avatar/beard/02", true);
        AssertLayer(pfs.IGlasses, "avatar/glasses/03", true);

        pfs.LoadProfile(second);
        AssertLayer(pfs.backGroundCircle, "avatar/bg/01", true);
        AssertLayer(pfs.IHair, "avatar/hair/00", false);
        AssertLayer(pfs.IEye, "avatar/eyes/00", true);
        AssertLayer(pfs.IBrow, "avatar/brows/01", true);
        AssertLayer(pfs.IShirt, "avatar/shirt/00", true);
        AssertLayer(pfs.IBeard, "avatar/beard/00", false);
        AssertLayer(pfs.IGlasses, "avatar/glasses/00", false);
        AssertLayer(pfs.IMouth, "avatar/mouth/03", true);
        // One skin colour tints two layers, body and neck.
        Assert.True(pfs.IBody.color == C("#614335") && pfs.INeck.color == C("#614335"));
        Assert.True(pfs.IHair.color == C("#FFFFFF"));
        Assert.True(pfs.IBeard.color == C("#000000"));
        Assert.True(pfs.IShirt.color == C("#FF0000"));
        Assert.True(pfs.backGroundCircle.color == C("#00FF00"));
        Assert.True(pfs.SkinColor == C("#614335") && pfs.HairColor == C("#FFFFFF") && pfs.BeardColor == C("#000000") && pfs.ClothsColor == C("#FF0000"));
        Assert.Equal((0, 0, 1, 0, 0, 0, 1), (pfs.cHair, pfs.CEye, pfs.CBrow, pfs.CShirt, pfs.CBeard, pfs.CGlasses, pfs.cBackGround));
        // The renderer keeps no copy of the mouth index.
        Assert.Null(typeof(profileScript).GetField("CMouth"));

        // Going back to the first player shows that layers hidden by item 0 are switched on again,
        // not only off.
        pfs.LoadProfile(first);
        Assert.True(pfs.IHair.gameObject.activeSelf && pfs.IBeard.gameObject.activeSelf && pfs.IGlasses.gameObject.activeSelf);
        Assert.Equal((7, 2, 3), (pfs.cHair, pfs.CBeard, pfs.CGlasses));
    }

    /// <summary>
    /// The hair list runs from 0 to 33, so next from 33 gives 0 and previous from 0 gives 33; the
    /// other two rows are plain steps, 5 to 6 and 5 to 4.
    /// </summary>
    [Theory]
    [InlineData(33, true, 0)]
    [InlineData(0, false, 33)]
    [InlineData(5, true, 6)]
    [InlineData(5, false, 4)]
    public void Hair_steps_wrap_around_the_list_without_redrawing(int start, bool next, int expected)
    {
        var pfs = NewAvatar();
        pfs.LoadProfile(Dude(hair: start, beard: 0, glasses: 0));
        // Kept to compare by reference: a step changes cHair only, and the layer still holds the
        // very same sprite.
        var drawn = pfs.IHair.sprite;

        if (next) pfs.NextHair(); else pfs.PrevHair();

        Assert.Equal(expected, pfs.cHair);
        Assert.Same(drawn, pfs.IHair.sprite);
    }

    [Fact]
    public void Colour_texts_that_are_not_colours_keep_the_previous_tint_and_bad_indices_leave_the_layer_empty()
    {
        var pfs = NewAvatar();
        // A valid load comes first so there is a known tint to keep; without it, a kept colour
        // could not be told from a default.
        pfs.LoadProfile(Dude(hair: 7, beard: 2, glasses: 3));

        // Hair 99, glasses -1 and, below, eyes 12 have no picture, so those layers must go dark,
        // even the eyes, which item 0 does not hide. Beard stays at 2 as the control that must
        // remain visible.
        var broken = Dude(hair: 99, beard: 2, glasses: -1, skin: "peach", hairColor: "");
        broken.ClothsColor = null;
        broken.CEye = 12;
        pfs.LoadProfile(broken);

        Assert.True(pfs.IBody.color == C("#EDB98A") && pfs.SkinColor == C("#EDB98A"));
        Assert.True(pfs.IHair.color == C("#4A312C") && pfs.HairColor == C("#4A312C"));
        Assert.True(pfs.IShirt.color == C("#5199E4"));
        Assert.False(pfs.IHair.gameObject.activeSelf);
        Assert.False(pfs.IGlasses.gameObject.activeSelf);
        Assert.False(pfs.IEye.gameObject.activeSelf);
        Assert.True(pfs.IBeard.gameObject.activeSelf);

        // A bad profile must not leave lasting damage: the next valid one brings the emptied
        // layers back.
        pfs.LoadProfile(Dude(hair: 7, beard: 2, glasses: 3));
        Assert.True(pfs.IHair.gameObject.activeSelf && pfs.IEye.gameObject.activeSelf && pfs.IGlasses.gameObject.activeSelf);
    }

    [Fact]
    public void A_random_face_is_drawn_from_the_catalogue()
    {
        var pfs = NewAvatar();
        for (int i = 0; i < 20; i++)
        {
            pfs.RandomDude();
            // The expected key is rebuilt from the index the renderer stored, so index and picture
            // are checked against each other without knowing the draw. Twenty rounds give item 0
            // and the other items a chance to turn up.
            Assert.Equal(AvatarView.Key("hair", pfs.cHair), pfs.IHair.sprite!.key);
            Assert.Equal(pfs.cHair != 0, pfs.IHair.gameObject.activeSelf);
            Assert.Equal(pfs.CGlasses != 0, pfs.IGlasses.gameObject.activeSelf);
            Assert.InRange(pfs.cBackGround, 0, AvatarView.BackgroundCount - 1);
            Assert.True(pfs.IEye.gameObject.activeSelf && pfs.IMouth.gameObject.activeSelf);
            // With alpha 0 the body would be invisible although its layer is active.
            Assert.NotEqual(0f, pfs.IBody.color.a);
        }
    }

    [Fact]
    public void The_random_backdrop_is_one_of_its_pictures()
    {
        var seen = new HashSet<string>();
        // If the three pictures are equally likely, the chance that 30 draws miss one is about 3 ×
        // (2/3)^30, roughly 1 in 64,000.
        for (int i = 0; i < 30; i++)
        {
            var o = new GameObject("Backdrop" + i, Host.Engine);
            o.AddComponent<Image>();
            o.AddComponent<randowBGScript>().bgs = AvatarView.Pictures("bg", 3);
            // The pictures have to be assigned before this step, after which the choice is read
            // from overrideSprite, not sprite.
            Host.Step();
            var picture = o.GetComponent<Image>()!.overrideSprite;
            Assert.NotNull(picture);
            seen.Add(picture.key);
        }
        // The set drops repeats and Order sorts by key, so equality proves both that no other
        // picture appeared and that none of the three was missed.
        Assert.Equal(["avatar/bg/00", "avatar/bg/01", "avatar/bg/02"], seen.Order());
    }
}
