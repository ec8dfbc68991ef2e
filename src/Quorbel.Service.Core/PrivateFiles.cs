namespace Quorbel.Service;

/// <summary>
/// The own service's files kept to the player: the database with its journals, the socket and the
/// port file readable and writable by the player only, and the runtime folder used only when no one
/// else can look into it. Nothing to do on Windows, where the data folder is the user's own.
/// </summary>
static class PrivateFiles
{
    const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    const UnixFileMode GroupOrOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                       UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The database and its journal files readable and writable by the player only (SQLite gives new journals the database's mode).</summary>
    public static void KeepDatabase(string database)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(database))
        {
            using var made = new FileStream(database, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Owner });
        }
        foreach (var file in new[] { database, database + "-wal", database + "-shm", database + "-journal" })
            if (File.Exists(file)) File.SetUnixFileMode(file, Owner);
    }

    /// <summary>A file (the socket) readable and writable by the player only.</summary>
    public static void KeepFile(string path)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, Owner);
    }

    /// <summary>Options that create a file for writing, readable and writable by the player only.</summary>
    public static FileStreamOptions NewFile()
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = Owner;
        return options;
    }

    /// <summary>Whether a folder exists and neither its group nor others may read, write or enter it.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static bool IsPrivateFolder(string folder) =>
        Directory.Exists(folder) && (File.GetUnixFileMode(folder) & GroupOrOthers) == 0;
}
