using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// What a path is, as the file system says without following symbolic links, and the folder for
/// files that only this user may reach.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static partial class PrivateFolder
{
    public enum Kind { Missing, Directory, Socket, Link, Other }

    const uint TypeMask = 0xF000, DirectoryType = 0x4000, SocketType = 0xC000, LinkType = 0xA000;

    /// <summary>The type, owner and permission bits of a path itself (a link is not followed).</summary>
    public static (Kind kind, uint owner, uint mode) Inspect(string path)
    {
        var buffer = new byte[256];
        if (LStat(path, buffer) != 0) return (Kind.Missing, 0, 0);
        // struct stat differs between the two 64-bit layouts Linux uses.
        bool generic = RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.LoongArch64 or Architecture.RiscV64;
        uint mode = BitConverter.ToUInt32(buffer, generic ? 16 : 24);
        uint owner = BitConverter.ToUInt32(buffer, generic ? 24 : 28);
        var kind = (mode & TypeMask) switch
        {
            DirectoryType => Kind.Directory,
            SocketType => Kind.Socket,
            LinkType => Kind.Link,
            _ => Kind.Other,
        };
        return (kind, owner, mode & 0xFFF);
    }

    /// <summary>The effective user of this process.</summary>
    public static uint User => geteuid();

    /// <summary>Whether the path is a real folder (not a link) of this user that nobody else can enter.</summary>
    public static bool IsPrivate(string path)
    {
        var (kind, owner, mode) = Inspect(path);
        return kind == Kind.Directory && owner == User && (mode & 0x3F) == 0; // no group or other bits
    }

    /// <summary>
    /// A folder named <paramref name="name"/> in <paramref name="parent"/> that only this user can
    /// reach: made with mode 0700 when missing, and used only when it really is private; else null.
    /// </summary>
    public static string? Ensure(string parent, string name)
    {
        var folder = Path.Combine(parent, name);
        try
        {
            if (Inspect(folder).kind == Kind.Missing) Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return IsPrivate(folder) ? folder : null;
    }

    /// <summary>
    /// The process and user at the other end of a connected Unix socket, as the kernel recorded them
    /// when it connected (SO_PEERCRED; for a client, the game that listens); null where the system does not say.
    /// </summary>
    public static (int pid, uint uid)? Peer(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return null;
        Span<byte> credentials = stackalloc byte[12]; // struct ucred: pid, uid, gid
        try
        {
            if (socket.GetRawSocketOption(SocketLevel, PeerCredentials, credentials) < 12) return null;
        }
        catch (SocketException) { return null; }
        return (BitConverter.ToInt32(credentials), BitConverter.ToUInt32(credentials[4..]));
    }

    const int SocketLevel = 1, PeerCredentials = 17; // SOL_SOCKET, SO_PEERCRED

    /// <summary>Whether the process is stopped (SIGSTOP, Ctrl+Z, a debugger): it runs none of its code until it is continued.</summary>
    public static bool IsStopped(int pid)
    {
        try
        {
            // "pid (name) state ...": the name may hold spaces and parentheses, the state follows the last ')'.
            var stat = File.ReadAllText($"/proc/{pid.ToString(CultureInfo.InvariantCulture)}/stat");
            int end = stat.LastIndexOf(')');
            return end >= 0 && end + 2 < stat.Length && stat[end + 2] is 'T' or 't';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static int LStat(string path, byte[] buffer)
    {
        try { return lstat(path, buffer); }
        catch (EntryPointNotFoundException) { return __lxstat(1, path, buffer); } // C libraries before lstat was exported
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int lstat(string path, byte[] buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int __lxstat(int version, string path, byte[] buffer);

    [LibraryImport("libc")]
    private static partial uint geteuid();
}
