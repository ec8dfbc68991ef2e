using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// A published build of the game made once per test run and shared by the test processes that need
/// it (the native build by the native and the package tests, the Windows build by the Windows and the
/// installer tests). tools/test.sh names the run's folder for them in QUORBEL_TEST_BUILDS and removes
/// it at the end; each build sits in a folder named after its kind and a hash of the sources it is
/// made from, so a build of other sources is never taken for it. The first process to ask makes it
/// while holding the folder's lock; the others wait for the lock and take what it made. Without the
/// variable, each asker makes a build of its own in a folder it removes.
/// </summary>
public sealed class BuildCache : IDisposable
{
    public const string Variable = "QUORBEL_TEST_BUILDS";

    /// <summary>How long a process waits for another one's build of the same sources.</summary>
    static readonly TimeSpan Waiting = TimeSpan.FromMinutes(15);

    /// <summary>The file a finished build leaves beside its folder, last.</summary>
    const string Done = ".complete";

    readonly bool own;

    /// <summary>The folder holding the build.</summary>
    public string Folder { get; }

    BuildCache(string folder, bool own)
    {
        Folder = folder;
        this.own = own;
    }

    /// <summary>
    /// The build of the given kind of the sources (<paramref name="sources"/>: folders and files below
    /// the repository's root): the run's, made now by <paramref name="make"/> into an empty folder if
    /// no process of the run has made it yet.
    /// </summary>
    public static BuildCache For(string kind, IReadOnlyList<string> sources, Action<string> make) =>
        For(kind, Tools.RepositoryRoot(), sources, make, Environment.GetEnvironmentVariable(Variable));

    /// <summary>The same with the sources below <paramref name="root"/> and the run's folder <paramref name="shared"/> (none: a build of the asker's own).</summary>
    public static BuildCache For(string kind, string root, IReadOnlyList<string> sources, Action<string> make, string? shared)
    {
        if (string.IsNullOrWhiteSpace(shared))
        {
            var mine = new BuildCache(Directory.CreateTempSubdirectory($"quorbel-{kind}-").FullName, own: true);
            try { make(mine.Folder); }
            catch { mine.Dispose(); throw; }
            return mine;
        }
        Directory.CreateDirectory(shared);
        string folder = Path.Combine(shared, $"{kind}-{SourceHash(root, sources)}");
        using (Lock(LockOf(folder)))
        {
            if (!File.Exists(folder + Done))
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); // a build that failed half-way
                Directory.CreateDirectory(folder);
                make(folder);
                File.WriteAllText(folder + Done, "");
            }
        }
        return new BuildCache(folder, own: false);
    }

    /// <summary>
    /// A hash of the paths and contents of every file of the sources (build output folders left
    /// out), in a fixed order: equal exactly when the sources are the same.
    /// </summary>
    public static string SourceHash(string root, IEnumerable<string> sources)
    {
        var files = new List<string>();
        foreach (var source in sources)
        {
            string path = Path.Combine(root, source);
            if (File.Exists(path)) files.Add(path);
            else if (Directory.Exists(path))
                files.AddRange(Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
                    .Where(f => !Path.GetRelativePath(path, f).Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj")));
        }
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files.Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal))
        {
            byte[] name = Encoding.UTF8.GetBytes(file);
            hash.AppendData(BitConverter.GetBytes(name.Length));
            hash.AppendData(name);
            byte[] content = File.ReadAllBytes(Path.Combine(root, file));
            hash.AppendData(BitConverter.GetBytes((long)content.Length));
            hash.AppendData(content);
        }
        return Convert.ToHexString(hash.GetHashAndReset())[..16].ToLowerInvariant();
    }

    /// <summary>The lock file of a build's folder.</summary>
    public static string LockOf(string folder) => folder + ".lock";

    /// <summary>The lock file held (an exclusive lock the system frees when its holder dies), waited for within <see cref="Waiting"/>.</summary>
    static FileStream Lock(string path)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (clock.Elapsed < Waiting) { Thread.Sleep(200); }
        }
    }

    public void Dispose()
    {
        if (!own) return; // the run's: tools/test.sh removes it
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { /* a file still held open: left in the temp folder */ }
    }
}
