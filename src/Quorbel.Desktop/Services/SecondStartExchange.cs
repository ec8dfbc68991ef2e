using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The running game's side of the talk with a second start, whatever carries it (<see cref="ISecondStartDoor"/>):
/// one message line read and checked, "ready" (or "refused" and why), the second start's "go", then
/// the link taken and "ok". Every step has its time limit; clients are served side by side up to
/// <see cref="SingleInstance.MaxClients"/>, and links and log lines come out of budgets, so a flood
/// neither holds up the game nor fills its log.
/// </summary>
/// <param name="slots">The places for clients, <see cref="SingleInstance.MaxClients"/> of them.</param>
sealed class SecondStartExchange(ILog log, SemaphoreSlim slots, CancellationToken closing)
{
    // A person opens a link now and then: a flood is refused, and its log lines are few.
    readonly Budget linkBudget = new(burst: 20, refillSeconds: 1);
    readonly Budget lineBudget = new(burst: 20, refillSeconds: 3);
    int unlogged;
    Func<string?, string?>? handler;

    /// <summary>Where the lines about second starts go; the game may give a new log once it has one.</summary>
    public ILog Log { get; set; } = log;

    /// <summary>The handler of taken messages (see <see cref="SingleInstance.Start"/>); only the first one given counts.</summary>
    public bool TryStart(Func<string?, string?> handle)
    {
        if (handler is not null) return false;
        handler = handle;
        return true;
    }

    /// <summary>A place for one more client; false when <see cref="SingleInstance.MaxClients"/> are served already (it is turned away, not queued).</summary>
    public bool TryAdmit() => slots.Wait(0);

    /// <summary>Frees the place of a client that <see cref="TryAdmit"/> let in.</summary>
    public void Leave() => slots.Release();

    /// <summary>
    /// Reads one message and answers it; a message that passes its checks is taken only on the
    /// client's "go", and dropped without it. Every step has its time limit.
    /// </summary>
    /// <param name="endSending">Tells the client that nothing more comes (a socket's half close), where the channel has it.</param>
    /// <param name="bytesWaiting">Whether the client's bytes wait unread in the channel, where the channel says.</param>
    public async Task Serve(Stream client, Action? endSending, Func<bool>? bytesWaiting)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing);
        limit.CancelAfter(SingleInstance.IoTimeout);
        var lines = new LineReader(client, SingleInstance.MaxLine);
        string? line = null;
        bool pending = false; // passed its checks, not taken yet
        try
        {
            line = await lines.ReadLineAsync(limit.Token);
            var (refusal, link) = Check(line);
            if (refusal is null)
            {
                pending = true;
                await Say(client, "ready", limit.Token);
                limit.CancelAfter(SingleInstance.GoTimeout);
                string? go;
                try { go = await lines.ReadLineAsync(limit.Token); }
                catch (OperationCanceledException) when (!closing.IsCancellationRequested && (lines.HasBuffered || bytesWaiting?.Invoke() == true))
                {
                    // This game was held up itself (stopped, say) and its clock ran out while the "go" was already here.
                    using var grace = CancellationTokenSource.CreateLinkedTokenSource(closing);
                    grace.CancelAfter(SingleInstance.IoTimeout);
                    go = await lines.ReadLineAsync(grace.Token);
                }
                if (go != "go")
                {
                    GaveUp(line);
                    return;
                }
                pending = false;
                refusal = handler!(link);
                if (refusal is null) Note(link == null ? "Second start: brought to the front" : $"Link from a second start: {LogText.Clip(link)}");
            }
            if (refusal is not null) Note($"Second start refused ({refusal}): {LogText.Clip(line ?? "(too long)")}");
            await Say(client, refusal is null ? "ok" : "refused " + refusal, limit.Token);
            // Whatever else the client sent is read and dropped (a little, within the time limit), so
            // that closing does not reset the connection before the answer has been read.
            endSending?.Invoke();
            await Drain(client, limit.Token);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            if (pending) GaveUp(line);
            else Note(e is OperationCanceledException ? "Second start: said nothing in time; hung up" : $"Second start: {e.Message}");
        }
    }

    void GaveUp(string? line) => Note($"Second start gave up before its message was taken; not acted on: {LogText.Clip(line ?? "")}");

    static async Task Say(Stream client, string answer, CancellationToken token)
    {
        await client.WriteAsync(Encoding.UTF8.GetBytes(answer + "\n"), token);
        await client.FlushAsync(token);
    }

    static async Task Drain(Stream client, CancellationToken token)
    {
        var rest = new byte[4096];
        try
        {
            for (int drained = 0; drained < 64 * 1024;)
            {
                int n = await client.ReadAsync(rest, token);
                if (n == 0) return;
                drained += n;
            }
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or OperationCanceledException) { /* the answer is out; the rest does not matter */ }
    }

    /// <summary>Checks a message before anything is taken: why it is refused (null: it may be), and its link (null: come to the front).</summary>
    (string? refusal, string? link) Check(string? line)
    {
        if (line is null) return ("message too long", null);
        if (line == "front") return (null, null);
        if (!line.StartsWith("link ", StringComparison.Ordinal)) return ("message not understood", null);
        var link = line[5..];
        string? refusal = link.Length > SingleInstance.MaxLinkLength ? "link too long"
            : link.Any(char.IsControl) ? "link with control characters"
            : !Options.IsLink(link) ? "not a game or web link"
            : !linkBudget.TryTake() ? "too many links in a short time"
            : null;
        return (refusal, link);
    }

    /// <summary>A log line about a client, within the budget; the ones beyond it are counted and summed up later.</summary>
    public void Note(string line)
    {
        lock (lineBudget)
        {
            if (!lineBudget.TryTake())
            {
                unlogged++;
                return;
            }
            if (unlogged > 0) Log.Write($"Second start: {unlogged} more lines about second starts were not logged");
            unlogged = 0;
            Log.Write(line);
        }
    }
}
