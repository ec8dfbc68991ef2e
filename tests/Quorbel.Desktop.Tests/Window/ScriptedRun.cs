using System.Globalization;
using System.Numerics;
using System.Text;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The game on its deterministic path: a headless run of the game, from the same seed and saved
/// state as the window will have, writes the input script by frame as a test walks it (clicks on
/// named objects at the places the headless run shows them, key presses, typing) and marks the
/// frames to look at. The window then replays the script on the fixed step (--fixed-step --input)
/// and writes its state and a screenshot at each marked frame (--state-at, --screenshot-at); the
/// window's state there is the headless run's, and its pictures show what the game shows.
/// </summary>
public sealed class ScriptedRun : IDisposable
{
    readonly StringBuilder script = new();
    readonly List<(int frame, string label, string? state)> marks = [];
    readonly IReadOnlyDictionary<string, object> saved;
    readonly int seed;
    readonly TempFolder temp = new("quorbel-scripted-");

    public HeadlessHost Host { get; }

    /// <summary>The window's data folder (its saved state written before the run).</summary>
    public string DataDir => Path.Combine(temp.Path, "data");

    /// <param name="saved">
    /// The values of the saved state (integers or texts by key) both runs start from, made once the
    /// game's services are in place (a saved round is built by the game's own code).
    /// </param>
    /// <param name="firstStart">Start as a player's first start, with the how-to-play cards (otherwise they are marked seen).</param>
    public ScriptedRun(int seed, Func<IReadOnlyDictionary<string, object>>? saved = null, int width = 540, int height = 960, bool firstStart = false)
    {
        this.seed = seed;
        var prefs = new MemoryPreferenceStore();
        Host = new HeadlessHost(prefs: prefs, resources: Scenes.Resources, width: width, height: height) { ThrowOnErrors = false };
        DB.Reset(new GameSession(Host.Engine)); // before the saved state is made: a saved round is built by the game's own code
        var values = new Dictionary<string, object>(saved?.Invoke() ?? new Dictionary<string, object>());
        if (!firstStart) values.TryAdd(DB.HowToKey, FreshGame.Seen);
        if (!firstStart) values.TryAdd(DB.NameAskedKey, FreshGame.Answered);
        this.saved = values;
        Write(prefs, this.saved);
        // The window's own in-window adverts and review prompt are game code: the headless run uses them too.
        Host.Engine.Services = Host.Engine.Services with
        {
            Ads = new InWindowAdverts(Host.Engine, Host.Clock, Host.Log, failChance: 0), // as the window on the fixed step
            Review = new InWindowReviewPrompt(Host.Engine, Host.Log),
        };
        GameRandom.InitState(seed);
        Assert.True(GameStart.Begin(Host.Loop, Host.Screen.dataFolder)); // as the window opens the game
    }

    static void Write(IPreferenceStore store, IReadOnlyDictionary<string, object> values)
    {
        foreach (var (key, value) in values)
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        store.Save();
    }

    /// <summary>The frame the headless run stands at (the window's frame of the same number looks the same).</summary>
    public int Frame => Host.Engine.FrameCount;

    public string ActiveScene => Host.ActiveScene.name;

    /// <summary>An event of the next frame, in the script's words ("click X Y", "key Return", ...).</summary>
    void Add(string line)
    {
        script.Append(CultureInfo.InvariantCulture, $"{Frame + 1} {line}\n");
        Host.Loop.Script = InputScript.Parse(script.ToString());
    }

    /// <summary>Clicks the centre of a named active object in the next frame, and runs that frame.</summary>
    public void Click(string nameOrPath) => ClickAt(Centre(nameOrPath));

    public void ClickAt(Vector2 at)
    {
        Add(string.Create(CultureInfo.InvariantCulture, $"click {at.X} {at.Y}"));
        Step();
    }

    /// <summary>Rests the pointer on the centre of a named object from the next frame on, and runs that frame.</summary>
    public void Hover(string nameOrPath)
    {
        var at = Centre(nameOrPath);
        Add(string.Create(CultureInfo.InvariantCulture, $"move {at.X} {at.Y}"));
        Step();
    }

    /// <summary>Presses keys, one a frame, as a hand types them (a frame between two presses).</summary>
    public void Keys(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            Add("key " + key);
            Step();
            Step();
        }
    }

    /// <summary>Types the letters of a word on the physical keyboard (their key presses), one a frame.</summary>
    public void TypeLetters(string word) => Keys([.. word.ToUpperInvariant().Select(c => Enum.Parse<KeyCode>(c.ToString()))]);

    /// <summary>Characters arriving as typed text in the next frame (a field being edited takes them).</summary>
    public void Type(string text)
    {
        Add("type " + text);
        Step();
    }

    public void Step() => Host.Step();
    public void RunFor(float seconds) => Host.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10) => Host.RunUntil(condition, maxSeconds);

    /// <summary>Runs until the scene is open; fails the test when it does not open in time.</summary>
    public void RunUntilScene(string scene, float maxSeconds = 10) =>
        Assert.True(RunUntil(() => ActiveScene == scene, maxSeconds), $"the headless run never reached {scene} (at {ActiveScene})");

    /// <summary>Screen pixels of the centre of a named active object, as the headless run shows it now.</summary>
    public Vector2 Centre(string nameOrPath) => SceneLayout.WorldRect(Host.Find(nameOrPath)).center;

#pragma warning disable CA1822 // asked of the run like its other questions about the screen
    public Rect RectOf(GameObject o) => SceneLayout.WorldRect(o);
