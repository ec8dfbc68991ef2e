using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The fresh saved game the window tests start on: on a player's first start the menu shows the
/// how-to-play cards over everything, so a fresh data folder of a test is marked as having seen
/// them, and the menu opens bare as the tests expect it. The tests of the cards themselves start
/// with <c>firstStart</c>. Likewise the first online join asks a player with the default name for a
/// name: the fresh folder is marked as having answered it (skipped), so joins go on with "PLAYER".
/// </summary>
public static class FreshGame
{
    /// <summary>The stored value of <see cref="DB.HowToKey"/> once the cards were closed.</summary>
    public const int Seen = 1;

    /// <summary>The stored value of <see cref="DB.NameAskedKey"/> once the name question was answered.</summary>
    public const int Answered = 1;

    /// <summary>Marks a data folder that holds no saved game yet (a folder that is not there, or not a folder, is left as it is).</summary>
    public static void MarkPastFirstStart(string dataDir)
    {
        string prefs = Path.Combine(dataDir, "prefs.db");
        if (!Directory.Exists(dataDir) || File.Exists(prefs) || Directory.Exists(prefs)) return;
        using var store = SqlitePreferenceStore.OpenOrRecover(prefs, new RecordingLog(), new ManualClock());
        MarkPastFirstStart(store);
        store.Save();
    }

    /// <summary>Marks a saved game's store (a headless host's, say) as a test's window starts: cards seen, name question answered.</summary>
    public static void MarkPastFirstStart(IPreferenceStore store)
    {
        store.SetInt(DB.HowToKey, Seen);
        store.SetInt(DB.NameAskedKey, Answered);
    }
}
