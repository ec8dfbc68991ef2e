using System.Globalization;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The running game's door for later starts on its data folder. Which start is the running game the
/// data folder's lock decides (<see cref="DataFolderLock"/>); that game listens on a local socket in a
/// folder only this user can reach (the user's runtime folder, else the private data folder itself),
/// and a later start hands its link (or just "come to the front") to it through
/// <see cref="SecondStart"/> and ends, so an invitation link opened while the game runs reaches it.
/// <para>
/// Nothing at the socket's path is trusted: a client and the game each take the other only when the
/// kernel names this user at the other end (SO_PEERCRED), a link is never followed, and anything in
/// the socket's place is replaced. Every read and write has a short time limit, and clients are
/// served side by side, so a client that connects and says nothing holds up nobody.
/// </para>
/// <para>
/// A link is taken in two steps, so that both sides agree whether it was: the game checks the message
/// and answers "ready" (or "refused" and why); only when the second start then says "go" does the
/// game take it and answer "ok". A second start that gave up waiting (the game stopped or stuck) says
/// no "go", and the game drops the link when it reads on, however much later that is.
/// </para>
/// <para>
/// On Windows a named pipe takes the socket's place, with the same messages, checks and limits: it
/// is made for this user only, and a second start talks only to a pipe of this user's
/// (<see cref="PipeOptions.CurrentUserOnly"/> on both ends). The game holds the name as the pipe's
/// first instance, so nobody else's pipe of that name can be there before it unnoticed.
/// </para>
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>The longest message line: "link " and a link of at most <see cref="MaxLinkLength"/>.</summary>
    public const int MaxLine = 4096;
    public const int MaxLinkLength = 2048;
    /// <summary>How long either side waits for the other to read or write.</summary>
    public static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(2);
    /// <summary>How long the game, having said "ready", waits for the second start's "go" before it drops the link.</summary>
    public static readonly TimeSpan GoTimeout = IoTimeout * 4;
    /// <summary>Clients served at once; more are turned away at the door.</summary>
    public const int MaxClients = 64;

    readonly Socket? listener;        // Unix: the listening socket
    readonly string path;             // Unix: the socket's path; Windows: the pipe's name
    NamedPipeServerStream? waiting;   // Windows: the pipe instance the next client connects to
    readonly SemaphoreSlim slots = new(MaxClients);
    readonly CancellationTokenSource closing = new();
    // A person opens a link now and then: a flood is refused, and its log lines are few.
    readonly Budget linkBudget = new(burst: 20, refillSeconds: 1);
    readonly Budget lineBudget = new(burst: 20, refillSeconds: 3);
    int unlogged;
    Func<string?, string?>? handler;
    ILog log;

    SingleInstance(Socket listener, string path, ILog log)
    {
        this.listener = listener;
        this.path = path;
        this.log = log;
    }

    SingleInstance(NamedPipeServerStream first, string pipeName, ILog log)
    {
        waiting = first;
        path = pipeName;
        this.log = log;
    }

    /// <summary>
    /// A digest of the data folder's full path (FNV-1a: the name needs no secrecy, and a cryptographic
    /// hash would load its library at start). Windows paths differ in case only for the same folder.
    /// </summary>
    static string Digest(string dataDir, bool ignoreCase)
    {
        var full = Path.GetFullPath(dataDir);
        if (ignoreCase) full = full.ToUpperInvariant();
        ulong h = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes(full)) h = (h ^ b) * 1099511628211;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>The name of the pipe of the game on <paramref name="dataDir"/> on Windows: one per user and data folder.</summary>
    public static string PipeNameFor(string dataDir) =>
        $"quorbel-{Environment.UserName.ToLowerInvariant()}-{Digest(dataDir, ignoreCase: true)}";

    /// <summary>The socket's name in the data folder, where no private runtime folder is there.</summary>
    public const string DataFolderSocket = "game.sock";

    /// <summary>
    /// Where the socket of the game on <paramref name="dataDir"/> is: in the user's runtime folder
    /// when it is private, else in the data folder when that is private (a folder of this user's, not
    /// a link, that nobody else may enter); null where neither is, or the path is too long for a socket.
    /// Never in a shared folder such as /tmp, where another user could make the folder first.
    /// </summary>
    public static string? SocketPathFor(string dataDir, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? socket = null;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && Path.IsPathRooted(runtime) && PrivateFolder.IsPrivate(runtime)
            && PrivateFolder.Ensure(runtime, "quorbel") is { } folder)
            socket = Path.Combine(folder, "game-" + Digest(dataDir, ignoreCase: false) + ".sock"); // one per data folder
        else if (PrivateFolder.IsPrivate(Path.GetFullPath(dataDir).TrimEnd('/')))
            socket = Path.Combine(Path.GetFullPath(dataDir), DataFolderSocket);
        return socket is { Length: < 100 } ? socket : null; // a socket's path has room for 107 bytes
    }

    /// <summary>How a start went: it is the running game, or what became of its message to the running one.</summary>
    public enum Outcome
    {
        Running,
        /// <summary>The running game took the message.</summary>
        HandedOver,
        /// <summary>The running game answered and did not take it.</summary>
        Refused,
        /// <summary>The running game did not answer in time (stopped or stuck) and will not act on the message.</summary>
        NotAnswering,
        /// <summary>A game holds the data folder, and this start found no way to reach it.</summary>
        Unreachable,
    }

    /// <summary>
    /// The data folder's owner (the start that holds its lock) opens its door for later starts, or
    /// says in the log why it cannot (then it simply runs). Call <see cref="Start"/> once the game
    /// can take messages; until then clients wait at the door.
    /// </summary>
    public static SingleInstance? Listen(string dataDir, ILog log, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows()) return ListenOnPipe(PipeNameFor(dataDir), log, out _);
        if (!Socket.OSSupportsUnixDomainSockets) return null;
        var path = SocketPathFor(dataDir, environment);
        if (path is null)
        {
            log.Write("Second starts cannot reach this game: no folder of this user's own for its socket (a private runtime folder, or a private data folder with a short path)");
            return null;
        }
        return ListenAt(path, log);
    }

    [UnsupportedOSPlatform("windows")]
    static SingleInstance? ListenAt(string path, ILog log)
    {
        // Whatever is at the path was left by a game that ended, or put there by somebody else: it goes.
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        if (kind != PrivateFolder.Kind.Missing && (kind != PrivateFolder.Kind.Socket || owner != PrivateFolder.User))
            log.Write($"Second-start socket {path}: a {kind.ToString().ToLowerInvariant()} of user {owner} was in its place; replaced");
        if (kind != PrivateFolder.Kind.Missing) TryDelete(path); // deletes a link itself, never what it points to
        try
        {
            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                server.Bind(new UnixDomainSocketEndPoint(path)); // fails on anything that appeared meanwhile
                File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                server.Listen(MaxClients);
            }
            catch
            {
                server.Dispose();
                throw;
            }
            return new SingleInstance(server, path, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Second starts cannot reach this game ({e.Message})");
            return null;
        }
    }

    /// <summary>
    /// Where the data folder has no lock to decide (it cannot be written, say, so neither game can
    /// save anything): a game listening already takes the message, else this start listens itself.
    /// </summary>
    public static Outcome ListenOrHandOver(string dataDir, string? link, ILog log, out SingleInstance? instance, Func<string, string?>? environment = null)
    {
        instance = null;
        if (OperatingSystem.IsWindows())
        {
            var name = PipeNameFor(dataDir);
            instance = ListenOnPipe(name, log, out bool taken);
            return instance is null && taken ? SecondStart.ToPipe(name, link, log, IoTimeout) : Outcome.Running;
        }
        if (!Socket.OSSupportsUnixDomainSockets) return Outcome.Running;
        var path = SocketPathFor(dataDir, environment);
        if (path is null)
        {
            log.Write("Second starts cannot reach this game: no folder of this user's own for its socket");
            return Outcome.Running;
        }
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        // A socket another user's program listens behind is replaced, as anything else in its place.
        if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User && SecondStart.TryAt(path, link, log) is { } outcome and not Outcome.Unreachable)
            return outcome;
        instance = ListenAt(path, log);
        return Outcome.Running;
    }

    /// <summary>Windows: the pipe's first instance; null when it cannot be made (<paramref name="taken"/>: its name is held).</summary>
    [SupportedOSPlatform("windows")]
    static SingleInstance? ListenOnPipe(string name, ILog log, out bool taken)
    {
        taken = false;
        try
        {
            return new SingleInstance(NewPipe(name, first: true), name, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Somebody holds the pipe's name: nothing is taken from it.
            taken = true;
            log.Write($"Second starts cannot reach this game ({e.Message})");
            return null;
        }
    }

    [SupportedOSPlatform("windows")]
    static NamedPipeServerStream NewPipe(string name, bool first) =>
        new(name, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (first ? PipeOptions.FirstPipeInstance : PipeOptions.None));

    /// <summary>
    /// Starts taking messages. The handler runs on a worker thread with the link (null: come to the
    /// front) and returns null when it took the message, else the reason it did not.
    /// </summary>
    public void Start(Func<string?, string?> handle)
    {
        if (handler is not null) return;
        handler = handle;
        if (OperatingSystem.IsWindows()) _ = Task.Run(AcceptPipes);
        else new Thread(Accept) { IsBackground = true, Name = "Second start listener" }.Start();
    }

    /// <summary>Windows: a new instance of the pipe waits for the next client while the last one is served.</summary>
    [SupportedOSPlatform("windows")]
    async Task AcceptPipes()
    {
        while (!closing.IsCancellationRequested && waiting is { } pipe)
        {
            try { await pipe.WaitForConnectionAsync(closing.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or IOException)
            {
                if (!closing.IsCancellationRequested) log.Write($"Second starts can no longer reach this game ({e.Message})");
                return;
            }
            try { waiting = NewPipe(path, first: false); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                waiting = null;
                log.Write($"Second starts can no longer reach this game ({e.Message})");
            }
            if (!slots.Wait(0))
            {
                await pipe.DisposeAsync(); // too many at once: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(pipe, null, null); }
                finally
                {
                    await pipe.DisposeAsync();
                    slots.Release();
                }
            });
        }
    }

    [UnsupportedOSPlatform("windows")]
    void Accept()
    {
        while (!closing.IsCancellationRequested)
        {
            Socket client;
            try { client = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            // The socket is this user's only; should another user's program reach it anyway, it is not heard.
            if (PrivateFolder.Peer(client) is { } peer && peer.uid != PrivateFolder.User)
            {
                Note($"Second start refused: a program of user {peer.uid} (process {peer.pid}) connected");
                client.Dispose();
                continue;
            }
            if (!slots.Wait(0))
            {
                client.Dispose(); // too many at once: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                using var stream = new NetworkStream(client, ownsSocket: true);
                try { await Serve(stream, () => client.Shutdown(SocketShutdown.Send), () => client.Available > 0); }
                finally { slots.Release(); }
            });
        }
    }

    /// <summary>
    /// Reads one message and answers it; a message that passes its checks is taken only on the
    /// client's "go", and dropped without it. Every step has its time limit.
    /// </summary>
    /// <param name="endSending">Tells the client that nothing more comes (a socket's half close), where the channel has it.</param>
    /// <param name="bytesWaiting">Whether the client's bytes wait unread in the channel, where the channel says.</param>
    async Task Serve(Stream client, Action? endSending, Func<bool>? bytesWaiting)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        limit.CancelAfter(IoTimeout);
        var lines = new LineReader(client, MaxLine);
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
                limit.CancelAfter(GoTimeout);
                string? go;
                try { go = await lines.ReadLineAsync(limit.Token); }
                catch (OperationCanceledException) when (!closing.IsCancellationRequested && (lines.HasBuffered || bytesWaiting?.Invoke() == true))
                {
                    // This game was held up itself (stopped, say) and its clock ran out while the "go" was already here.
                    using var grace = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
                    grace.CancelAfter(IoTimeout);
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
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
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
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException) { /* the answer is out; the rest does not matter */ }
    }

    /// <summary>Checks a message before anything is taken: why it is refused (null: it may be), and its link (null: come to the front).</summary>
    (string? refusal, string? link) Check(string? line)
    {
        if (line is null) return ("message too long", null);
        if (line == "front") return (null, null);
        if (!line.StartsWith("link ", StringComparison.Ordinal)) return ("message not understood", null);
        var link = line[5..];
        string? refusal = link.Length > MaxLinkLength ? "link too long"
            : link.Any(char.IsControl) ? "link with control characters"
            : !Options.IsLink(link) ? "not a game or web link"
            : !linkBudget.TryTake() ? "too many links in a short time"
            : null;
        return (refusal, link);
    }

    /// <summary>A log line about a client, within the budget; the ones beyond it are counted and summed up later.</summary>
    void Note(string line)
    {
        lock (lineBudget)
        {
            if (!lineBudget.TryTake())
            {
                unlogged++;
                return;
            }
            if (unlogged > 0) log.Write($"Second start: {unlogged} more lines about second starts were not logged");
            unlogged = 0;
            log.Write(line);
        }
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The path the game listens on (on Windows the pipe's name).</summary>
    public string SocketPath => path;

    public void SetLog(ILog newLog) => log = newLog;

    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        listener?.Dispose();
        waiting?.Dispose();
        if (OperatingSystem.IsWindows()) return;
        // Only our own socket is removed: something else in its place stays.
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User) TryDelete(path);
    }
}
