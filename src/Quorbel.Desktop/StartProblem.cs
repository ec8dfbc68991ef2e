using System.Numerics;
using Microsoft.Data.Sqlite;
using Quorbel.Engine;
using Quorbel.Ui;

namespace Quorbel.Desktop;

/// <summary>
/// Why the saved game could not be opened, in words for the player with what to do about it, and
/// the screen that says so when the game cannot start (the saved game is in use by another program).
/// </summary>
public static class StartProblem
{
    public const string SceneName = "StartProblem";
    public const string Title = "Quorbel cannot start";

    /// <summary>A plain description of a failure to open the store at <paramref name="file"/> in <paramref name="folder"/>.</summary>
    public static string Describe(Exception e, string file, string folder) => Classify(e, file, folder).message;

    /// <summary>
    /// Whether the failure is another program holding the saved game (then the game does not start);
    /// for any other the game plays on the defaults without saving.
    /// </summary>
    public static bool InUse(Exception e, string file, string folder) => Classify(e, file, folder).inUse;

    static (string message, bool inUse) Classify(Exception e, string file, string folder) =>
        Reason(file, folder) is { } reason ? (reason, false)
        : e is SqliteException s && (s.SqliteErrorCode & 0xFF) is 5 or 6
            ? ($"The saved game {file} is in use by another program. Is Quorbel already running with the data folder {folder}?", true)
            : ($"The saved game {file} cannot be opened: {(e is SqliteException q ? SqlitePreferenceStore.Reason(q) : e.Message)}. Check the disk and the folder's permissions, then start Quorbel again.", false);

    static string? Reason(string file, string folder)
    {
        if (Directory.Exists(file))
            return $"The saved game {file} is a folder, not a file. Move that folder somewhere else, then start Quorbel again.";
        foreach (var side in new[] { "-wal", "-shm", "-journal" })
            if (Directory.Exists(file + side))
                return $"A folder named {Path.GetFileName(file + side)} in {folder} is in the way of the saved game. Move that folder somewhere else, then start Quorbel again.";
        if (!Directory.Exists(folder))
            return $"The data folder {folder} cannot be made. Make its parent folder writable, or start Quorbel with --data-dir and another folder.";
        if (!CanWriteIn(folder))
            return $"The data folder {folder} cannot be written. Make it writable, or start Quorbel with --data-dir and another folder.";
        return null;
    }

    /// <summary>Whether a new file can be made in the folder (made and removed at once).</summary>
    static bool CanWriteIn(string folder)
    {
        if (!Directory.Exists(folder)) return false;
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>A card with the message and a button that ends the game.</summary>
    public static Action<Scene> Builder(string message, Action quit) => scene =>
    {
        var canvas = UiKit.Canvas(scene);
        UiKit.SkyBackdrop(canvas);
        var card = UiKit.Card(canvas, "Card", UiKit.Center, Vector2.Zero, new(920, 760)).gameObject;
        UiKit.Label(card, "Title", Title, Theme.HeadingSize, Theme.TextDark, UiKit.Top, new(0, -60), new(820, 100), pivot: UiKit.Top);
        var body = UiKit.Label(card, "Message", message, Theme.BodySize, Theme.TextMuted, UiKit.Center, new(0, 20), new(800, 380), bold: false);
        body.wrap = true;
        EscapeButton.On(UiKit.PrimaryButton(card, "QuitButton", "QUIT", UiKit.Bottom, new(0, 60), new(520, 140), quit)).rect.pivot = UiKit.Bottom;
    };
}
