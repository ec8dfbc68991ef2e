namespace Quorbel;

// Whether the how-to-play cards have been seen, and the hard-mode option. Both live in the store
// only (read where they are needed), so they need no place in Load, Save or Reset.
public static partial class DB
{
    /// <summary>1 once the player has closed the how-to-play cards.</summary>
    public const string HowToKey = "howtoseen";

    /// <summary>1 while hard mode is on for local play.</summary>
    public const string HardModeKey = "hardmode";

    /// <summary>
    /// Whether the menu shows the how-to-play cards by itself: until they have been closed once. A
    /// saved game from before the cards, with play in it (a hole finished, a round or a hole under
    /// way, a tournament joined), counts as having seen them: that player knows the game.
    /// </summary>
    public static bool HowToDue() => ReadInt(HowToKey, 0) < 1 && !HasPlayed();

    /// <summary>Records that the cards were closed; they do not come back by themselves.</summary>
    public static void SaveHowToSeen()
    {
        Prefs.SetInt(HowToKey, 1);
        Prefs.Save();
    }

    static bool HasPlayed() =>
        ReadInt("tgames", 0) > 0 || ReadInt("totalt", 0) > 0 || Begun(ReadJson<Tourn>("ct")) || Begun(ReadJson<Tourn>("ctl")) || onlineTList().Count > 0;

    static bool Begun(Tourn? t) => t is not null && (t.CurrentHole > 1 || t.guesses is { Count: > 0 } || t.Dlevel > 1 || t.complete);

    /// <summary>Hard mode: in local play a green letter must stay in its place and a found letter must be used.</summary>
    public static bool HardMode => ReadInt(HardModeKey, 0) == 1;

    public static void SaveHardMode(bool on)
    {
        Prefs.SetInt(HardModeKey, on ? 1 : 0);
        Prefs.Save();
    }
}
