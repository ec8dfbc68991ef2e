/*
 * Drives the profile builder from the menu's PROFILE button to Save or Cancel and checks what
 * reaches the avatar, DB.me and the store. The three change at different times: a clicked item
 * goes into DB.me at once, an edited colour shows on the avatar but reaches DB.me only on Save,
 * and the store is written by Save. Tests call OpenBuilder first, then read Entries for the kind
 * that is open and StoredMe for what was really saved.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>The profile builder: the name, the unlocked items of each kind, the colours, Save and Cancel.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class ProfileTests : MenuHost
{
    profileBuilderScript Builder => Script<profileBuilderScript>();

    /// <summary>
    /// Read from the panel on each use, in child order, so an index means something else once
    /// another kind is opened.
    /// </summary>
    List<profileItemScript> Entries => Host.Find("objectPanel").children.Select(c => c.GetComponent<profileItemScript>()!).ToList();

    /// <summary>
    /// Parsed from the store and not taken from DB.me, so it shows only what was saved.
    /// </summary>
    Player StoredMe => GameJson.Deserialize<Player>(Store.GetString("me"))!;

    /// <summary>Enters the builder from the menu's PROFILE button.</summary>
    void OpenBuilder()
    {
        Enter(Scenes.Menu);
        Host.Click("ProfileButton");
        // The first frame brings in the builder scene and the second lets its scripts run, so the
        // entries are there to read.
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Profile, Host.ActiveScene.name);
    }

    /// <summary>
    /// The ids are what an empty store has unlocked, compared in list order. Not every kind offers
    /// an id 0 for wearing nothing: shirts start at 3 and mouths at 1.
    /// </summary>
    [Theory]
    [InlineData("hair", new[] { 0, 9, 29 }, true)]
    [InlineData("eyes", new[] { 0, 2 }, false)]
    [InlineData("shirt", new[] { 3, 4 }, true)]
    [InlineData("mouth", new[] { 1, 2 }, false)]
    public void Each_kind_lists_its_unlocked_items_and_shows_its_colour_only_when_it_has_one(string type, int[] ids, bool colour)
    {
        OpenBuilder();
        Host.Click("type_" + type);
        Assert.Equal(type, Builder.currentType);
        Assert.Equal(ids, Entries.Select(e => e.unlock!.Id));
        Assert.All(Entries, e => Assert.Equal(type, e.unlock!.type));
        Assert.Equal(colour, Host.Find("othercolorpanel").activeSelf);
        // Each entry's preview wears its own item.
        foreach (var e in Entries)
        {
            // LayerOf finds the avatar layer and the picture list for a kind; the item's Id is the
            // index into that list, so a mismatch means an entry previews the wrong item.
            var (layer, pictures) = ItemPreview.LayerOf(e.pfsC, type)!.Value;
            Assert.Equal(pictures[e.unlock!.Id], layer.sprite);
        }
    }

    [Fact]
    public void Hair_0_takes_the_hair_off_and_another_puts_it_back_on_the_own_player()
    {
        OpenBuilder();
        // No kind is chosen first, so this relies on the builder opening on hair, whose entries
        // are 0, 9 and 29.
        Host.Click(Entries[0].gameObject.name);
        Assert.Equal(0, DB.me!.cHair);
        Assert.False(Builder.pfs.IHair.gameObject.activeSelf);
        Assert.True(Entries[0].wornRing!.activeSelf);
        Host.Click(Entries[2].gameObject.name);
        Assert.Equal(29, DB.me!.cHair);
        Assert.True(Builder.pfs.IHair.gameObject.activeSelf);
        Assert.Equal("avatar/hair/29", Builder.pfs.IHair.sprite!.key);
        // The ring has to leave the old entry when another is chosen, so that the list never marks
        // two items as worn.
        Assert.False(Entries[0].wornRing!.activeSelf);
    }

    [Theory]
    [InlineData("shirt")]
    [InlineData("hair")]
    public void The_item_pictures_wear_the_colour_being_chosen(string type)
    {
        OpenBuilder();
        Host.Click("type_" + type);
        Host.Click("OtherColorImage");
        Host.Get<InputField>("colorText").text = "#FF0000";
        // Assert.All passes on an empty list, so without this line the colour check could succeed
        // with nothing to look at.
        Assert.NotEmpty(Entries);
        Assert.All(Entries, e => Assert.Equal(new Color(1, 0, 0, 1), ItemPreview.LayerOf(e.pfsC, type)!.Value.layer.color));

        // Cancelled: back to the colour the player has; a kind opened again wears it too.
        Host.Click("CancelColor");
        // Going to another kind and back lists the items anew, which shows that the cancelled red
        // is not kept for new entries.
        Host.Click("type_eyes");
        Host.Click("type_" + type);
        // TintOf gives the player's colour as text, so each layer's colour is turned into text
        // before they are compared.
        var had = ItemPreview.TintOf(DB.me, type)!;
        Assert.All(Entries, e => Assert.Equal(had, ItemPreview.LayerOf(e.pfsC, type)!.Value.layer.color.ToHtmlRGB()));
    }

    [Fact]
    public void Save_stores_name_items_and_colours_and_the_menu_the_scoreboard_and_the_ladder_show_them()
    {
        OpenBuilder();
        Host.Get<InputField>("nameText").text = "ACE";
        // Choosing the kind changes what Entries holds: index 0 below is the glasses item with id
        // 0, not the hair.
        Host.Click("type_glasses");
        Host.Click(Entries[0].gameObject.name); // no glasses
        Host.Click("type_hair");
        Host.Click("OtherColorImage");
        Host.Get<InputField>("colorText").text = "#FF0000";
        Assert.Equal(new Color(1, 0, 0, 1), Builder.pfs.IHair.color); // the avatar follows the edit at once
        Host.Click("OKColor");
        Assert.Equal("#4A312C", DB.me!.HairColor); // colours reach the player only on Save
        Host.Click("SaveProfile");
        // Save leads back to the menu: one frame for the scene change and one for the menu's
        // start, which fills the name and the avatar.
        Host.Step();
        Host.Step();

        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        var stored = StoredMe;
        Assert.Equal(("ACE", 0, "#FF0000"), (stored.playerName, stored.CGlasses, stored.HairColor));
        Assert.Equal("ACE", TextOf("meName"));
        var menu = Script<menuScript>();
        Assert.False(menu.pfs.IGlasses.gameObject.activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), menu.pfs.IHair.color);

        // The ladder and the hole's scoreboard draw the same player.
        Host.Click("PlayButton");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Ladder, Host.ActiveScene.name);
        Assert.False(Script<tourneyScript>().me.IGlasses.gameObject.activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), Script<tourneyScript>().me.IHair.color);
        // The ladder moves on to the hole without a click; RunUntil returns false if that does not
        // happen within its limit, which fails the test here.
        Assert.True(Host.RunUntil(() => Host.ActiveScene.name == Scenes.Play, 10));
        Host.Step();
        // Single throws unless exactly one scoreboard line carries the name, so a missing or
        // doubled own player fails as well.
        var own = Host.ActiveScene.FindObjectsOfType<lbpanelScript>().Single(l => l.playername.text == "ACE");
        Assert.False(own.pfs.IGlasses.gameObject.activeSelf);
        Assert.Equal(new Color(1, 0, 0, 1), own.pfs.IHair.color);
    }

    [Fact]
    public void Cancel_after_changes_brings_back_the_stored_avatar()
    {
        OpenBuilder();
        Host.Get<InputField>("nameText").text = "";
        // This has already changed DB.me, so the menu can show hair 9 again only if the stored
        // player replaces the one in memory.
        Host.Click(Entries[0].gameObject.name);
        Host.Click("SkinColorImage");
        Host.Get<InputField>("colorText").text = "#0000FF";
        // OK accepts the colour inside the builder only; Cancel on the profile still has to drop
        // it.
        Host.Click("OKColor");
        Host.Click("CancelProfile");
        Host.Step();
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.Equal("PLAYER", TextOf("meName"));
        var menu = Script<menuScript>();
        Assert.Equal(9, menu.pfs.cHair);
        Assert.True(menu.pfs.IHair.gameObject.activeSelf);
        Assert.NotEqual(new Color(0, 0, 1, 1), menu.pfs.IBody.color);
    }

    /// <summary>
    /// Control, zero-width and direction characters are removed and outer blanks trimmed; if
    /// nothing is left, the old name stays. Only the unprintable part of a sequence goes: the
    /// escape character disappears while its visible "[2J" remains. Accented letters, emoji and
    /// inner spaces are kept.
    /// </summary>
    [Theory]
    [InlineData("", "PLAYER")]                  // blank: the name stays as it was
    [InlineData("   ", "PLAYER")]
    [InlineData("\u202E\u200B", "PLAYER")]      // nothing left that a board can show
    [InlineData(" ACE ", "ACE")]
    [InlineData("A\u0000C\u001B[2JE", "AC[2JE")]
    [InlineData("\u202EECA", "ECA")]             // no right-to-left override
    [InlineData("A\nB", "AB")]
    [InlineData("J\u00F6rg \U0001F600", "J\u00F6rg \U0001F600")]
    public void The_stored_name_is_one_every_scoreboard_can_show(string typed, string stored)
    {
        OpenBuilder();
        Host.Get<InputField>("nameText").text = typed;
        // No frame runs after the click, so the name must already be in the store when the click
        // returns.
        Host.Click("SaveProfile");
        Assert.Equal(stored, StoredMe.playerName);
    }

    [Fact]
    public void The_colour_panel_cancels_back_to_the_stored_colour_and_a_half_typed_colour_keeps_the_last_tint()
    {
        OpenBuilder();
        Host.Click("SkinColorImage");
        Assert.True(Host.Find("ColorPanel").activeSelf);
        var before = Builder.pfs.IBody.color;
        // "#12" is not a complete colour, so the avatar keeps its tint until the text can be read
        // as one.
        Host.Get<InputField>("colorText").text = "#12";
        Assert.Equal(before, Builder.pfs.IBody.color);
        Host.Get<InputField>("colorText").text = "#00FF00";
        Assert.Equal(new Color(0, 1, 0, 1), Builder.pfs.IBody.color);
        Host.Click("CancelColor");
        Assert.False(Host.Find("ColorPanel").activeSelf);
        // tempSkincolor is the builder's working copy; if it kept the green, a later Save could
        // still store the cancelled colour.
        Assert.Equal(DB.me!.SkinColor, Builder.tempSkincolor);
        Assert.Equal(before, Builder.pfs.IBody.color);
    }

    [Fact]
    public void An_item_bought_in_the_store_is_listed_and_entering_the_builder_clears_the_new_badge()
    {
        // Exactly the price of one item.
        Store.SetInt("Coins", 50);
        Enter(Scenes.Menu);
        Host.Click("StoreButton");
        Host.RunFor(storeScript.FillDelay + 0.1f);
        // Slots count from 0 and their object names from 1, so profiles[0] is the item behind
        // storeItem1.
        var item = Script<storeScript>().profiles[0].unlock!;
        Host.Click("storeItem1");
        Host.Click("BuyYes");
        Assert.True(Host.Find("newProfileBadge").activeSelf);
        // The menu keeps marking the unseen item after a restart.
        Restart();
        Enter(Scenes.Menu);
        Assert.True(Host.Find("newProfileBadge").activeSelf);

        Host.Click("StoreButton");
        Host.RunFor(storeScript.FillDelay + 0.1f);
        Host.Click("StoreDone");
        Host.Click("ProfileButton");
        Host.Step();
        Host.Step();
        // Which kind is on offer depends on the selection, so the item's own type says which list
        // to open.
        Host.Click("type_" + item.type);
        Assert.Contains(Entries, e => e.unlock!.Id == item.Id);
        // Entering the builder clears the mark on the whole stored list, not just on the kind that
        // was looked at.
        Assert.DoesNotContain(GameJson.Deserialize<List<Unlock>>(Store.GetString("unlocks"))!, u => u.isnew);

        // Back on the menu the store finds nothing new.
        Host.Click("CancelProfile");
        Host.Step();
        Host.Step();
        Assert.False(Host.Find("newProfileBadge").activeSelf);
        // Filling the store must not raise the badge again once the items have been seen.
        Host.Click("StoreButton");
        Host.RunFor(storeScript.FillDelay + 0.1f);
        Assert.False(Host.Find("newProfileBadge").activeSelf);
    }
}
