namespace Quorbel.Engine;

/// <summary>Lasting integers and texts by key.</summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    string GetString(string key, string defaultValue = "");
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteKey(string key);
    /// <summary>
    /// Commits every write since the last flush, all or nothing; while <see cref="PreferenceCommits"/>
    /// holds the flushes, at the end of the hold.
    /// </summary>
    void Save();

    /// <summary>
    /// What is stored under a key that should hold an integer: nothing, a 32-bit integer (in
    /// <paramref name="value"/>), or a value of another kind (a text, a real, a number beyond 32 bits),
    /// whose text form is in <paramref name="stored"/> so that it can be kept before it is replaced.
    /// </summary>
    StoredInt ReadInt(string key, out int value, out string stored)
    {
        // Without a look at the stored kind: a stored integer reads the same under any default.
        stored = "";
        value = GetInt(key, 0);
        if (!HasKey(key)) return StoredInt.Absent;
        if (value != 0 || GetInt(key, 1) == 0) return StoredInt.Found;
        stored = GetString(key, "");
        return StoredInt.OtherKind;
    }

    /// <summary>
    /// The error of the last save when it failed (its writes are still buffered and go with the
    /// next save), or null when the last save reached the disk.
    /// </summary>
    Exception? LastSaveError => null;

    /// <summary>Raised after every save attempt: the error when it failed, null when it succeeded.</summary>
    event Action<Exception?>? Saved { add { } remove { } }
}

/// <summary>What <see cref="IPreferenceStore.ReadInt"/> found under a key: nothing, a 32-bit integer, or a value of another kind.</summary>
public enum StoredInt { Absent, Found, OtherKind }

/// <summary>A store in memory, for tests and as a fallback.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    readonly Dictionary<string, object> values = [];
    public int Flushes { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public StoredInt ReadInt(string key, out int value, out string stored)
    {
        value = 0;
        stored = "";
        if (!values.TryGetValue(key, out var v)) return StoredInt.Absent;
        if (v is int i) { value = i; return StoredInt.Found; }
        stored = Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return StoredInt.OtherKind;
    }
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);
    public void Save()
    {
        if (!PreferenceCommits.Defer(this)) Flushes++;
    }
    public IEnumerable<string> Keys => values.Keys;
}
