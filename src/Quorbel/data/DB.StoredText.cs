using System.Globalization;
using Quorbel.Engine;

namespace Quorbel;

/// <summary>How the saved state's texts, numbers and dates are read from and written to the preference store.</summary>
public static partial class DB
{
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