#pragma warning restore CA1822

    public Rect RectOf(string nameOrPath) => SceneLayout.WorldRect(Host.Find(nameOrPath));

    /// <summary>
    /// Marks this frame: the window writes its state and a screenshot here, under the label, and its
    /// state must be the headless run's (<paramref name="sameState"/> false: the window shows more
    /// of its own here, as the notice of where it saved a picture).
    /// </summary>
    public void Mark(string label, bool sameState = true)
    {
        if (marks.Any(m => m.label == label)) throw new ArgumentException("marked twice: " + label, nameof(label));
        if (marks.Count > 0 && marks[^1].frame >= Frame) Step(); // one picture a frame
        marks.Add((Frame, label, sameState ? SceneDump.Of(Host.Engine) : null));
    }

    /// <summary>
    /// Replays the script in the window (the built game at 540x960 unless <paramref name="args"/>
    /// give --size) up to the last marked frame, and checks that the window's state at every marked
    /// frame is the headless run's. <paramref name="during"/> runs while the game does (for what can
    /// only be seen of a running game, as the clipboard it owns). The wait is bounded by the run's
    /// own length.
    /// </summary>
    public WindowRun Play(XDisplay display, string name, Action<GameWindow>? during = null, params string[] args)
    {
        using var game = Start(display, name, args);
        during?.Invoke(game);
        return Finish(game);
    }

    /// <summary>Starts the window on the script; <see cref="Finish"/> waits for its end and checks its states.</summary>
    public GameWindow Start(XDisplay display, string name, params string[] args)
    {
        if (marks.Count == 0) throw new InvalidOperationException("no frame marked");
        Directory.CreateDirectory(DataDir);
        using (var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(DataDir, "prefs.db"), new RecordingLog(), new ManualClock()))
            Write(store, saved);
        folder = Path.Combine(AppContext.BaseDirectory, "window-shots", name + "-frames");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); // only this run's pictures
        Directory.CreateDirectory(folder);
        string scriptFile = Path.Combine(folder, "input.txt");
        System.IO.File.WriteAllText(scriptFile, script.ToString());

        var all = new List<string> { "--seed", seed.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--input", scriptFile };
        all.AddRange(args);
        for (int i = 0; i < marks.Count; i++)
        {
            string frame = marks[i].frame.ToString(CultureInfo.InvariantCulture);
            all.AddRange(["--state-at", frame, MarkFile(i) + ".txt", "--screenshot-at", frame, MarkFile(i) + ".png"]);
        }
        return GameWindow.StartWith(display, name, Environment, DataDir, [.. all]);
    }

    /// <summary>The window's environment (a test adds the tournament service's address, say).</summary>
    public Dictionary<string, string> Environment { get; } = new() { ["QUORBEL_NO_AUDIO"] = "1" };

    string folder = "";

    string MarkFile(int mark) => Path.Combine(folder, $"{mark + 1:00}-{marks[mark].label}");

    /// <summary>Waits (bounded) until the window has reached a marked frame: its state there is written.</summary>
    public void WaitForMark(GameWindow game, string label)
    {
        int i = marks.FindIndex(m => m.label == label);
        game.WaitForLog(l => l.Contains("State at frame", StringComparison.Ordinal) && l.EndsWith(MarkFile(i) + ".txt", StringComparison.Ordinal),
            TimeSpan.FromSeconds(30 + marks[i].frame / 60.0 * 4), "the state at " + label);
    }

    /// <summary>Waits for the window's end after the last marked frame and checks its state at every marked frame.</summary>
    public WindowRun Finish(GameWindow game)
    {
        // Frames follow at up to 60 a second: the run takes about its own length, with room for a loaded machine.
        var limit = TimeSpan.FromSeconds(30 + marks[^1].frame / 60.0 * 4);
        Assert.True(game.WaitForExit(limit), $"the scripted run did not end within {limit.TotalSeconds:F0} s:\n{game.OutputText}");
        var output = game.OutputText;
        Assert.True(game.ExitCode == 0, $"the game failed ({game.ExitCode}):\n{output}");
        var run = new WindowRun(game.Display, folder, output);
        for (int i = 0; i < marks.Count; i++)
        {
            var (frame, label, state) = marks[i];
            string file = MarkFile(i);
            Assert.True(System.IO.File.Exists(file + ".txt"), $"no state at frame {frame} ({label}):\n{output}");
            if (state != null && state != System.IO.File.ReadAllText(file + ".txt"))
                Assert.Fail($"the window's state at frame {frame} ({label}) is not the game's: {file}.txt\n{Diff(state, System.IO.File.ReadAllText(file + ".txt"))}");
            run.Files[label] = file + ".png";
        }
        return run;
    }

    /// <summary>The first lines where two states part.</summary>
    static string Diff(string expected, string actual)
    {
        var (a, b) = (expected.Split('\n'), actual.Split('\n'));
        int i = 0;
        while (i < Math.Min(a.Length, b.Length) && a[i] == b[i]) i++;
        return $"line {i + 1}\n  game:   {(i < a.Length ? a[i] : "(end)")}\n  window: {(i < b.Length ? b[i] : "(end)")}";
    }

    public void Dispose()
    {
        Host.Dispose();
        temp.Dispose();
    }
}

/// <summary>What a scripted run of the window left: its pictures by label, its output.</summary>
public sealed class WindowRun(string display, string folder, string output)
{
    readonly Dictionary<string, Shot> loaded = [];

    public string Output { get; } = output;
    public string Folder { get; } = folder;
    internal Dictionary<string, string> Files { get; } = [];

    /// <summary>The screenshot of a marked frame.</summary>
    public Shot Shot(string label)
    {
        if (loaded.TryGetValue(label, out var shot)) return shot;
        var png = Files[label];
        Assert.True(File.Exists(png), $"no screenshot for {label}:\n{Output}");
        return loaded[label] = Window.Shot.Read(display, png);
    }
}
