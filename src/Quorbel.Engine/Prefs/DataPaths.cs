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

    /// <summary>The preference file, "prefs.db" in <see cref="DataDirectory"/>.</summary>
    public static string PreferencesFile => Path.Combine(DataDirectory, "prefs.db");
}
