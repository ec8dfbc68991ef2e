using System.Diagnostics;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Quorbel.Engine;
using static Quorbel.Desktop.SingleInstance;

namespace Quorbel.Desktop;

/// <summary>
/// A start that finds the data folder's lock held: it hands its link (or "come to the front") to the
/// game that holds it, through that game's socket or pipe (see <see cref="SingleInstance"/>), and
/// says what became of it, in the player's words, on standard error. It never opens the saved game.
/// </summary>
public static class SecondStart
{
    /// <summary>How long a start waits for the game's socket to appear: the game may be starting itself.</summary>
    public static readonly TimeSpan FindTimeout = TimeSpan.FromSeconds(5);
    /// <summary>How long it waits for the game's first answer: the game may still be opening its window.</summary>
    public static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);
    /// <summary>How often a start looks again whether the game is stopped while it waits.</summary>
    static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    /// <summary>Hands the message to the game that holds the data folder's lock.</summary>
    public static Outcome HandTo(string dataDir, string? link, ILog log, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows()) return ToPipe(PipeNameFor(dataDir), link, log, FindTimeout);
        var path = Socket.OSSupportsUnixDomainSockets ? SocketPathFor(dataDir, environment) : null;
        if (path is null) return Unreachable(dataDir, link, log, "it has no socket this start can use");
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var (kind, owner, _) = PrivateFolder.Inspect(path);
            if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User && TryAt(path, link, log) is { } outcome)
                return outcome == Outcome.Unreachable ? Unreachable(dataDir, link, log, "another user's program listens at its socket") : outcome;
            // Missing, left over from a game that ended, or not yet replaced: the game holding the lock may be starting.
            if (clock.Elapsed >= FindTimeout) return Unreachable(dataDir, link, log, "its socket is not there");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends the message to the game listening at the path; null when nobody listens there, unreachable when another user's program does.</summary>
    [UnsupportedOSPlatform("windows")]
    internal static Outcome? TryAt(string path, string? link, ILog log)
    {
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            using var connecting = new CancellationTokenSource(IoTimeout);
            client.ConnectAsync(new UnixDomainSocketEndPoint(path), connecting.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (SocketException)
        {
            return null; // nobody listens: left over from a game that did not end cleanly
        }
        catch (OperationCanceledException)
        {
            // Somebody listens but takes nobody in: a game that is stuck, not one that is gone.
            return NotAnswering(link, log, null);
        }
        var peer = PrivateFolder.Peer(client);
        if (peer is { } p ? p.uid != PrivateFolder.User : OperatingSystem.IsLinux())
        {
            log.Write($"Second start: the socket {path} is held by {(peer is { } q ? $"a program of user {q.uid}" : "a program the system does not name")}, not this user's game; nothing was sent to it");
            return Outcome.Unreachable;
        }
        using var stream = new NetworkStream(client, ownsSocket: false);
        int? pid = peer?.pid;
        return Exchange(stream, () => client.Shutdown(SocketShutdown.Send), link, log,
            () => pid is { } id && PrivateFolder.IsStopped(id) ? id : null);
    }

    /// <summary>Windows: sends the message through the pipe of this user's running game.</summary>
    [SupportedOSPlatform("windows")]
    internal static Outcome ToPipe(string name, string? link, ILog log, TimeSpan wait)
    {
        using var client = new NamedPipeClientStream(".", name, PipeDirection.InOut, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);
        try
        {
            client.Connect((int)wait.TotalMilliseconds);
        }
        catch (TimeoutException)
        {
            return NotAnswering(link, log, null);
        }
        catch (UnauthorizedAccessException)
        {
            // The name is held by a pipe of another user: nothing is handed to it.
            log.Write("Second start: the game's pipe belongs to another user; nothing was sent to it");
            return Outcome.Refused;
        }
        catch (IOException e)
        {
            return Unreachable(null, link, log, e.Message);
        }
        return Exchange(client, null, link, log, () => null);
    }

    /// <summary>
    /// The hand-over: the message, the game's "ready", this start's "go" and the game's "ok". "go" is
    /// the one point after which the game may act on the message; a start that gives up before it
    /// has said nothing the game could act on.
    /// </summary>
    /// <param name="stopped">The process number of the game when it is stopped, else null.</param>
    static Outcome Exchange(Stream channel, Action? endSending, string? link, ILog log, Func<int?> stopped)
    {
        var lines = new LineReader(channel, 256);
        string? first;
        try
        {
            if (Await(channel.WriteAsync(Message(link)).AsTask(), IoTimeout, stopped) is { } late) return NotAnswering(link, log, late);
            var reading = lines.ReadLineAsync(CancellationToken.None);
            if (Await(reading, AnswerTimeout, stopped) is { } silent) return NotAnswering(link, log, silent);
            first = reading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return Judge($"it hung up ({e.Message})", link, log);
        }
        if (first != "ready") return Judge(first ?? "", link, log); // "ok" from a game of an earlier version takes it at once
        string? last;
        try
        {
            // From here on the game may take the message.
            channel.Write("go\n"u8);
            channel.Flush();
            endSending?.Invoke();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return Judge($"it hung up ({e.Message})", link, log); // it had given up itself: it drops the message
        }
        try
        {
            var reading = lines.ReadLineAsync(CancellationToken.None);
            if (Await(reading, IoTimeout, stopped) is not null)
            {
                log.Write(link == null
                    ? "Quorbel is already running; it stopped answering before it came to the front, and comes when it answers again"
                    : $"Link handed to the running game, which stopped answering before it confirmed it; it opens the link when it answers again: {LogText.Clip(link)}");
                return Outcome.HandedOver;
            }
            last = reading.GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            last = "";
        }
        return Judge(last ?? "", link, log);
    }

    /// <summary>Waits for the task; null once it is done (or failed), else the reason it was given up on: the game's process number when it is stopped, 0 when time ran out.</summary>
    static int? Await(Task task, TimeSpan limit, Func<int?> stopped)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (stopped() is { } pid) return pid;
            var left = limit - clock.Elapsed;
            if (left <= TimeSpan.Zero) return 0;
            try { task.Wait(left < Poll ? left : Poll); }
            catch (AggregateException) { return null; } // its error comes out where its result is read
        }
        return null;
    }

    static byte[] Message(string? link) => Encoding.UTF8.GetBytes((link == null ? "front" : "link " + link) + "\n");

    /// <summary>What the running game answered, said in the log.</summary>
    static Outcome Judge(string answer, string? link, ILog log)
    {
        if (answer == "ok")
        {
            log.Write(link == null ? "Quorbel is already running: brought it to the front" : $"Link handed to the running game: {LogText.Clip(link)}");
            return Outcome.HandedOver;
        }
        log.Write($"Quorbel is already running but did not take the {(link == null ? "message" : "link")}: {LogText.Clip(answer.Length == 0 ? "no answer" : answer)}");
        return Outcome.Refused;
    }

    static string NotGiven(string? link) => link == null
        ? "it was not brought to the front"
        : $"it was not given the link {LogText.Clip(link)} and will not open it later";

    /// <param name="stopped">The game's process number when it is stopped; 0 or null when it just did not answer.</param>
    static Outcome NotAnswering(string? link, ILog log, int? stopped)
    {
        log.Write(stopped is > 0
            ? $"Quorbel is already running with this data folder, but it is paused (process {stopped} is stopped): {NotGiven(link)}. Let it continue (kill -CONT {stopped}) or end it, then try again."
            : $"Quorbel is already running with this data folder, but it does not answer: {NotGiven(link)}. Wait a moment and try again; if it stays stuck, end it.");
        return Outcome.NotAnswering;
    }

    static Outcome Unreachable(string? dataDir, string? link, ILog log, string why)
    {
        log.Write($"Quorbel is already running with {(dataDir == null ? "this data folder" : "the data folder " + dataDir)}, and this start cannot reach it ({why}): "
            + $"{NotGiven(link)}. Use its window, or end it and start Quorbel again.");
        return Outcome.Unreachable;
    }
}
