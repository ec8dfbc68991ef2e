namespace Quorbel.Tests;

/// <summary>The repository's root (the folder of Quorbel.slnx), found above the test binaries.</summary>
static class RepoRoot
{
    public static readonly string Path = Find();

    static string Find()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Quorbel.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Repository root (Quorbel.slnx) not found above " + AppContext.BaseDirectory);
    }
}
