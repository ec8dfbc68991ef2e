namespace Quorbel.Engine;

/// <summary>
/// Holds back the flushes of the preference stores while a step runs, so that everything one step
/// writes reaches the disk in one commit. The frame loop holds them for each frame (a click, a
/// scene's start, a delayed call and a routine's turn all run within one); code outside a frame
/// holds them around writes that belong together. Holds nest: the outermost one commits. Each
/// thread has its own hold; the game writes on the main thread.
/// </summary>
public static class PreferenceCommits
{
    // Process fact: a hold belongs to the thread that runs a game's step (one game per thread at a
    // time), not to one game; each thread has its own.
    [ThreadStatic] static int depth;
    [ThreadStatic] static List<IPreferenceStore>? waiting;

    /// <summary>Whether flushes are held on this thread.</summary>
    public static bool Held => depth > 0;

    /// <summary>Holds the flushes until the returned scope ends; then every store asked to flush meanwhile flushes once.</summary>
    public static Scope Hold()
    {
        depth++;
        return new Scope(true);
    }

    /// <summary>Runs <paramref name="writes"/> with the flushes held, then commits what they wrote at once.</summary>
    public static void Together(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        using (Hold()) writes();
    }

    /// <summary>
    /// Called by a store at the start of its flush: true when the flush is held (the store is
    /// flushed when the hold ends), false when it is to flush now.
    /// </summary>
    public static bool Defer(IPreferenceStore store)
    {
        if (depth == 0) return false;
        waiting ??= [];
        if (!waiting.Exists(s => ReferenceEquals(s, store))) waiting.Add(store);
        return true;
    }

    static void Release()
    {
        if (--depth > 0 || waiting is not { Count: > 0 }) return;
        var due = waiting.ToArray();
        waiting.Clear();
        foreach (var store in due) store.Save();
    }

    /// <summary>The end of a hold.</summary>
    public readonly struct Scope(bool held) : IDisposable
    {
        public void Dispose()
        {
            if (held) Release();
        }
    }
}
