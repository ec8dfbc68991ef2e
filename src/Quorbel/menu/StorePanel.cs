/*
 * Builds the store's object tree in code and hands the parts that change later to a storeScript,
 * which holds the behaviour. Build lays out the card from top to bottom at fixed offsets, calling
 * Slot for an item and HintRow for a hint, then BuildBuyAsk for the question over it. The script
 * is added before them because slots and buttons take a reference to it or to its methods as they
 * are made. Texts left empty and pills left hidden wait for the script, and both the panel and the
 * question end up inactive.
 */
using System.Globalization;
using System.Numerics;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The layout of the store panel of the menu: today's four items with their previews and prices,
/// the five hints with their counts and buy buttons, the reset line and the refusal line, wired to
/// <see cref="storeScript"/>.
/// </summary>
public static class StorePanel
{
    /// <summary>
    /// Four slots and three gaps take 4 * 205 + 3 * 20 = 880 units, the width of a hint row, which
    /// leaves 50 at either side of the 980 wide card.
    /// </summary>
    public const float SlotWidth = 205, SlotHeight = 320, SlotGap = 20;
    /// <summary>
    /// The step is the row height plus a gap of 6. Five rows starting at -650 end at -650 - 4 * 136
    /// - 130 = -1324, just above the message line at -1334, so a taller row or step needs the lower
    /// parts moved too.
    /// </summary>
    public const float HintRowHeight = 130, HintRowStep = 136;

    /// <summary>The short names of the hints, by number 1 to 5.</summary>
    public static readonly string[] HintNames = ["", "ONE LETTER", "FIRST TWO", "DISCARD THREE", "ALL LETTERS", "THREE LETTERS"];

    // The card ends above the banner strip along the bottom of the menu (1920 - 112 reference pixels).

    /// <summary>Builds the panel (hidden) over the menu; <paramref name="coinText"/> is the menu's balance.</summary>
    public static storeScript Build(GameObject canvas, Text coinText, GameObject badge, Action close)
    {
        var panel = UiKit.Fill(canvas, "storePanel");
        UiKit.Veil(panel);
        var card = UiKit.Card(panel, "Card", UiKit.Center, new(0, -40), new(980, 1580)).gameObject;
        PlayOnShow.Add(card, "panelin");
        // Must come before the slots, hint rows and question, which all capture this script.
        var store = panel.AddComponent<storeScript>();
        store.coinText = coinText;
        store.newProfileBadge = badge;

        UiKit.Label(card, "Title", "STORE", Theme.TitleSize, Theme.TextDark, UiKit.Top, new(0, -50), new(600, 100));
        UiKit.IconButton(card, "StoreClose", "ui/close", UiKit.TopRight, new(-30, -30), 96, Theme.CardTint, onClick: close);

        // The balance on the card itself, as the menu's pill says it.
        var balance = UiKit.Node(card, "StoreCoins", UiKit.TopLeft, new(30, -30), new(230, 96));
        balance.rect.pivot = UiKit.TopLeft;
        UiKit.Box(balance, Theme.CardTint, 48);
        var balanceDisc = UiKit.Node(balance, "CoinDisc", UiKit.Left, new(8, 0), new(80, 80));
        UiKit.Box(balanceDisc, Theme.GoldRim, 40);
        UiKit.Picture(balanceDisc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(70, 70));
        // Starts with whatever the menu's balance says at build time. The two texts are separate
        // objects, so a later change of coins has to be written to both coinText and balanceText.
        store.balanceText = UiKit.Label(balance, "storeCoinText", coinText.text, 50, Theme.TextDark, UiKit.Right, new(-22, 0), new(130, 80), TextAnchor.MiddleRight);

        // Today's items.
        Heading(card, "ItemsTitle", "TODAY'S ITEMS", -170);
        store.resetText = UiKit.Label(card, "resetText", "", Theme.SmallSize, Theme.TextMuted, UiKit.TopRight, new(-50, -170), new(420, 60),
            TextAnchor.MiddleRight, bold: false);
        for (int k = 0; k < 4; k++)
        {
            // Centres the four slots on the card: k - 1.5 gives -1.5, -0.5, 0.5 and 1.5, and with
            // a pitch of 225 the centres lie at -337.5, -112.5, 112.5 and 337.5.
            float x = (k - 1.5f) * (SlotWidth + SlotGap);
            // The list runs from left to right, so index k in profiles is the object named
            // storeItem(k + 1).
            store.profiles.Add(Slot(card, store, k, x));
        }

        // Hints, in the panel's order: the fourth row sells hint 5 and the fifth hint 4.
        Heading(card, "HintsTitle", "HINTS", -590);
        for (int k = 0; k < storeScript.LabelHints.Length; k++)
        {
            int n = storeScript.LabelHints[k];
            // The counts are stored by row, not by hint number: a reader of hintTexts has to go
            // through LabelHints to learn which hint an entry belongs to.
            store.hintTexts.Add(HintRow(card, store, n, -650 - k * HintRowStep));
        }

        var message = UiKit.Label(card, "storeMessage", "", Theme.SmallSize, Theme.FlagRed, UiKit.Top, new(0, -1334), new(880, 56));
        // Hidden as well as empty, so the script must both set the text and activate the object to
        // show a refusal.
        message.gameObject.SetActive(false);
        store.message = message;

        // With anchor and pivot both at the bottom, 46 is the distance from the card's lower edge
        // to the button's lower edge.
        EscapeButton.On(UiKit.PrimaryButton(card, "StoreDone", "CLOSE", UiKit.Bottom, new(0, 46), new(520, 130), close)).rect.pivot = UiKit.Bottom;
        // The question hangs under the panel, not the card, so its veil can cover the whole card
        // while hiding the panel still hides the question.
        BuildBuyAsk(panel, store);
        panel.SetActive(false);
        return store;
    }

