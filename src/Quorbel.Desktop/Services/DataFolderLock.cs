using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// Which start owns the saved game: the one that holds an exclusive lock on <see cref="FileName"/> in
/// the data folder, for the life of its process. On Linux that is flock, on Windows a handle opened
/// with no sharing; either way the system lets go of it when the process ends, however it ends, so a
/// game that was killed never keeps the player out. A start that finds the lock held does not open
/// the saved game: it hands its link to the owner, or says why it cannot start.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "quorbel.lock";

    public enum State
    {
        /// <summary>This start holds the lock: the saved game is its own.</summary>
        Owned,
        /// <summary>Another process holds it: a game runs on this data folder.</summary>
        HeldByAnother,
        /// <summary>No lock can be had here (the folder cannot be written, a folder in the file's place, a file system without locks).</summary>
        Unavailable,
    }

    readonly FileStream? file;

    public State Outcome { get; }

    /// <summary>Why no lock could be had (for the log); null unless <see cref="State.Unavailable"/>.</summary>
    public string? Problem { get; }

    public string Path { get; }

    DataFolderLock(string path, State outcome, FileStream? file, string? problem)
    {
        Path = path;
        Outcome = outcome;
        this.file = file;
        Problem = problem;
    }

    /// <summary>Takes the lock of the data folder, without waiting.</summary>
    public static DataFolderLock Take(string dataDir)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        FileStream stream;
        try { stream = Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsHeld(e) || !File.Exists(path)) return Failed(path, e);
            // A read-only file, folder or disk: a lock needs no writing.
            try { stream = Open(path, FileMode.Open, FileAccess.Read); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { return Failed(path, again); }
        }
        if (OperatingSystem.IsWindows()) return new(path, State.Owned, stream, null);
        // .NET takes the same lock when it opens a file shared with nobody, except where file locking
        // is switched off for the process; the lock is taken here in its own right, so it holds either way.
        if (flock(stream.SafeFileHandle, LockExclusive | LockNoWait) == 0) return new(path, State.Owned, stream, null);
        int errno = Marshal.GetLastPInvokeError();
        stream.Dispose();
        return errno == WouldBlock
            ? new(path, State.HeldByAnother, null, null)
            : new(path, State.Unavailable, null, $"the lock file {path} cannot be locked (error {errno})");
    }

    static DataFolderLock Failed(string path, Exception e) =>
        IsHeld(e) ? new(path, State.HeldByAnother, null, null) : new(path, State.Unavailable, null, $"the lock file {path} cannot be opened ({e.Message})");

    /// <summary>The error of a file held by another process: a sharing or lock violation on Windows, EWOULDBLOCK from flock on Linux.</summary>
    static bool IsHeld(Exception e) =>
        e is IOException && (OperatingSystem.IsWindows() ? e.HResult is SharingViolation or LockViolation : e.HResult == WouldBlock);

    static FileStream Open(string path, FileMode mode, FileAccess access)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = FileShare.None };
        if (!OperatingSystem.IsWindows() && access != FileAccess.Read) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }

    const int LockExclusive = 2, LockNoWait = 4;
    const int WouldBlock = 11; // EWOULDBLOCK (EAGAIN) on Linux
    const int SharingViolation = unchecked((int)0x80070020), LockViolation = unchecked((int)0x80070021);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(Microsoft.Win32.SafeHandles.SafeFileHandle fd, int operation);

    /// <summary>Lets go of the lock (the process's end does the same).</summary>
    public void Dispose() => file?.Dispose();
}
