using Quorbel.Engine;

namespace Quorbel;

/// <summary>
/// The game's lasting state: process-wide fields that every scene reads and writes, and their copies
/// in the preference store. Every operation that writes to the store ends with a flush.
/// </summary>
public static partial class DB
{
    public static int LinkTID;
    public static bool replay;
    public static int GOAds = 1;
    public static DateTime lastAd;
    public static DateTime lastHintAd;
    public static DateTime StoreDate;
    public static bool sound = true;
    public static bool vib = true;
    public static int tgames;
    public static int wins;
    public static int guesses;
    public static int streak;
    /// <summary>The longest run of won holes so far (never below <see cref="streak"/>).</summary>
    public static int beststreak;
    public static string? gcolor;
    public static string? ycolor;
    public static string? xcolor;
    public static int guess1;
    public static int guess2;
    public static int guess3;
    public static int guess4;
    public static int guess5;
    public static int guess6;
    public static bool isshared;
    public static string? shareword;
    public static Tourn? currentTourn;
    public static List<Unlock>? unlocks;
    public static Player? me;
    public static int hint1;
    public static int hint2;
    public static int hint3;
    public static int hint4;
    public static int hint5;
    public static int totalt;
    public static int totals;
    public static int chint;
    public static int Coins;
    /// <summary>The menu has been on screen in this run (what it says once at the start is said).</summary>
    public static bool menuShown;

    /// <summary>
    /// Puts every field back to its value before the first <see cref="Load"/> and binds the state to the
    /// game it belongs to from now on, whose store, clock and log it uses (hosts, before they open the
    /// game, and tests). This is the one reset of the game's process-wide state: all else a game keeps
    /// lives in its <see cref="GameSession"/>, new with each game.
    /// </summary>
    public static void Reset(GameSession game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game = game;
        foreach (var value in StoredValues) value.Reset();
        LinkTID = 0;
        menuShown = false;
        replay = false;
        StoreDate = default;
        isshared = false;
        shareword = null;
        currentTourn = null;
        unlocks = null;
        me = null;
    }

    static GameSession? game;

    /// <summary>
    /// The game the state belongs to (bound by <see cref="Reset"/>). The game's static helpers (the
    /// service client, the score outbox, the invitation links) keep their state in it.
    /// </summary>
    public static GameSession Game
    {
        get => game ?? throw new InvalidOperationException("The game's state is used before DB.Reset bound it to a game.");
        private set => game = value;
    }

    /// <summary>The game the state is bound to; null before <see cref="Reset"/> bound one (a tool that runs no game).</summary>
    internal static GameSession? BoundGame => game;

    /// <summary>The services of the game the state belongs to; the game's static helpers log and read through them.</summary>
    internal static HostServices Services => Game.Services;
    static IPreferenceStore Prefs => Services.Prefs;

    public static void Load()
    {
        clocksStarted = false;
        foreach (var value in StoredValues) value.Load();
        if (clocksStarted) Prefs.Save();
        getUnlocks();
        getMe();
    }

    /// <summary>Writes the statistics, colours, hints, coins and timestamps (not the options or any JSON).</summary>
    public static void Save()
    {
        foreach (var value in StoredValues)
            if (value.InSave) value.Write();
        Prefs.Save();
    }

    public static void SaveCoins() => SaveOne("Coins");

    public static void saveSound() => SaveOne("sound");

    public static void saveVib() => SaveOne("vib");

    static void SaveOne(string key)
    {
        StoredValues.Single(v => v.Key == key).Write();
        Prefs.Save();
    }

    /// <summary>
    /// One field kept under a key of the preference store: what <see cref="Reset"/> puts in it, how
    /// <see cref="Load"/> reads it (with its value when nothing is stored) and how it is written.
    /// </summary>
    sealed record StoredValue(string Key, Action Reset, Action Load, Action Write, bool InSave = true);

    static StoredValue Int(string key, Func<int> get, Action<int> set, int fresh = 0, int missing = 0, Func<int, int>? loaded = null) =>
        new(key, () => set(fresh), () => set((loaded ?? (v => v))(ReadInt(key, missing))), () => Prefs.SetInt(key, get()));

    // An option: on unless stored as 0; written at once when switched (saveSound, saveVib), not by Save.
    static StoredValue Option(string key, Func<bool> get, Action<bool> set) =>
        new(key, () => set(true), () => set(ReadInt(key, 1) == 1), () => Prefs.SetInt(key, get() ? 1 : 0), InSave: false);

    static StoredValue Colour(string key, Func<string?> get, Action<string?> set, string missing) =>
        new(key, () => set(null), () => set(ReadText(key) ?? missing), () => WriteText(key, get()));

