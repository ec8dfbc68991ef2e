/*
 * Tests how one running game and later starts talk over a Unix socket, using real sockets within
 * one process. Running plays the first start: HandOver finds no listener, returns the owning
 * instance, and Start begins answering messages. SecondStart goes through the same HandOver with a
 * link, while Connect and Exchange speak to the socket directly to send what a proper start would
 * not. Both sides share the two temporary folders and the log, and whatever is put in the owned
 * list is disposed before the folders are deleted.
 */
using System.Net.Sockets;
using System.Text;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>The second-start socket with real sockets, against hostile local clients.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    readonly DirectoryInfo runtime = Directory.CreateTempSubdirectory("quorbel-runtime-");
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("quorbel-data-");
    readonly RecordingLog log = new();
    readonly List<IDisposable> owned = [];

    /// <summary>
    /// Access for the owner alone is what lets SocketPathFor accept this folder; the first test
    /// widens the mode and expects another path.
    /// </summary>
    public SingleInstanceTests() => File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

    /// <summary>
    /// Answers for one variable and gives null for the others, so the real environment of the
    /// machine cannot steer the socket path.
    /// </summary>
    string? Env(string name) => name == "XDG_RUNTIME_DIR" ? runtime.FullName : null;

    string SocketPath => SingleInstance.SocketPathFor(data.FullName, Env)!;

    public void Dispose()
    {
        // Sockets and game instances go first, since they still use the socket file in the runtime
        // folder.
        foreach (var d in owned) d.Dispose();
        runtime.Delete(recursive: true);
        data.Delete(recursive: true);
    }

    /// <summary>The running game: takes every message and records the links.</summary>
    (SingleInstance game, List<string?> received) Running(Func<string?, string?>? handler = null)
    {
        var received = new List<string?>();
        // The null link makes this a plain start. It must come out as Running, which also proves
        // that no earlier instance is listening on this test's path.
        Assert.Equal(SingleInstance.Outcome.Running, SingleInstance.HandOver(data.FullName, null, log, out var game, Env));
        Assert.NotNull(game);
        owned.Add(game);
        game.Start(link =>
        {
            // The callback runs while the test thread is blocked in its own HandOver or Receive,
            // so it is on another thread and the list needs the lock on both sides.
            lock (received) received.Add(link);
            return handler?.Invoke(link);
        });
        return (game, received);
    }

    SingleInstance.Outcome SecondStart(string? link) => SingleInstance.HandOver(data.FullName, link, log, out _, Env);

    Socket Connect(string path)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        owned.Add(s);
        s.Connect(new UnixDomainSocketEndPoint(path));
        return s;
    }

    static string Exchange(Socket s, byte[] message)
    {
        s.ReceiveTimeout = 10000;
        s.Send(message);
        // Closing the sending side marks the end of the message, which matters for the case
        // without a newline. The answer is then read until the game closes its end or the 512
        // bytes are full, as a receive of zero bytes also returns 0.
        s.Shutdown(SocketShutdown.Send);
        var buffer = new byte[512];
        int n, length = 0;
        while ((n = s.Receive(buffer, length, buffer.Length - length, SocketFlags.None)) > 0) length += n;
        return Encoding.UTF8.GetString(buffer, 0, length).TrimEnd('\n');
    }

    [Fact]
    public void The_socket_lives_in_a_private_runtime_folder_and_a_shared_one_is_not_used()
    {
        var (game, _) = Running();
        Assert.StartsWith(Path.Combine(runtime.FullName, "quorbel") + "/", game.SocketPath);
        Assert.True(PrivateFolder.IsPrivate(Path.GetDirectoryName(game.SocketPath)!));
        Assert.Equal(PrivateFolder.Kind.Socket, PrivateFolder.Inspect(game.SocketPath).kind);

        File.SetUnixFileMode(runtime.FullName, (UnixFileMode)0x1FF); // rwx for everybody
        Assert.DoesNotContain(runtime.FullName, SingleInstance.SocketPathFor(data.FullName, Env));
    }

    [Fact]
    public void A_symlink_planted_at_the_path_is_never_followed()
    {
        // A hostile listener elsewhere, and a link to it where the game's socket belongs.
        var elsewhere = Path.Combine(data.FullName, "trap.sock");
        using var trap = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        trap.Bind(new UnixDomainSocketEndPoint(elsewhere));
        trap.Listen(4);
        // The folder is made in advance with owner-only access, so the symbolic link inside it is
        // the only thing out of order when HandOver looks.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.CreateSymbolicLink(SocketPath, elsewhere);

        var outcome = SingleInstance.HandOver(data.FullName, "quorbel://open?tourney=5", log, out var game, Env);

        Assert.Equal(SingleInstance.Outcome.Running, outcome);
        Assert.NotNull(game);
        owned.Add(game);
        // On a listening socket, readable means that a connection is waiting. The time is in
        // microseconds, so this allows 0.2 seconds for one to show up.
        Assert.False(trap.Poll(200_000, SelectMode.SelectRead), "the link's target was connected to");
        // The path now holds a real socket instead of the link, while the link's target still
        // exists: replacing removed the link and not what it pointed to.
        Assert.Equal(PrivateFolder.Kind.Socket, PrivateFolder.Inspect(SocketPath).kind);
        Assert.True(File.Exists(elsewhere));
        Assert.Contains(log.Lines, l => l.Contains("link of user", StringComparison.Ordinal) && l.Contains("replaced", StringComparison.Ordinal));
    }

    [Fact]
    public void Thirty_silent_clients_hold_up_no_later_start()
    {
        var (game, received) = Running();
        // These clients connect and send nothing. ToList is needed to open the connections now,
        // before the second start, and to keep the same sockets for the later checks.
        var silent = Enumerable.Range(0, 30).Select(_ => Connect(game.SocketPath)).ToList();

        Assert.Equal(SingleInstance.Outcome.HandedOver, SecondStart("quorbel://open?tourney=77"));

        lock (received) Assert.Equal(["quorbel://open?tourney=77"], received);
        // Served while every silent client was still waiting for its time limit.
        Assert.All(silent, s => Assert.False(s.Poll(0, SelectMode.SelectRead), "a silent client was already hung up on"));
        // Poll takes microseconds, so milliseconds times 3000 is three times the limit: a limit of
        // 1 second would give 3,000,000, or 3 seconds. A socket closed by its peer counts as
        // readable.
        Assert.True(silent[0].Poll((int)(SingleInstance.IoTimeout.TotalMilliseconds * 3000), SelectMode.SelectRead), "a silent client is never hung up on");
    }

    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "an overlong link", Encoding.UTF8.GetBytes("link https://example.org/?" + new string('a', 3000) + "\n"), "refused link too long" },
        { "an endless line", Encoding.UTF8.GetBytes(new string('a', 10000)), "refused message too long" },
        { "NUL and escape bytes", Encoding.UTF8.GetBytes("link quorbel://open?tourney=1\u001b[2J\0\n"), "refused link with control characters" },
        { "no link at all", Encoding.UTF8.GetBytes("link javascript:alert(1)\n"), "refused not a game or web link" },
        { "nonsense", Encoding.UTF8.GetBytes("\u001b]0;owned\u0007\n"), "refused message not understood" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_bad_message_is_refused_before_it_is_taken_and_logged_safely(string kind, byte[] message, string answer)
    {
        var (game, received) = Running();
        Assert.Equal(answer, Exchange(Connect(game.SocketPath), message));
        lock (received) Assert.Empty(received);
        // Single also fails on a second matching line, so one refusal must give exactly one log
        // entry.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Second start refused", StringComparison.Ordinal));
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.True(line.Length < LogText.MaxLength + 100, $"{kind}: a log line of {line.Length} characters");
    }

    [Fact]
    public void A_second_start_learns_that_its_link_was_refused()
    {
        Running();
        Assert.Equal(SingleInstance.Outcome.Refused, SecondStart("https://example.org/?" + new string('b', 3000)));
        Assert.Contains(log.Lines, l => l.Contains("did not take the link: refused link too long", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_links_fills_a_bounded_queue_and_the_rest_are_refused()
    {
        var links = new DesktopDeepLinks(log); // nobody takes links yet: they wait
        // The handler's result is the answer to the sender: null accepts the link and a text
        // refuses it with that reason. A start without a link is accepted here without using the
        // queue.
        Running(link => link == null || links.Deliver(link) ? null : "too many links are waiting");

        var quiet = new RecordingLog();
        // The starts run one after another, so the order of the outcomes is the order of arrival.
        // They log to a separate log, which leaves only the running game's lines to be counted
        // below.
        var outcomes = Enumerable.Range(0, 300).Select(i => SingleInstance.HandOver(data.FullName, $"quorbel://open?tourney={i}", quiet, out _, Env)).ToList();

        // The accepted links must be the first ones: the count equals the limit, and everything
        // after that many starts is refused.
        Assert.Equal(DesktopDeepLinks.MaxPending, outcomes.Count(o => o == SingleInstance.Outcome.HandedOver));
        Assert.All(outcomes.Skip(DesktopDeepLinks.MaxPending), o => Assert.Equal(SingleInstance.Outcome.Refused, o));
        // The running game's log says it, without a line for every one of them.
        Assert.Contains(log.Lines, l => l.Contains("too many links", StringComparison.Ordinal));
        Assert.InRange(log.Lines.Count(l => l.StartsWith("Second start", StringComparison.Ordinal) || l.StartsWith("Link from", StringComparison.Ordinal)), 1, 30);
    }
}
