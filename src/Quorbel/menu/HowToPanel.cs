/*
 * Builds a stack of help pages that fill the same card, with dots, BACK and NEXT, over a veil.
 * Build makes a hidden page from each entry of Cards, lets the method at the same index of
 * Pictures draw into its picture area, and collects pages, dots and coloured tiles in a
 * howToScript, whose handlers the buttons call. Marked tiles are made white and sorted into the
 * script's lists by meaning, so that their colour can be set from there. The home screen has to
 * exist before Build runs, as the "?" is placed inside it.
 */
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the how-to-play cards over the menu and of the menu's "?" that opens them, wired to
/// <see cref="howToScript"/>. Each card has a title, a small picture in the game's look and a few lines.
/// </summary>
public static class HowToPanel
{
    /// <summary>
    /// The side of a picture tile; GivenLetter derives its spacing from it, while MarkColours has
    /// fixed places that must be moved by hand if it grows.
    /// </summary>
    const float TileSize = 120;

    /// <summary>The cards' titles and texts, in order.</summary>
    public static readonly (string title, string body)[] Cards =
    [
        ("THE FIRST LETTER IS GIVEN",
            "Every hole hides a word of 4, 5 or 6 letters, and its first letter is given. Type the rest on the keyboard and press ENTER."),
        ("WHAT THE COLOURS SAY",
            "Every accepted word is marked letter by letter, and the keys take the same colours. Choose your own colours in OPTIONS."),
        ("PAR AND STROKES",
            "Every accepted word is a stroke. A hole's par is 3, 4 or 5, and you have par + 3 strokes to find the word. A word too short or not in the word list costs no stroke."),
        ("COINS AND THE LADDER",
            "Under par pays coins: a hole in one 10, a double eagle 3, an eagle 2, a birdie 1. Nine holes make a round against three golfers: finish first to climb from the first round to the semi finals and the championship."),
        ("HINTS",
            "Stuck? The hint buttons above the keyboard show a letter of the word, give the first two letters, take letters out and more. Buy them in the STORE or watch a video for one. Hard mode in OPTIONS asks you to use every letter you have found."),
    ];

