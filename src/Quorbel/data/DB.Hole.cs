namespace Quorbel;

public static partial class DB
{
    /// <summary>
    /// Stores everything a decided hole changed in one commit of the store: the tournament moved on,
    /// the own player, the item list, and the statistics, coins and the rest of <see cref="Save"/>.
    /// A game that dies right after the decision then comes back with all of it or none of it.
    /// </summary>
    public static void SaveDecidedHole()
    {
        Prefs.SetString("ct", GameJson.Serialize(currentTourn));
        Prefs.SetString("me", GameJson.Serialize(me));
        if (unlocks is not null) Prefs.SetString("unlocks", GameJson.Serialize(unlocks));
        Save();
    }
}
