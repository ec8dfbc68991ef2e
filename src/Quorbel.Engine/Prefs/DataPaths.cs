namespace Quorbel.Engine;

/// <summary>Where the game keeps its files on the desktop.</summary>
public static class DataPaths
{
    /// <summary>
    /// $QUORBEL_DATA_DIR when set; otherwise the XDG data home ($XDG_DATA_HOME when it is an
    /// absolute path, else ~/.local/share) followed by "quorbel".
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            var own = Environment.GetEnvironmentVariable("QUORBEL_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            string home = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(home, "quorbel");
        }
    }

    /// <summary>Owner-only access: the mode of every folder the game makes for its files.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Owner-only access: the mode of every file the game makes in its data folder.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates a folder (and any missing parents) that only its owner can read or enter. A folder
    /// that exists already keeps its mode: the player may have chosen to share it.
    /// </summary>
    public static DirectoryInfo CreatePrivateDirectory(string path) =>
        OperatingSystem.IsWindows() ? Directory.CreateDirectory(path) : Directory.CreateDirectory(path, PrivateFolderMode);

    /// <summary>The preference file, "prefs.db" in <see cref="DataDirectory"/>.</summary>
    public static string PreferencesFile => Path.Combine(DataDirectory, "prefs.db");
}
