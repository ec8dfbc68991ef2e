using System.Diagnostics;

namespace Quorbel.Tests;

/// <summary>The folders of the game point one way: tools/folder-graph.py finds no use sideways or up.</summary>
public sealed class FolderLayersTests : IDisposable
{
    static readonly string Repo = RepoRoot.Path;
    readonly string fixture = Directory.CreateTempSubdirectory("quorbel-folders-").FullName;

    public void Dispose() => Directory.Delete(fixture, recursive: true);

    [Fact]
    public void The_game_uses_only_folders_below_each_folder()
    {
        var (code, output) = Check(Path.Combine(Repo, "src", "Quorbel"));
        Assert.True(code == 0, output);
        Assert.Contains("folders point one way", output);
    }

    // A tree of the same shape: a colour in ui, a partial DB spread over data and online, a scene
    // controller in play; each case adds one file that uses one of them.
    [Theory]
    [InlineData("menu/Uses.cs", "class Uses { object o = typeof(playScript); }", "menu -> play  WRONG WAY")]
    [InlineData("ui/Uses.cs", "class Uses { object o = typeof(playScript); }", "ui -> play  WRONG WAY")]
    [InlineData("data/Uses.cs", "class Uses { int k = DB.onlineCount; }", "data -> online  WRONG WAY")]
    [InlineData("play/Uses.cs", "class Uses { int k = DB.saved; string c = Colours.Green; }", null)]
    [InlineData("play/Uses.cs", "class Uses { string s = \"playScript in menuScript\"; } // menuScript", null)]
    public void A_use_sideways_or_up_fails_and_is_named(string file, string code, string? wrong)
    {
        Write("ui/Colours.cs", "public static class Colours { public const string Green = \"#00FF00\"; }");
        Write("data/DB.State.cs", "public static partial class DB\n{\n    public static int saved;\n}");
        Write("online/DB.Online.cs", "public static partial class DB\n{\n    public static int onlineCount;\n}");
        Write("play/playScript.cs", "public sealed class playScript { string c = Colours.Green; int s = DB.saved; }");
        Write("menu/menuScript.cs", "public sealed class menuScript { }");
        Write(file, code);

        var (exit, output) = Check(fixture);

        if (wrong is null) Assert.True(exit == 0, output);
        else
        {
            Assert.NotEqual(0, exit);
            Assert.Contains(wrong, output);
            Assert.Single(output.Split('\n'), l => l.Contains("WRONG WAY", StringComparison.Ordinal));
        }
    }

    void Write(string file, string text)
    {
        var path = Path.Combine(fixture, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    static (int code, string output) Check(string root)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Repo, "tools", "folder-graph.py"), "--root", root }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the folder check did not end");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
