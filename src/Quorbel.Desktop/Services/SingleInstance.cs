using System.Globalization;
using System.IO.Pipes;
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// One running game per data folder. The first start listens on a local socket in a folder that
/// only this user can reach (the user's runtime folder, else a private folder in /tmp); a second
/// start hands its link (or just "come to the front") to it and ends, so an invitation link opened
/// while the game runs reaches the running game.
/// <para>
/// Nothing at the socket's path is trusted: it must be a socket of this user (a link is never
/// followed, anything else is replaced). Every read and write has a short time limit, and clients
/// are served side by side, so a client that connects and says nothing holds up nobody. A link is
/// checked before it is answered; the answer is "ok" or "refused" with the reason.
/// </para>
/// <para>
/// On Windows a named pipe takes the socket's place, with the same messages, checks and limits: it
/// is made for this user only, and a second start talks only to a pipe of this user's
/// (<see cref="PipeOptions.CurrentUserOnly"/> on both ends). The first start holds the name as the
/// pipe's first instance, so nobody else's pipe of that name can be there before it unnoticed.
/// </para>
/// </summary>
public sealed class SingleInstance : IDisposable
{
    /// <summary>The longest message line: "link " and a link of at most <see cref="MaxLinkLength"/>.</summary>
    public const int MaxLine = 4096;
    public const int MaxLinkLength = 2048;
    /// <summary>How long either side waits for the other to read or write.</summary>
    public static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(2);
    /// <summary>Clients served at once; more are turned away at the door.</summary>
    public const int MaxClients = 64;

    readonly Socket? listener;        // Unix: the listening socket
    readonly string path;             // Unix: the socket's path; Windows: the pipe's name
    NamedPipeServerStream? waiting;   // Windows: the pipe instance the next client connects to
    Mutex? runningMutex;              // Windows: held while the game runs; later starts find it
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

