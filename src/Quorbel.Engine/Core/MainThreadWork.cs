namespace Quorbel.Engine;

/// <summary>
/// Work handed to one game's main thread from anywhere (web replies, advert callbacks). Each game has
/// its own queue; its frame loop runs the queued actions at the start of each step, in the order they
/// were posted, so work posted for one game never runs in another.
/// </summary>
public sealed class MainThreadWork
{
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public bool HasWork => !queue.IsEmpty;

    /// <summary>Runs what was posted before this call; actions posted meanwhile wait for the next one.</summary>
    public void RunPending(Action<Exception>? onError = null)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (onError is not null) { onError(e); }
        }
    }

    /// <summary>Drops what is queued (a host that ends its game).</summary>
    public void Clear() { while (queue.TryDequeue(out _)) { } }
}