    // A clock that starts at the first start (the daily gift's, the banner's) is stored as soon as it
    // starts: a player who leaves before anything else is saved still has it running from then.
    static StoredValue Date(string key, Func<DateTime> get, Action<DateTime> set, Func<DateTime, DateTime> missing) =>
        new(key, () => set(default), () =>
        {
            if (ReadDate(key) is { } stored)
            {
                set(stored);
                return;
            }
            set(missing(Services.Clock.Now));
            WriteDate(key, get());
            clocksStarted = true;
        }, () => WriteDate(key, get()));

    /// <summary>Set by <see cref="Load"/> when it stored a clock that started now; it flushes them.</summary>
    static bool clocksStarted;

    /// <summary>Every field kept under a key of its own, in the order they are read and written.</summary>
    static readonly StoredValue[] StoredValues =
    [
        Date("lastAd", () => lastAd, v => lastAd = v, now => now),
        Date("lastHintAd", () => lastHintAd, v => lastHintAd = v, now => now.AddHours(-1)),
        Int("GoAds", () => GOAds, v => GOAds = v, fresh: 1, missing: 1),
        Int("tgames", () => tgames, v => tgames = v),
        Int("wins", () => wins, v => wins = v),
        Int("guesses", () => guesses, v => guesses = v),
        Int("guess1", () => guess1, v => guess1 = v),
        Int("guess2", () => guess2, v => guess2 = v),
        Int("guess3", () => guess3, v => guess3 = v),
        Int("guess4", () => guess4, v => guess4 = v),
        Int("guess5", () => guess5, v => guess5 = v),
        Int("guess6", () => guess6, v => guess6 = v),
        Int("streak", () => streak, v => streak = v),
        // Stores from before the best run was kept have none: it is at least the current run.
        Int("beststreak", () => beststreak, v => beststreak = v, loaded: v => Math.Max(v, streak)),
        Colour("gcolor", () => gcolor, v => gcolor = v, PlayColors.DefaultGreen),
        Colour("ycolor", () => ycolor, v => ycolor = v, PlayColors.DefaultYellow),
        Colour("xcolor", () => xcolor, v => xcolor = v, PlayColors.DefaultGrey),
        Int("hint1", () => hint1, v => hint1 = v),
        Int("hint2", () => hint2, v => hint2 = v),
        Int("hint3", () => hint3, v => hint3 = v),
        Int("hint4", () => hint4, v => hint4 = v),
        Int("hint5", () => hint5, v => hint5 = v),
        Int("chint", () => chint, v => chint = v, missing: 1),
        Int("Coins", () => Coins, v => Coins = v, missing: 100),
        Int("totalt", () => totalt, v => totalt = v),
        Int("totals", () => totals, v => totals = v),
        Option("sound", () => sound, v => sound = v),
        Option("vib", () => vib, v => vib = v),
    ];

    /// <summary>Reads the item list; the full catalogue when none is stored (not written back here).</summary>
    public static void getUnlocks() => unlocks = ReadJson<List<Unlock>>("unlocks") ?? Helper.allUnlocks();

    public static void SaveUnlocks() => WriteJson("unlocks", unlocks);

    /// <summary>Reads the own player; when none is stored the default one is made and stored at once.</summary>
    public static void getMe() => me = ReadPlayerOrDefault("me", Saveme);

    public static void Saveme() => WriteJson("me", me);

    /// <summary>Reads the own player set aside under "mel"; the default one, stored at once, when none is.</summary>
    public static void getMeL() => me = ReadPlayerOrDefault("mel", Savemel);

    /// <summary>The player stored under the key; when none is, the default player, stored at once by <paramref name="save"/>.</summary>
    static Player ReadPlayerOrDefault(string key, Action save)
    {
        if (ReadJson<Player>(key) is { } stored) return stored;
        me = DefaultPlayer();
        save();
        return me;
    }

    public static void Savemel() => WriteJson("mel", me);

    public static void SaveCurrentTournament() => WriteJson("ct", currentTourn);

    /// <summary>Sets the current (local) tournament aside while an online one is played.</summary>
    public static void SaveCurrentTournamentLocal() => WriteJson("ctl", currentTourn);

    /// <summary>The joined online tournaments; a new empty list when none is stored.</summary>
    public static List<OnlineTourn> onlineTList() => ReadJson<List<OnlineTourn>>("onlineList") ?? [];

    /// <summary>Appends a joined tournament to the stored list (an entry with the same number stays).</summary>
    public static void addToOnlineList(OnlineTourn o)
    {
        var list = onlineTList();
        list.Add(o);
        SaveOnlineList(list);
    }

    static Player DefaultPlayer() => new()
    {
        playerName = DefaultName,
        cBackGround = 0,
        cHair = 9,
        CEye = 2,
        CBrow = 3,
        CShirt = 3,
        CBeard = 0,
        CGlasses = 3,
        CMouth = 1,
        SkinColor = Helper.randomSkinColor(),
        HairColor = "#4A312C",
        BeardColor = "#4A312C",
        ClothsColor = "#5199E4",
        BackGroundColor = "#E6E6E6",
    };
}
