/*
 * Runs the game without a window on a SQLite preference file that is made read-only, and checks
 * when SaveProblemNotice shows and what happens to the writes meanwhile. Where the file is used,
 * it is seeded and closed first, then locked, then opened by the store under test. DB is pointed
 * at the host's engine with DB.Reset before the notice is installed or state is set. A failed save
 * shows in the store's LastSaveError, and the writes it could not make stay counted in
 * PendingWrites.
 */
using Microsoft.Data.Sqlite;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.TestSupport;
using Quorbel.Ui;

namespace Quorbel.Tests;

/// <summary>The game on a real preference file that stops accepting writes while it runs.</summary>
[Collection(SavedStateCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SaveProblemTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no two tests share a directory
    /// or a preference file.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("quorbel-saves-");
    string File_ => Path.Combine(dir.FullName, "prefs.db");

    public void Dispose()
    {
        if (File.Exists(File_)) ReadOnlyFiles.Unlock(File_); // a test on a memory store makes none
        // Closes the pooled connections, which would otherwise keep the file open after its store
        // is disposed, before the directory is deleted.
        SqliteConnection.ClearAllPools();
        dir.Delete(recursive: true);
    }

    [Fact]
    public void The_first_failed_save_is_told_in_every_scene_and_the_kept_writes_reach_the_disk_once_they_can()
    {
        // The seeding store is disposed at the end of this statement, so the 40 coins are in the
        // file before it is locked.
        using (var seed = new SqlitePreferenceStore(File_, new RecordingLog())) seed.SetInt("Coins", 40);
        ReadOnlyFiles.Lock(File_);
        using var store = new SqlitePreferenceStore(File_, new RecordingLog());
        using (var host = new HeadlessHost(prefs: store, resources: Scenes.Resources))
        {
            DB.Reset(new GameSession(host.Engine));
            GameStart.RegisterScenes(host.Stage);
            var notice = SaveProblemNotice.Install(host.Engine, "/data/quorbel");
            host.LoadScene(Scenes.Menu);
            host.Step(); // the menu loads the saved state and stores the new own player: that save fails

            Assert.True(notice.Showing);
            Assert.Contains(SaveProblemNotice.Title, notice.Message);
            Assert.Contains("read-only", notice.Message);
            Assert.Contains("/data/quorbel", notice.Message);
            Assert.Equal(40, DB.Coins);
            Assert.True(store.PendingWrites > 0);
            Assert.Null(host.Engine.HitTest(new(540, 150)).control); // clicks go through to the scene

            DB.Coins = 75;
            DB.SaveCoins();
            host.LoadScene(Scenes.Ladder);
            host.Step();
            Assert.True(notice.Showing); // over any scene
            // Lets two retry intervals pass while the file is still locked: the retries fail and
            // the notice has to stay.
            host.RunFor(SaveProblemNotice.RetrySeconds * 2);
            Assert.True(notice.Showing);
            Assert.NotNull(store.LastSaveError);

            ReadOnlyFiles.Unlock(File_);
            // The test calls no save here, so the retry that comes within RetrySeconds has to
            // write what was kept.
            Assert.True(host.RunUntil(() => store.LastSaveError is null, SaveProblemNotice.RetrySeconds + 1));
            Assert.Equal(0, store.PendingWrites);
            Assert.Contains(SaveProblemNotice.SavedAgain, notice.Message);
            Assert.True(host.RunUntil(() => !notice.Showing, 5));
        }
        // The first store stays open until the method ends, so finding 75 here shows that the
        // value is in the file and not only in that store's memory.
        using var reopened = new SqlitePreferenceStore(File_, new RecordingLog());
        Assert.Equal(75, reopened.GetInt("Coins"));
        Assert.True(reopened.HasKey("me"));
    }

    [Fact]
    public void A_game_has_one_notice_also_when_it_is_installed_again_before_the_first_scene_change()
    {
        using var host = new HeadlessHost(resources: Scenes.Resources);
        DB.Reset(new GameSession(host.Engine));
        GameStart.RegisterScenes(host.Stage);
        var notice = SaveProblemNotice.Install(host.Engine, "/data/quorbel");
        Assert.Same(notice, SaveProblemNotice.Of(host.Engine));
        // The second call passes no folder and must neither make a new notice nor clear the folder
        // given first.
        Assert.Same(notice, SaveProblemNotice.Install(host.Engine));
        Assert.Equal("/data/quorbel", notice.folder);

        host.LoadScene(Scenes.Menu);
        host.Step();
        Assert.Single(host.Engine.PersistentScene.rootObjects, o => o.name == SaveProblemNotice.ObjectName);
        Assert.Same(notice, SaveProblemNotice.Of(host.Engine));
    }

    [Fact]
    public void A_decided_hole_stored_with_held_flushes_on_a_store_that_cannot_be_written_brings_up_the_notice()
    {
        using (var seed = new SqlitePreferenceStore(File_, new RecordingLog())) seed.SetInt("Coins", 40);
        // Creating the tournament needs a session, so a host without the locked file provides one.
        // The tournament is kept in a local because DB.Reset clears currentTourn.
        using (var builder = new HeadlessHost(resources: Scenes.Resources))
        {
            DB.Reset(new GameSession(builder.Engine));
            DB.currentTourn = DB.createTourn2(0, 9, 1); // the tournament of the decided hole
        }
        var tournament = DB.currentTourn;
        ReadOnlyFiles.Lock(File_);
        using var store = new SqlitePreferenceStore(File_, new RecordingLog());
        using var host = new HeadlessHost(prefs: store, resources: Scenes.Resources);
        DB.Reset(new GameSession(host.Engine));
        DB.currentTourn = tournament;
        DB.me = new Player { playerName = "Me" };
        SaveProblemNotice? notice = null;
        // Writes made inside the callback are committed only after it returns, so the failure, and
        // with it the notice, can appear only after this call.
        DB.WriteTogether(() =>
        {
            // The notice starts listening while the hole's writes are held back.
            notice = SaveProblemNotice.Install(host.Engine);
            DB.SaveDecidedHole();
            Assert.False(notice.Showing); // nothing has been committed yet
        });
        Assert.NotNull(store.LastSaveError);
        Assert.True(notice!.Showing);
        Assert.Contains("read-only", notice.Message);
        Assert.True(store.PendingWrites > 0);
    }
}
