namespace Quorbel.Desktop.Tests.Window;

/// <summary>A shared build is taken only for the very sources it was made from.</summary>
public class BuildCacheTests
{
    static readonly string[] Sources = ["src", "top.props"];

    /// <summary>A small tree: two source files below src, a file at the top, and build output.</summary>
    static string Tree(TempFolder temp, string name)
    {
        string root = Path.Combine(temp.Path, name);
        Directory.CreateDirectory(Path.Combine(root, "src", "Game", "obj"));
        Directory.CreateDirectory(Path.Combine(root, "src", "Game", "bin"));
        File.WriteAllText(Path.Combine(root, "src", "Game", "Play.cs"), "class Play {}");
        File.WriteAllText(Path.Combine(root, "src", "Game", "Words.txt"), "CRANE\nSLATE\n");
        File.WriteAllText(Path.Combine(root, "src", "Game", "obj", "Play.o"), "built");
        File.WriteAllText(Path.Combine(root, "src", "Game", "bin", "Game.dll"), "built");
        File.WriteAllText(Path.Combine(root, "top.props"), "<Project />");
        File.WriteAllText(Path.Combine(root, "notes.txt"), "not a source");
        return root;
    }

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
        string before = Tree(temp, "a"), after = Tree(temp, "b");
        string game = Path.Combine(after, "src", "Game");
        switch (change)
        {
            case "build output":
                File.WriteAllText(Path.Combine(game, "obj", "Play.o"), "built again");
                File.WriteAllText(Path.Combine(game, "bin", "Other.dll"), "more");
                break;
            case "a file that is not a source": File.WriteAllText(Path.Combine(after, "notes.txt"), "changed"); break;
            case "a source's content": File.WriteAllText(Path.Combine(game, "Words.txt"), "CRANE\nSLATF\n"); break;
            case "a top-level file's content": File.WriteAllText(Path.Combine(after, "top.props"), "<Project></Project>"); break;
            case "a source renamed": File.Move(Path.Combine(game, "Words.txt"), Path.Combine(game, "Word.txt")); break;
            case "a source moved to another folder":
                Directory.CreateDirectory(Path.Combine(after, "src", "Other"));
                File.Move(Path.Combine(game, "Words.txt"), Path.Combine(after, "src", "Other", "Words.txt"));
                break;
            case "a new source": File.WriteAllText(Path.Combine(game, "Empty.cs"), ""); break;
            case "a source removed": File.Delete(Path.Combine(game, "Words.txt")); break;
            case "the content moved between two files":
                File.WriteAllText(Path.Combine(game, "Play.cs"), "class Play {}CRANE\n");
                File.WriteAllText(Path.Combine(game, "Words.txt"), "SLATE\n");
                break;
        }
        Assert.Equal(same, BuildCache.SourceHash(before, Sources) == BuildCache.SourceHash(after, Sources));
    }
}
