namespace Quorbel.Engine;

/// <summary>
/// How a host makes the folders and files of its data folder (which folder that is, the host's
/// options decide): private to their owner.
/// </summary>
public static class DataPaths
{
    /// <summary>The preference file's name inside a data folder.</summary>
    public const string PreferencesFileName = "prefs.db";

    /// <summary>Owner-only access: the mode of every folder the game makes for its files.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Owner-only access: the mode of every file the game makes in its data folder.</summary>
    public const UnixFileMode PrivateFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Appending to a file of the data folder, made owner-only when it is new.</summary>
    public static FileStreamOptions PrivateAppend => PrivateFile(FileMode.Append);

    /// <summary>Writing a file of the data folder, made owner-only when it is new.</summary>
    public static FileStreamOptions PrivateFile(FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFileMode;
        return options;
    }

    /// <summary>
    /// Creates a folder (and any missing parents) that only its owner can read or enter. A folder
    /// that exists already keeps its mode: the player may have chosen to share it.
    /// </summary>
    public static void CreatePrivateDirectory(string path)
    {
#pragma warning disable RS0030 // the private data folder is made here, for the preference store and the host
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolderMode);
#pragma warning restore RS0030
    }
}
