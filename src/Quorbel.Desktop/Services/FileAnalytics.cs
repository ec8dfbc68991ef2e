using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Desktop;

/// <summary>
/// Analytics on the desktop: every event is appended as one line to analytics.log in the data folder,
/// "yyyy-MM-ddTHH:mm:ss&lt;TAB&gt;event&lt;TAB&gt;parameter=value". A file that cannot be written costs
/// the event (noted in the log once), never the game.
/// </summary>
public sealed class FileAnalytics(string directory, IClock clock, ILog log) : IAnalytics
{
    public const string FileName = "analytics.log";

    readonly Lock gate = new();
    bool reportedFailure;

    public string FilePath { get; } = Path.Combine(directory, FileName);

    public void LogEvent(string name, string parameter, int value)
    {
        string line = string.Join('\t',
            clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture),
            Clean(name),
            Clean(parameter) + "=" + value.ToString(CultureInfo.InvariantCulture));
        lock (gate)
        {
            try
            {
                DataPaths.CreatePrivateDirectory(directory);
                using var file = new FileStream(FilePath, DataPaths.PrivateAppend);
                file.Write(System.Text.Encoding.UTF8.GetBytes(line + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (reportedFailure) return;
                reportedFailure = true;
                log.Write($"Analytics file not writable ({FilePath}): {e.Message}");
            }
        }
    }

    // One event stays one line whatever its names hold.
    static string Clean(string? text) => (text ?? "").Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');
}
