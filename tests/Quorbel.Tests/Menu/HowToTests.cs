/*
 * Drives the how-to-play cards through a menu host set up as a first start, where they open by
 * themselves unless the stored DB.HowToKey or earlier play says otherwise. Tests about anything
 * but that first showing set the key before entering the menu, as open cards cover its buttons.
 * Press and Host.Click move through the cards, while CardText, the image colours and HowTo.card
 * show the result. The last theory writes several older saves and restarts, to see which of them
 * count as having been played.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>
/// The how-to-play cards: over the menu on a first start until they are closed once, from the "?"
/// at any time, with Enter, Space, Escape and the mouse, in the player's own mark colours.
/// </summary>
[Collection(SavedStateCollection.Name)]
public sealed class HowToTests() : MenuHost(firstStart: true)
{
    howToScript HowTo => Script<howToScript>();
    /// <summary>
    /// The panel's own active flag, which closing the cards clears.
    /// </summary>
    bool Shown => Host.Find("howToPanel").activeSelf;

    void Press(KeyCode key)
    {
        Host.PressKey(key);
        Host.Step();
    }

    /// <summary>
    /// Objects are named from 1, while howToScript.card counts from 0: card 0 is HowToCard1. The
    /// text is read from hidden cards too, which the test of all their words relies on.
    /// </summary>
    string CardText(int card) => Host.Get<Text>($"HowToCard{card}/Body").text;

    [Fact]
    public void A_first_start_shows_the_cards_the_keys_walk_them_and_once_closed_they_stay_away()
    {
        Enter(Scenes.Menu);
        Assert.True(Shown);
        Assert.Equal(0, HowTo.card);
        Assert.True(Host.Find("HowToCard1").activeSelf);
        Assert.Contains("first letter", CardText(1), StringComparison.Ordinal);
        Assert.False(Host.Find("HowToBack").activeSelf);
        // The menu waits under them: a click on PLAY does not reach it.
        Host.ClickAt(Quorbel.Engine.SceneLayout.WorldRect(Host.Find("PlayButton")).center);
        Host.Step();
        Assert.Equal(Scenes.Menu, Host.ActiveScene.name);
        Assert.True(Shown);

        Press(KeyCode.Return);
        Assert.Equal(1, HowTo.card);
        Assert.False(Host.Find("HowToCard1").activeSelf);
        Assert.True(Host.Find("HowToCard2").activeSelf);
        Press(KeyCode.Space);
        Assert.Equal(2, HowTo.card);
        Host.ClickAt(Quorbel.Engine.SceneLayout.WorldRect(Host.Find("HowToBack")).center); // the mouse reaches the cards
        Host.Step();
        Assert.Equal(1, HowTo.card);
        // Two cards forward and one back have been made by now, and none of it may set the key;
        // otherwise a player who quit halfway would not see the cards again.
        Assert.False(Store.HasKey(DB.HowToKey)); // only closing them counts as having seen them

        Press(KeyCode.Escape);
        Assert.False(Shown);
        Assert.Equal(1, Store.GetInt(DB.HowToKey));

        // The restart shows that the key was really stored, and not just remembered by the running
        // menu.
        Restart();
        Enter(Scenes.Menu);
        Assert.False(Shown);
    }

    [Fact]
    public void The_question_mark_opens_them_at_the_first_card_and_the_last_card_closes_them()
    {
        // Marks the cards as seen, so that the question mark opens them here and not the first
        // start.
        Store.SetInt(DB.HowToKey, 1);
        Enter(Scenes.Menu);
        Assert.False(Shown);

        Host.Click("HowToButton");
        Host.Step();
        Assert.True(Shown);
        Assert.Equal(0, HowTo.card);
        int cards = HowToPanel.Cards.Length;
        // One click fewer than there are cards: with 4 cards, 3 clicks lead from card 0 to card 3,
        // where the button's text changes and the next click closes.
        for (int i = 1; i < cards; i++)
        {
            Assert.Equal(howToScript.NextText, TextOf("HowToNext/Label"));
            Host.Click("HowToNext");
            Host.Step();
        }
        Assert.Equal(cards - 1, HowTo.card);
        Assert.Equal(howToScript.LastText, TextOf("HowToNext/Label"));
        Host.Click("HowToNext");
        Host.Step();
        Assert.False(Shown);

        // Opened again: from the first card, and the close button closes at any card.
        Host.Click("HowToButton");
        Host.Step();
        Assert.Equal(0, HowTo.card);
        // Moves off the first card before closing, so that the close button is tried on a card
        // where the Next button would not close.
        Host.Click("HowToNext");
        Host.Click("HowToClose");
        Host.Step();
        Assert.False(Shown);
        Assert.Contains("click", Host.Sounds);
    }

    [Fact]
    public void The_cards_say_what_a_new_player_needs()
    {
        Enter(Scenes.Menu);
        // Joins the text of all the cards, so a phrase may move from one card to another without
        // failing the test, but may not disappear.
        string all = string.Join(" ", Enumerable.Range(1, HowToPanel.Cards.Length).Select(CardText));
        foreach (var words in new[] { "first letter", "par + 3", "stroke", "coins", "birdie", "semi finals", "championship", "hint" })
            Assert.Contains(words, all, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("#00FF00", "#FFEB04", "#808080")]
    [InlineData("#D55E00", "#0072B2", "#808080")] // the high-contrast preset
    public void The_colour_card_shows_the_player_s_own_mark_colours(string green, string yellow, string grey)
    {
        // The colours are stored before the menu is entered, so the cards are built or filled with
        // them from their first showing.
        Store.SetString("gcolor", green);
        Store.SetString("ycolor", yellow);
        Store.SetString("xcolor", grey);
        Enter(Scenes.Menu);
        // Goes on to the second card, which has a tile in each of the three colours. The given
        // letter on the first card uses the green one.
        Press(KeyCode.Return);

        Assert.Equal(Parse(green), Host.Get<Image>("HowToCard1/Picture/Board/Given").color);
        Assert.Equal(Parse(green), Host.Get<Image>("HowToCard2/Picture/Board/Green").color);
        Assert.Equal(Parse(yellow), Host.Get<Image>("HowToCard2/Picture/Board/Yellow").color);
        Assert.Equal(Parse(grey), Host.Get<Image>("HowToCard2/Picture/Board/Grey").color);
        // The letter on a tile reads on it (white on dark colours, slate on light ones).
        var yellowTile = Host.Get<Image>("HowToCard2/Picture/Board/Yellow");
        Assert.Equal(Quorbel.Ui.Theme.InkOn(Parse(yellow)), yellowTile.gameObject.GetComponentInChildren<Text>()!.color);
    }

    [Fact]
    public void Colours_changed_in_the_options_are_the_ones_the_cards_show_next()
    {
        // With the cards marked as seen they do not cover the menu, and the options button can be
        // clicked.
        Store.SetInt(DB.HowToKey, 1);
        Enter(Scenes.Menu);
        Host.Click("OptionsButton");
        Host.Click("HighContrastColors");
        Host.Click("OptionsDone");
        Host.Click("HowToButton");
        Host.Click("HowToNext");
        Host.Step();
        Assert.Equal(Parse(PlayColors.ContrastYellow), Host.Get<Image>("HowToCard2/Picture/Board/Yellow").color);
    }

    /// <summary>
    /// Throws on a text that is no colour, so a typing error in the test data fails there and is
    /// not compared as some default colour.
    /// </summary>
    static Color Parse(string html) => Color.TryParseHtmlString(html, out var c) ? c : throw new ArgumentException(html);

    /// <summary>A saved game from before the cards: with play in it, its player is not shown them.</summary>
    public static TheoryData<string, bool> OlderGames => new()
    {
        { "nothing stored", true },
        { "a hole finished", false },
        { "a local tournament finished", false },
        { "a round just built, nothing played", true },
        { "a hole under way", false },
        { "at hole 3", false },
        { "in the semi finals", false },
        { "a local tournament set aside for an online one", false },
        { "an online tournament joined", false },
        { "the cards closed", false },
    };

    [Theory]
    [MemberData(nameof(OlderGames))]
    public void An_older_saved_game_with_play_in_it_counts_as_having_seen_the_cards(string saved, bool shown)
    {
        // A first round at its first hole without guesses: the baseline that must not count as
        // play. The cases below change one thing about it or store something else.
        var t = DB.createTourn2(0, 9, 1);
        // The text is both the name of the case and the key of this switch. A new row needs a case
        // with exactly the same text, or it runs like "nothing stored" without any complaint.
        switch (saved)
        {
            case "a hole finished": Store.SetInt("tgames", 1); break;
            case "a local tournament finished": Store.SetInt("totalt", 1); break;
            case "a round just built, nothing played": Store.SetString("ct", GameJson.Serialize(t)); break;
            case "a hole under way":
                t.guesses = ["APPLE"];
                Store.SetString("ct", GameJson.Serialize(t));
                break;
            case "at hole 3":
                t.CurrentHole = 3;
                Store.SetString("ct", GameJson.Serialize(t));
                break;
            // Hole 1 with no guesses as well, but at level 2, which is reached by winning a first
            // round and therefore counts as play.
            case "in the semi finals": Store.SetString("ct", GameJson.Serialize(DB.createTourn2(0, 9, 2))); break;
            case "a local tournament set aside for an online one":
                // The set-aside round sits under its own key, "ctl", with nothing under "ct", so
                // looking at the current tournament alone would miss it.
                t.CurrentHole = 2;
                Store.SetString("ctl", GameJson.Serialize(t));
                break;
            case "an online tournament joined": Store.SetString("onlineList", GameJson.Serialize(new List<OnlineTourn> { new() { tournamentid = 4 } })); break;
            case "the cards closed": Store.SetInt(DB.HowToKey, 1); break;
        }
        // Saved before the restart, so that the menu judges the stored game just as it would at a
        // real start.
        Store.Save();
        Restart();
        Enter(Scenes.Menu);
        Assert.Equal(shown, Shown);
    }
}
