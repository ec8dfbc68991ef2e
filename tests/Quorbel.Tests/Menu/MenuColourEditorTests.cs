/*
 * Follows a tile colour through the options panel's editor and the places that hold it: the
 * swatch, the menu's temporary value, DB's play colour and the store. Typing changes the swatch,
 * OK changes the play colour, and closing the options stores it. Edit opens the editor on a swatch
 * and types a text, with the options panel already open. Entering the menu again or restarting
 * then shows which of the changes had really been stored.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Tests.Menu;

/// <summary>The tile colour editor of the options panel: swatches, the picker, presets, OK, cancel and reset.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class MenuColourEditorTests : MenuHost
{
    menuScript Menu => Script<menuScript>();

    /// <summary>
    /// Throws on a text that is no colour, so that a wrong constant in a test is not mistaken for a
    /// colour that happens to match.
    /// </summary>
    static Color C(string html) => Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException(html);

    /// <summary>
    /// Setting the text already updates the swatch; the caller decides with OK, preview or cancel
    /// what becomes of it.
    /// </summary>
    void Edit(string swatch, string text)
    {
        Host.Click(swatch);
        Assert.True(Host.Find("ColorPanel").activeSelf);
        Host.Get<InputField>("colorText").text = text;
    }

    /// <summary>
    /// currentcolor numbers the swatches 1 to 3 in the order green, yellow, grey, and the editor
    /// opens at a different x for each, 143 units apart.
    /// </summary>
    [Theory]
    [InlineData("gcolorImage", 1, "#00FF00", -143f)]
    [InlineData("ycolorImage", 2, "#FFEB04", 0f)]
    [InlineData("xcolorImage", 3, "#808080", 143f)]
    public void A_swatch_opens_the_editor_on_its_colour_and_follows_the_typed_text_live(string swatch, int which, string colour, float x)
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Host.Click(swatch);

        Assert.Equal(which, Menu.currentcolor);
        Assert.Equal(colour, Host.Get<InputField>("colorText").text);
        Assert.Equal(new Vector2(x, -20), Host.Find("ColorPanel").rect.localPosition);
        Assert.True(Menu.cpc.color == C(colour));

        Host.Get<InputField>("colorText").text = "#123456";
        Assert.True(Host.Get<Image>(swatch).color == C("#123456"));

        // The picker writes its colour into the text, and the swatch follows that too.
        Menu.cpc.SetSaturationValue(1, 1);
        Menu.cpc.SetHue(0);
        Assert.Equal("#FF0000", Host.Get<InputField>("colorText").text);
        Assert.True(Host.Get<Image>(swatch).color == C("#FF0000"));
    }

    [Fact]
    public void OK_and_reset_change_the_play_colours_at_once_but_only_closing_the_options_stores_them()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Edit("gcolorImage", "#123456");
        Assert.Equal("#00FF00", DB.gcolor);
        Host.Click("OKColor");
        Assert.Equal("#123456", DB.gcolor);
        Assert.False(Host.Find("ColorPanel").activeSelf);

        // Entering the menu again reloads the stored colours.
        Enter(Scenes.Menu);
        Assert.Equal("#00FF00", DB.gcolor);
        Assert.True(Host.Get<Image>("gcolorImage").color == C("#00FF00"));

        Host.Click("OptionsButton");
        Edit("ycolorImage", "#0000FF");
        Host.Click("OKColor");
        Host.Click("OptionsDone");
        Assert.False(Host.Find("optionPanel").activeSelf);
        // This time Done was clicked, so the blue must survive a restart as well as a new entry.
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal("#0000FF", DB.ycolor);
        Assert.True(Host.Get<Image>("ycolorImage").color == C("#0000FF"));

        Host.Click("OptionsButton");
        Host.Click("ResetColors");
        Assert.Equal(("#00FF00", "#FFEB04", "#808080"), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.True(Host.Get<Image>("ycolorImage").color == C("#FFEB04"));
        // Reset follows the same rule as OK: it changes the play colours, but without Done the
        // stored blue comes back on the next entry.
        Enter(Scenes.Menu);
        Assert.Equal("#0000FF", DB.ycolor);
    }

    [Fact]
    public void The_high_contrast_preset_takes_orange_and_blue_in_one_click_and_is_stored_like_the_other_colours()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Host.Click("HighContrastColors");
        // The preset replaces green and yellow and leaves grey at its default.
        Assert.Equal((PlayColors.ContrastGreen, PlayColors.ContrastYellow, PlayColors.DefaultGrey), (DB.gcolor, DB.ycolor, DB.xcolor));
        Assert.True(Host.Get<Image>("gcolorImage").color == C(PlayColors.ContrastGreen));
        Assert.True(Host.Get<Image>("ycolorImage").color == C(PlayColors.ContrastYellow));
        Host.Click("OptionsDone");
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal((PlayColors.ContrastGreen, PlayColors.ContrastYellow), (DB.gcolor, DB.ycolor));
    }

    public static TheoryData<string> TileColours => new()
    {
        PlayColors.DefaultGreen, PlayColors.DefaultYellow, PlayColors.DefaultGrey, PlayColors.ContrastGreen, PlayColors.ContrastYellow,
    };

    [Theory]
    [MemberData(nameof(TileColours))]
    public void Letters_on_every_default_and_preset_tile_colour_are_readable(string html)
    {
        var tile = C(html);
        var ink = Theme.InkOn(tile);
        // At least 3:1, the least contrast for large bold type; white on the default green is 1.4:1.
        Assert.True(PlayColors.Contrast(ink, tile) >= 3, $"{html}: {PlayColors.Contrast(ink, tile):F2}:1");
        // Checks the measure itself on a pair known to be poor: by the usual luminance formula
        // white on pure green gives 1.05 / 0.7652, about 1.37. A Contrast that returned large
        // values for everything would fail here.
        Assert.True(PlayColors.Contrast(Color.white, C("#00FF00")) < 1.5);
    }

    [Fact]
    public void Preview_changes_only_the_swatch_and_cancel_puts_the_play_colour_back()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Edit("xcolorImage", "#222222");
        // Despite its name this button only previews: the temporary colour and the swatch become
        // #222222, the editor closes, and the play colour stays #808080.
        Host.Click("SaveColor");
        Assert.Equal("#808080", DB.xcolor);
        Assert.Equal("#222222", Menu.tempxcolor);
        Assert.True(Host.Get<Image>("xcolorImage").color == C("#222222"));
        Assert.False(Host.Find("ColorPanel").activeSelf);

        // Cancel goes back to the play colour, not to the last preview: after #222222 was
        // previewed and #AAAAAA typed, the result is #808080.
        Edit("xcolorImage", "#AAAAAA");
        Host.Click("CancelColor");
        Assert.Equal("#808080", Menu.tempxcolor);
        Assert.True(Host.Get<Image>("xcolorImage").color == C("#808080"));
        Assert.Equal("#808080", DB.xcolor);
    }

    [Fact]
    public void A_colour_text_that_is_not_a_colour_shows_a_neutral_swatch_and_is_kept_as_typed()
    {
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        // "grass" cannot be parsed, so the swatch falls back to a neutral colour, but OK and Done
        // store the text unchanged.
        Edit("gcolorImage", "grass");
        Assert.True(Host.Get<Image>("gcolorImage").color == ColourPanel.NeutralSwatch);
        Host.Click("OKColor");
        Host.Click("OptionsDone");
        Assert.Equal("grass", Store.GetString("gcolor", ""));

        Restart();
        Enter(Scenes.Menu);
        Assert.True(Host.Get<Image>("gcolorImage").color == ColourPanel.NeutralSwatch);
        // The unreadable text is now the stored colour, and the editor must still open on it, or
        // the player could not correct it there.
        Host.Click("OptionsButton");
        Host.Click("gcolorImage");
        Assert.True(Host.Find("ColorPanel").activeSelf);
    }
}
