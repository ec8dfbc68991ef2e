using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// Links opened with the game (first command-line argument, or forwarded by a second start) go to
/// the game on the main thread. A link that arrives before any scene listens is kept until one does.
/// There is no link-shortening service on the desktop: the long link is handed back as it is.
/// </summary>
public sealed class DesktopDeepLinks(ILog log, MainThreadWork mainThread) : IDeepLinks
{
    readonly Lock gate = new();
    readonly List<string> pending = [];
    Action<string>? handlers;

    public event Action<string>? LinkReceived
    {
        add
        {
            lock (gate)
            {
                handlers += value;
                if (pending.Count > 0) mainThread.Post(DeliverPending);
            }
        }
        remove { lock (gate) handlers -= value; }
    }

    /// <summary>Links kept at most while no scene takes them; more are refused.</summary>
    public const int MaxPending = 16;

    /// <summary>Queues a link for the game; callable from any thread. False when it is not a link or too many wait already.</summary>
    public bool Deliver(string url)
    {
        if (!Options.IsLink(url)) { log.Write($"Deep link ignored (not a game or web link): {LogText.Clip(url)}"); return false; }
        lock (gate)
        {
            if (pending.Count >= MaxPending) return false; // the caller says so
            pending.Add(url);
        }
        mainThread.Post(DeliverPending);
        return true;
    }

    void DeliverPending()
    {
        Action<string>? h;
        string[] links;
        lock (gate)
        {
            if (handlers == null || pending.Count == 0) return;
            h = handlers;
            links = [.. pending];
            pending.Clear();
        }
        foreach (var received in links)
        {
            // The game's own scheme, which the desktop opens the game with, stands for the invitation
            // link; it is read here, on the game's thread, with the game's settings.
            var l = InvitationLink.Resolve(received);
            log.Write($"Deep link: {LogText.Clip(l)}");
            h(l);
        }
    }

    public void MakeShortLink(string longUrl, Action<string?, string?> done) => mainThread.Post(() => done(longUrl, null));
}
