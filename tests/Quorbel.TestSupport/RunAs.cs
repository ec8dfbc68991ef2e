namespace Quorbel.TestSupport;

/// <summary>Who the tests run as: some need root (another user's view of the files, network namespaces).</summary>
public static class RunAs
{
    /// <summary>True when the process's effective user is root (Linux).</summary>
    public static bool Root => OperatingSystem.IsLinux() && File.Exists("/proc/self/status") &&
        File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal)) is { } uid &&
        uid.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, _, "0", ..];

    /// <summary>Why a test that needs root is skipped; null when it can run.</summary>
    public static string? NotRoot(string needs) => Root ? null : "needs root (" + needs + "); CI runs as root";
}
