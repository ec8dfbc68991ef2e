namespace Quorbel.Service;

/// <summary>
/// The port file in the data folder, by which another copy of the game on the same folder finds the
/// service: where it listens (a port, or <see cref="OnSocket"/>), the instance key the service answers
/// with, and where it is shared, if it is: "where key [shared-at]". Written whole (through a part file),
/// readable by the player only.
/// </summary>
sealed class ServicePortFile(string dataDir, Action<string> log)
{
    public const string FileName = "service.port";

    /// <summary>What the file says in place of a port when the service is on its socket.</summary>
    public const string OnSocket = "unix";

    public string Path => System.IO.Path.Combine(dataDir, FileName);

    /// <summary>The file's parts (two or three), or null when there is none or it cannot be read.</summary>
    public async Task<string[]?> ReadAsync()
    {
        string text;
        try { text = await File.ReadAllTextAsync(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var parts = text.Split(' ', 3, StringSplitOptions.TrimEntries);
        return parts.Length < 2 ? null : parts;
    }

    /// <summary>Whether the file names <paramref name="authority"/> as where the service was shared last.</summary>
    public bool NamesSharedAt(string authority)
    {
        try
        {
            return File.Exists(Path) && File.ReadAllText(Path).Split(' ') is [_, _, var last] &&
                   string.Equals(last.Trim(), authority, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Write(string where, string key, string? friendsAt)
    {
        try
        {
            string temp = Path + ".part";
            using (var stream = new FileStream(temp, PrivateFiles.NewFile()))
            using (var writer = new StreamWriter(stream))
                writer.Write(where + " " + key + (friendsAt is null ? "" : " " + friendsAt));
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log("Tournament service port file not written: " + e.Message);
        }
    }

    /// <summary>Removes the file when it is the one of the instance with <paramref name="key"/> (a later copy may have written its own).</summary>
    public void Remove(string? key)
    {
        try
        {
            if (key is not null && File.Exists(Path) && File.ReadAllText(Path).Split(' ') is [_, var k, ..] && k == key) File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
