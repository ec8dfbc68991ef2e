using Raylib_cs;

namespace Quorbel.Desktop;

/// <summary>
/// The window's place kept from one start to the next in a small file of the data folder (not in
/// the saved game: it is read before the window opens, while the saved game is still being opened
/// on a worker, and it belongs to this machine's screens rather than to the player's progress).
/// While the window runs it notes, now and then, its last place that was neither maximised nor
/// minimised, so a maximised window comes back maximised over that same place.
/// </summary>
sealed class WindowMemory(string dataDir, DesktopLog log)
{
    public const string FileName = "window-place.txt";
    const double NoteEvery = 0.5;

    WindowPlace? normal;
    double lastNoted = double.NegativeInfinity;

    string FilePath => Path.Combine(dataDir, FileName);

    /// <summary>The place the window was left at, or null (none kept, or unreadable).</summary>
    public WindowPlace? Stored()
    {
        try { return File.Exists(FilePath) ? WindowPlace.Parse(File.ReadAllText(FilePath)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Notes the window's place at most every half second (each look asks the X server).</summary>
    public void Note(double now)
    {
        if (now - lastNoted < NoteEvery) return;
        lastNoted = now;
        if (Raylib.IsWindowMaximized() || Raylib.IsWindowMinimized() || Raylib.IsWindowFullscreen()) return;
        var at = Raylib.GetWindowPosition();
        normal = new WindowPlace((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Keeps the window's place for the next start (while the window is still open).</summary>
    public void Save()
    {
        lastNoted = double.NegativeInfinity;
        Note(double.PositiveInfinity);
        if (normal == null) return;
        var place = normal with { Maximised = Raylib.IsWindowMaximized() };
        try
        {
            string temp = FilePath + ".new";
            File.WriteAllText(temp, place.Format());
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The window's place could not be kept: {e.Message}");
        }
    }
}
