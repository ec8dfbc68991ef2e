using System.Globalization;
using System.Runtime.InteropServices;

namespace Quorbel.Desktop;

/// <summary>
/// The natively compiled program's own file is mapped into memory, and every part of it read once
/// stays counted in the process's memory: the start reads much that it alone needs (the packed type
/// data it unpacks, the code that opens the window, the saved game and the start scene), and each
/// read brings its neighbours along. Once the window shows a scene, the pages of the program's file
/// that are only read, never written, are let go of; those the game goes on using come back on their
/// next use, from the file's pages the system still holds. Pages the loader wrote to (its fix-ups)
/// are left alone: their mappings hold changed copies.
/// </summary>
static partial class ProgramPages
{
    const int DontNeed = 4; // MADV_DONTNEED: for a file mapping, the next read maps the file's page again

    /// <summary>Lets go of the program file's read-only pages (Linux; elsewhere, or on any failure, nothing).</summary>
    public static void LetGo()
    {
        if (!OperatingSystem.IsLinux() || Environment.ProcessPath is not { } program) return;
        try
        {
            foreach (var (start, end) in ReadOnlyUnchanged(File.ReadLines("/proc/self/smaps"), program))
                _ = madvise((nint)start, (nuint)(end - start), DontNeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            // Only memory is at stake.
        }
    }

    /// <summary>
    /// The address ranges of <paramref name="program"/>'s mappings in an smaps listing that are
    /// readable or executable but not writable, and hold no page of their own (no anonymous memory).
    /// </summary>
    internal static List<(ulong start, ulong end)> ReadOnlyUnchanged(IEnumerable<string> smaps, string program)
    {
        var found = new List<(ulong, ulong)>();
        (ulong start, ulong end)? current = null;
        foreach (var line in smaps)
        {
            if (IsMappingLine(line, out var range, out string perms, out string path))
            {
                current = path == program && perms.Length >= 4 && perms[0] == 'r' && perms[1] == '-' && perms[3] == 'p' ? range : null;
                continue;
            }
            if (current is { } c && line.StartsWith("Anonymous:", StringComparison.Ordinal))
            {
                if (long.Parse(line.AsSpan(10).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) == 0) found.Add(c);
                current = null;
            }
        }
        return found;
    }

    /// <summary>"start-end perms offset dev inode path": the first line of each mapping in smaps.</summary>
    static bool IsMappingLine(string line, out (ulong start, ulong end) range, out string perms, out string path)
    {
        range = default;
        perms = path = "";
        int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong start) ||
            !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong end))
            return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return false;
        range = (start, end);
        perms = fields[1];
        path = fields.Length == 6 ? fields[5].Trim() : "";
        return true;
    }

    [LibraryImport("libc", SetLastError = true)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static partial int madvise(nint address, nuint length, int advice);
}
