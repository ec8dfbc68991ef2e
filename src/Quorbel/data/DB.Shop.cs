using Quorbel.Engine;

namespace Quorbel;

public static partial class DB
{
    /// <summary>
    /// Keeps the store's selection of up to four locked items until its end, or makes a new one that
    /// lasts until midnight three days on. Sets <see cref="StoreDate"/> to the end.
    /// </summary>
    public static void getShopUnlocks()
    {
        if (unlocks is null) getUnlocks();
        var items = unlocks!;
        var now = Services.Clock.Now;
        var end = ReadDate("storedate") ?? now.Date.AddDays(-1);
        if (end >= now && items.Any(u => u.instore))
        {
            StoreDate = end;
            return;
        }

        foreach (var u in items) u.instore = false;
        foreach (var u in FreshRandom.InRandomOrder(items.Where(u => !u.unlocked)).Take(4))
            u.instore = true;
        SaveUnlocks();

        StoreDate = now.Date.AddDays(3);
        WriteDate("storedate", StoreDate);
        Prefs.Save();
    }
}
