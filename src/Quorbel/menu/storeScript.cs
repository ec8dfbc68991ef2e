using System.Globalization;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel;

/// <summary>
/// The coin store: four avatar items of the current shop selection at 50 coins each and the five
/// hints at their prices, with the time left until the selection changes. An item is asked about
/// before it is bought. A purchase is stored at once, coins and goods in one commit; a purchase the
/// coins do not cover changes nothing and says so.
/// </summary>
public sealed class storeScript : Behaviour
{
    public const int ItemPrice = 50;
    public const float FillDelay = 1f;
    public const float MessageSeconds = 2.5f;

    /// <summary>Price, hints gained and owned count of each hint, by its number 1 to 5.</summary>
    public static readonly (int price, int gain)[] HintPrices = [(0, 0), (50, 1), (100, 2), (100, 1), (300, 1), (150, 1)];

    /// <summary>The hint each of the panel's five hint labels shows, in the panel's order.</summary>
    public static readonly int[] LabelHints = Hints.ShownOrder;

    public Text coinText = null!;
    public Text resetText = null!;
    public GameObject newProfileBadge = null!;
    public List<storeProfileItemScript> profiles = [];
    public List<Text> hintTexts = [];
    /// <summary>Says why a purchase was refused; hidden otherwise.</summary>
    public Text? message;
    /// <summary>The balance on the store's own card: it follows <see cref="coinText"/>, which the panel covers.</summary>
    public Text? balanceText;

    /// <summary>Asks before an item is bought; null when the panel has none (the item is bought at once).</summary>
    public GameObject? buyAsk;
    public Text? askText;
    /// <summary>The item the question is about while it is up.</summary>
    Unlock? asked;

    public bool filled;
    float messageUntil;

    protected override void Start() => Invoke(nameof(DelayStart), FillDelay);

    protected override void Update()
    {
        if (balanceText is not null && balanceText.text != coinText.text) balanceText.text = coinText.text;
    }

    public void DelayStart()
    {
        DB.getUnlocks();
        var items = DB.unlocks!;
        if (items.Any(u => u.isnew)) newProfileBadge.SetActive(true);
        DB.getShopUnlocks();
        resetText.text = CountdownText(DB.StoreDate - Services.Clock.Now);

        var offer = items.Where(u => u.instore).ToList();
        Services.Log.Write("Store offer: " + string.Join(", ", offer.Select(u => $"{u.type} {u.Id}")));
        for (int k = 0; k < profiles.Count && k < offer.Count; k++) profiles[k].Set(offer[k]);
        ShowHintCounts();
        filled = true;
    }

