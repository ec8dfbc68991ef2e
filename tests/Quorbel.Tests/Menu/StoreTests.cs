/*
 * Opens the coin store on the menu with a chosen balance and checks its selection, purchases,
 * messages and reset line. OpenStore writes the balance before the menu loads and waits until the
 * slots are filled; Buy then clicks a slot and confirms if asked. Results are read in two places,
 * DB for the running game and Store for what was saved, since a purchase has to change both.
 * CommitLog stands between the game and the store in one test, to show which keys are saved
 * together.
 */
using Quorbel.Engine;

namespace Quorbel.Tests.Menu;

/// <summary>The coin store on the menu: today's items, the hints with their prices, the reset line and purchases that never overdraw.</summary>
[Collection(SavedStateCollection.Name)]
public sealed class StoreTests : MenuHost
{
    storeScript Shop => Script<storeScript>();

    /// <summary>The menu with the given balance stored, the store opened and filled.</summary>
    void OpenStore(int coins)
    {
        Store.SetInt("Coins", coins);
        Enter(Scenes.Menu);
        Host.Click("StoreButton");
        // The slots stay empty until the fill delay has passed, and a click before that would find
        // no item to buy.
        Host.RunFor(storeScript.FillDelay + 0.1f);
        Assert.True(Shop.filled);
    }

    /// <summary>Clicks an item slot and answers BUY when the store asks.</summary>
    void Buy(string slot)
    {
        Host.Click(slot);
        // A refused item brings up no question, so BUY is clicked only when the question is
        // showing; refusals and purchases can then share this helper.
        if (Host.Find("buyAsk").activeSelf) Host.Click("BuyYes");
    }

    /// <summary>
    /// Read from memory, in the order of the unlock list, which is also the order of the slots.
    /// </summary>
    static List<Unlock> Offer => DB.unlocks!.Where(u => u.instore).ToList();

    /// <summary>
    /// Parsed from the store on each use, so it shows what a restarted game would find.
    /// </summary>
    List<Unlock> StoredItems => GameJson.Deserialize<List<Unlock>>(Store.GetString("unlocks"))!;