    /// <summary>The question before an item is bought: BUY (or Enter) buys it, CANCEL (or Escape) keeps the coins.</summary>
    static void BuildBuyAsk(GameObject panel, storeScript store)
    {
        var ask = KeyPanel.On(UiKit.Fill(panel, "buyAsk"));
        UiKit.Veil(ask);
        var card = UiKit.Card(ask, "Card", UiKit.Center, Vector2.Zero, new(880, 560)).gameObject;
        PlayOnShow.Add(card, "panelin");
        // Left empty because the question depends on the item chosen; the price below it is the
        // same for all items and is written once here.
        store.askText = UiKit.Label(card, "askText", "", Theme.TitleSize - 12, Theme.TextDark, UiKit.Top, new(0, -60), new(800, 100));
        var price = UiKit.Label(card, "askPrice", Dec(storeScript.ItemPrice) + " coins", Theme.BodySize, Theme.TextMuted, UiKit.Top, new(0, -180), new(800, 80),
            bold: false);
        price.wrap = true;
        EscapeButton.On(UiKit.SecondaryButton(card, "BuyCancel", "CANCEL", UiKit.Bottom, new(-210, 60), new(360, 130), store.CancelBuy))
            .rect.pivot = UiKit.Bottom;
        UiKit.PrimaryButton(card, "BuyYes", "BUY", UiKit.Bottom, new(210, 60), new(360, 130), store.ConfirmBuy).rect.pivot = UiKit.Bottom;
        ask.SetActive(false);
        store.buyAsk = ask;
    }

    /// <summary>
    /// The offset y counts from the card's top edge and is negative downwards, as for the other
    /// top-anchored parts.
    /// </summary>
    static void Heading(GameObject card, string name, string text, float y) =>
        UiKit.Label(card, name, text, 46, Theme.TextDark, UiKit.TopLeft, new(50, y), new(480, 70), TextAnchor.MiddleLeft);

