using System.Globalization;
using System.Net.Sockets;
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
/// (<see cref="System.IO.Pipes.PipeOptions.CurrentUserOnly"/> on both ends). The game holds the name as the pipe's
/// first instance, so nobody else's pipe of that name can be there before it unnoticed.
/// </para>
/// <para>
/// The parts live apart: the transports (<see cref="SocketDoor"/>, <see cref="PipeDoor"/>, behind
/// <see cref="ISecondStartDoor"/>), the messages with their limits (<see cref="SecondStartExchange"/>),
/// the second start's side (<see cref="SecondStart"/>) and the lock (<see cref="DataFolderLock"/>).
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

    readonly ISecondStartDoor door;
    readonly CancellationTokenSource closing = new();
    readonly SemaphoreSlim slots = new(MaxClients);
    readonly SecondStartExchange exchange;

    SingleInstance(ISecondStartDoor door, ILog log)
    {
        this.door = door;
        exchange = new SecondStartExchange(log, slots, closing.Token);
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
        if (OperatingSystem.IsWindows()) return On(PipeDoor.Listen(PipeNameFor(dataDir), log, out _), log);
        if (!Socket.OSSupportsUnixDomainSockets) return null;
        var path = SocketPathFor(dataDir, environment);
        if (path is null)
        {
            log.Write("Second starts cannot reach this game: no folder of this user's own for its socket (a private runtime folder, or a private data folder with a short path)");
            return null;
        }
        return On(SocketDoor.ListenAt(path, log), log);
    }

    static SingleInstance? On(ISecondStartDoor? door, ILog log) => door is null ? null : new SingleInstance(door, log);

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
            instance = On(PipeDoor.Listen(name, log, out bool taken), log);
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
        instance = On(SocketDoor.ListenAt(path, log), log);
        return Outcome.Running;
    }

    /// <summary>
    /// Starts taking messages. The handler runs on a worker thread with the link (null: come to the
    /// front) and returns null when it took the message, else the reason it did not.
    /// </summary>
    public void Start(Func<string?, string?> handle)
    {
        if (exchange.TryStart(handle)) door.Open(exchange, closing.Token);
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The path the game listens on (on Windows the pipe's name).</summary>
    public string SocketPath => door.Address;

    public void SetLog(ILog newLog) => exchange.Log = newLog;

    public void Dispose()
    {
        if (closing.IsCancellationRequested) return;
        closing.Cancel();
        door.Dispose();
    }
}
