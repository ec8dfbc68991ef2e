/*
 * Checks that BuildCache.SourceHash depends on the listed sources alone, and that BuildCache.For
 * builds once for the same sources and again after a failure or an edit. Both tests write the same
 * small tree into a temporary folder and then change files in it. The theory hashes two trees that
 * start alike and edits the second. The other test passes For delegates that note their runs in a
 * queue, while two events hold the first build open. Its later steps are compared with the first
 * build's folder.
 */
namespace Quorbel.Desktop.Tests.Window;

/// <summary>A shared build is taken only for the very sources it was made from.</summary>
public class BuildCacheTests
{
    /// <summary>
    /// Paths relative to a tree's root: src stands for what lies below it, top.props for one file;
    /// notes.txt is not listed, so it must not count.
    /// </summary>
    static readonly string[] Sources = ["src", "top.props"];

    /// <summary>A small tree: two source files below src, a file at the top, and build output.</summary>
    static string Tree(TempFolder temp, string name)
    {
        string root = Path.Combine(temp.Path, name);
        Directory.CreateDirectory(Path.Combine(root, "src", "Game", "obj"));
        Directory.CreateDirectory(Path.Combine(root, "src", "Game", "bin"));
        File.WriteAllText(Path.Combine(root, "src", "Game", "Play.cs"), "class Play {}");
        File.WriteAllText(Path.Combine(root, "src", "Game", "Words.txt"), "CRANE\nSLATE\n");
        // Output below src, so the hash has to leave out obj and bin although their parent folder
        // is listed.
        File.WriteAllText(Path.Combine(root, "src", "Game", "obj", "Play.o"), "built");
        File.WriteAllText(Path.Combine(root, "src", "Game", "bin", "Game.dll"), "built");
        File.WriteAllText(Path.Combine(root, "top.props"), "<Project />");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "not a source");
        return root;
    }

    /// <summary>
    /// Each label picks a case in the test's switch, and the flag says whether the hashes must
    /// still be equal. "nothing" has no case there, so the second tree stays as made.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", true },
        { "build output", true },
        { "a file that is not a source", true },
        { "a source's content", false },
        { "a top-level file's content", false },
        { "a source renamed", false },
        { "a source moved to another folder", false },
        { "a new source", false },
        { "a source removed", false },
        { "the content moved between two files", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_hash_of_the_sources_changes_exactly_when_a_source_does(string change, bool same)
    {
        using var temp = new TempFolder("quorbel-buildcache-");
        // The trees lie in different folders, so an equal hash also shows that the root's own path
        // does not enter it.
        string before = Tree(temp, "a"), after = Tree(temp, "b");
        string game = Path.Combine(after, "src", "Game");
        switch (change)
        {
            case "build output":
                File.WriteAllText(Path.Combine(game, "obj", "Play.o"), "built again");
                File.WriteAllText(Path.Combine(game, "bin", "Other.dll"), "more");
                break;
            case "a file that is not a source": File.WriteAllText(Path.Combine(after, "notes.txt"), "changed"); break;
            // The new text is as long as the old, so names and sizes alone would not show the
            // change.
            case "a source's content": File.WriteAllText(Path.Combine(game, "Words.txt"), "CRANE\nSLATF\n"); break;
            case "a top-level file's content": File.WriteAllText(Path.Combine(after, "top.props"), "<Project></Project>"); break;
            case "a source renamed": File.Move(Path.Combine(game, "Words.txt"), Path.Combine(game, "Word.txt")); break;
            case "a source moved to another folder":
                Directory.CreateDirectory(Path.Combine(after, "src", "Other"));
                File.Move(Path.Combine(game, "Words.txt"), Path.Combine(after, "src", "Other", "Words.txt"));
                break;
            // An empty file adds no content, so only its path can change the hash.
            case "a new source": File.WriteAllText(Path.Combine(game, "Empty.cs"), ""); break;
            case "a source removed": File.Delete(Path.Combine(game, "Words.txt")); break;
            // Read one after the other, Play.cs and Words.txt give "class Play {}CRANE\nSLATE\n"
            // before and after; the hash differs only if it takes in where each file ends.
            case "the content moved between two files":
                File.WriteAllText(Path.Combine(game, "Play.cs"), "class Play {}CRANE\n");
                File.WriteAllText(Path.Combine(game, "Words.txt"), "SLATE\n");
                break;
        }
        Assert.Equal(same, BuildCache.SourceHash(before, Sources) == BuildCache.SourceHash(after, Sources));
    }

    /// <summary>
    /// Two test processes asking for the same build at once: the second waits on the lock the first
    /// holds while it builds, then takes its build; a build that failed half-way is made again by
    /// the next asker; a build of other sources is another one.
    /// </summary>
    [Fact]
    public async Task A_build_is_made_once_for_the_askers_of_a_run_and_again_only_when_it_failed_or_the_sources_differ()
    {
        using var temp = new TempFolder("quorbel-buildcache-");
        string root = Tree(temp, "repo"), shared = Path.Combine(temp.Path, "run");
        var made = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var building = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        void Make(string folder)
        {
            // Noted before the event is set, so the folder is in the queue once the test's wait
            // returns.
            made.Enqueue(folder);
            building.Set();
            Assert.True(finish.Wait(TimeSpan.FromSeconds(30)), "the test never let the build finish");
            File.WriteAllText(Path.Combine(folder, "Game.exe"), "built");
        }

        var first = Task.Run(() => BuildCache.For("game", root, Sources, Make, shared));
        Assert.True(building.Wait(TimeSpan.FromSeconds(30)), "the first asker never began its build");
        string folder = Assert.Single(made);
        // While the first one builds, its lock is taken: another process would wait for it.
        Assert.Throws<IOException>(() => new FileStream(BuildCache.LockOf(folder), FileMode.Open, FileAccess.Read, FileShare.ReadWrite).Dispose());
        // A build by this asker would add "again" to the queue and break the count of one below.
        // Whether it arrives during the first build or just after, it must get that folder.
        var second = Task.Run(() => BuildCache.For("game", root, Sources, _ => made.Enqueue("again"), shared));
        finish.Set();
        using (var a = await first.WaitAsync(TimeSpan.FromSeconds(60)))
        using (var b = await second.WaitAsync(TimeSpan.FromSeconds(60)))
        {
            Assert.Equal((folder, folder), (a.Folder, b.Folder));
            Assert.Single(made);
            Assert.Equal("built", File.ReadAllText(Path.Combine(b.Folder, "Game.exe")));
        }
        Assert.True(File.Exists(Path.Combine(folder, "Game.exe")), "the run's build went with one asker's end");

        // Other sources: a build of their own, beside.
        File.WriteAllText(Path.Combine(root, "src", "Game", "Play.cs"), "class Play { }");
        string other;
        using (var c = BuildCache.For("game", root, Sources, f => made.Enqueue(f), shared)) other = c.Folder;
        Assert.NotEqual(folder, other);
        Assert.Equal([folder, other], made);

        // A build that fails leaves nothing taken for done: the next asker makes it from an empty folder.
        File.WriteAllText(Path.Combine(root, "src", "Game", "Play.cs"), "class Play { int broken; }");
        // Play.cs has a third text, so no earlier build fits and the delegate runs. Its exception
        // must come out of For with its own type, as Assert.Throws accepts no other.
        Assert.Throws<InvalidOperationException>(() => BuildCache.For("game", root, Sources, f =>
        {
            File.WriteAllText(Path.Combine(f, "half.o"), "");
            throw new InvalidOperationException("the compiler failed");
        }, shared));
        using var again = BuildCache.For("game", root, Sources, f =>
        {
            Assert.Empty(Directory.GetFileSystemEntries(f));
            made.Enqueue("after the failure");
        }, shared);
        // The failed attempt queued nothing, so without a new build the last entry would still be
        // the second folder.
        Assert.Equal("after the failure", made.Last());
    }
}