    /// <summary>Where the socket of the game on <paramref name="dataDir"/> is, or null where no private folder can be had.</summary>
    public static string? SocketPathFor(string dataDir, Func<string, string?>? environment = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        string? folder = null;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrWhiteSpace(runtime) && Path.IsPathRooted(runtime) && PrivateFolder.IsPrivate(runtime))
            folder = PrivateFolder.Ensure(runtime, "quorbel");
        folder ??= PrivateFolder.Ensure(Path.GetTempPath(), $"quorbel-{PrivateFolder.User}");
        if (folder is null) return null;
        // One socket per data folder, named by a digest of the folder's full path.
        var socket = Path.Combine(folder, "game-" + Digest(dataDir, ignoreCase: false) + ".sock");
        return socket.Length < 100 ? socket : null;
    }

    /// <summary>How a start went: it is the running game, or it handed over to one (which took or refused the message).</summary>
    public enum Outcome { Running, HandedOver, Refused }

    /// <summary>
    /// Hands the link to a game already running on this data folder (this start should then end),
    /// or becomes the running game with <paramref name="instance"/> set (call <see cref="Start"/>
    /// once the game can take messages). Where no private socket can be had the game simply runs
    /// (instance null).
    /// </summary>
    public static Outcome HandOver(string dataDir, string? link, ILog log, out SingleInstance? instance, Func<string, string?>? environment = null)
    {
        instance = null;
        if (OperatingSystem.IsWindows()) return HandOverByPipe(dataDir, link, log, out instance);
        if (!Socket.OSSupportsUnixDomainSockets) return Outcome.Running;
        var path = SocketPathFor(dataDir, environment);
        if (path is null)
        {
            log.Write("Second starts cannot reach this game: no folder of this user's own for its socket");
            return Outcome.Running;
        }
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User)
        {
            if (TryHandOver(path, link, log) is { } outcome) return outcome;
        }
        else if (kind != PrivateFolder.Kind.Missing)
        {
            log.Write($"Second-start socket {path}: a {kind.ToString().ToLowerInvariant()} of user {owner} was in its place; replaced");
        }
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
            instance = new SingleInstance(server, path, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Second starts cannot reach this game ({e.Message})");
        }
        return Outcome.Running;
    }

    /// <summary>Sends the message to the game listening at the path; null when nobody listens there (a socket left behind).</summary>
    static Outcome? TryHandOver(string path, string? link, ILog log)
    {
        using var client = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            using (var connecting = new CancellationTokenSource(IoTimeout))
                client.ConnectAsync(new UnixDomainSocketEndPoint(path), connecting.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (SocketException)
        {
            return null; // nobody listens: left over from a game that did not end cleanly
        }
        catch (OperationCanceledException)
        {
            // Somebody listens but takes nobody in: a game that is stuck, not one that is gone.
            log.Write("Quorbel is already running but does not answer");
            return Outcome.Refused;
        }
        try
        {
            client.SendTimeout = (int)IoTimeout.TotalMilliseconds;
            // The running game may still be starting: its answer is given more time than a read.
            client.ReceiveTimeout = (int)(IoTimeout.TotalMilliseconds * 4);
            client.Send(Message(link));
            client.Shutdown(SocketShutdown.Send);
            return Judge(ReadLine(client, 256) ?? "", link, log);
        }
        catch (SocketException e)
        {
            log.Write($"Quorbel is already running but did not answer in time ({e.Message})");
            return Outcome.Refused;
        }
    }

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

    static byte[] Message(string? link) => Encoding.UTF8.GetBytes((link == null ? "front" : "link " + link) + "\n");

    /// <summary>
    /// Windows: the first start on the data folder makes a named mutex of this session and becomes
    /// the running game with the pipe as its first instance; a later start finds the mutex there and
    /// hands over through the pipe.
    /// </summary>
    [SupportedOSPlatform("windows")]
    static Outcome HandOverByPipe(string dataDir, string? link, ILog log, out SingleInstance? instance)
    {
        instance = null;
        var name = PipeNameFor(dataDir);
        Mutex running;
        bool first;
        try { running = new Mutex(initiallyOwned: false, @"Local\" + name, out first); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException)
        {
            log.Write($"Second starts cannot reach this game ({e.Message})");
            return Outcome.Running;
        }
        if (!first)
        {
            running.Dispose();
            if (TryHandOverByPipe(name, link, log) is { } outcome) return outcome;
            log.Write("Second starts cannot reach this game: the game that held its pipe is gone");
            return Outcome.Running;
        }
        try
        {
            instance = new SingleInstance(NewPipe(name, first: true), name, log) { runningMutex = running };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Somebody else holds the pipe's name: nothing is taken from it.
            running.Dispose();
            log.Write($"Second starts cannot reach this game ({e.Message})");
        }
        return Outcome.Running;
    }

    [SupportedOSPlatform("windows")]
    static NamedPipeServerStream NewPipe(string name, bool first) =>
        new(name, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances, PipeTransmissionMode.Byte,
            PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly | (first ? PipeOptions.FirstPipeInstance : PipeOptions.None));

    /// <summary>Sends the message through the pipe of this user's running game; null when no such pipe is there any more.</summary>
    [SupportedOSPlatform("windows")]
    static Outcome? TryHandOverByPipe(string name, string? link, ILog log)
    {
        using var client = new NamedPipeClientStream(".", name, PipeDirection.InOut, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);
        try
        {
            client.Connect((int)IoTimeout.TotalMilliseconds);
        }
        catch (TimeoutException)
        {
            log.Write("Quorbel is already running but does not answer");
            return Outcome.Refused;
        }
        catch (UnauthorizedAccessException)
        {
            // The name is held by a pipe of another user: nothing is handed to it.
            log.Write("Second start: the game's pipe belongs to another user; nothing was sent to it");
            return Outcome.Refused;
        }
        catch (IOException)
        {
            return null;
        }
        // The running game may still be starting: its answer is given more time than a read.
        using var limit = new CancellationTokenSource(IoTimeout * 4);
        try
        {
            client.WriteAsync(Message(link), limit.Token).AsTask().GetAwaiter().GetResult();
            client.Flush();
            return Judge(ReadLineAsync(client, 256, limit.Token).GetAwaiter().GetResult() ?? "", link, log);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            log.Write($"Quorbel is already running but did not answer in time ({e.Message})");
            return Outcome.Refused;
        }
    }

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
                try { await Serve(pipe, null); }
                finally
                {
                    await pipe.DisposeAsync();
                    slots.Release();
                }
            });
        }
    }

    void Accept()
    {
        while (!closing.IsCancellationRequested)
        {
            Socket client;
            try { client = listener!.Accept(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (!slots.Wait(0))
            {
                client.Dispose(); // too many at once: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                using var stream = new NetworkStream(client, ownsSocket: true);
                try { await Serve(stream, () => client.Shutdown(SocketShutdown.Send)); }
                finally { slots.Release(); }
            });
        }
    }

    /// <summary>Reads one message, answers it and hangs up, all within the time limit.</summary>
    /// <param name="endSending">Tells the client that nothing more comes (a socket's half close), where the channel has it.</param>
    async Task Serve(Stream client, Action? endSending)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        limit.CancelAfter(IoTimeout);
        string answer;
        try
        {
            var line = await ReadLineAsync(client, MaxLine, limit.Token);
            answer = Answer(line);
            await client.WriteAsync(Encoding.UTF8.GetBytes(answer + "\n"), limit.Token);
            await client.FlushAsync(limit.Token);
            // Whatever else the client sent is read and dropped (a little, within the time limit), so
            // that closing does not reset the connection before the answer has been read.
            endSending?.Invoke();
            await Drain(client, limit.Token);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            Note(e is OperationCanceledException ? "Second start: said nothing in time; hung up" : $"Second start: {e.Message}");
        }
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

    /// <summary>Checks a message and hands it on: "ok", or "refused" and why.</summary>
    string Answer(string? line)
    {
        string? refusal;
        if (line is null) refusal = "message too long";
        else if (line == "front") refusal = handler!(null);
        else if (line.StartsWith("link ", StringComparison.Ordinal))
        {
            var link = line[5..];
            refusal = link.Length > MaxLinkLength ? "link too long"
                : link.Any(char.IsControl) ? "link with control characters"
                : !Options.IsLink(link) ? "not a game or web link"
                : !linkBudget.TryTake() ? "too many links in a short time"
                : handler!(link);
            if (refusal is null) Note($"Link from a second start: {LogText.Clip(link)}");
        }
        else refusal = "message not understood";
        if (refusal is null) return "ok";
        Note($"Second start refused ({refusal}): {LogText.Clip(line ?? "(too long)")}");
        return "refused " + refusal;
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

    /// <summary>One line of UTF-8 up to a newline or the end; null when it is longer than <paramref name="max"/> bytes.</summary>
    static string? ReadLine(Socket client, int max)
    {
        var buffer = new byte[max + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = client.Receive(buffer, length, buffer.Length - length, SocketFlags.None);
            if (n == 0) break;
            int newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0) return Encoding.UTF8.GetString(buffer, 0, newline);
        }
        return length <= max ? Encoding.UTF8.GetString(buffer, 0, length) : null;
    }

    static async Task<string?> ReadLineAsync(Stream client, int max, CancellationToken token)
    {
        var buffer = new byte[max + 1];
        int length = 0;
        while (length < buffer.Length)
        {
            int n = await client.ReadAsync(buffer.AsMemory(length), token);
            if (n == 0) break;
            int newline = Array.IndexOf(buffer, (byte)'\n', length, n);
            length += n;
            if (newline >= 0) return Encoding.UTF8.GetString(buffer, 0, newline);
        }
        return length <= max ? Encoding.UTF8.GetString(buffer, 0, length) : null;
    }

    static void TryDelete(string path)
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
        runningMutex?.Dispose();
        if (OperatingSystem.IsWindows()) return;
        // Only our own socket is removed: something else in its place stays.
        var (kind, owner, _) = PrivateFolder.Inspect(path);
        if (kind == PrivateFolder.Kind.Socket && owner == PrivateFolder.User) TryDelete(path);
    }
}

/// <summary>A budget of events that fills up again over time: a burst at once, then one per interval.</summary>
public sealed class Budget(int burst, double refillSeconds)
{
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    readonly Lock gate = new();
    double tokens = burst;
    double last;

    public bool TryTake()
    {
        lock (gate)
        {
            double now = clock.Elapsed.TotalSeconds;
            tokens = Math.Min(burst, tokens + (now - last) / refillSeconds);
            last = now;
            if (tokens < 1) return false;
            tokens--;
            return true;
        }
    }
}
