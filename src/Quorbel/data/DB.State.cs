using System.Globalization;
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

    // ---- stored values ----

    /// <summary>The text form of stored date-times: culture-independent, to the second, local time.</summary>
    public const string StoredDateFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The suffix of the key under which a stored text that could not be read is kept.</summary>
    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Whether a record is stored under the key: the key is present and holds something other than
    /// the marks of nothing that the game writes or once wrote ("0", "null", blank).
    /// </summary>
    public static bool IsStored(string key) => Prefs.HasKey(key) && !IsNothingStored(Prefs.GetString(key, "0"));

    static bool IsNothingStored(string text) => text is "0" or "null" || string.IsNullOrWhiteSpace(text);

    /// <summary>
    /// The longest text the game keeps as it is stored: longer than any screen shows and any field
    /// takes. A longer one (a name of megabytes) would hold up the start while it is laid out.
    /// </summary>
    public const int MaxStoredTextLength = 256;

    /// <summary>The record stored as JSON under the key, or null when nothing (or nothing readable) is.</summary>
    static T? ReadJson<T>(string key) where T : class
    {
        var text = ReadText(key, json: true);
        if (text is null || IsNothingStored(text)) return null;
        text = CutLongTexts(key, text);
        if (GameJson.TryDeserialize<T>(text, out var value, out var error)) return value;
        KeepUnreadable(key, text, error);
        return null;
    }

    static void WriteJson<T>(string key, T? value)
    {
        Prefs.SetString(key, GameJson.Serialize(value));
        Prefs.Save();
    }

    /// <summary>
    /// The whole number stored under the key, or <paramref name="defaultValue"/> when none is. A value
    /// of another kind (a text, a real, a number beyond 32 bits) is kept under its backup key like
    /// unreadable JSON and the default is used.
    /// </summary>
    static int ReadInt(string key, int defaultValue)
    {
        switch (Prefs.ReadInt(key, out int value, out string stored))
        {
            case StoredInt.Found: return value;
            case StoredInt.OtherKind:
                KeepUnreadable(key, stored, "not a whole number of 32 bits");
                return defaultValue;
            default: return defaultValue;
        }
    }

    /// <summary>Adds to a counter or a balance without wrapping: it stops at the largest (or smallest) whole number.</summary>
    public static void Add(ref int counter, int amount) =>
        counter = (int)Math.Clamp((long)counter + amount, int.MinValue, int.MaxValue);

    /// <summary>
    /// A stored date-time moved by a span; a result beyond the calendar stops at its first or last
    /// moment instead of throwing (a stored date may be anything).
    /// </summary>
    public static DateTime Shift(DateTime value, TimeSpan span)
    {
        if (span > TimeSpan.Zero && value.Ticks > DateTime.MaxValue.Ticks - span.Ticks) return DateTime.SpecifyKind(DateTime.MaxValue, value.Kind);
        if (span < TimeSpan.Zero && value.Ticks < DateTime.MinValue.Ticks - span.Ticks) return DateTime.SpecifyKind(DateTime.MinValue, value.Kind);
        return value + span;
    }

    static DateTime? ReadDate(string key)
    {
        var text = ReadText(key);
        if (text is null) return null;
        if (DateTime.TryParseExact(text, StoredDateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value))
            return DateTime.SpecifyKind(value, DateTimeKind.Local);
        KeepUnreadable(key, text, $"not a date-time of the form {StoredDateFormat}");
        return null;
    }

    /// <summary>
    /// The text stored under the key, or null when none is. A value of another kind (a number where a
    /// text belongs) is kept under its backup key, so that the text written later does not lose it;
    /// so is a plain text (not a JSON record, whose texts are cut one by one) longer than
    /// <see cref="MaxStoredTextLength"/>, which is read as nothing stored.
    /// </summary>
    static string? ReadText(string key, bool json = false)
    {
        if (!Prefs.HasKey(key)) return null;
        const string notText = "\u0001not a text";
        var text = Prefs.GetString(key, notText);
        if (text != notText)
        {
            if (json || text.Length <= MaxStoredTextLength) return text;
            KeepUnreadable(key, text, $"longer than {MaxStoredTextLength} characters");
            return null;
        }
        string stored = Prefs.ReadInt(key, out int number, out string other) == StoredInt.Found
            ? number.ToString(CultureInfo.InvariantCulture)
            : other;
        KeepUnreadable(key, stored, "a number where a text belongs");
        return null;
    }

    /// <summary>
    /// A stored record whose texts are all at most <see cref="MaxStoredTextLength"/> long; a record
    /// with longer ones is kept whole under its backup key and stored again with them cut, so the
    /// next start reads it as it is.
    /// </summary>
    static string CutLongTexts(string key, string text)
    {
        // A record no longer than the limit cannot hold a text beyond it.
        if (text.Length <= MaxStoredTextLength) return text;
        System.Text.Json.Nodes.JsonNode? root;
        try { root = System.Text.Json.Nodes.JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return text; } // unreadable: the reader keeps it aside
        if (root is null || !Cut(root)) return text;
        KeepUnreadable(key, text, $"texts longer than {MaxStoredTextLength} characters, cut");
        var cut = root.ToJsonString();
        Prefs.SetString(key, cut);
        return cut;

        static bool Cut(System.Text.Json.Nodes.JsonNode node)
        {
            bool any = false;
            switch (node)
            {
                case System.Text.Json.Nodes.JsonObject o:
                    foreach (var (name, child) in o.ToList())
                    {
                        if (child is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) && s.Length > MaxStoredTextLength)
                        {
                            o[name] = CutText(s);
                            any = true;
                        }
                        else if (child is not null) any |= Cut(child);
                    }
                    break;
                case System.Text.Json.Nodes.JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        if (a[i] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) && s.Length > MaxStoredTextLength)
                        {
                            a[i] = CutText(s);
                            any = true;
                        }
                        else if (a[i] is { } child) any |= Cut(child);
                    }
                    break;
            }
            return any;
        }

        // Never between the two halves of a character outside the basic plane.
        static string CutText(string s) => s[..(char.IsHighSurrogate(s[MaxStoredTextLength - 1]) ? MaxStoredTextLength - 1 : MaxStoredTextLength)];
    }

    // A colour that was never loaded is left as stored rather than overwritten with nothing.
    static void WriteText(string key, string? value)
    {
        if (value is not null) Prefs.SetString(key, value);
    }

    static void WriteDate(string key, DateTime value) =>
        Prefs.SetString(key, value.ToString(StoredDateFormat, CultureInfo.InvariantCulture));

    /// <summary>Keeps a stored text that cannot be read under its backup key, so no later write loses it.</summary>
    static void KeepUnreadable(string key, string text, string? reason)
    {
        Services.Log.Write($"Stored value under \"{key}\" cannot be read ({reason}); kept under \"{key}{UnreadableSuffix}\" and treated as nothing stored");
        Prefs.SetString(key + UnreadableSuffix, text);
        Prefs.Save();
    }
}
