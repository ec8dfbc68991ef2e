using Quorbel.Engine;

namespace Quorbel;

public static partial class DB
{
    /// <summary>
    /// Runs several of the store's writes as one commit: the flushes they end with are held back and
    /// the store is flushed once at the end, so a purchase never reaches the disk half done (coins
    /// taken without the item, or the item without the coins). Nested calls join the outer one.
    /// </summary>
    public static void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        var store = Platform.Prefs;
        if (store is HeldFlushes)
        {
            writes();
            return;
        }
        using (Platform.Install(Platform.Services with { Prefs = new HeldFlushes(store) })) writes();
        store.Save();
    }

    /// <summary>
    /// A store that passes every read and write through and keeps its flushes for later. How the
    /// saves of the store go is the store's own: its last save error and its save reports are passed
    /// on, so whoever listens through it hears the outcome of the commit at the end.
    /// </summary>
    sealed class HeldFlushes(IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public StoredInt ReadInt(string key, out int value, out string stored) => inner.ReadInt(key, out value, out stored);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        StoredInt IPreferenceStore.ReadInt(string key, out int value, out string stored) => inner.ReadInt(key, out value, out stored);
        public Exception? LastSaveError => inner.LastSaveError;
        public event Action<Exception?>? Saved
        {
            add => inner.Saved += value;
            remove => inner.Saved -= value;
        }
        public void Save() { }
    }
}
