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

    /// <summary>Puts every field back to its value before the first <see cref="Load"/> (hosts and tests).</summary>
    public static void Reset()
    {
        LinkTID = 0;
        replay = false;
        GOAds = 1;
        lastAd = default;
        lastHintAd = default;
        StoreDate = default;
        sound = true;
        vib = true;
        tgames = wins = guesses = streak = beststreak = 0;
        gcolor = ycolor = xcolor = null;
        guess1 = guess2 = guess3 = guess4 = guess5 = guess6 = 0;
        isshared = false;
        shareword = null;
        currentTourn = null;
        unlocks = null;
        me = null;
        hint1 = hint2 = hint3 = hint4 = hint5 = 0;
        totalt = totals = chint = Coins = 0;
    }

    static IPreferenceStore Prefs => Platform.Prefs;

    public static void Load()
    {
        var now = Platform.Clock.Now;
        lastAd = ReadDate("lastAd") ?? now;
        lastHintAd = ReadDate("lastHintAd") ?? now.AddHours(-1);
        GOAds = ReadInt("GoAds", 1);
        tgames = ReadInt("tgames", 0);
        wins = ReadInt("wins", 0);
        guesses = ReadInt("guesses", 0);
        guess1 = ReadInt("guess1", 0);
        guess2 = ReadInt("guess2", 0);
        guess3 = ReadInt("guess3", 0);
        guess4 = ReadInt("guess4", 0);
        guess5 = ReadInt("guess5", 0);
        guess6 = ReadInt("guess6", 0);
        streak = ReadInt("streak", 0);
        beststreak = Math.Max(ReadInt("beststreak", 0), streak); // stores from before it was kept
        gcolor = ReadText("gcolor") ?? PlayColors.DefaultGreen;
        ycolor = ReadText("ycolor") ?? PlayColors.DefaultYellow;
        xcolor = ReadText("xcolor") ?? PlayColors.DefaultGrey;
        hint1 = ReadInt("hint1", 0);
        hint2 = ReadInt("hint2", 0);
        hint3 = ReadInt("hint3", 0);
        hint4 = ReadInt("hint4", 0);
        hint5 = ReadInt("hint5", 0);
        chint = ReadInt("chint", 1);
        totalt = ReadInt("totalt", 0);
        totals = ReadInt("totals", 0);
        Coins = ReadInt("Coins", 100);
        sound = ReadInt("sound", 1) == 1;
        vib = ReadInt("vib", 1) == 1;
        getUnlocks();
        getMe();
    }

    /// <summary>Writes the statistics, colours, hints, coins and timestamps (not the options or any JSON).</summary>
    public static void Save()
    {
        WriteDate("lastAd", lastAd);
        WriteDate("lastHintAd", lastHintAd);
        Prefs.SetInt("GoAds", GOAds);
        Prefs.SetInt("tgames", tgames);
        Prefs.SetInt("wins", wins);
        Prefs.SetInt("guesses", guesses);
        Prefs.SetInt("guess1", guess1);
        Prefs.SetInt("guess2", guess2);
        Prefs.SetInt("guess3", guess3);
        Prefs.SetInt("guess4", guess4);
        Prefs.SetInt("guess5", guess5);
        Prefs.SetInt("guess6", guess6);
        Prefs.SetInt("streak", streak);
        Prefs.SetInt("beststreak", beststreak);
        WriteText("gcolor", gcolor);
        WriteText("ycolor", ycolor);
        WriteText("xcolor", xcolor);
        Prefs.SetInt("hint1", hint1);
        Prefs.SetInt("hint2", hint2);
        Prefs.SetInt("hint3", hint3);
        Prefs.SetInt("hint4", hint4);
        Prefs.SetInt("hint5", hint5);
        Prefs.SetInt("chint", chint);
        Prefs.SetInt("Coins", Coins);
        Prefs.SetInt("totalt", totalt);
        Prefs.SetInt("totals", totals);
        Prefs.Save();
    }

    public static void SaveCoins()
    {
        Prefs.SetInt("Coins", Coins);
        Prefs.Save();
    }

    public static void saveSound()
    {
        Prefs.SetInt("sound", sound ? 1 : 0);
        Prefs.Save();
    }

    public static void saveVib()
    {
        Prefs.SetInt("vib", vib ? 1 : 0);
        Prefs.Save();
    }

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
        WriteJson("onlineList", list);
    }

    static Player DefaultPlayer() => new()
    {
        playerName = "PLAYER",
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

    /// <summary>The record stored as JSON under the key, or null when nothing (or nothing readable) is.</summary>
    static T? ReadJson<T>(string key) where T : class
    {
        var text = ReadText(key);
        if (text is null || IsNothingStored(text)) return null;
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
            case StoredInt.Integer: return value;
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
    /// text belongs) is kept under its backup key, so that the text written later does not lose it.
    /// </summary>
    static string? ReadText(string key)
    {
        if (!Prefs.HasKey(key)) return null;
        const string notText = "\u0001not a text";
        var text = Prefs.GetString(key, notText);
        if (text != notText) return text;
        string stored = Prefs.ReadInt(key, out int number, out string other) == StoredInt.Integer
            ? number.ToString(CultureInfo.InvariantCulture)
            : other;
        KeepUnreadable(key, stored, "a number where a text belongs");
        return null;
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
        Platform.Log.Write($"Stored value under \"{key}\" cannot be read ({reason}); kept under \"{key}{UnreadableSuffix}\" and treated as nothing stored");
        Prefs.SetString(key + UnreadableSuffix, text);
        Prefs.Save();
    }
}
