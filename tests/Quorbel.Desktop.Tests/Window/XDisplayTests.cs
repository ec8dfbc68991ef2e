using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>The tests' virtual screens leave nothing in /tmp once they are stopped.</summary>
public class XDisplayTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// A server that ends on SIGTERM cleans up after itself; one that does not (stopped with SIGSTOP,
    /// so SIGTERM waits) is killed, and its files are removed for it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stopped_screen_leaves_neither_its_lock_file_nor_its_socket(bool deaf)
    {
        var display = new XDisplay();
        var (lockFile, socket) = XDisplay.FilesOf(display.Name[1..]);
        int pid = display.ServerId;
        try
        {
            Assert.True(File.Exists(socket), $"no socket {socket} while {display.Name} runs");
            if (deaf) Assert.Equal(0, kill(pid, 19)); // SIGSTOP
        }
        finally
        {
            display.Dispose();
        }
        Assert.False(File.Exists(lockFile), $"{lockFile} is left behind");
        Assert.False(File.Exists(socket), $"{socket} is left behind");
        Assert.False(Alive(pid), $"the server of {display.Name} ({pid}) still runs");
    }

    static bool Alive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
    }
}
