/*
 * Exercises how a second start of the game hands its link to the one already running, over a Unix
 * socket in a folder only this user may enter. SingleInstance.Listen binds the socket and Start
 * begins serving it; SecondStart.HandTo plays the second start, while Connect and AsOtherUser
 * stand in for badly behaved clients. A link is sent, answered with "ready", and taken only after
 * the sender's "go", so one side giving up leaves nothing half done. Links arrive on other threads
 * than the test's, so the received lists are locked. Each test has its own runtime and data
 * folders, removed at the end.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Quorbel.Engine;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>The second-start socket with real sockets, against hostile local clients, a game that does not answer and other users.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    readonly DirectoryInfo runtime = Directory.CreateTempSubdirectory("quorbel-runtime-");
    readonly DirectoryInfo data = Directory.CreateTempSubdirectory("quorbel-data-");
    readonly RecordingLog log = new();
    /// <summary>
    /// Sockets and games opened by a test; Dispose closes them before the folders that hold their
    /// socket files are deleted.
    /// </summary>
    readonly List<IDisposable> owned = [];

    /// <summary>
    /// Only the owner may enter, which the runtime folder needs to be chosen for the socket. Tests
    /// of the other case widen this mode.
    /// </summary>
    public SingleInstanceTests() => File.SetUnixFileMode(runtime.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

    /// <summary>
    /// Stands in for the process environment, so the result does not depend on the runtime folder
    /// of the machine running the tests.
    /// </summary>
    string? Env(string name) => name == "XDG_RUNTIME_DIR" ? runtime.FullName : null;

    string SocketPath => SingleInstance.SocketPathFor(data.FullName, Env)!;

    public void Dispose()
    {
        foreach (var d in owned) d.Dispose();
        runtime.Delete(recursive: true);
        data.Delete(recursive: true);
    }

    /// <summary>The running game: takes every message and records the links.</summary>
    (SingleInstance game, List<string?> received) Running(Func<string?, string?>? handler = null)
    {
        var received = new List<string?>();
        var game = SingleInstance.Listen(data.FullName, log, Env);
        Assert.NotNull(game);
        owned.Add(game);
        // The handler's result is the answer to the sender: null takes the link, and a text
        // refuses it with that text as the reason.
        game.Start(link =>
        {
            lock (received) received.Add(link);
            return handler?.Invoke(link);
        });
        return (game, received);
    }

    SingleInstance.Outcome HandOver(string? link) => SecondStart.HandTo(data.FullName, link, log, Env);

    /// <summary>
    /// A copy, so the searches that follow run over an array that no longer changes.
    /// </summary>
    string[] Logged() { lock (log.Lines) return [.. log.Lines]; }

    /// <summary>
    /// Polls for something that happens on another thread, and fails with the name of what was
    /// missing instead of hanging the run.
    /// </summary>
    static void WaitFor(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"no {what} within 20 s");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A bare client that connects and says nothing, so a test can break the exchange at any step
    /// that HandTo would carry out properly.
    /// </summary>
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
        // Ending the sending side marks the end of a message that has no newline, while the answer
        // can still be read.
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
        // The folder's mode is judged afresh at each call, so the place the running game already
        // uses is no longer offered once others may enter it.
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
        // The folder is made private beforehand, so the planted link is the only thing wrong with
        // the place.
        Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.CreateSymbolicLink(SocketPath, elsewhere);

        var game = SingleInstance.Listen(data.FullName, log, Env);

        Assert.NotNull(game);
        owned.Add(game);
        // A listening socket turns readable when a connection waits on it. The limit is in
        // microseconds, so this watches for 0.2 seconds.
        Assert.False(trap.Poll(200_000, SelectMode.SelectRead), "the link's target was connected to");
        Assert.Equal(PrivateFolder.Kind.Socket, PrivateFolder.Inspect(SocketPath).kind);
        // Only the link was removed; the file it pointed to is still there.
        Assert.True(File.Exists(elsewhere));
        Assert.Contains(log.Lines, l => l.Contains("link of user", StringComparison.Ordinal) && l.Contains("replaced", StringComparison.Ordinal));
    }

    [Fact]
    public void Thirty_silent_clients_hold_up_no_later_start()
    {
        var (game, received) = Running();
        // Thirty connections that send nothing stay open while a proper second start comes in
        // behind them. Serving clients one by one would make it wait out each time limit in turn.
        var silent = Enumerable.Range(0, 30).Select(_ => Connect(game.SocketPath)).ToList();

        Assert.Equal(SingleInstance.Outcome.HandedOver, HandOver("quorbel://open?tourney=77"));

        lock (received) Assert.Equal(["quorbel://open?tourney=77"], received);
        // Served while every silent client was still waiting for its time limit.
        Assert.All(silent, s => Assert.False(s.Poll(0, SelectMode.SelectRead), "a silent client was already hung up on"));
        // Poll counts microseconds, so milliseconds times 3000 is three times the limit: a limit
        // of 1000 ms would give 3,000,000, or three seconds. The socket turns readable when the
        // game hangs up.
        Assert.True(silent[0].Poll((int)(SingleInstance.IoTimeout.TotalMilliseconds * 3000), SelectMode.SelectRead), "a silent client is never hung up on");
    }

    /// <summary>
    /// Each row is a name, the bytes sent and the exact answer. The first link has 3021 characters
    /// and is refused as a link, while the 10000 characters without a newline are refused as a
    /// message, so the message limit lies between the two sizes.
    /// </summary>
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
        var line = Assert.Single(log.Lines, l => l.StartsWith("Second start refused", StringComparison.Ordinal));
        // The refused message is quoted in the log, so its escape bytes must not reach a terminal
        // that shows the log.
        Assert.DoesNotContain(line, c => char.IsControl(c));
        // The 100 characters on top of the cap leave room for the fixed words around the quoted
        // message.
        Assert.True(line.Length < LogText.MaxLength + 100, $"{kind}: a log line of {line.Length} characters");
    }

    [Fact]
    public void A_second_start_learns_that_its_link_was_refused()
    {
        Running();
        // The sender has to tell a refusal from a game that is absent or stuck, so the reason
        // travels back and is logged on its side too.
        Assert.Equal(SingleInstance.Outcome.Refused, HandOver("https://example.org/?" + new string('b', 3000)));
        Assert.Contains(log.Lines, l => l.Contains("did not take the link: refused link too long", StringComparison.Ordinal));
    }

    [Fact]
    public void A_flood_of_links_fills_a_bounded_queue_and_the_rest_are_refused()
    {
        var links = new DesktopDeepLinks(log, new MainThreadWork()); // nobody takes links yet: they wait
        // Deliver returns false once the waiting list is full, and that becomes the refusal text.
        // A start without a link has nothing to queue and is accepted.
        Running(link => link == null || links.Deliver(link) ? null : "too many links are waiting");

        // The senders write to a log of their own, so the count at the end covers only lines of
        // the running game.
        var quiet = new RecordingLog();
        var outcomes = Enumerable.Range(0, 300).Select(i => SecondStart.HandTo(data.FullName, $"quorbel://open?tourney={i}", quiet, Env)).ToList();

        // The starts run one after another, so exactly the first MaxPending get in and each later
        // one is refused.
        Assert.Equal(DesktopDeepLinks.MaxPending, outcomes.Count(o => o == SingleInstance.Outcome.HandedOver));
        Assert.All(outcomes.Skip(DesktopDeepLinks.MaxPending), o => Assert.Equal(SingleInstance.Outcome.Refused, o));
        // The running game's log says it, without a line for every one of them.
        Assert.Contains(log.Lines, l => l.Contains("too many links", StringComparison.Ordinal));
        // With 300 starts, a line for each would break the upper bound of 30; the lower bound asks
        // that the flood is not passed over in silence.
        Assert.InRange(log.Lines.Count(l => l.StartsWith("Second start", StringComparison.Ordinal) || l.StartsWith("Link from", StringComparison.Ordinal)), 1, 30);
    }

    [Fact]
    public void A_link_its_sender_gave_up_on_is_dropped_when_the_game_answers_again()
    {
        // A game that takes nobody in (stuck, or stopped: the kernel queues the connection all the same).
        var game = SingleInstance.Listen(data.FullName, log, Env)!;
        owned.Add(game);

        // Listen without Start leaves the socket open with nobody accepting. Connecting still
        // works, so the sender finds out only by waiting for a "ready" that does not come.
        Assert.Equal(SingleInstance.Outcome.NotAnswering, HandOver("quorbel://open?tourney=41"));
        Assert.Contains(Logged(), l => l.Contains("it does not answer: it was not given the link quorbel://open?tourney=41 and will not open it later", StringComparison.Ordinal));

        // The game answers again: it reads the waiting message and drops it, for its sender said no "go".
        var received = new List<string?>();
        game.Start(link => { lock (received) received.Add(link); return null; });
        // The waiting connection is served on another thread, so the log line is awaited before
        // the list is checked; checking at once could pass too early.
        WaitFor(() => Logged().Any(l => l.StartsWith("Second start gave up before its message was taken; not acted on: link quorbel://open?tourney=41", StringComparison.Ordinal)), "dropped link");
        lock (received) Assert.Empty(received);

        // The next one, with the game answering, is taken once.
        Assert.Equal(SingleInstance.Outcome.HandedOver, HandOver("quorbel://open?tourney=42"));
        // Exactly one entry: the new link was taken once and the abandoned one did not come along
        // with it.
        lock (received) Assert.Equal(["quorbel://open?tourney=42"], received);
    }

    [Fact]
    public void A_client_that_stops_after_ready_never_has_its_link_taken()
    {
        var (game, received) = Running();
        using var s = Connect(game.SocketPath);
        s.ReceiveTimeout = 10_000;
        s.Send("link quorbel://open?tourney=8\n"u8);
        var buffer = new byte[64];
        // "ready" means the message was read and would be accepted, not that the link was taken.
        Assert.Equal("ready\n", Encoding.UTF8.GetString(buffer, 0, s.Receive(buffer)));
        // The game now reads the end of the stream where "go" should be, and must treat that as a
        // withdrawal.
        s.Shutdown(SocketShutdown.Send); // gone without its "go"

        WaitFor(() => Logged().Any(l => l.StartsWith("Second start gave up", StringComparison.Ordinal)), "dropped link");
        lock (received) Assert.Empty(received);
    }

    /// <summary>The places the socket may take, each set up by its name.</summary>
    public static TheoryData<string, string> Places => new()
    {
        { "a private runtime folder", "runtime" },
        { "no runtime folder", "data" },
        { "a runtime folder others may enter", "data" },
        { "a runtime folder that is a link to a private one", "data" },
        { "no runtime folder and a data folder others may enter", "none" },
        { "no runtime folder and a data folder that is a link", "none" },
        { "no runtime folder and a data folder too deep for a socket's path", "none" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_socket_is_in_a_private_folder_of_this_user_or_nowhere(string setting, string expected)
    {
        var dataDir = data.FullName;
        string? runtimeDir = runtime.FullName;
        const UnixFileMode Everybody = (UnixFileMode)0x1FF;
        // The first setting has no case because the folders as made already fit it. Each other
        // case spoils just what its name says, so the fallback can be put down to that one thing.
        switch (setting)
        {
            case "no runtime folder": runtimeDir = null; break;
            case "a runtime folder others may enter": File.SetUnixFileMode(runtime.FullName, Everybody); break;
            case "a runtime folder that is a link to a private one":
                // The target is private, yet the link itself rules the folder out, and the data
                // folder is used instead.
                runtimeDir = Path.Combine(data.FullName, "runtime-link");
                File.CreateSymbolicLink(runtimeDir, runtime.FullName);
                break;
            case "no runtime folder and a data folder others may enter":
                runtimeDir = null;
                File.SetUnixFileMode(data.FullName, Everybody);
                break;
            case "no runtime folder and a data folder that is a link":
                runtimeDir = null;
                dataDir = Path.Combine(runtime.FullName, "data-link");
                File.CreateSymbolicLink(dataDir, data.FullName);
                break;
            case "no runtime folder and a data folder too deep for a socket's path":
                runtimeDir = null;
                // The two names and their separators add 122 characters, more than the 108 bytes
                // Linux allows for a socket's path. The folder is private, so only its length can
                // rule it out.
                dataDir = Directory.CreateDirectory(Path.Combine(data.FullName, new string('d', 60), new string('e', 60)), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
                break;
        }
        var path = SingleInstance.SocketPathFor(dataDir, name => name == "XDG_RUNTIME_DIR" ? runtimeDir : null);

        switch (expected)
        {
            case "runtime": Assert.StartsWith(Path.Combine(runtime.FullName, "quorbel") + "/", path); break;
            case "data": Assert.Equal(Path.Combine(data.FullName, SingleInstance.DataFolderSocket), path); break;
            default: Assert.Null(path); break;
        }
        // Never a folder in the shared temporary folder that another user could have made first.
        Assert.NotEqual(Path.Combine(Path.GetTempPath(), $"quorbel-{PrivateFolder.User}"), Path.GetDirectoryName(path));
        // And the game listens there, or says that second starts cannot reach it.
        using var game = SingleInstance.Listen(dataDir, log, name => name == "XDG_RUNTIME_DIR" ? runtimeDir : null);
        // Where there is no path, Listen returns null and both sides are null; otherwise the game
        // must listen at the very path a second start would work out.
        Assert.Equal(path, game?.SocketPath);
        if (path is null) Assert.Contains(Logged(), l => l.StartsWith("Second starts cannot reach this game", StringComparison.Ordinal));
    }

    /// <summary>
    /// Marks a test that needs root, since it runs a program as another user. Skip holds the first
    /// reason that applies, and null lets the test run.
    /// </summary>
    public sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs) ?? (File.Exists(Python) ? null : $"needs {Python} for the other user's program");
    }

    /// <summary>
    /// Given to setpriv as both user and group. It must differ from the user running the tests,
    /// which is root here.
    /// </summary>
    const int OtherUser = 65534;
    const string Python = "/usr/bin/python3";

    /// <summary>A short Python program run as another user; its output once it ends.</summary>
    static Process AsOtherUser(string program)
    {
        // Clearing the groups drops those inherited from root, so the program has no more rights
        // than the other user. The arguments go as a list without a shell, so a program of several
        // lines needs no quoting.
        var psi = new ProcessStartInfo("setpriv", ["--reuid=" + OtherUser, "--regid=" + OtherUser, "--clear-groups", Python, "-c", program])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        return Process.Start(psi)!;
    }

    static string Ended(Process p)
    {
        // Waiting before reading works because these programs print only a line or two, which the
        // pipes hold until they are read.
        Assert.True(p.WaitForExit(20_000), "the other user's program did not end");
        return p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
    }

    [RootFact("a program of another user")]
    public void A_socket_of_this_user_that_another_user_listens_behind_is_never_sent_anything()
    {
        // Another user's listener, its socket file moved into the game's place and given to this user:
        // the file looks right; only the kernel's word on the peer tells.
        var shared = Directory.CreateTempSubdirectory("quorbel-other-");
        try
        {
            File.SetUnixFileMode(shared.FullName, (UnixFileMode)0x1FF);
            var trap = Path.Combine(shared.FullName, "trap.sock");
            using var other = AsOtherUser($$"""
                import socket
                s = socket.socket(socket.AF_UNIX); s.bind("{{trap}}"); s.listen(4); s.settimeout(15)
                print("listening", flush=True)
                c, _ = s.accept(); c.settimeout(3)
                try: print("got", c.recv(4096))
                except Exception as e: print("nothing", e)
                """);
            // The line is printed after bind and listen, so reading it makes sure that the socket
            // file exists before it is moved.
            Assert.Equal("listening", other.StandardOutput.ReadLine());
            Directory.CreateDirectory(Path.GetDirectoryName(SocketPath)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // A bound Unix socket belongs to the file and not to its name, so the other program
            // still receives what connects at the new path.
            File.Move(trap, SocketPath);
            // With -h the ownership of the file itself is changed, not that of a link's target.
            using (var chown = Process.Start("chown", ["-h", $"{PrivateFolder.User}:{PrivateFolder.User}", SocketPath])) Assert.True(chown.WaitForExit(10_000) && chown.ExitCode == 0);
            var (kind, owner, _) = PrivateFolder.Inspect(SocketPath);
            Assert.Equal((PrivateFolder.Kind.Socket, PrivateFolder.User), (kind, owner));

            Assert.Equal(SingleInstance.Outcome.Unreachable, HandOver("quorbel://open?tourney=13"));

            Assert.Contains(Logged(), l => l.Contains($"held by a program of user {OtherUser}", StringComparison.Ordinal));
            // The program gives up after 15 seconds without a connection, or 3 without data, so it
            // normally ends within the 20 seconds allowed. Whatever it received is in its output.
            var said = Ended(other);
            Assert.DoesNotContain("tourney", said);
        }
        finally { shared.Delete(recursive: true); }
    }

    [RootFact("a program of another user")]
    public void The_game_does_not_hear_another_users_program_even_when_the_socket_lets_it_in()
    {
        var (game, received) = Running();
        // Opened up by mistake: the folders and the socket let everybody in.
        File.SetUnixFileMode(runtime.FullName, (UnixFileMode)0x1C9); // rwx--x--x
        File.SetUnixFileMode(Path.GetDirectoryName(game.SocketPath)!, (UnixFileMode)0x1C9);
        // Connecting to a Unix socket needs write permission on its file and passage through its
        // folders; with both given, only the game's own check of the peer is left to stop the
        // program.
        File.SetUnixFileMode(game.SocketPath, (UnixFileMode)0x1B6); // rw-rw-rw-
        using var other = AsOtherUser($$"""
            import socket
            s = socket.socket(socket.AF_UNIX); s.settimeout(10); s.connect("{{game.SocketPath}}")
            s.sendall(b"link quorbel://open?tourney=66\n")
            try: print("answer", s.recv(64), s.recv(64))
            except Exception as e: print("no answer", e)
            """);
        var said = Ended(other);

        // Without "ready" the other program got no sign that its message was read, and the link
        // must not reach the handler either.
        Assert.DoesNotContain("ready", said);
        lock (received) Assert.Empty(received);
        Assert.Contains(Logged(), l => l.Contains($"a program of user {OtherUser}", StringComparison.Ordinal));
    }
}
