namespace Quorbel.Desktop.Tests;

/// <summary>A temporary folder of one test, removed with everything in it when the test ends.</summary>
public sealed class TempFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { /* a file still held open by a game that is ending: left in the temp folder */ }
    }
}
