using Microsoft.Data.Sqlite;
using Quorbel.Engine;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>What the player reads when the saved game cannot be opened at all.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartProblemTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quorbel-start-");
    string File_ => Path.Combine(dir.FullName, "prefs.db");

    public void Dispose()
    {
        ReadOnlyFiles.Unlock(dir.FullName);
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }

    [Theory]
    [InlineData("a folder in place of the saved game", "is a folder, not a file")]
    [InlineData("a folder where its -wal file belongs", "A folder named prefs.db-wal")]
    [InlineData("a read-only data folder", "cannot be written. Make it writable")]
    public void The_message_names_what_is_wrong_and_what_to_do(string kind, string expected)
    {
        switch (kind)
        {
            case "a folder in place of the saved game": Directory.CreateDirectory(File_); break;
            case "a folder where its -wal file belongs":
                using (var s = new SqlitePreferenceStore(File_, new RecordingLog())) s.SetInt("Coins", 1);
                SqliteConnection.ClearAllPools();
                Directory.CreateDirectory(File_ + "-wal");
                break;
            default: ReadOnlyFiles.Lock(dir.FullName); break;
        }

        var e = Assert.ThrowsAny<Exception>(() => SqlitePreferenceStore.OpenOrRecover(File_, new RecordingLog()));
        var message = StartProblem.Describe(e, File_, dir.FullName);

        Assert.Contains(expected, message);
        Assert.DoesNotContain("already running", message);
    }
}