    /// <summary>"Resets in 37m" under an hour (minutes rounded, a half to even), else "Resets in 53h, 20m".</summary>
    public static string CountdownText(TimeSpan d)
    {
        if (d.TotalMinutes < 60)
            return "Resets in " + Math.Round(d.TotalMinutes, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "m";
        return "Resets in " + string.Format(CultureInfo.InvariantCulture, "{0}h, {1}m", (long)Math.Floor(d.TotalHours), d.Minutes);
    }

    /// <summary>
    /// A click on an item: one that is owned or that the coins do not cover says so at once; any other
    /// is asked about first ("BUY THIS HAIR?"), and bought only on BUY or Enter.
    /// </summary>
    public void AskProfile(Unlock u)
    {
        bool owned = DB.unlocks?.FirstOrDefault(e => e.Id == u.Id && e.type == u.type) is { unlocked: true };
        if (buyAsk is null || owned || DB.Coins < ItemPrice)
        {
            BuyProfile(u);
            return;
        }
        asked = u;
        if (askText is not null) askText.text = $"BUY THIS {ItemPreview.NameOf(u.type).ToUpperInvariant()}?";
        buyAsk.SetActive(true);
    }

    /// <summary>BUY on the question: the item asked about is bought.</summary>
    public void ConfirmBuy()
    {
        var u = asked;
        CancelBuy();
        if (u is not null) BuyProfile(u);
    }

    /// <summary>CANCEL on the question: nothing is bought.</summary>
    public void CancelBuy()
    {
        asked = null;
        buyAsk?.SetActive(false);
    }

    public void BuyProfile(Unlock u)
    {
        DB.unlocks ??= Helper.allUnlocks();
        var entry = DB.unlocks.FirstOrDefault(e => e.Id == u.Id && e.type == u.type);
        bool owned = entry is { unlocked: true };
        if (DB.Coins < ItemPrice)
        {
            if (owned) Say(OwnedText, Theme.FairwayDark); // nothing to buy, whatever the coins
            else Refuse(ItemPrice);
            return;
        }
        bool bought = entry is { unlocked: false };
        if (bought)
        {
            entry!.unlocked = true;
            entry.isnew = true;
            DB.Coins -= ItemPrice;
        }
        DB.WriteTogether(() =>
        {
            DB.SaveUnlocks();
            DB.SaveCoins();
        });
        if (bought)
        {
            Services.Log.Write($"Bought {u.type} {u.Id} for {ItemPrice} coins; {DB.Coins} left");
            Say($"New {ItemPreview.NameOf(u.type).ToLowerInvariant()}! Put it on in PROFILE.", Theme.FairwayDark);
        }
        else if (owned) Say(OwnedText, Theme.FairwayDark);
        coinText.text = Dec(DB.Coins);
        newProfileBadge.SetActive(true);
        foreach (var slot in profiles) slot.ShowState();
    }

    public void BuyHint(int CurrentHint)
    {
        bool known = CurrentHint is >= 1 and <= 5;
        var (price, gain) = known ? HintPrices[CurrentHint] : (0, 0);
        bool bought = known && DB.Coins >= price;
        if (bought)
        {
            Hints.SetStock(CurrentHint.ToString(CultureInfo.InvariantCulture), OwnedHints(CurrentHint) + gain);
            DB.Coins -= price;
        }
        else if (known) Refuse(price);
        DB.WriteTogether(() =>
        {
            DB.Save();
            DB.SaveCoins();
        });
        if (bought)
        {
            Services.Log.Write($"Bought hint {CurrentHint} x{gain} for {price} coins; {DB.Coins} left");
            Say(gain == 1 ? "Hint bought: use it in a hole." : $"{gain} hints bought: use them in a hole.", Theme.FairwayDark);
        }
        coinText.text = Dec(DB.Coins);
        ShowHintCounts();
    }

    static int OwnedHints(int n) => Hints.Stock(n.ToString(CultureInfo.InvariantCulture));

    void ShowHintCounts()
    {
        for (int k = 0; k < hintTexts.Count && k < LabelHints.Length; k++)
            hintTexts[k].text = Dec(OwnedHints(LabelHints[k]));
    }

    /// <summary>Said when an item already owned is clicked.</summary>
    public const string OwnedText = "You own this one: put it on in PROFILE.";

    void Refuse(int price) => Say($"Not enough coins: {price - DB.Coins} more needed", Theme.FlagRed);

    /// <summary>Shows the message line for a while: what a purchase did, or why it did nothing.</summary>
    void Say(string text, Color color)
    {
        if (message is null) return;
        message.text = text;
        message.color = color;
        message.gameObject.SetActive(true);
        messageUntil = Time.time + MessageSeconds;
        Invoke(nameof(HideMessage), MessageSeconds); // a delayed call wakes an idle window
    }

    public void HideMessage()
    {
        if (message is not null && Time.time >= messageUntil - 0.001f) message.gameObject.SetActive(false);
    }

    static string Dec(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>One item slot of the store: a small avatar showing the item, its price or "OWNED".</summary>
public sealed class storeProfileItemScript : Behaviour
{
    public profileScript pfsC = null!;
    public storeScript ss = null!;
    public Unlock? unlock;
    /// <summary>The price pill, and the owned mark shown instead of it once the item is owned.</summary>
    public GameObject? pricePill, ownedPill;
    /// <summary>Names the item's kind under the preview.</summary>
    public Text? kindText;

    public void Set(Unlock u)
    {
        unlock = u;
        ItemPreview.Show(pfsC, u, DB.me);
        pfsC.gameObject.SetActive(true);
        if (kindText is not null) kindText.text = ItemPreview.NameOf(u.type);
        ShowState();
    }

    public void ShowState()
    {
        if (unlock is null) return;
        pricePill?.SetActive(!unlock.unlocked);
        ownedPill?.SetActive(unlock.unlocked);
    }

    public void OnClicked()
    {
        if (unlock is null) return; // the selection has not been filled in yet
        ss.AskProfile(unlock);
    }
}
