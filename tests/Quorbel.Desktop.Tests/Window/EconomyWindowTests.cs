/*
 * Plays purchases, and the use of a hint, in the game's window and checks them in screenshots, the
 * output and the saved preferences. Each test first walks through the game on the headless host of
 * a ScriptedRun, taking control positions from it and naming moments with marks. The same walk
 * then runs in a real window, through Play to its end or through Start when the test kills it
 * midway. Only after that can shots be fetched by their mark and the database in the run's data
 * folder be reopened.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>Spending coins in the real window on its deterministic path: the store, the profile builder and a hint in a hole.</summary>
public partial class EconomyWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 5151;
    /// <summary>
    /// Expected both on the edge of a worn item and on the button that confirms a hint.
    /// </summary>
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E);

    /// <summary>Where tools/screenshots.sh wants the README pictures (unset: kept with the test).</summary>
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    /// <summary>
    /// Copies a shot into the gallery folder as name.png, replacing an older one; with the variable
    /// unset or empty it does nothing.
    /// </summary>
    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    /// <summary>
    /// Group 1 is the item's type and group 2 its Id. Match returns the first hit in the output, so
    /// the walk buys the item before the hint.
    /// </summary>
    [GeneratedRegex(@"Bought (\w+) (\d+) for 50 coins")]
    private static partial Regex BoughtItem();

    static SqlitePreferenceStore Reopen(string dir) => SqlitePreferenceStore.OpenOrRecover(Path.Combine(dir, "prefs.db"), new RecordingLog(), new ManualClock());

    /// <summary>The one item bought in the game: unlocked in its saved list and not in the list a new player has.</summary>
    static Unlock Bought(IPreferenceStore prefs) =>
        GameJson.Deserialize<List<Unlock>>(prefs.GetString("unlocks"))!
            .Single(u => u.unlocked && !Helper.allUnlocks().Single(c => c.type == u.type && c.Id == u.Id).unlocked);

    /// <summary>
    /// A saved state with the coins and the store's selection already made (the store picks its
    /// items by fresh chance; made once, the window and the headless run offer the same ones).
    /// </summary>
    static Dictionary<string, object> WithStoreOffer(int coins)
    {
        // Has to run before the two reads below, since it leaves the selection in the preferences
        // of DB.Game. That game must exist by then; the tests hand this method to ScriptedRun as a
        // delegate.
        DB.getShopUnlocks();
        return new() { ["Coins"] = coins, ["unlocks"] = DB.Game.Services.Prefs.GetString("unlocks"), ["storedate"] = DB.Game.Services.Prefs.GetString("storedate") };
    }

    [Fact]
    public void Coins_buy_an_item_that_the_builder_puts_on_the_menu_avatar_and_a_hint_used_in_a_hole()
    {
        // 150 coins pay 50 for the item and 50 for the hint, which leaves the 50 checked at the
        // end.
        using var run = new ScriptedRun(Seed, () => WithStoreOffer(150));
        var host = run.Host;
        run.RunFor(1f);
        run.Mark("menu");

        // The store fills itself a second after it opens.
        run.Click("StoreButton");
        run.RunFor(1.2f);
        run.Click("storeItem1");
        run.RunFor(0.5f);
        Assert.True(host.Find("buyAsk").activeSelf, "the item was not asked about");
        run.Keys(KeyCode.Return); // Enter answers BUY
        run.RunFor(0.3f);
        run.Click("buyHint1");
        run.RunFor(0.5f);
        var price = run.RectOf("storeItem1/Price");
        run.Mark("store");
        // Which item is on offer is not known beforehand, so it is read from the host's saved
        // list; its type and Id then form the names of the builder's controls.
        var item = Bought(host.Prefs);
        string type = item.type!;
        int id = item.Id;

        run.Click("StoreDone");
        run.RunFor(1f);
        // One rectangle serves three shots: the store, the menu before the change and the menu
        // after it.
        var ring = run.RectOf("AvatarRing");
        run.Mark("menu-before");

        // The builder lists the new item under its kind; putting it on and saving shows it on the menu.
        run.Click("ProfileButton");
        run.RunUntilScene(Scenes.Profile);
        run.RunFor(0.5f);
        run.Click("type_" + type);
        run.RunFor(0.5f);
        var tab = run.RectOf("type_" + type);
        run.Mark("tab");
        var entry = run.RectOf($"item_{type}_{id}");
        run.ClickAt(entry.center);
        run.RunFor(0.5f);
        run.Mark("worn");
        run.Click("SaveProfile");
        run.RunUntilScene(Scenes.Menu);
        run.RunFor(1f);
        run.Mark("menu-after");

        // A hint in the hole: the button asks first, then the hint marks a key.
        run.Click("PlayButton");
        run.RunUntilScene(Scenes.Play);
        run.Step();
        run.Click("tutButton");
        run.RunFor(1f);
        var hint = run.RectOf("Hint1");
        run.Mark("hint-row");
        run.ClickAt(hint.center);
        run.RunFor(0.5f);
        var runHint = run.RectOf("RunHint");
        run.Mark("confirm");
        run.Click("RunHint");
        run.RunFor(1f);
        var keys = Enumerable.Range('A', 26).Select(c => run.RectOf("Key_" + (char)c)).ToList();
        run.Mark("hint-used", sameState: false); // the hint's key is one of fresh chance

        var window = run.Play(display, "economy");
        Assert.Contains("Store offer:", window.Output);
        var bought = BoughtItem().Match(window.Output);
        Assert.True(bought.Success, window.Output);
        // The window must have bought the same item as the host, or the positions and names taken
        // from the host would not fit its shots.
        Assert.Equal((type, id), (bought.Groups[1].Value, int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture)));
        Assert.Contains("Bought hint 1", window.Output);
        var store = window.Shot("store");
        Assert.False(Shot.Near(store.Dominant((int)price.center.X, (int)price.center.Y, 3), (0xF2, 0xB7, 0x05), 30), $"the bought item still shows its price: {store.File}");
        Keep(store, "store");
        var before = window.Shot("menu-before");
        Assert.True(before.Difference(store, (int)ring.x, (int)ring.y, (int)ring.width, (int)ring.height) > 0.2, $"the menu is not back: {before.File}");
        var tabShot = window.Shot("tab");
        Assert.True(Shot.Near(tabShot.Dominant((int)tab.center.X, (int)(tab.y + 6), 2), (0x22, 0x31, 0x3F), 20), $"the tab of {type} is not open: {tabShot.File}");
        var worn = window.Shot("worn");
        // Three pixels in from the left edge, at mid-height, the sample meets the ring and not the
        // item's picture.
        Assert.True(Shot.Near(worn.Dominant((int)entry.x + 3, (int)entry.center.Y, 1), Red, 30), $"the item is not ringed as worn: {worn.File}");
        Keep(worn, "profile");
        var after = window.Shot("menu-after");
        Assert.True(after.LitFraction() > 0.9, $"no menu after saving: {after.File}");
        // A hundredth of the 0.2 asked above: there a whole screen had changed, here the same menu
        // differs only by what the avatar wears.
        Assert.True(after.Difference(before, (int)ring.x, (int)ring.y, (int)ring.width, (int)ring.height) > 0.002,
            $"the menu avatar looks the same after putting on {type} {id}: {before.File} / {after.File}");
        var row = window.Shot("hint-row");
        Assert.True(Shot.Near(row.Dominant((int)hint.center.X, (int)hint.y + 4, 1), (0xFF, 0xFF, 0xFF), 20), $"no hint button: {row.File}");
        var confirm = window.Shot("confirm");
        Assert.True(Shot.Near(confirm.Dominant((int)runHint.x + 14, (int)runHint.center.Y, 3), Red, 30), $"the hint does not ask first: {confirm.File}");
        Assert.Contains("Hint 1 used; 0 left", window.Output);
        (byte, byte, byte) yellow = (0xFF, 0xEB, 0x04);
        var marked = window.Shot("hint-used");
        // The host and the window may mark different keys, so one yellow key among the 26 is
        // enough. The sample lies a fifth of the way down the key, off its centre.
        Assert.True(keys.Any(k => Shot.Near(marked.Dominant((int)k.center.X, (int)(k.y + k.height * 0.2f), 2), yellow, 30)),
            $"no key turned yellow: {marked.File}\n{window.Output}");

        using var prefs = Reopen(run.DataDir);
        // The default of -1 matches neither expected value, so a missing entry fails here and
        // cannot pass for a zero.
        Assert.Equal(50, prefs.GetInt("Coins", -1));
        Assert.Equal(0, prefs.GetInt("hint1", -1));
        var me = GameJson.Deserialize<Player>(prefs.GetString("me"))!;
        var items = GameJson.Deserialize<List<Unlock>>(prefs.GetString("unlocks"))!;
        // A new player's list has unlocked items too, so the purchase shows as the difference:
        // exactly one more.
        Assert.Equal(1, items.Count(u => u.unlocked) - Helper.allUnlocks().Count(u => u.unlocked));
        var stored = Bought(prefs);
        Assert.Equal(stored.Id, ItemIndex(me, stored.type!));
    }

    static int ItemIndex(Player p, string type) => profileBuilderScript.IndexOf(p, type);

    [Fact]
    public void A_game_killed_right_after_a_purchase_keeps_the_coins_and_the_item_together()
    {
        using var run = new ScriptedRun(1, () => WithStoreOffer(100));
        run.RunFor(1f);
        run.Click("StoreButton");
        run.RunFor(1.2f);
        run.Click("storeItem2");
        run.RunFor(0.5f);
        run.Click("BuyYes");
        // Keeps the walk going after the purchase, so that the window is still running when the
        // kill comes.
        run.RunFor(10f);
        run.Mark("later", sameState: false); // never reached: the game dies first

        string type;
        int id;
        using (var game = run.Start(display, "purchase-kill"))
        {
            // The log line is the signal to kill, so coins and item must both be stored by the
            // time the game writes it.
            game.WaitForLog(l => l.Contains("Bought ", StringComparison.Ordinal), TimeSpan.FromSeconds(60), "the purchase");
            game.KillHard(); // SIGKILL: nothing more is written
            var bought = BoughtItem().Match(game.OutputText);
            Assert.True(bought.Success, game.OutputText);
            type = bought.Groups[1].Value;
            id = int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture);
        }

        using var prefs = Reopen(run.DataDir);
        var items = GameJson.Deserialize<List<Unlock>>(prefs.GetString("unlocks"))!;
        Assert.Equal(50, prefs.GetInt("Coins", -1));
        Assert.Contains(items, u => u.type == type && u.Id == id && u.unlocked && u.isnew);
        // With 100 coins at the start and 50 left, one payment must go with one unlocked item;
        // either without the other fails.
        Assert.Equal(1, items.Count(u => u.unlocked) - Helper.allUnlocks().Count(u => u.unlocked));
    }
}
