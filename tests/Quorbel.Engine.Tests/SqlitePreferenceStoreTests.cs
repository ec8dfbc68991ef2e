/*
 * Tests the SQLite-backed preference store: buffered writes and commits, recovery from unusable
 * files, locks, foreign values and file modes. Each test works on prefs.db in a temporary folder
 * of its own. The usual path is to write through one store, end it by Dispose or by killing its
 * process, and read the file through a new store, so that the check sees the disk and not the
 * buffer. Some tests go round the store with plain SQL or file calls to plant a value, hold a lock
 * or block a path. OpenOrRecover is used where a file may have to be moved aside.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Quorbel.TestSupport;

namespace Quorbel.Engine.Tests;

public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quorbel-prefs-");
    readonly RecordingLog log = new();
    /// <summary>The clock that names a file moved aside.</summary>
    readonly ManualClock clock = new();

    /// <summary>
    /// Only a path: the file does not exist until a store or the test itself creates it.
    /// </summary>
    string File_ => Path.Combine(dir.FullName, "prefs.db");

    public void Dispose()
    {
        // Pooled connections keep the database file open, and on some platforms an open file would
        // stop the folder from being deleted.
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }

    [Fact]
    public void Saved_values_come_back_after_reopening_and_unsaved_ones_do_not()
    {
        // The block ends before the file is reopened, because Dispose still has a write to save.
        using (var s = new SqlitePreferenceStore(File_, log))
        {
            s.SetInt("coins", 12);
            s.SetString("name", "Ada");
            s.SetString("gone", "x");
            // The lowest int checks that the whole range survives the trip through the database.
            s.SetInt("neg", int.MinValue);
            s.Save();
            s.DeleteKey("gone");
            s.SetString("name", "Grace");
            Assert.Equal("Grace", s.GetString("name")); // reads see buffered writes
            Assert.False(s.HasKey("gone"));
            s.Save();
            s.SetInt("coins", 13); // saved by Dispose
        }
        using var again = new SqlitePreferenceStore(File_, log);
        Assert.Equal(13, again.GetInt("coins"));
        Assert.Equal("Grace", again.GetString("name"));
        Assert.Equal(int.MinValue, again.GetInt("neg"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("coins", "fallback")); // kinds do not mix
        Assert.Equal(-1, again.GetInt("name", -1));
    }

    [Fact]
    public void Held_flushes_commit_once_at_the_end_of_the_outer_hold_and_the_commit_limit_stops_all_later_writes()
    {
        int reached = 0;
        // Commit 1 holds a. The saves of b and c inside the holds are put off, and commit 2 at the
        // end of the outer hold writes b, c and d together. That reaches the limit of 2, so e is
        // dropped and reads as 0 later.
        using (var s = new SqlitePreferenceStore(File_, log) { CommitLimit = 2 })
        {
            s.CommitLimitReached += () => reached++;
            s.SetInt("a", 1);
            s.Save();
            using (PreferenceCommits.Hold())
            {
                s.SetInt("b", 2);
                s.Save();
                using (PreferenceCommits.Hold())
                {
                    s.SetInt("c", 3);
                    s.Save();
                }
                Assert.Equal(1, s.Commits); // the inner hold's end commits nothing
                // Never followed by a Save, yet it is stored: the end of the outer hold commits
                // what is buffered by then.
                s.SetInt("d", 4);
            }
            Assert.Equal((2, 1), (s.Commits, reached));
            s.SetInt("e", 5);
            s.Save(); // past the limit: nothing more reaches the disk, not even at the close
        }
        using var again = new SqlitePreferenceStore(File_, log);
        Assert.Equal((1, 2, 3, 4, 0), (again.GetInt("a"), again.GetInt("b"), again.GetInt("c"), again.GetInt("d"), again.GetInt("e")));
        // The event is raised once, when the limit is reached, and not again for the later save or
        // the close.
        Assert.Equal(1, reached);
    }

    [Fact]
    public async Task A_killed_process_keeps_every_saved_value_and_none_of_the_unsaved()
    {
        // The dotnet command sets this variable to its own path. If it is unset or empty, the
        // dotnet found on the search path is used.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The child runs this very test assembly. The host takes the assembly path, so Main sees
        // two arguments, the mode and the file, which is what its check asks for.
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(Program.CrashWriter);
        start.ArgumentList.Add(File_);
        // FailFast is a crash to the runtime, and inherited settings could make it write a dump;
        // this turns that off for the child.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var child = Process.Start(start)!;
        // Both pipes are read from the start, because a child that fills an unread pipe would
        // block and never exit.
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        // A child that hangs makes the wait throw after two minutes instead of stalling the test
        // run.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync(limit.Token);
        // Main returns 0 when its arguments do not match, so another exit code, together with the
        // message, shows that the child really went down in the crash branch.
        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("crash test", await stderr + await stdout);

        using var store = SqlitePreferenceStore.OpenOrRecover(File_, log, clock);
        // The 999 written after the Save is lost and so is the deletion of "doomed", which
        // therefore still has its value.
        Assert.Equal(250, store.GetInt("coins"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal("kept until deleted", store.GetString("doomed"));
        Assert.False(store.HasKey("late"));
        Assert.Empty(log.Lines); // the file was sound
    }

    /// <summary>
    /// Contents that are no SQLite database at all: one unreadable, one plain text.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "random bytes", RandomBytes() },
        { "text", "coins=12\nname=Ada\n"u8.ToArray() },
    };

    static byte[] RandomBytes()
    {
        var b = new byte[8192];
        // The fixed seed makes the same bytes on each run, so a failure can be repeated.
        new System.Random(42).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_with_a_timestamp_and_a_fresh_store_works(string kind, byte[] content)
    {
        File.WriteAllBytes(File_, content);
        // Hides the field of the same name, so that the suffix expected below is known to the
        // second.
        var clock = new ManualClock(new DateTime(2026, 4, 5, 6, 7, 8));

        using (var store = SqlitePreferenceStore.OpenOrRecover(File_, log, clock))
        {
            Assert.False(store.HasKey("coins"));
            Assert.Equal(File_ + ".corrupt-20260405-060708", store.MovedAsideTo);
            store.SetInt("coins", 5);
            store.Save();
        }

        var aside = File_ + ".corrupt-20260405-060708";
        Assert.True(File.Exists(aside), kind);
        // The old file is renamed and not rewritten: its bytes are the same as before.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Contains(aside));
        using var reopened = SqlitePreferenceStore.OpenOrRecover(File_, log, clock);
        Assert.Equal(5, reopened.GetInt("coins"));
        // The replacement is a sound store, so opening it again moves nothing and keeps its value.
        Assert.Null(reopened.MovedAsideTo);
    }

    [Fact]
    public void A_foreign_database_is_moved_aside_too()
    {
        // Makes a valid database that lacks the store's own table. Pooling is off so that
        // disposing the connection really closes the file before the store opens it.
        using (var c = new SqliteConnection($"Data Source={File_};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (id INTEGER); INSERT INTO scores VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        using var store = SqlitePreferenceStore.OpenOrRecover(File_, log, clock);
        store.SetInt("a", 1);
        store.Save();
        // Exactly one file was moved aside, although this database could be opened without
        // trouble.
        Assert.Single(Directory.GetFiles(dir.FullName, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_save_waits_for_another_connections_write_lock_instead_of_failing()
    {
        // Both stores are opened before the lock is taken, so only the Save below has to wait for
        // it.
        using var first = new SqlitePreferenceStore(File_, log);
        using var second = new SqlitePreferenceStore(File_, log);
        // Reads the timeout the connection really uses. It has to be longer than the 300 ms for
        // which the lock is held.
        Assert.Equal(SqlitePreferenceStore.BusyTimeoutMs, second.BusyTimeoutInEffect());

        using var blocker = SqlitePreferenceStore.Open(File_);
        // A transaction that is not deferred takes the write lock at once, and not at its first
        // write.
        using var tx = blocker.BeginTransaction(deferred: false); // holds the write lock
        using (var cmd = blocker.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs (key, kind, ivalue) VALUES ('other', 1, 1)";
            cmd.ExecuteNonQuery();
        }
        // Runs beside the test because Save blocks this thread: a commit placed after it would
        // come too late to free the lock.
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            tx.Commit();
        });

        second.SetInt("mine", 7);
        second.Save(); // blocks until the lock is free
        Assert.Null(second.LastSaveError);
        Assert.True(release.IsCompleted);
        // A third store reads from the disk, so both writers' rows must have been committed, and
        // neither has replaced the other.
        using var check = new SqlitePreferenceStore(File_, log);
        Assert.Equal(7, check.GetInt("mine"));
        Assert.Equal(1, check.GetInt("other"));
    }

    /// <summary>
    /// Writes past the store's own methods to plant values it would not write itself. The callers
    /// close the store first and open a new one afterwards, so the planted value is read from the
    /// file.
    /// </summary>
    static void Sql(string file, string sql)
    {
        using var c = new SqliteConnection($"Data Source={file};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The first argument is an SQL literal, the second the text ReadInt reports for it. The two
    /// long numbers fit SQLite's 64-bit integers but not an int; the negative one is just one below
    /// int.MinValue. NULL is shown as empty text and a blob as Base64, so the bytes 01 02 give
    /// "AQI=".
    /// </summary>
    [Theory]
    [InlineData("'lots'", "lots")]
    [InlineData("2.5", "2.5")]
    [InlineData("99999999999", "99999999999")]
    [InlineData("-2147483649", "-2147483649")]
    [InlineData("NULL", "")]
    [InlineData("x'0102'", "AQI=")]
    public void A_whole_number_of_another_kind_reads_as_the_default_and_shows_what_is_stored(string planted, string textForm)
    {
        // "fine" holds the largest int and is left alone, to show that the range check does not
        // refuse the limit itself.
        using (var s = new SqlitePreferenceStore(File_, log)) { s.SetInt("coins", 1); s.SetInt("fine", 2147483647); }
        Sql(File_, $"UPDATE prefs SET ivalue = {planted} WHERE key = 'coins'");

        using var store = new SqlitePreferenceStore(File_, log);
        Assert.Equal(100, store.GetInt("coins", 100));
        // GetInt gives the default both for a missing key and for a value of another kind; ReadInt
        // tells the two apart.
        Assert.Equal(StoredInt.OtherKind, store.ReadInt("coins", out _, out var stored));
        Assert.Equal(textForm, stored);
        Assert.Equal(StoredInt.Found, store.ReadInt("fine", out int fine, out _));
        Assert.Equal(int.MaxValue, fine);
        Assert.Equal(StoredInt.Absent, store.ReadInt("none", out _, out _));
        store.SetInt("coins", 7); // a write replaces it as usual
        Assert.Equal(7, store.GetInt("coins"));
    }

    /// <summary>
    /// A row has a kind and two value columns: kind 1 goes with ivalue and kind 2 with tvalue. Each
    /// case breaks that pairing, and the text reported comes from whichever column holds something.
    /// </summary>
    [Theory]
    [InlineData("kind = 2, ivalue = 42, tvalue = NULL", "42")]     // a text row holding a number
    [InlineData("kind = 2, ivalue = 4.5, tvalue = NULL", "4.5")]
    [InlineData("kind = 1, ivalue = NULL, tvalue = 'lots'", "lots")] // a number row holding a text
    [InlineData("kind = 7, ivalue = 3, tvalue = NULL", "3")]       // a kind of no store
    public void A_value_in_the_other_kinds_column_is_of_another_kind_and_shows_what_is_stored(string planted, string textForm)
    {
        using (var s = new SqlitePreferenceStore(File_, log)) s.SetString("name", "Ada");
        Sql(File_, $"UPDATE prefs SET {planted} WHERE key = 'name'");

        using var store = new SqlitePreferenceStore(File_, log);
        // The text getter falls back as well, even where the row's kind says text, because its own
        // column is empty.
        Assert.Equal("none", store.GetString("name", "none"));
        Assert.Equal(-1, store.GetInt("name", -1));
        Assert.Equal(StoredInt.OtherKind, store.ReadInt("name", out _, out var stored));
        Assert.Equal(textForm, stored);
    }

    [Fact]
    public void A_text_under_an_integer_key_is_of_another_kind_in_both_stores()
    {
        // Both implementations go through the same checks, so the in-memory one can stand in for
        // the other. Nothing is saved before the read, so the SQLite store answers from its
        // buffer.
        IPreferenceStore[] stores = [new SqlitePreferenceStore(File_, log), new MemoryPreferenceStore()];
        foreach (var store in stores)
        {
            store.SetString("coins", "lots");
            Assert.Equal(StoredInt.OtherKind, store.ReadInt("coins", out _, out var stored));
            Assert.Equal("lots", stored);
            (store as IDisposable)?.Dispose();
        }
    }

    [Fact]
    public void A_folder_where_the_wal_file_belongs_is_an_input_output_problem_and_moves_nothing()
    {
        using (var s = new SqlitePreferenceStore(File_, log)) s.SetInt("coins", 42);
        var before = File.ReadAllBytes(File_);
        // SQLite keeps its write-ahead log under this name, so a folder there makes opening fail
        // although the database is sound. The store above must be closed first, as an open one has
        // a file of that name.
        Directory.CreateDirectory(File_ + "-wal");

        // Moving the file aside here would hide good data behind an empty store, so the error has
        // to reach the caller.
        var e = Assert.ThrowsAny<Exception>(() => SqlitePreferenceStore.OpenOrRecover(File_, log, clock));
        // Asks for exactly this type, so a wrapped or derived exception would fail the test.
        Assert.IsType<SqliteException>(e);
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.corrupt-*"));
        Assert.Equal(before, File.ReadAllBytes(File_));

        // With the obstacle gone the same file opens again with its value, which shows that the
        // failed attempt did no harm.
        Directory.Delete(File_ + "-wal");
        using var store = SqlitePreferenceStore.OpenOrRecover(File_, log, clock);
        Assert.Equal(42, store.GetInt("coins"));
    }

    [Fact]
    public void A_folder_in_place_of_the_store_is_reported_and_left_alone()
    {
        Directory.CreateDirectory(File_);
        Assert.IsType<SqliteException>(Assert.ThrowsAny<Exception>(() => SqlitePreferenceStore.OpenOrRecover(File_, log, clock)));
        Assert.True(Directory.Exists(File_));
        // Looks for folders as well as files, since a wrongly moved store would be a folder here.
        Assert.Empty(Directory.GetFileSystemEntries(dir.FullName, "*.corrupt-*"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_data_folder_and_the_store_are_private_to_their_owner()
    {
        // Neither of the two folders exists yet, so the store has to create them, and the modes
        // checked are those it gave them.
        var folder = Path.Combine(dir.FullName, "new", "quorbel");
        using (var s = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), log))
        {
            s.SetInt("coins", 1);
            s.Save();
            // Checked while the store is open, because SQLite normally removes this file when the
            // last connection closes.
            Assert.Equal(DataPaths.PrivateFileMode, File.GetUnixFileMode(Path.Combine(folder, "prefs.db-wal")));
        }
        Assert.Equal(DataPaths.PrivateFolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(DataPaths.PrivateFileMode, File.GetUnixFileMode(Path.Combine(folder, "prefs.db")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_that_cannot_be_written_keeps_its_writes_reports_each_attempt_and_saves_them_once_it_can()
    {
        // Creates the file while it can still be written, so that there is a value to read under
        // the lock.
        using (var s = new SqlitePreferenceStore(File_, log)) s.SetInt("coins", 10);
        var reports = new List<Exception?>();
        ReadOnlyFiles.Lock(File_);
        try
        {
            using var store = new SqlitePreferenceStore(File_, log);
            // Raised for each attempt to save, with the exception on failure and null on success.
            store.Saved += reports.Add;
            Assert.Equal(10, store.GetInt("coins"));
            store.SetInt("coins", 11);
            store.Save();
            store.SetString("name", "Ada");
            store.Save();
            Assert.NotNull(store.LastSaveError);
            // A failed save drops nothing: coins from the first attempt and name from the second
            // are both waiting.
            Assert.Equal(2, store.PendingWrites);
            Assert.Equal(2, reports.Count);
            Assert.All(reports, Assert.NotNull);
            Assert.Single(log.Lines, l => l.Contains("Saving preferences") && l.Contains("failed")); // one line per reason

            ReadOnlyFiles.Unlock(File_);
            // No value is set again: this save writes what the two failed ones left behind.
            store.Save();
            Assert.Null(store.LastSaveError);
            Assert.Null(reports[^1]);
            Assert.Equal(0, store.PendingWrites);
        }
        finally
        {
            // Runs after a failed check too, so the file does not stay locked when the test's
            // folder is deleted.
            ReadOnlyFiles.Unlock(File_);
        }
        using var again = new SqlitePreferenceStore(File_, log);
        Assert.Equal((11, "Ada"), (again.GetInt("coins"), again.GetString("name")));
    }
}
