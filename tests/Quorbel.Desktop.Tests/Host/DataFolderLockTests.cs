/*
 * Takes the lock on a temporary folder through DataFolderLock.Take and checks which outcome each
 * attempt reports: Owned, HeldByAnother or Unavailable. Each attempt is let go at the end of its
 * using scope, so the nesting of those scopes decides what is still held when the next attempt is
 * made. The rival is a second handle in this process or, for the killed holder, a separate Python
 * process.
 */
using System.Diagnostics;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>The data folder's lock: one owner at a time, let go of when the owner ends however it ends.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderLockTests : IDisposable
{
    readonly TempFolder data = new("quorbel-lock-");

    public void Dispose() => data.Dispose();

    [Fact]
    public void One_holder_at_a_time_and_the_next_takes_it_once_it_is_let_go()
    {
        using (var first = DataFolderLock.Take(data.Path))
        {
            Assert.Equal(DataFolderLock.State.Owned, first.Outcome);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(first.Path));
            // Another start (a handle of its own, as another process has) finds it held, however often it asks.
            for (int i = 0; i < 3; i++)
                using (var second = DataFolderLock.Take(data.Path))
                    Assert.Equal(DataFolderLock.State.HeldByAnother, second.Outcome);
        }
        // The block above has disposed the first holder, so this attempt meets a lock file that
        // already exists but is free.
        using var later = DataFolderLock.Take(data.Path);
        Assert.Equal(DataFolderLock.State.Owned, later.Outcome);
    }

    [Fact]
    public void A_holder_that_is_killed_keeps_nobody_out()
    {
        var file = Path.Combine(data.Path, DataFolderLock.FileName);
        // Another process with the same kind of lock (flock), killed with no chance to let go of it.
        var psi = new ProcessStartInfo("/usr/bin/python3", ["-c", $"import fcntl,time; f=open('{file}','a'); fcntl.flock(f, fcntl.LOCK_EX); print('held', flush=True); time.sleep(60)"])
        {
            RedirectStandardOutput = true, UseShellExecute = false,
        };
        using var holder = Process.Start(psi)!;
        try
        {
            // The child prints only after flock has returned, so this blocking read keeps the next
            // attempt from running before the lock is held. A child that dies early gives null
            // here and fails the test.
            Assert.Equal("held", holder.StandardOutput.ReadLine());
            using (var meanwhile = DataFolderLock.Take(data.Path))
                Assert.Equal(DataFolderLock.State.HeldByAnother, meanwhile.Outcome);
        }
        finally
        {
            holder.Kill();
            // The system drops a flock when the process's handles close, which may come after Kill
            // returns. Without this wait the last attempt could still find the lock held.
            holder.WaitForExit();
        }
        using var after = DataFolderLock.Take(data.Path);
        Assert.Equal(DataFolderLock.State.Owned, after.Outcome);
    }

    [Fact]
    public void A_lock_file_that_cannot_be_written_still_locks()
    {
        string file;
        // Taken and let go at once to learn the path and have the file in place before it is made
        // read-only.
        using (var made = DataFolderLock.Take(data.Path)) file = made.Path;
        ReadOnlyFiles.Lock(file);
        try
        {
            using var first = DataFolderLock.Take(data.Path);
            Assert.Equal(DataFolderLock.State.Owned, first.Outcome);
            using var second = DataFolderLock.Take(data.Path);
            Assert.Equal(DataFolderLock.State.HeldByAnother, second.Outcome);
        }
        finally { ReadOnlyFiles.Unlock(file); }
    }

    public static TheoryData<string> NoLock => ["a folder in the lock file's place", "a data folder that is not there"];

    [Theory]
    [MemberData(nameof(NoLock))]
    public void Where_no_lock_can_be_had_it_says_why_and_holds_nothing(string setting)
    {
        var dir = data.Path;
        // A directory under the lock file's name cannot be opened as a file; the other setting
        // names a folder whose parent is missing too.
        if (setting == "a folder in the lock file's place") Directory.CreateDirectory(Path.Combine(dir, DataFolderLock.FileName));
        else dir = Path.Combine(dir, "missing", "deeper");

        using var taken = DataFolderLock.Take(dir);

        Assert.Equal(DataFolderLock.State.Unavailable, taken.Outcome);
        Assert.Contains(DataFolderLock.FileName, taken.Problem);
    }
}
