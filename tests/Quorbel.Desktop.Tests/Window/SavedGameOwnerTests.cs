using System.Diagnostics;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// One game per saved game, as players and other users meet it: a second start on a data folder in
/// use never opens a window of its own, whatever another user made in the temporary folder first; a
/// game that is stopped is said to be, and does not open later the link it was never given.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SavedGameOwnerTests(XDisplay display) : IClassFixture<XDisplay>
{
    public sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs);
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    const int OtherUser = 65534;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int Stop = 19, Continue = 18; // SIGSTOP, SIGCONT on Linux

    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, UseShellExecute = false })!;
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), $"{program} did not end");
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {errors.Result}");
    }

    [RootFact("another user's folder in the temporary folder")]
    public void Another_users_folder_in_the_temporary_folder_lets_no_second_window_open()
    {
        // A temporary folder as /tmp is (everybody may make folders in it), where another user has made
        // the folder a game of this user's would once have put its socket in, open to all, before any game ran.
        using var temp = new TempFolder("quorbel-sharedtmp-");
        File.SetUnixFileMode(temp.Path, (UnixFileMode)0x3FF); // rwxrwxrwt
        var planted = Path.Combine(temp.Path, $"quorbel-{PrivateFolder.User}");
        Run("setpriv", $"--reuid={OtherUser}", $"--regid={OtherUser}", "--clear-groups", "mkdir", "-m", "777", planted);
        var env = new Dictionary<string, string> { ["TMPDIR"] = temp.Path, ["XDG_RUNTIME_DIR"] = "" };

        using var game = GameWindow.StartWith(display, "owner-shared-tmp", env, null);
        var second = new Dictionary<string, string?>(env.ToDictionary(e => e.Key, e => (string?)e.Value)) { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null };

        var (code, output) = GameWindow.RunToEnd(second, "--data-dir", game.DataDir, "quorbel://open?tourney=77");
        Assert.True(code == 0, output);
        Assert.Contains("Link handed to the running game", output);
        Assert.DoesNotContain("Scene loaded", output); // no window and no saved game of its own
        game.WaitForLog(l => l.Contains("Link from a second start: quorbel://open?tourney=77", StringComparison.Ordinal), Wait, "the handed-over link");

        // A start without a link only brings the game to the front, and opens nothing either.
        (code, output) = GameWindow.RunToEnd(second, "--data-dir", game.DataDir);
        Assert.True(code == 0, output);
        Assert.Contains("already running", output);
        Assert.DoesNotContain("Scene loaded", output);

        // The game's socket is in its own data folder; the other user's folder got nothing.
        Assert.Equal(PrivateFolder.Kind.Socket, PrivateFolder.Inspect(Path.Combine(game.DataDir, SingleInstance.DataFolderSocket)).kind);
        Assert.Empty(Directory.GetFileSystemEntries(planted));
        Assert.False(game.HasExited);
    }

    [Fact]
    public void A_stopped_game_is_said_to_be_paused_and_never_opens_the_link_it_was_not_given()
    {
        using var game = GameWindow.Start(display, "owner-stopped");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null };
        const string Given = "quorbel://open?tourney=52", Next = "quorbel://open?tourney=53";

        Assert.Equal(0, kill(game.ProcessId, Stop));
        int code;
        string output;
        try
        {
            (code, output) = GameWindow.RunToEnd(env, "--data-dir", game.DataDir, Given);
        }
        finally
        {
            Assert.Equal(0, kill(game.ProcessId, Continue));
        }
        Assert.True(code == 1, output);
        Assert.Contains($"it is paused (process {game.ProcessId} is stopped): it was not given the link {Given} and will not open it later", output);
        Assert.DoesNotContain("Scene loaded", output);

        // Going on, the game reads the message that waited for it, and drops it: its sender said no "go".
        game.WaitForLog(l => l.Contains("Second start gave up before its message was taken; not acted on: link " + Given, StringComparison.Ordinal), Wait, "the dropped link");
        (code, output) = GameWindow.RunToEnd(env, "--data-dir", game.DataDir, Next);
        Assert.True(code == 0, output);
        game.WaitForLog(l => l.Contains("Link from a second start: " + Next, StringComparison.Ordinal), Wait, "the next link");
        game.WaitForLog(l => l.Contains("Deep link: " + Next, StringComparison.Ordinal), Wait, "the next link in the game");
        Assert.DoesNotContain(game.Output, l => l.Contains(Given, StringComparison.Ordinal) && !l.Contains("gave up", StringComparison.Ordinal));
    }
}
