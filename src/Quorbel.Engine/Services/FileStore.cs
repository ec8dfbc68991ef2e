namespace Quorbel.Engine;

/// <summary>
/// The files the game writes itself (shared pictures, screenshots). Writes replace the whole file
/// at once, so a reader never sees half a picture; missing folders are made.
/// </summary>
public interface IFileStore
{
    /// <summary>Writes the bytes as the file's new content; throws IOException or UnauthorizedAccessException.</summary>
    void Write(string path, byte[] bytes);
    bool Exists(string path);
    /// <summary>Makes the folder (and its parents) when missing.</summary>
    void CreateFolder(string path);
}

/// <summary>The real file system.</summary>
public sealed class DiskFileStore : IFileStore
{
#pragma warning disable RS0030 // the disk file store is the one place that writes the game's own files
    public void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public bool Exists(string path) => File.Exists(path);

    public void CreateFolder(string path) => Directory.CreateDirectory(path);
#pragma warning restore RS0030
}

/// <summary>
/// Files kept in memory: the store installed until a host provides the disk, so that code run
/// without a host (a test that installs no file store) writes nothing to the disk. Paths are
/// compared as written, with either slash; a write makes the file's folders, like the disk.
/// </summary>
public sealed class MemoryFileStore : IFileStore
{
    /// <summary>The data folder of the silent screen: a folder of this store only.</summary>
    public const string Root = "/in-memory";

    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    readonly HashSet<string> folders = new(StringComparer.Ordinal);

    public void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = Key(path);
        lock (files)
        {
            if (folders.Contains(key)) throw new IOException($"'{path}' is a folder");
            AddFolders(Parent(key));
            files[key] = [.. bytes];
        }
    }

    public bool Exists(string path)
    {
        var key = Key(path);
        lock (files) return files.ContainsKey(key);
    }

    public void CreateFolder(string path)
    {
        lock (files) AddFolders(Key(path));
    }

    /// <summary>The content last written to the file, or null when nothing was.</summary>
    public byte[]? Read(string path)
    {
        var key = Key(path);
        lock (files) return files.TryGetValue(key, out var bytes) ? [.. bytes] : null;
    }

    /// <summary>The paths of the files written, in ordinal order.</summary>
    public IReadOnlyList<string> Files
    {
        get { lock (files) return [.. files.Keys.Order(StringComparer.Ordinal)]; }
    }

    void AddFolders(string? folder)
    {
        for (; !string.IsNullOrEmpty(folder); folder = Parent(folder))
        {
            if (files.ContainsKey(folder)) throw new IOException($"'{folder}' is a file");
            if (!folders.Add(folder)) return;
        }
    }

    static string? Parent(string key)
    {
        int slash = key.LastIndexOf('/');
        return slash switch { < 0 => null, 0 => key.Length > 1 ? "/" : null, _ => key[..slash] };
    }

    static string Key(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var key = path.Replace('\\', '/');
        return key.Length > 1 ? key.TrimEnd('/') : key;
    }
}