    /// <summary>Builds the cards (hidden, over everything of the menu) and the "?" beside the coins.</summary>
    public static howToScript Build(GameObject canvas, menuScript menu)
    {
        var panel = UiKit.Fill(canvas, "howToPanel");
        UiKit.Veil(panel);
        // The script goes on the canvas and not on the panel, so hiding the panel does not switch
        // off its script.
        var howTo = canvas.AddComponent<howToScript>();
        howTo.howToPanel = panel;
        howTo.menu = menu;

        var card = UiKit.Card(panel, "Card", UiKit.Center, new(0, -20), new(940, 1200)).gameObject;
        PlayOnShow.Add(card, "panelin");
        EscapeButton.On(UiKit.IconButton(card, "HowToClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: howTo.Close));

        // Cards sets the number of pages and Pictures is read at the same index, so a new card
        // needs a drawing method at its own place in that array; with fewer pictures than cards
        // the build stops with an index error.
        for (int i = 0; i < Cards.Length; i++)
        {
            var page = UiKit.Fill(card, "HowToCard" + (i + 1));
            // The page has an animation of its own besides the card's, so that turning to it plays
            // one too, not just opening the panel.
            PlayOnShow.Add(page, "panelin");
            var (title, body) = Cards[i];
            UiKit.Label(page, "Title", title, 60, Theme.TextDark, UiKit.Top, new(0, -130), new(760, 100));
            var picture = UiKit.Node(page, "Picture", UiKit.Top, new(0, -260), new(840, 260));
            var text = UiKit.Label(page, "Body", body, 48, Theme.TextDark, UiKit.Top, new(0, -550), new(820, 400), TextAnchor.UpperCenter, bold: false);
            text.wrap = true;
            Pictures[i](picture, howTo);
            // The pages lie on top of one another, so they all start hidden and the script has to
            // show the one wanted.
            page.SetActive(false);
            howTo.cards.Add(page);
        }

        // The strip grows by 40 per card, 200 for five. A dot of 28 at 40 * i + 6 leaves 6 on
        // either side of its slot, which keeps the row centred for any number of cards.
        var dots = UiKit.Node(card, "Dots", UiKit.Bottom, new(0, 210), new(40 * Cards.Length, 28));
        for (int i = 0; i < Cards.Length; i++)
        {
            var dot = UiKit.Node(dots, "Dot" + (i + 1), UiKit.Left, new(40 * i + 6, 0), new(28, 28));
            howTo.dots.Add(UiKit.Box(dot, Theme.KeyNeutral, 14));
        }

        var back = UiKit.SecondaryButton(card, "HowToBack", "BACK", UiKit.Bottom, new(-220, 50), new(380, 130), howTo.Back);
        back.rect.pivot = UiKit.Bottom;
        howTo.backButton = back.gameObject;
        var next = UiKit.PrimaryButton(card, "HowToNext", howToScript.NextText, UiKit.Bottom, new(220, 50), new(380, 130), howTo.Next);
        next.rect.pivot = UiKit.Bottom;
        // Keeps the caption rather than the button, which gives the script a way to change the
        // word on it.
        howTo.nextLabel = next.GetComponentInChildren<Text>()!;
        panel.SetActive(false);

        // The "?" stands left of the coins, clear of the daily gift at the top left.
        var home = canvas.Find("Home")!;
        // As a child of Home the button stays under the panels, although it is built after them.
        var ask = UiKit.MakeButton(home, "HowToButton", "?", UiKit.TopRight, new(-370, -50), new(110, 110), Theme.Card, Theme.TextDark,
            howTo.HowToClick, radius: 55);
        UiKit.LabelSize(ask, 70);
        return howTo;
    }

    /// <summary>
    /// Must keep the order of Cards: index 2, for example, draws the par pills for PAR AND STROKES.
    /// </summary>
    static readonly Action<GameObject, howToScript>[] Pictures = [GivenLetter, MarkColours, ParAndStrokes, CoinsAndLadder, HintIcons];

    /// <summary>A dark strip like the board, for tiles and pills to stand on.</summary>
    static GameObject Strip(GameObject picture, float width, float height = 180)
    {
        var strip = UiKit.Node(picture, "Board", UiKit.Top, Vector2.Zero, new(width, height));
        UiKit.Box(strip, Theme.Board, 32);
        return strip;
    }

    /// <summary>A tile as on the board: an empty one with its rim, or a marked one with its letter.</summary>
    static Image Tile(GameObject parent, string name, float x, string letter, bool marked)
    {
        // The returned image is the face of a marked tile, the part to be coloured; for an empty
        // tile it is the rim, and the letter is ignored.
        var tile = UiKit.Node(parent, name, UiKit.Center, new(x, 0), new(TileSize, TileSize));
        if (!marked)
        {
            // The rim is what shows of the outer box around the inner one: an inset of 6 leaves a
            // face of 108, with a slightly tighter corner to match.
            UiKit.Box(tile, Theme.EmptyTileBorder, Theme.TileRadius);
            UiKit.Box(UiKit.Fill(tile, "Face", 6), Theme.EmptyTile, Theme.TileRadius - 5);
            return tile.GetComponent<Image>()!;
        }
        // Face and letter are both white at first, so until the face is coloured the letter stands
        // out by its outline and shadow alone.
        var face = UiKit.Box(tile, Color.white, Theme.TileRadius);
        var text = UiKit.FillLabel(tile, "Letter", letter, 84, Color.white);
        text.autoSize = false;
        text.outline = true;
        text.shadow = true;
        text.outlineColor = text.shadowColor = new(0, 0, 0, 0.35f);
        return face;
    }

    static void GivenLetter(GameObject picture, howToScript howTo)
    {
        var strip = Strip(picture, 760);
        // 120 + 16 = 136, so the five centres run from -272 to 272 and the outer edges reach 332,
        // inside the strip's half width of 380.
        const float step = TileSize + 16;
        howTo.greenTiles.Add(Tile(strip, "Given", -2 * step, "G", marked: true));
        for (int i = 1; i < 5; i++) Tile(strip, "Empty" + i, (i - 2) * step, "", marked: false);
    }

    static void MarkColours(GameObject picture, howToScript howTo)
    {
        var strip = Strip(picture, 760);
        // The second tile in greenTiles, after the one of the first card, so colouring that list
        // reaches both cards.
        howTo.greenTiles.Add(Tile(strip, "Green", -230, "G", marked: true));
        howTo.yellowTiles.Add(Tile(strip, "Yellow", 0, "O", marked: true));
        howTo.greyTiles.Add(Tile(strip, "Grey", 230, "X", marked: true));
        Caption(picture, "GreenCaption", "Right place", -230);
        Caption(picture, "YellowCaption", "In the word", 0);
        Caption(picture, "GreyCaption", "Not in the word", 230);
    }

    static void Caption(GameObject picture, string name, string text, float x) =>
        UiKit.Label(picture, name, text, 34, Theme.TextMuted, UiKit.Top, new(x, -200), new(240, 50), bold: false);

    static void ParAndStrokes(GameObject picture, howToScript _)
    {
        var strip = Strip(picture, 760);
        // The pills show the rule from the card's text, par + 3 strokes: 4 + 3 = 7. Change the
        // numbers and the text together.
        UiKit.Pill(strip, "Par", "PAR 4", UiKit.Center, new(-215, 0), new(250, 100), Theme.EmptyTile, Theme.TextLight, 46);
        UiKit.Pill(strip, "Limit", "UP TO 7 STROKES", UiKit.Center, new(140, 0), new(420, 100), Theme.FlagRed, Theme.TextLight, 42);
    }

    static void CoinsAndLadder(GameObject picture, howToScript _)
    {
        UiKit.Picture(picture, "Trophy", "ui/trophy", UiKit.Top, new(0, -10), new(220, 220));
        UiKit.Picture(picture, "CoinLeft", "ui/coin", UiKit.Top, new(-250, -90), new(120, 120));
        UiKit.Picture(picture, "CoinRight", "ui/coin", UiKit.Top, new(250, -90), new(120, 120));
    }

    static void HintIcons(GameObject picture, howToScript _)
    {
        var strip = Strip(picture, 760);
        for (int n = 1; n <= 5; n++)
        {
            // Centres run from -270 to 270 in steps of 135, so discs of 110 leave 25 between them;
            // n also picks the icon, ui/hint1 to ui/hint5.
            var disc = UiKit.Node(strip, "Hint" + n, UiKit.Center, new((n - 3) * 135, 0), new(110, 110));
            UiKit.Box(disc, Theme.Card, 55);
            UiKit.Picture(disc, "Icon", "ui/hint" + n, UiKit.Center, Vector2.Zero, new(64, 64), Theme.Slate);
        }
    }
}
