using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Quorbel.Engine.Tests;

[Collection("Serial")] // the recovery name uses Platform.Clock
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quorbel-prefs-");
    readonly RecordingLog log = new();
    readonly IClock savedClock = Platform.Clock;

    string File_ => Path.Combine(dir.FullName, "prefs.db");

    public void Dispose()
    {
        Platform.Clock = savedClock;
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }

    [Fact]
    public void Saved_values_come_back_after_reopening_and_unsaved_ones_do_not()
    {
        using (var s = new SqlitePreferenceStore(File_, log))
        {
            s.SetInt("coins", 12);
            s.SetString("name", "Ada");
            s.SetString("gone", "x");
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
    public async Task A_killed_process_keeps_every_saved_value_and_none_of_the_unsaved()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(Program.CrashWriter);
        start.ArgumentList.Add(File_);
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        using var child = Process.Start(start)!;
        var stderr = child.StandardError.ReadToEndAsync();
        var stdout = child.StandardOutput.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync(limit.Token);
        Assert.NotEqual(0, child.ExitCode);
        Assert.Contains("crash test", await stderr + await stdout);

        using var store = SqlitePreferenceStore.OpenOrRecover(File_, log);
        Assert.Equal(250, store.GetInt("coins"));
        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal("kept until deleted", store.GetString("doomed"));
        Assert.False(store.HasKey("late"));
        Assert.Empty(log.Lines); // the file was sound
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "random bytes", RandomBytes() },
        { "text", "coins=12\nname=Ada\n"u8.ToArray() },
    };

    static byte[] RandomBytes()
    {
        var b = new byte[8192];
        new System.Random(42).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_moved_aside_with_a_timestamp_and_a_fresh_store_works(string kind, byte[] content)
    {
        File.WriteAllBytes(File_, content);
        Platform.Clock = new ManualClock(new DateTime(2026, 4, 5, 6, 7, 8));

        using (var store = SqlitePreferenceStore.OpenOrRecover(File_, log))
        {
            Assert.False(store.HasKey("coins"));
            Assert.Equal(File_ + ".corrupt-20260405-060708", store.MovedAsideTo);
            store.SetInt("coins", 5);
            store.Save();
        }

        var aside = File_ + ".corrupt-20260405-060708";
        Assert.True(File.Exists(aside), kind);
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains(log.Lines, l => l.Contains(aside));
        using var reopened = SqlitePreferenceStore.OpenOrRecover(File_, log);
        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Null(reopened.MovedAsideTo);
    }

    [Fact]
    public void A_foreign_database_is_moved_aside_too()
    {
        using (var c = new SqliteConnection($"Data Source={File_};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (id INTEGER); INSERT INTO scores VALUES (1);";
            cmd.ExecuteNonQuery();
        }
        using var store = SqlitePreferenceStore.OpenOrRecover(File_, log);
        store.SetInt("a", 1);
        store.Save();
        Assert.Single(Directory.GetFiles(dir.FullName, "prefs.db.corrupt-*"));
    }

    [Fact]
    public void A_save_waits_for_another_connections_write_lock_instead_of_failing()
    {
        using var first = new SqlitePreferenceStore(File_, log);
        using var second = new SqlitePreferenceStore(File_, log);
        Assert.Equal(SqlitePreferenceStore.BusyTimeoutMs, second.BusyTimeoutInEffect());

        using var blocker = SqlitePreferenceStore.Open(File_);
        using var tx = blocker.BeginTransaction(deferred: false); // holds the write lock
        using (var cmd = blocker.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT INTO prefs (key, kind, ivalue) VALUES ('other', 1, 1)";
            cmd.ExecuteNonQuery();
        }
        var release = Task.Run(async () =>
        {
            await Task.Delay(300);
            tx.Commit();
        });

        second.SetInt("mine", 7);
        second.Save(); // blocks until the lock is free
        Assert.Null(second.LastSaveError);
        Assert.True(release.IsCompleted);
        using var check = new SqlitePreferenceStore(File_, log);
        Assert.Equal(7, check.GetInt("mine"));
        Assert.Equal(1, check.GetInt("other"));
    }

    [Fact]
    public void Default_location_follows_the_environment()
    {
        var saved = (Environment.GetEnvironmentVariable("QUORBEL_DATA_DIR"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        try
        {
            Environment.SetEnvironmentVariable("QUORBEL_DATA_DIR", null);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/xdg/data");
            Assert.Equal("/xdg/data/quorbel/prefs.db", DataPaths.PreferencesFile);
            Environment.SetEnvironmentVariable("QUORBEL_DATA_DIR", "/own/dir");
            Assert.Equal("/own/dir/prefs.db", DataPaths.PreferencesFile);
        }
        finally
        {
            Environment.SetEnvironmentVariable("QUORBEL_DATA_DIR", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }
}
