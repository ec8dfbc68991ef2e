/*
 * Runs tools/folder-graph.py in a separate python3 process and judges it by its exit code and
 * printed text. One theory points it at the real folders under src; the other two build a small
 * source tree in a temporary folder, add one file for the case, and expect either a clean exit or
 * a single WRONG WAY line. Write fills the folder and Check runs the script on it, so the writes
 * have to come first. xUnit makes a new instance for each case, so no case sees another's files.
 */
using System.Diagnostics;

namespace Quorbel.Tests;

/// <summary>The folders of the game and of the engine point one way: tools/folder-graph.py finds no use sideways or up.</summary>
public sealed class FolderLayersTests : IDisposable
{
    static readonly string Repo = RepoRoot.Path;
    /// <summary>
    /// Created on disk while the instance is built, with a random suffix after the prefix, so test
    /// runs side by side do not collide.
    /// </summary>
    readonly string fixture = Directory.CreateTempSubdirectory("quorbel-folders-").FullName;

    public void Dispose() => Directory.Delete(fixture, recursive: true);

    [Theory]
    [InlineData("Quorbel", false)]
    [InlineData("Quorbel.Engine", true)]
    public void Each_folder_uses_only_folders_below_it(string project, bool engine)
    {
        // The exit code is asserted with the script's output as the message, so a failure shows
        // the offending uses; the text check after it rejects a run that exits with 0 without
        // giving its verdict.
        var (code, output) = Check(Path.Combine(Repo, "src", project), engine);
        Assert.True(code == 0, output);
        Assert.Contains("folders point one way", output);
    }

    // The engine's shape: the core below everything; web requests and the stores beside each other;
    // the services above them; the tree and behaviours one unit above the services; the widgets above
    // the tree; the host loop above the widgets.
    [Theory]
    [InlineData("Core/Uses.cs", "class Uses { GameObject o; }", "Core -> Scene  WRONG WAY")]
    [InlineData("Web/Uses.cs", "class Uses { HostServices s; }", "Web -> Services  WRONG WAY")]
    [InlineData("Web/Uses.cs", "class Uses { Store s; }", "Web -> Prefs  WRONG WAY")]
    [InlineData("Prefs/Uses.cs", "class Uses { WebRequest r; }", "Prefs -> Web  WRONG WAY")]
    [InlineData("Services/Uses.cs", "class Uses { Button b; }", "Services -> UI  WRONG WAY")]
    [InlineData("Scene/Uses.cs", "class Uses { Button b; }", "Scene -> UI  WRONG WAY")]
    [InlineData("Behaviours/Uses.cs", "class Uses { Text t; }", "Behaviours -> UI  WRONG WAY")]
    [InlineData("UI/Uses.cs", "class Uses { HostLoop h; }", "UI -> Hosting  WRONG WAY")]
    [InlineData("UI/Uses.cs", "class Uses { GameObject o; FrameLoop l; HostServices s; IClock c; }", null)]
    [InlineData("Scene/Uses.cs", "class Uses { FrameLoop l; System.Text.StringBuilder t; }", null)]
    [InlineData("Behaviours/Uses.cs", "class Uses { GameObject o; Store s; }", null)]
    public void An_engine_use_sideways_or_up_fails_and_is_named(string file, string code, string? wrong)
    {
        // This base tree holds only allowed uses, so a wrong-way line can come only from the
        // case's own file. GameObject and FrameLoop use each other across Scene and Behaviours,
        // which has to pass because the two folders count as one unit.
        Write("Core/Clock.cs", "public interface IClock { }");
        Write("Web/WebRequest.cs", "public sealed class WebRequest { IClock c; }");
        Write("Prefs/Store.cs", "public sealed class Store { IClock c; }");
        Write("Services/HostServices.cs", "public sealed record HostServices { WebRequest w; Store s; }");
        Write("Scene/GameObject.cs", "public sealed class GameObject { HostServices s; FrameLoop l; }");
        Write("Behaviours/FrameLoop.cs", "public sealed class FrameLoop { GameObject o; }");
        Write("UI/Button.cs", "public sealed class Button { GameObject o; FrameLoop l; }");
        Write("UI/Text.cs", "public sealed class Text { }");
        Write("Hosting/HostLoop.cs", "public sealed class HostLoop { FrameLoop l; Button b; }");
        Write(file, code);

        var (exit, output) = Check(fixture, engine: true);

        if (wrong is null) Assert.True(exit == 0, output);
        else
        {
            Assert.NotEqual(0, exit);
            Assert.Contains(wrong, output);
            // Exactly one line may complain: a second would mean that an allowed use in the base
            // tree was reported too.
            Assert.Single(output.Split('\n'), l => l.Contains("WRONG WAY", StringComparison.Ordinal));
        }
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
        // DB has a part in data and a part in online, so the type name alone does not settle the
        // folder. DB.onlineCount used from data must count as data -> online, while DB.saved used
        // from play is fine.
        Write("data/DB.State.cs", "public static partial class DB\n{\n    public static int saved;\n}");
        Write("online/DB.Online.cs", "public static partial class DB\n{\n    public static int onlineCount;\n}");
        Write("play/playScript.cs", "public sealed class playScript { string c = Colours.Green; int s = DB.saved; }");
        Write("menu/menuScript.cs", "public sealed class menuScript { }");
        // In the last case menuScript stands only inside a string and a trailing comment, so the
        // clean exit it expects shows that neither counts as a use.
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
        // WriteAllText does not create missing folders; CreateDirectory does nothing when the
        // folder is already there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Returns the exit code and standard output followed by standard error, so a Python traceback
    /// also reaches the assertion messages. Needs python3 on the path.
    /// </summary>
    static (int code, string output) Check(string root, bool engine = false)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(Repo, "tools", "folder-graph.py"), "--root", root }) start.ArgumentList.Add(a);
        if (engine) start.ArgumentList.Add("--engine");
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first, or draining one before the
        // other, could hang once the script fills the pipe nobody is reading.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the folder check did not end");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