    /// <summary>
    /// Makes one item slot with its button, preview, kind text and two pills, and returns the
    /// script that fills it. The slot shows no item yet: its avatar and both pills are inactive
    /// until that script has something to show.
    /// </summary>
    static storeProfileItemScript Slot(GameObject card, storeScript store, int k, float x)
    {
        var button = UiKit.MakeButton(card, "storeItem" + (k + 1), "", UiKit.Top, new(x, -230), new(SlotWidth, SlotHeight), Theme.CardTint,
            Theme.TextDark, radius: 32);
        button.rect.pivot = UiKit.Top;
        var slot = button.gameObject.AddComponent<storeProfileItemScript>();
        slot.ss = store;
        // The listener is added afterwards because the slot's script lives on the button's own
        // object and can't exist before the button does.
        button.onClick.AddListener(slot.OnClicked);

        // A radius of 88, half of 176, makes the box a circle; the 168 wide avatar leaves a rim of
        // 4 around it.
        var ring = UiKit.Node(button.gameObject, "PreviewRing", UiKit.Top, new(0, -18), new(176, 176));
        UiKit.Box(ring, Theme.Card, 88);
        slot.pfsC = AvatarView.Create(ring, 168, "pfsC");
        slot.pfsC.LoadProfile(ItemPreview.BaseFace);
        slot.pfsC.gameObject.SetActive(false); // shown once the slot has its item

        var kind = UiKit.Label(button.gameObject, "Kind", "", 28, Theme.TextMuted, UiKit.Top, new(0, -200), new(190, 40));
        slot.kindText = kind;

        var price = UiKit.Node(button.gameObject, "Price", UiKit.Bottom, new(0, 18), new(160, 70));
        UiKit.Box(price, Theme.Gold, 35);
        var disc = UiKit.Node(price, "CoinDisc", UiKit.Left, new(6, 0), new(58, 58));
        UiKit.Box(disc, Theme.GoldRim, 29);
        UiKit.Picture(disc, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(52, 52));
        UiKit.Label(price, "Text", Dec(storeScript.ItemPrice), 40, Theme.TextDark, UiKit.Right, new(-18, 0), new(80, 60), TextAnchor.MiddleRight);
        price.SetActive(false); // until the slot has its item: an owned one never shows a price
        slot.pricePill = price;

        // Sits at the same anchor and offset as the price pill, so only one of the two may be
        // active at a time.
        var owned = UiKit.Node(button.gameObject, "Owned", UiKit.Bottom, new(0, 18), new(170, 70));
        UiKit.Box(owned, Theme.Fairway, 35);
        UiKit.Picture(owned, "Check", "ui/check", UiKit.Left, new(10, 0), new(44, 44), Theme.TextLight);
        UiKit.Label(owned, "Text", "OWNED", 32, Theme.TextLight, UiKit.Right, new(-14, 0), new(110, 60));
        owned.SetActive(false);
        slot.ownedPill = owned;
        return slot;
    }

    /// <summary>
    /// Builds the row for hint n and returns its count text, which the caller keeps. The number n
    /// selects the name, price, description and icon alike, so the tables must all be indexed by
    /// hint number, with 0 unused in HintNames.
    /// </summary>
    static Text HintRow(GameObject card, storeScript store, int n, float y)
    {
        var row = UiKit.Node(card, "hintRow" + n, UiKit.Top, new(0, y), new(880, HintRowHeight));
        row.rect.pivot = UiKit.Top;
        UiKit.Box(row, Theme.CardTint, 30);

        var disc = UiKit.Node(row, "IconDisc", UiKit.Left, new(18, 0), new(96, 96));
        UiKit.Box(disc, Theme.Slate, 48);
        UiKit.Picture(disc, "Icon", "ui/hint" + n, UiKit.Center, Vector2.Zero, new(60, 60), Theme.TextLight);
        var badge = UiKit.Node(disc, "Badge", UiKit.TopRight, new(14, 10), new(50, 50));
        UiKit.Box(badge, Theme.FlagRed, 25);
        // The "0" is a placeholder until the script writes the real count.
        var count = UiKit.FillLabel(badge, "hintText" + n, "0", 30, Theme.TextLight);

        var (price, gain) = storeScript.HintPrices[n];
        // Adds the amount only when one purchase gives more than one hint: a gain of 3 would read
        // "ONE LETTER x3", a gain of 1 just "ONE LETTER".
        string name = HintNames[n] + (gain > 1 ? " x" + Dec(gain) : "");
        UiKit.Label(row, "Name", name, 40, Theme.TextDark, UiKit.Left, new(136, 24), new(480, 56), TextAnchor.MiddleLeft);
        UiKit.Label(row, "Line", Hints.Lines[n], 28, Theme.TextMuted, UiKit.Left, new(136, -26), new(500, 44), TextAnchor.MiddleLeft, bold: false);

        // The click handler captures n, a parameter of this call, so each row's button keeps its
        // own hint number.
        var buy = UiKit.MakeButton(row, "buyHint" + n, "", UiKit.Right, new(-18, 0), new(200, 92), Theme.Gold, Theme.TextDark,
            () => store.BuyHint(n), radius: 46);
        buy.rect.pivot = UiKit.Right;
        var coin = UiKit.Node(buy.gameObject, "CoinDisc", UiKit.Left, new(10, 0), new(70, 70));
        UiKit.Box(coin, Theme.GoldRim, 35);
        UiKit.Picture(coin, "Coin", "ui/coin", UiKit.Center, Vector2.Zero, new(62, 62));
        UiKit.Label(buy.gameObject, "Text", Dec(price), 44, Theme.TextDark, UiKit.Right, new(-22, 0), new(100, 70), TextAnchor.MiddleRight);
        return count;
    }

    /// <summary>
    /// Formats numbers the same way whatever the system's language settings.
    /// </summary>
    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}
