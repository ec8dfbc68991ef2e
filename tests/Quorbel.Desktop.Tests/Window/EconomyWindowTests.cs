using System.Globalization;
using System.Text.RegularExpressions;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>Spending coins in the real window: the store, the profile builder and a hint in a hole.</summary>
public partial class EconomyWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 5151;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E);

    /// <summary>Where tools/screenshots.sh wants the README pictures (unset: kept with the test).</summary>
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    [GeneratedRegex(@"Bought (\w+) (\d+) for 50 coins")]
    private static partial Regex BoughtItem();

    /// <summary>A data folder whose saved state holds the given balance, as if the coins had been won.</summary>
    static string SeededDataDir(int coins)
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-economy-").FullName;
        using var prefs = SqlitePreferenceStore.OpenOrRecover(Path.Combine(dir, "prefs.db"), new RecordingLog());
        prefs.SetInt("Coins", coins);
        prefs.Save();
        return dir;
    }

    static SqlitePreferenceStore Reopen(string dir) => SqlitePreferenceStore.OpenOrRecover(Path.Combine(dir, "prefs.db"), new RecordingLog());

    static void ClickAt(GameWindow game, Mirror mirror, string name)
    {
        var p = mirror.Centre(name);
        game.Click(p.X, p.Y);
    }

    static int LogCount(GameWindow game, string text) => game.Output.Count(l => l.Contains(text, StringComparison.Ordinal));

    static void ClickAndWaitForLog(GameWindow game, Mirror mirror, string name, string text)
    {
        int before = LogCount(game, text);
        for (int i = 0; i < 3; i++)
        {
            ClickAt(game, mirror, name);
            try
            {
                game.WaitForLog(l => l.Contains(text, StringComparison.Ordinal) && LogCount(game, text) > before, TimeSpan.FromSeconds(4), text);
                return;
            }
            catch (TimeoutException) when (i < 2) { /* a slow frame swallowed the click: once more */ }
        }
    }

    [Fact]
    public void Coins_buy_an_item_that_the_builder_puts_on_the_menu_avatar_and_a_hint_used_in_a_hole()
    {
        string dir = SeededDataDir(150);
        try
        {
            using (var game = GameWindow.Start(display, "economy", dir, "--seed", Seed.ToString(CultureInfo.InvariantCulture)))
            using (var mirror = new Mirror(game.Width, game.Height, Seed))
            {
                var host = mirror.Host;
                game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));

                // The store fills itself a second after it opens.
                ClickAndWaitForLog(game, mirror, "StoreButton", "Store offer:");
                host.Click("StoreButton");
                host.RunFor(1.2f);

                ClickAndWaitForLog(game, mirror, "storeItem1", "Bought ");
                var bought = BoughtItem().Match(game.OutputText);
                Assert.True(bought.Success, game.OutputText);
                string type = bought.Groups[1].Value;
                int id = int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture);
                ClickAndWaitForLog(game, mirror, "buyHint1", "Bought hint 1");
                var price = mirror.RectOf(host.Find("storeItem1/Price"));
                var store = game.WaitForShot("store", s => !Shot.Near(s.Dominant((int)price.center.X, (int)price.center.Y, 3), (0xF2, 0xB7, 0x05), 30), Wait);
                Keep(store, "store");

                ClickAt(game, mirror, "StoreDone");
                host.Click("StoreDone");
                var ring = mirror.RectOf(host.Find("AvatarRing"));
                var before = game.WaitForShot("menu-before", s => s.Difference(store, (int)ring.x, (int)ring.y, (int)ring.width, (int)ring.height) > 0.2, Wait);

                // The builder lists the new item under its kind; putting it on and saving shows it on the menu.
                ClickAndWaitForLog(game, mirror, "ProfileButton", "Scene loaded: " + Scenes.Profile);
                var list = Helper.allUnlocks();
                list.First(u => u.type == type && u.Id == id).unlocked = true;
                host.Prefs.SetString("unlocks", GameJson.Serialize(list));
                host.Click("ProfileButton");
                host.Step();
                host.Step();
                host.Click("type_" + type);
                host.Step();
                var tab = mirror.RectOf(host.Find("type_" + type));
                ClickAt(game, mirror, "type_" + type);
                game.WaitForShot("tab", s => Shot.Near(s.Dominant((int)tab.center.X, (int)(tab.y + 6), 2), (0x22, 0x31, 0x3F), 20), Wait);
                var entry = mirror.RectOf(host.Find($"item_{type}_{id}"));
                game.Click(entry.center.X, entry.center.Y);
                var worn = game.WaitForShot("worn", s => Shot.Near(s.Dominant((int)entry.x + 3, (int)entry.center.Y, 1), Red, 30), Wait);
                Assert.True(Shot.Near(worn.Dominant((int)entry.x + 3, (int)entry.center.Y, 1), Red, 30), $"the item is not ringed as worn: {worn.File}");
                Keep(worn, "profile");
                ClickAndWaitForLog(game, mirror, "SaveProfile", "Scene loaded: " + Scenes.Menu);
                var after = game.WaitForShot("menu-after",
                    s => s.LitFraction() > 0.9 && s.Difference(before, (int)ring.x, (int)ring.y, (int)ring.width, (int)ring.height) > 0.002, Wait);
                Assert.True(after.Difference(before, (int)ring.x, (int)ring.y, (int)ring.width, (int)ring.height) > 0.002,
                    $"the menu avatar looks the same after putting on {type} {id}: {before.File} / {after.File}");

                // A hint in the hole: the button asks first, then the hint marks a key.
                host.Click("CancelProfile");
                host.Step();
                host.Step();
                ClickAndWaitForLog(game, mirror, "PlayButton", "Scene loaded: " + Scenes.Play);
                host.Click("PlayButton");
                Assert.True(host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10), "the mirror never reached the hole");
                host.Step();
                var cont = mirror.Centre("tutButton");
                game.ClickUntilGone(cont.X, cont.Y, Red, "continue");
                host.Click("tutButton");
                host.Step();
                var hint = mirror.RectOf(host.Find("Hint1"));
                game.WaitForShot("hint-row", s => Shot.Near(s.Dominant((int)hint.center.X, (int)hint.y + 4, 1), (0xFF, 0xFF, 0xFF), 20), Wait);
                game.Click(hint.center.X, hint.center.Y);
                var run = mirror.RectOf(host.Find("RunHint"));
                game.WaitForShot("confirm", s => Shot.Near(s.Dominant((int)run.x + 14, (int)run.center.Y, 3), Red, 30), Wait);
                ClickAndWaitForLog(game, mirror, "RunHint", "Hint 1 used; 0 left");
                var keys = Enumerable.Range('A', 26).Select(c => mirror.RectOf(host.Find("Key_" + (char)c))).ToList();
                (byte, byte, byte) yellow = (0xFF, 0xEB, 0x04);
                var marked = game.WaitForShot("hint-used", s => keys.Any(k => Shot.Near(s.Dominant((int)k.center.X, (int)(k.y + k.height * 0.2f), 2), yellow, 30)), Wait);
                Assert.True(keys.Any(k => Shot.Near(marked.Dominant((int)k.center.X, (int)(k.y + k.height * 0.2f), 2), yellow, 30)),
                    $"no key turned yellow: {marked.File}\n{game.OutputText}");

                game.Key("ctrl+q");
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "Ctrl+Q did not end the game");
            }

            using var prefs = Reopen(dir);
            Assert.Equal(50, prefs.GetInt("Coins", -1));
            Assert.Equal(0, prefs.GetInt("hint1", -1));
            var me = GameJson.Deserialize<Player>(prefs.GetString("me"))!;
            var items = GameJson.Deserialize<List<Unlock>>(prefs.GetString("unlocks"))!;
            Assert.Equal(1, items.Count(u => u.unlocked) - Helper.allUnlocks().Count(u => u.unlocked));
            var item = items.Single(u => u.unlocked && !Helper.allUnlocks().Single(c => c.type == u.type && c.Id == u.Id).unlocked);
            Assert.Equal(item.Id, ItemIndex(me, item.type!));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static int ItemIndex(Player p, string type) => profileBuilderScript.IndexOf(p, type);

    [Fact]
    public void A_game_killed_right_after_a_purchase_keeps_the_coins_and_the_item_together()
    {
        string dir = SeededDataDir(100);
        try
        {
            string type;
            int id;
            using (var game = GameWindow.Start(display, "purchase-kill", dir))
            using (var mirror = new Mirror(game.Width, game.Height, 1))
            {
                game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));
                ClickAndWaitForLog(game, mirror, "StoreButton", "Store offer:");
                mirror.Host.Click("StoreButton");
                mirror.Host.RunFor(1.2f);
                ClickAndWaitForLog(game, mirror, "storeItem2", "Bought ");
                System.Diagnostics.Process.GetProcessById(game.ProcessId).Kill(); // SIGKILL: nothing more is written
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(10)), "the game did not die");
                var bought = BoughtItem().Match(game.OutputText);
                type = bought.Groups[1].Value;
                id = int.Parse(bought.Groups[2].Value, CultureInfo.InvariantCulture);
            }

            using var prefs = Reopen(dir);
            var items = GameJson.Deserialize<List<Unlock>>(prefs.GetString("unlocks"))!;
            Assert.Equal(50, prefs.GetInt("Coins", -1));
            Assert.Contains(items, u => u.type == type && u.Id == id && u.unlocked && u.isnew);
            Assert.Equal(1, items.Count(u => u.unlocked) - Helper.allUnlocks().Count(u => u.unlocked));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