    [Fact]
    public void The_store_fills_its_slots_with_the_selection_a_second_after_it_opens()
    {
        Store.SetInt("Coins", 120);
        Enter(Scenes.Menu);
        Host.Click("StoreButton");
        // Half a second is too early for the fill; the further 0.6 below brings the total to 1.1
        // seconds, just past it.
        Host.RunFor(0.5f);
        Assert.False(Shop.filled);
        Assert.Null(Shop.profiles[0].unlock);
        Host.RunFor(0.6f);

        var offer = Offer;
        Assert.Equal(4, offer.Count);
        Assert.All(offer, u => Assert.False(u.unlocked));
        Assert.Equal(offer, Shop.profiles.Select(s => s.unlock));
        // Each slot's preview wears its item's picture on the layer of its kind.
        foreach (var slot in Shop.profiles)
        {
            var (layer, pictures) = ItemPreview.LayerOf(slot.pfsC, slot.unlock!.type)!.Value;
            Assert.Equal(pictures[slot.unlock.Id], layer.sprite);
            Assert.True(layer.gameObject.activeSelf);
        }
        // Days are not shown apart: 61h is 2 days and 13 hours. Only the start of the line is
        // compared, which leaves the minutes open.
        Assert.StartsWith("Resets in 61h, ", TextOf("resetText"), StringComparison.Ordinal);
        Assert.Equal("120", TextOf("coinText"));
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    public void An_item_costs_50_coins_and_fewer_buy_nothing(int coins, bool bought)
    {
        OpenStore(coins);
        // Index 1 is the slot named storeItem2. The item is held from before the purchase, so its
        // flags can be compared afterwards.
        var item = Shop.profiles[1].unlock!;
        Buy("storeItem2");

        Assert.Equal(bought, item.unlocked);
        Assert.Equal(bought, item.isnew);
        Assert.Equal(bought ? 0 : coins, DB.Coins);
        Assert.Equal(bought, Host.Find("newProfileBadge").activeSelf);
        Assert.Equal(bought ? "0" : Dec(coins), TextOf("coinText"));
        if (bought)
        {
            // The default of -1 tells a stored 0 from a key that was never written.
            Assert.Equal(0, Store.GetInt("Coins", -1));
            Assert.Contains(StoredItems, u => u.type == item.type && u.Id == item.Id && u.unlocked && u.isnew && u.instore);
            Assert.True(Host.Find("storeItem2/Owned").activeSelf);
            Assert.False(Host.Find("storeItem2/Price").activeSelf);
            Assert.Equal($"New {ItemPreview.NameOf(item.type).ToLowerInvariant()}! Put it on in PROFILE.", TextOf("storeMessage"));
        }
        else
        {
            // Nothing changes, and the player is told why.
            Assert.Equal(coins, Store.GetInt("Coins", -1));
            Assert.DoesNotContain(StoredItems, u => u.type == item.type && u.Id == item.Id && u.unlocked);
            Assert.True(Host.Find("storeMessage").activeSelf);
            Assert.Contains("Not enough coins", TextOf("storeMessage"));
            // The two waits add up to 1.2 times the message time since the first refusal but only
            // 0.6 since the second, so the line is still up only if the second one restarted the
            // clock. The last wait brings that to 1.1, and the line is gone.
            Host.RunFor(storeScript.MessageSeconds * 0.6f);
            Buy("storeItem2"); // a second refusal keeps the line up for its full time
            Host.RunFor(storeScript.MessageSeconds * 0.6f);
            Assert.True(Host.Find("storeMessage").activeSelf);
            // The line goes by a delayed call, so an idle window wakes for it.
            Assert.True(Shop.IsInvoking(nameof(storeScript.HideMessage)));
            Host.RunFor(storeScript.MessageSeconds * 0.5f);
            Assert.False(Host.Find("storeMessage").activeSelf);
        }
    }

    [Theory]
    [InlineData(KeyCode.Return, true)]
    [InlineData(KeyCode.Escape, false)]
    public void An_item_is_asked_about_before_it_is_bought_Enter_buys_and_Escape_keeps_the_coins(KeyCode key, bool bought)
    {
        OpenStore(120);
        var item = Shop.profiles[0].unlock!;
        // Clicks at a position and not by name, so the slot itself has to be what a pointer hits
        // at its centre.
        Host.ClickAt(SceneLayout.WorldRect(Host.Find("storeItem1")).center);
        Host.Step();
        // The click only asks: nothing is bought yet.
        Assert.True(Host.Find("buyAsk").activeSelf);
        Assert.Equal($"BUY THIS {ItemPreview.NameOf(item.type).ToUpperInvariant()}?", TextOf("askText"));
        Assert.False(item.unlocked);
        Assert.Equal(120, Store.GetInt("Coins", -1));

        Host.PressKey(key);
        Host.Step();
        Assert.False(Host.Find("buyAsk").activeSelf);
        Assert.True(Host.Find("storePanel").activeSelf); // Escape closes the question, not the store
        Assert.Equal(bought, item.unlocked);
        Assert.Equal(bought ? 70 : 120, Store.GetInt("Coins", -1));
        // The stored list holds locked items too, so after Escape the item is still found there,
        // with unlocked false.
        Assert.Contains(StoredItems, u => u.type == item.type && u.Id == item.Id && u.unlocked == bought);
        // One more frame, so the store card's own balance text can follow the new amount.
        Host.Step();
        Assert.Equal(bought ? "70" : "120", TextOf("storeCoinText")); // the balance on the store's own card
    }

    [Theory]
    [InlineData(30)] // too few coins: said at once, no question
    public void An_item_the_coins_do_not_cover_is_refused_without_a_question(int coins)
    {
        OpenStore(coins);
        Host.Click("storeItem1");
        Assert.False(Host.Find("buyAsk").activeSelf);
        Assert.Contains("Not enough coins", TextOf("storeMessage"));
    }

    [Fact]
    public void An_owned_item_bought_again_costs_nothing_but_is_stored_and_raises_the_badge()
    {
        OpenStore(120);
        Buy("storeItem1");
        Assert.Equal(70, DB.Coins);
        // The builder clears the badge's reason; a second press on the owned item costs nothing.
        foreach (var u in DB.unlocks!) u.isnew = false;
        Host.Find("newProfileBadge").SetActive(false);
        // Counted after the first purchase, so a higher number below can only come from the second
        // press.
        int flushes = Store.Flushes;
        Buy("storeItem1");
        Assert.Equal(70, DB.Coins);
        Assert.True(Host.Find("newProfileBadge").activeSelf);
        Assert.True(Store.Flushes > flushes);
        Assert.Equal(70, Store.GetInt("Coins", -1));
    }

    [Theory]
    [InlineData(120)]
    [InlineData(70)] // 20 left after the first: too few to buy, yet it is owned, not short of coins
    public void An_owned_item_clicked_again_says_it_is_owned(int coins)
    {
        OpenStore(coins);
        Buy("storeItem1");
        Buy("storeItem1");
        Assert.Equal(storeScript.OwnedText, TextOf("storeMessage"));
    }

    [Fact]
    public void Below_50_coins_even_an_owned_item_changes_nothing()
    {
        // 70 less 50 leaves 20, below the price. That is the difference from the test that starts
        // with 120, where 70 are left and the second press stores again and raises the badge.
        OpenStore(70);
        Buy("storeItem1");
        Host.Find("newProfileBadge").SetActive(false);
        int flushes = Store.Flushes;
        Buy("storeItem1");
        Assert.Equal(20, DB.Coins);
        Assert.False(Host.Find("newProfileBadge").activeSelf);
        Assert.Equal(flushes, Store.Flushes);
    }

    public static TheoryData<int, int, int, int> HintPurchases => new()
    {
        // hint, coins before, owned after, coins after
        { 1, 50, 1, 0 },
        { 2, 100, 2, 0 },
        { 3, 99, 0, 99 },
        { 4, 299, 0, 299 },
        { 4, 300, 1, 0 },
        { 5, 160, 1, 10 },
    };

    /// <summary>
    /// The rows sit on both sides of the prices: hint 4 costs 300, so 299 buys none, and hint 5
    /// takes 150 of 160. Hint 2 comes in a pair, so one purchase for 100 adds two.
    /// </summary>
    [Theory]
    [MemberData(nameof(HintPurchases))]
    public void Hints_cost_their_price_and_a_short_balance_buys_none(int hint, int coins, int owned, int left)
    {
        OpenStore(coins);
        Host.Click("buyHint" + hint);
        Assert.Equal(owned, Hints.Stock(Dec(hint)));
        // With -1 as the default, a refused purchase also has to leave the hint's key in the
        // store, holding 0.
        Assert.Equal(owned, Store.GetInt("hint" + hint, -1));
        Assert.Equal(left, DB.Coins);
        Assert.Equal(left, Store.GetInt("Coins", -1));
        Assert.Equal(Dec(left), TextOf("coinText"));
        Assert.Equal(Dec(owned), TextOf("hintText" + hint));
        Assert.True(Host.Find("storeMessage").activeSelf); // what the purchase did, or why it did nothing
        // A refusal names the missing amount: hint 4 with 299 coins asks for 1 more. Otherwise the
        // wording depends on whether one hint or several were added.
        Assert.Equal(owned == 0 ? $"Not enough coins: {storeScript.HintPrices[hint].price - coins} more needed"
            : owned == 1 ? "Hint bought: use it in a hole." : $"{owned} hints bought: use them in a hole.", TextOf("storeMessage"));
    }

    [Fact]
    public void The_fourth_hint_label_shows_hint_5_and_the_fifth_shows_hint_4()
    {
        Store.SetInt("hint4", 7);
        Store.SetInt("hint5", 3);
        OpenStore(0);
        // The labels are listed in screen order, where hint 5 comes before hint 4: the stored 3
        // stands fourth and the 7 fifth. Code that indexes hintTexts by hint number would swap the
        // two.
        Assert.Equal(["0", "0", "0", "3", "7"], Shop.hintTexts.Select(t => t.text));
        Assert.Equal("hintText5", Shop.hintTexts[3].gameObject.name);
    }

    [Fact]
    public void A_number_that_is_no_hint_buys_nothing_but_still_stores()
    {
        OpenStore(500);
        int flushes = Store.Flushes;
        // Called directly, since no button carries these numbers. 6 and 0 lie just outside the
        // hints 1 to 5, and both leave the coins alone and show no message.
        Shop.BuyHint(6);
        Shop.BuyHint(0);
        Assert.Equal(500, DB.Coins);
        Assert.True(Store.Flushes > flushes);
        Assert.False(Host.Find("storeMessage").activeSelf);
    }

    public static TheoryData<double, string> Countdowns => new()
    {
        { 37, "Resets in 37m" },
        { 59.5, "Resets in 60m" },
        { 58.5, "Resets in 58m" },
        { 60, "Resets in 1h, 0m" },
        { (2 * 24 + 5) * 60 + 30, "Resets in 53h, 30m" },
        { (2 * 24 + 5) * 60 + 20.9, "Resets in 53h, 20m" },
    };

    /// <summary>
    /// Under an hour the minutes are rounded, ties going to the even number: 59.5 shows 60m and
    /// 58.5 shows 58m. The 60m appears because the hour form begins at a real 60 minutes. From
    /// there on part minutes are cut off, so 20.9 shows 20m, and days are counted as hours (2 * 24
    /// + 5 is 53).
    /// </summary>
    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_reset_line_counts_minutes_under_an_hour_and_hours_and_minutes_after(double minutes, string expected) =>
        Assert.Equal(expected, storeScript.CountdownText(TimeSpan.FromMinutes(minutes)));

    [Fact]
    public void A_selection_made_on_an_earlier_day_shows_the_time_left_until_its_stored_end()
    {
        OpenStore(0);
        // Kept as plain type and Id pairs, because after the restart the list is read from the
        // store again and the old objects no longer belong to the game.
        var offer = Offer.Select(u => (u.type, u.Id)).ToList();
        // Read before the restart, which puts the static state back to its start values.
        var end = DB.StoreDate;
        Restart();
        // Set on the new host, after Restart has replaced the old one, and before the menu loads.
        // The selection has 45.2 minutes left, so it is still valid and the line shows 45m.
        Host.Clock.Now = end.AddMinutes(-45.2);
        Enter(Scenes.Menu);
        Host.Click("StoreButton");
        Host.RunFor(storeScript.FillDelay + 0.1f);
        Assert.Equal("Resets in 45m", TextOf("resetText"));
        Assert.Equal(offer, Shop.profiles.Select(s => (s.unlock!.type, s.unlock.Id)));
    }

    [Fact]
    public void A_purchase_reaches_the_disk_in_one_commit_with_its_coins()
    {
        var commits = new CommitLog(Store);
        // The log has to be in place before OpenStore loads the menu, so that the game's writes go
        // through it from the start.
        Host.Engine.Services = Host.Engine.Services with { Prefs = commits };
        OpenStore(100);
        // Drops what opening the store has saved; only the two purchases may count below.
        commits.Commits.Clear();
        // 100 coins cover exactly this item and the hint after it, at 50 each.
        Buy("storeItem3");
        Host.Click("buyHint1");
        // Each purchase is one commit holding both the goods and the balance.
        Assert.Equal(2, commits.Commits.Count);
        Assert.Contains("unlocks", commits.Commits[0]);
        Assert.Contains("Coins", commits.Commits[0]);
        Assert.Contains("hint1", commits.Commits[1]);
        Assert.Contains("Coins", commits.Commits[1]);
    }

    static string Dec(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Records the keys written before each flush.</summary>
    sealed class CommitLog(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Keys written since the last commit. Being a set, it holds a key once however often it is
        /// written, and it records the write even when the value stays the same.
        /// </summary>
        readonly HashSet<string> pending = [];
        public List<HashSet<string>> Commits { get; } = [];
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public StoredInt ReadInt(string key, out int value, out string stored) => inner.ReadInt(key, out value, out stored);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) { pending.Add(key); inner.SetInt(key, value); }
        public void SetString(string key, string value) { pending.Add(key); inner.SetString(key, value); }
        public void DeleteKey(string key) { pending.Add(key); inner.DeleteKey(key); }
        public void Save()
        {
            // When Defer answers true the save stops here and the keys stay pending, so they are
            // logged with the next save that goes through. Logging them before this check would
            // count a deferred save as a commit of its own.
            if (PreferenceCommits.Defer(this)) return;
            // Copied into a new set, because pending is emptied on the next line and a shared one
            // would leave the log blank.
            Commits.Add([.. pending]);
            pending.Clear();
            inner.Save();
        }
    }
}
