/*
 * Checks the table of items that Helper.allUnlocks builds and the timed shop selection that
 * DB.getShopUnlocks makes from DB.unlocks. The selection tests call DB.Load first, then
 * getShopUnlocks, and read the outcome from the instore flags, DB.StoreDate and the stored
 * preferences. The clock they inherit starts at 10:00 on 2 March 2026, so a selection made then
 * ends at midnight on 5 March. DB is reached through static members, and the base class resets it
 * before each test.
 */
namespace Quorbel.Tests;

[Collection(SavedStateCollection.Name)]
public sealed class CatalogueAndShopTests : FreshGame
{
    [Fact]
    public void The_catalogue_holds_92_items_of_which_16_are_owned()
    {
        var all = Helper.allUnlocks();
        Assert.Equal(92, all.Count);
        Assert.Equal(16, all.Count(u => u.unlocked));
        Assert.All(all, u => Assert.False(u.isnew || u.instore));
        // Distinct keeps the order of first appearance, so this fixes the order of the kinds as
        // well as their names.
        Assert.Equal(["hair", "bg", "eyes", "brows", "shirt", "beard", "glasses", "mouth"], all.Select(u => u.type!).Distinct());
        // Each call must build new items, or a flag changed by one caller would show up in the
        // next caller's list.
        Assert.NotSame(all[0], Helper.allUnlocks()[0]);
        // The default own player wears eyebrows 3, which are not owned at the start.
        Assert.False(all.Single(u => u.type == "brows" && u.Id == 3).unlocked);
    }

    /// <summary>
    /// The counts add up to the 92 items and the owned ids to the 16 of the test above, so a new
    /// item means changing both tests.
    /// </summary>
    [Theory]
    [InlineData("hair", 34, new[] { 0, 9, 29 })]
    [InlineData("bg", 4, new[] { 0 })]
    [InlineData("eyes", 12, new[] { 0, 2 })]
    [InlineData("brows", 12, new[] { 0, 2 })]
    [InlineData("shirt", 5, new[] { 3, 4 })]
    [InlineData("beard", 6, new[] { 0, 2 })]
    [InlineData("glasses", 7, new[] { 0, 3 })]
    [InlineData("mouth", 12, new[] { 1, 2 })]
    public void Each_kind_has_ids_without_gaps_and_its_starting_items(string type, int count, int[] owned)
    {
        var items = Helper.allUnlocks().Where(u => u.type == type).ToList();
        Assert.Equal(Enumerable.Range(0, count), items.Select(u => u.Id));
        Assert.Equal(owned, items.Where(u => u.unlocked).Select(u => u.Id));
    }

    /// <summary>
    /// Gives positions in DB.unlocks, in ascending order, not item Ids, which start again at 0 for
    /// each kind.
    /// </summary>
    static List<int> Selection() => DB.unlocks!.Select((u, i) => (u, i)).Where(x => x.u.instore).Select(x => x.i).ToList();

    [Fact]
    public void The_first_opening_picks_four_locked_items_until_midnight_three_days_on()
    {
        DB.Load();
        DB.getShopUnlocks();

        var chosen = Selection();
        Assert.Equal(4, chosen.Count);
        Assert.All(chosen, i => Assert.False(DB.unlocks![i].unlocked));
        var end = new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Local);
        Assert.Equal(end, DB.StoreDate);
        Assert.Equal("2026-03-05 00:00:00", Prefs.GetString("storedate"));
        Assert.Equal(4, GameJson.Deserialize<List<Unlock>>(Prefs.GetString("unlocks"))!.Count(u => u.instore));
    }

    /// <summary>
    /// From 10:00 on 2 March, 2 days and 14 hours (3720 minutes) lead exactly to the end; the
    /// selection still stands then and is renewed at 3721.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2 * 24 * 60 + 13 * 60 + 59, false)] // one minute before the end
    [InlineData(2 * 24 * 60 + 14 * 60, false)]      // exactly at the end
    [InlineData(2 * 24 * 60 + 14 * 60 + 1, true)]
    [InlineData(10 * 24 * 60, true)]
    public void The_selection_stays_until_its_end_and_is_renewed_after_it(int minutesLater, bool renewed)
    {
        DB.Load();
        DB.getShopUnlocks();
        var first = Selection();
        // An owned item marked for the store shows whether the selection was made again.
        DB.unlocks![0].instore = true;
        // Reset and Load below go back to the stored list, so the mark must be saved to survive
        // them.
        DB.SaveUnlocks();

        // After a restart the stored selection and end come back.
        DB.Reset(Game);
        Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        DB.Load();
        // Counted after Load, so that only a flush made by getShopUnlocks makes a difference.
        int flushes = Prefs.Flushes;
        DB.getShopUnlocks();

        if (renewed)
        {
            Assert.False(DB.unlocks![0].instore);
            Assert.Equal(4, Selection().Count);
            // The new end counts from the day of renewal, not from the old end: at 3721 minutes it
            // is 8 March, after ten days 15 March.
            Assert.Equal(Clock.Now.Date.AddDays(3), DB.StoreDate);
            Assert.True(Prefs.Flushes > flushes);
        }
        else
        {
            // Item 0 is owned and so cannot be in first; its position sorts ahead of the others.
            Assert.Equal([0, .. first], Selection());
            Assert.Equal(new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Local), DB.StoreDate);
            Assert.Equal(flushes, Prefs.Flushes);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(0)]
    public void With_fewer_than_four_locked_items_the_selection_holds_exactly_those(int locked)
    {
        DB.Load();
        foreach (var u in DB.unlocks!) u.unlocked = true;
        // Positions in ascending order, as Selection returns them; 91 is the last item of the
        // catalogue.
        int[] items = [7, 50, 91];
        var expected = items.Take(locked).ToList();
        foreach (var i in expected) DB.unlocks[i].unlocked = false;

        DB.getShopUnlocks();

        Assert.Equal(expected, Selection());
        // Even with nothing left to offer, the end is set.
        Assert.Equal(Clock.Now.Date.AddDays(3), DB.StoreDate);
    }

    [Fact]
    public void An_item_list_without_any_selection_is_given_a_new_one_before_the_end()
    {
        DB.Load();
        DB.getShopUnlocks();
        foreach (var u in DB.unlocks!) u.instore = false;
        Clock.Advance(TimeSpan.FromHours(1));
        DB.getShopUnlocks();
        Assert.Equal(4, Selection().Count);
        // An hour later it is still 2 March, so a new selection gets the same end; the count above
        // is what shows the renewal.
        Assert.Equal(new DateTime(2026, 3, 5, 0, 0, 0, DateTimeKind.Local), DB.StoreDate);
    }

    [Fact]
    public void An_unreadable_end_is_kept_aside_and_a_new_selection_made()
    {
        DB.Load();
        // Set after Load, so getShopUnlocks itself has to meet the text, which is not in the
        // stored form yyyy-MM-dd HH:mm:ss.
        Prefs.SetString("storedate", "05.03.2026");
        DB.getShopUnlocks();
        Assert.Equal("05.03.2026", Prefs.GetString("storedate.unreadable"));
        Assert.Equal(4, Selection().Count);
        Assert.Equal("2026-03-05 00:00:00", Prefs.GetString("storedate"));
    }
}
