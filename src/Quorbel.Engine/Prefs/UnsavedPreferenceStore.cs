namespace Quorbel.Engine;

/// <summary>Why the saved game could not be opened at all, in words for the player with what to do about it.</summary>
public sealed class SavedGameUnavailableException(string message) : IOException(message);

/// <summary>
/// The store of a run whose saved game could not be opened: the defaults, and writes kept in memory
/// only. Every save reports <see cref="LastSaveError"/>, so the player is told from the start that
/// nothing played is kept.
/// </summary>
public sealed class UnsavedPreferenceStore(string reason) : IPreferenceStore
{
    readonly MemoryPreferenceStore values = new();

    public Exception? LastSaveError { get; } = new SavedGameUnavailableException(reason);
    public event Action<Exception?>? Saved;

    public int GetInt(string key, int defaultValue = 0) => values.GetInt(key, defaultValue);
    public StoredInt ReadInt(string key, out int value, out string stored) => values.ReadInt(key, out value, out stored);
    public string GetString(string key, string defaultValue = "") => values.GetString(key, defaultValue);
    public bool HasKey(string key) => values.HasKey(key);
    public void SetInt(string key, int value) => values.SetInt(key, value);
    public void SetString(string key, string value) => values.SetString(key, value);
    public void DeleteKey(string key) => values.DeleteKey(key);
    public void Save()
    {
        if (!PreferenceCommits.Defer(this)) Saved?.Invoke(LastSaveError);
    }
}
