/*
 * Checks the error text and the in-use flag that StartProblem derives from a failed open. Each
 * case first arranges its fault in a fresh temporary folder and then takes the exception
 * OpenOrRecover throws, except the lock case, which builds the exception itself. That exception
 * goes with the file and folder paths to Describe and InUse.
 */
using Microsoft.Data.Sqlite;
using Quorbel.Engine;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>What the player reads when the saved game cannot be opened at all, and whether the game still starts.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StartProblemTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quorbel-start-");
    string File_ => Path.Combine(dir.FullName, "prefs.db");

    public void Dispose()
    {
        // Must come before the delete: entries of a folder that is still read-only cannot be
        // removed.
        ReadOnlyFiles.Unlock(dir.FullName);
        // Disposed connections stay open in the pool and would keep hold of the database file.
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }

    [Theory]
    [InlineData("a folder in place of the saved game", "is a folder, not a file")]
    [InlineData("a folder where its -wal file belongs", "A folder named prefs.db-wal")]
    [InlineData("a read-only data folder", "cannot be written. Make it writable")]
    [InlineData("a data folder that cannot be made", "cannot be made. Make its parent folder writable")]
    [InlineData("the saved game held by another program", "Is Quorbel already running")]
    public void The_message_names_what_is_wrong_and_what_to_do(string kind, string expected)
    {
        string folder = dir.FullName, file = File_;
        Exception e;
        // Nothing is opened here; 5 is SQLite's code for a busy database.
        if (kind == "the saved game held by another program") e = new SqliteException("database is locked", 5);
        else
        {
            switch (kind)
            {
                case "a folder in place of the saved game": Directory.CreateDirectory(File_); break;
                case "a folder where its -wal file belongs":
                    // Writing a value first leaves a real prefs.db, so the folder beside it is the
                    // only obstacle.
                    using (var s = new SqlitePreferenceStore(File_, new RecordingLog())) s.SetInt("Coins", 1);
                    SqliteConnection.ClearAllPools();
                    Directory.CreateDirectory(File_ + "-wal");
                    break;
                case "a data folder that cannot be made":
                    File.WriteAllText(Path.Combine(dir.FullName, "plain"), "");
                    folder = Path.Combine(dir.FullName, "plain", "quorbel"); // beneath a file, even for root
                    file = Path.Combine(folder, "prefs.db");
                    break;
                // Only the read-only case should land here, but a misspelt kind would too.
                default: ReadOnlyFiles.Lock(dir.FullName); break;
            }
            // An open that recovers without throwing fails the test.
            e = Assert.ThrowsAny<Exception>(() => SqlitePreferenceStore.OpenOrRecover(file, new RecordingLog(), new ManualClock()));
        }
        var message = StartProblem.Describe(e, file, folder);

        Assert.Contains(expected, message);
        // Only a saved game in use keeps the game from starting; otherwise it plays on without saving.
        bool inUse = kind == "the saved game held by another program";
        Assert.Equal(inUse, StartProblem.InUse(e, file, folder));
        if (!inUse) Assert.DoesNotContain("already running", message);
    }
}
