#pragma warning disable RS0030 // the disk file store is the one place that writes the game's own files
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
}
