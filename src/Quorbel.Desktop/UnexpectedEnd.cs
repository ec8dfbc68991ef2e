using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Quorbel.Desktop;

/// <summary>
/// Tells the next start when the game ended without closing: a mark in the data folder while the
/// game runs, taken away when it closes. A fatal error is written to the log first where the process
/// can still do it (an exception nothing caught); where the runtime itself gives up, on Windows its
/// own last words go to a file in the data folder (a window program has no console to print them on),
/// which the next start copies into its log.
/// </summary>
public sealed partial class UnexpectedEnd : IDisposable
{
    public const string MarkName = "running.mark";
    public const string LastWordsName = "fatal-error.txt";

    readonly string mark;
    readonly string lastWords;
    IntPtr lastWordsHandle;

    /// <summary>The notice for the player when the last run ended unexpectedly, else null.</summary>
    public string? Notice { get; }

    UnexpectedEnd(string dataDir, DesktopLog log)
    {
        mark = Path.Combine(dataDir, MarkName);
        lastWords = Path.Combine(dataDir, LastWordsName);
        if (File.Exists(mark))
        {
            // The log of that run was kept aside when this start's log opened.
            string kept = log.FilePath is { } current ? current + ".1" : Path.Combine(dataDir, "quorbel.log.1");
            log.Write($"The last run ended unexpectedly; its log is kept as {kept}");
            try
            {
                if (File.Exists(lastWords) && File.ReadAllText(lastWords).Trim() is { Length: > 0 } said)
                    foreach (var line in said.Split('\n')) log.Write("  last run: " + line.TrimEnd('\r'));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            Notice = $"Quorbel closed unexpectedly last time.\nWhat happened is in its log:\n{kept}";
        }
        try
        {
            File.WriteAllText(mark, $"{Environment.ProcessId}\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"No mark of the running game in {dataDir}: {e.Message}");
        }
        if (OperatingSystem.IsWindows()) KeepLastWords();
    }

    /// <summary>Marks the game as running in its data folder (its own folder: the data folder's lock is held).</summary>
    public static UnexpectedEnd Begin(string dataDir, DesktopLog log)
    {
        var end = new UnexpectedEnd(dataDir, log);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Fatal(log, e.ExceptionObject);
        return end;
    }

    /// <summary>An exception nothing caught, written to the log before the process ends.</summary>
    public static void Fatal(DesktopLog log, object exception) => log.Write($"Fatal error: {exception}");

    /// <summary>Closed normally: the mark and the runtime's last words (none) go.</summary>
    public void Dispose()
    {
        if (lastWordsHandle != IntPtr.Zero && OperatingSystem.IsWindows())
        {
            _ = CloseHandle(lastWordsHandle);
            lastWordsHandle = IntPtr.Zero;
        }
        try
        {
            File.Delete(mark);
            File.Delete(lastWords);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Without a console (started from the Start menu or a link), the process's standard error, where
    /// the runtime writes a fatal error, goes to the file instead. With one (a terminal, a test), it stays.
    /// </summary>
    [SupportedOSPlatform("windows")]
    void KeepLastWords()
    {
        const int StdError = -12;
        try
        {
            var current = GetStdHandle(StdError);
            if (current != IntPtr.Zero && current != new IntPtr(-1)) return;
            const uint Write = 0x40000000, ShareRead = 1, CreateAlways = 2, Normal = 0x80;
            var file = CreateFileW(lastWords, Write, ShareRead, IntPtr.Zero, CreateAlways, Normal, IntPtr.Zero);
            if (file == new IntPtr(-1)) return;
            if (SetStdHandle(StdError, file) == 0) { _ = CloseHandle(file); return; }
            lastWordsHandle = file;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    [SupportedOSPlatform("windows")]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);

    [LibraryImport("kernel32.dll")]
    [SupportedOSPlatform("windows")]
    private static partial int CloseHandle(IntPtr handle);
}
