using System.Diagnostics;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// The game's debug log on the desktop: each line goes to standard error and to quorbel.log in the
/// data folder (the previous run's log is kept as quorbel.log.1). Lines carry the seconds since start.
/// </summary>
public sealed class DesktopLog : ILog, IDisposable
{
    readonly Lock gate = new();
    readonly Stopwatch sinceStart = Stopwatch.StartNew();
    readonly TextWriter? file;
    readonly TextWriter console;

    public string? FilePath { get; }

    public DesktopLog(string? directory, TextWriter? console = null)
    {
        this.console = console ?? Console.Error;
        if (directory == null) return;
        try
        {
            DataPaths.CreatePrivateDirectory(directory);
            FilePath = Path.Combine(directory, "quorbel.log");
            if (File.Exists(FilePath)) File.Move(FilePath, FilePath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(FilePath, DataPaths.PrivateFile(FileMode.Create))) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            FilePath = null;
            this.console.WriteLine($"Log file not writable in {directory}: {e.Message}");
        }
    }

    public void Write(string line)
    {
        string stamped = $"[{sinceStart.Elapsed.TotalSeconds,8:F3}] {line}";
        lock (gate)
        {
            console.WriteLine(stamped);
            try { file?.WriteLine(stamped); }
            catch (IOException) { /* a full disk must not stop the game; stderr still has the line */ }
        }
    }

    public void Dispose()
    {
        lock (gate) file?.Dispose();
    }
}
