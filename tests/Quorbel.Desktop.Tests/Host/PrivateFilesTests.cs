/*
 * Writes a log line and an analytics event into a folder that does not exist yet, then compares
 * the Unix modes of the folder and both files with the DataPaths constants. xUnit creates a new
 * instance per test, so each has its own root, deleted by Dispose.
 */
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>The files the game writes beside its saved state are readable by their owner only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests : IDisposable
{
    readonly DirectoryInfo root = Directory.CreateTempSubdirectory("quorbel-private-");

    public void Dispose() => root.Delete(recursive: true);

    [Fact]
    public void The_log_and_the_analytics_file_and_their_new_folder_are_owner_only()
    {
        var folder = Path.Combine(root.FullName, "quorbel");
        // The log comes first, so it meets the missing folder, and it is closed before the modes
        // are read.
        using (var log = new DesktopLog(folder, TextWriter.Null)) log.Write("hello");
        new FileAnalytics(folder, new ManualClock(new DateTime(2026, 1, 2)), new RecordingLog()).LogEvent("Level_Played", "Hole", 1);

        Assert.Equal(DataPaths.PrivateFolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(DataPaths.PrivateFileMode, File.GetUnixFileMode(Path.Combine(folder, "quorbel.log")));
        Assert.Equal(DataPaths.PrivateFileMode, File.GetUnixFileMode(Path.Combine(folder, FileAnalytics.FileName)));
    }
}
