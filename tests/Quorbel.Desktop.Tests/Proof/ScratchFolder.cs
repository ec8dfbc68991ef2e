/*
 * Gives a test a data folder whose storage can be limited or turned read-only, and removes it
 * afterwards. Make creates the folder and tries to mount over it; the outcome, kept in
 * IsSeparateDisk, decides how MakeReadOnly and Dispose act later. Mount commands go through Run,
 * where a nonzero result means falling back to plain file modes.
 */
using System.Diagnostics;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// A scratch data folder: a small tmpfs of its own when the tests run as root (so it can be filled
/// or remounted read-only), otherwise a plain temporary folder.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; }
    public bool IsSeparateDisk { get; }

    ScratchFolder(string path, bool separate)
    {
        Path = path;
        IsSeparateDisk = separate;
    }

    public static ScratchFolder Make(long bytes)
    {
        var dir = Directory.CreateTempSubdirectory("quorbel-scratch-").FullName;
        // Mounting is tried only as root; if it fails the plain folder is used, and bytes then
        // limits nothing.
        bool mounted = Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", dir) == 0;
        return new ScratchFolder(dir, mounted);
    }

    /// <summary>Makes the folder read-only for the game; says how.</summary>
    public string MakeReadOnly()
    {
        if (IsSeparateDisk && Run("mount", "-o", "remount,ro", Path) == 0) return "file system remounted read-only";
        File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // The folder's mode stops files being created or removed, but not writes into existing
        // ones, so each top-level file loses write permission too.
        foreach (var f in Directory.GetFiles(Path)) File.SetUnixFileMode(f, UnixFileMode.UserRead);
        return "folder and files without write permission";
    }

    static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            // A timeout gives -1, which callers comparing with 0 take as failure.
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    public void Dispose()
    {
        // Unmounting uncovers the plain directory beneath; otherwise write permission must return
        // before anything inside can be deleted.
        if (IsSeparateDisk) Run("umount", "-l", Path);
        else File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            foreach (var f in Directory.GetFiles(Path)) File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
