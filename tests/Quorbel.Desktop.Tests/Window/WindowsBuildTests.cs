using System.Globalization;
using System.Text.Json;
using Quorbel.Desktop.Tests.Shipped;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The Windows build, as published and unpacked, under Wine: the same checks as on Linux where they
/// apply (the deterministic run against the headless host, the window, the second start, the service).
/// </summary>
public class WindowsBuildTests(WindowsBuild build) : IClassFixture<WindowsBuild>
{
    const int Seed = 5;
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    [WineFact]
    public void The_published_folder_holds_the_listed_files_only_and_its_notice_names_every_package_in_it()
    {
        ShippedFiles.AssertMatches(build.Folder, ShippedFiles.Windows);
        // Every package and runtime the program loads from, with the version that ships.
        string notice = File.ReadAllText(Path.Combine(build.Folder, ShippedFiles.Notice));
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(build.Folder, "Quorbel.Desktop.deps.json")));
        var unnamed = new List<string>();
        foreach (var library in deps.RootElement.GetProperty("libraries").EnumerateObject())
        {
            string type = library.Value.GetProperty("type").GetString()!;
            if (type == "project") continue;
            var (name, version) = (library.Name[..library.Name.IndexOf('/', StringComparison.Ordinal)], library.Name[(library.Name.IndexOf('/', StringComparison.Ordinal) + 1)..]);
            // runtimepack.Microsoft.NETCore.App.Runtime.win-x64: the shared framework Microsoft.NETCore.App.
            if (type == "runtimepack") name = name["runtimepack.".Length..name.IndexOf(".Runtime.", StringComparison.Ordinal)];
            if (!ShippedFiles.NoticeNames(notice, name, version)) unnamed.Add($"{name} {version}");
        }
        Assert.True(unnamed.Count == 0, $"{ShippedFiles.Notice} does not name: {string.Join(", ", unnamed)}");
    }

    [WineFact]
    public void The_published_program_is_a_window_program()
    {
        // A window program: no console window opens beside the game (PE optional header, subsystem 2).
        var exe = File.ReadAllBytes(build.Program);
        int pe = BitConverter.ToInt32(exe, 0x3C);
        Assert.Equal(2, BitConverter.ToUInt16(exe, pe + 24 + 68));
    }

    [WineFact]
    public void With_no_data_folder_given_the_game_keeps_its_state_in_the_local_application_data()
    {
        using var temp = new TempFolder("quorbel-wine-shot-");
        var (code, output) = GameWindow.RunToEnd(build.Launcher,
            new Dictionary<string, string?> { ["DISPLAY"] = build.Display.Name, ["QUORBEL_DATA_DIR"] = null, ["XDG_DATA_HOME"] = "/xdg/data" },
            "--screenshot-after", "0.1", WindowsBuild.WinePath(Path.Combine(temp.Path, "menu.png")), "--exit");
        Assert.True(code == 0, $"the game failed ({code}):\n{output}");
        string user = Environment.UserName;
        Assert.Contains($@"data folder C:\users\{user}\AppData\Local\Quorbel", output);
        var folder = Path.Combine(build.Prefix, "drive_c", "users", user, "AppData", "Local", "Quorbel");
        Assert.True(File.Exists(Path.Combine(folder, "prefs.db")), output);
        Assert.Contains("First frame drawn", File.ReadAllText(Path.Combine(folder, "quorbel.log"))); // the log is kept there too
    }

    [WineFact]
    public void Without_its_precompiled_code_the_game_compiles_itself_ahead_and_calls_no_Linux_library()
    {
        // The runtime then compiles every method as on first use, native-library stubs too.
        using var game = GameWindow.StartWith(build.Launcher, build.Display, "wine-prewarm", new Dictionary<string, string> { ["DOTNET_ReadyToRun"] = "0" }, null);
        game.WaitForLog(l => l.Contains("Game code compiled ahead", StringComparison.Ordinal), TimeSpan.FromSeconds(90), "the background compilation");
        game.Key("ctrl+q");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), $"Ctrl+Q did not end the game:\n{game.OutputText}");
        Assert.True(game.ExitCode == 0, game.OutputText);
        Assert.DoesNotContain(game.Output, l => l.Contains("DllNotFoundException", StringComparison.Ordinal));
    }

    /// <summary>
    /// The headless host plays the hole first and writes the input script as it goes: a click on PLAY,
    /// Enter for the scoreboard's CONTINUE, a word typed on the keyboard and Enter. The Windows build replays it on
    /// the fixed step, reaches the same state at the same frame, keeps the word when it ends, and shows
    /// it again in the next start as the headless host does from the same saved state.
    /// </summary>
    [WineFact]
    public void The_Windows_build_plays_a_typed_word_as_the_headless_host_does_and_comes_back_with_it()
    {
        using var temp = new TempFolder("quorbel-wine-hole-");
        string data = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(data);
        SeedHole(data);

        var first = Headless(data, typed: "THOSE");
        Assert.Equal((Scenes.Play, "THOSE"), (first.Scene, first.Rows.Split(' ')[0]));
        var (state, stored) = InWindows(data, temp.Path, "first", first);
        Assert.Equal(first.State, state);
        Assert.Equal(["THOSE"], stored.guesses);

        // The next start on what the Windows build kept: the hole opens with the word in its first row.
        var again = Headless(data, typed: null);
        Assert.Equal("THOSE", again.Rows.Split(' ')[0]);
        var (stateAgain, _) = InWindows(data, temp.Path, "again", again);
        Assert.Equal(again.State, stateAgain);
    }

    [WineFact]
    public void A_registered_link_reaches_the_running_game_which_joins_on_the_service_and_reports_its_hole()
    {
        using var service = ServiceProcess.Start();
        var env = new Dictionary<string, string> { [ServiceSettings.UrlVariable] = service.Origin };
        using var game = GameWindow.StartWith(build.Launcher, build.Display, "wine-online", env, null);
        var menu = game.WaitForShot("menu", s => s.LitFraction() > 0.9 && s.ColourCount() > 50, TimeSpan.FromSeconds(10));
        Assert.True(menu.LitFraction() > 0.9 && menu.ColourCount() > 50, $"no menu drawn: {menu.File}\n{game.OutputText}");
        var t = service.Create("FRIEND's\nTournament", 3);
        const string Key = @"HKCU\Software\Classes\quorbel";
        try
        {
            // The game registers itself for the user; the registry then holds what Windows runs for a link.
            var (code, said) = build.Wine(null, build.Program, "--register-links");
            Assert.True(code == 0, said);
            Assert.Equal("", build.Registry(Key)!["URL Protocol"]);
            string command = build.Registry(Key + @"\shell\open\command")!["(Default)"];
            string exe = WindowsBuild.WinePath(build.Program);
            Assert.Equal($"\"{exe}\" \"%1\"", command);

            // A link opened as Windows opens it: the registered program with the link. That second start
            // hands the link to the running game and ends.
            string link = InvitationLink.AppLink(t.tournamentid);
            var (handed, output) = build.Wine(new Dictionary<string, string?>
            {
                ["QUORBEL_DATA_DIR"] = WindowsBuild.WinePath(game.DataDir), [ServiceSettings.UrlVariable] = service.Origin,
            }, exe, link);
            Assert.True(handed == 0, output);
            Assert.Contains("Link handed to the running game", output);
            // The data folder's lock told it that a game runs there: it did not try to be the game itself first.
            Assert.DoesNotContain("Second starts cannot reach this game", output);
            game.WaitForLog(l => l.Contains("Link from a second start: " + link, StringComparison.Ordinal), Wait, "the handed-over link");
            // The pipe keeps the socket's limits: a link over the length limit is refused, and that start says so.
            var (refused, why) = build.Wine(new Dictionary<string, string?> { ["QUORBEL_DATA_DIR"] = WindowsBuild.WinePath(game.DataDir) },
                exe, "https://example.org/?" + new string('a', SingleInstance.MaxLinkLength));
            Assert.True(refused == 1, why);
            Assert.Contains("did not take the link: refused link too long", why);

            // The running game joins the tournament on the service (the token made by the managed DES
            // where Wine has none) and opens its first hole.
            game.WaitForLog(l => l.Contains("Scene loaded: " + Scenes.Play, StringComparison.Ordinal), Wait, "the hole");
            Assert.Contains(service.Board(t.tournamentid), p => p.playerName == "PLAYER" && p.currenthole == 0); // joined, no hole played yet

            // The hole's word at the first stroke; the report reaches the service.
            using var mirror = new Mirror(game.Width, game.Height, 1);
            var tourn = mirror.OpenOnlineHole(t);
            var hole = tourn.Holes![0];
            var r = mirror.RectOf(mirror.Host.Find("tutButton"));
            game.ClickUntilGone(r.x + r.width * 0.1f, r.center.Y, Red, "tee-off");
            mirror.Host.Click("tutButton");
            mirror.Host.RunFor(1f);
            game.WaitForShot("open-row", mirror.ShowsOpenRow, Wait);
            game.Type(hole.word![1..].ToLowerInvariant());
            game.Key("Return");
            int score = 1 - hole.par;
            Assert.True(SeededGame.Until(() => service.Board(t.tournamentid).Any(p => p.playerName == "PLAYER" && p.currenthole == 1 && p.currentscore == score), Wait, 200),
                $"no report of hole 1 at {score}:\n{game.OutputText}");
        }
        finally
        {
            build.Wine(null, build.Program, "--unregister-links");
        }
        Assert.Null(build.Registry(Key));

        game.Key("ctrl+q");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), "Ctrl+Q did not end the game");
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Output, l => l.Contains("Quorbel closing", StringComparison.Ordinal));
    }

    /// <summary>A saved game at hole 2 of a first round, hiding THERE (par 4).</summary>
    static void SeedHole(string data)
    {
        using var words = new HeadlessHost(resources: Scenes.Resources); // the round's words come from the game's lists
        DB.Reset(new GameSession(words.Engine));
        GameRandom.InitState(7);
        var t = DB.createTourn2(0, 9, 1);
        t.group = 1;
        t.CurrentHole = 2;
        t.Holes![1].word = "there";
        t.Holes[1].par = 4;
        using var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(data, DataPaths.PreferencesFileName), new RecordingLog(), new ManualClock());
        store.SetString("ct", GameJson.Serialize(t));
        store.Save();
    }

    sealed record Run(string Script, int Frame, string State, string Scene, string Rows);

    /// <summary>
    /// The headless host on a copy of the saved state: PLAY, then Enter once the hole is open, then
    /// (when given) the rest of the word after its given letters and Enter; the input script it used,
    /// the frame and the state there, and the letters of the hole's rows.
    /// </summary>
    static Run Headless(string data, string? typed)
    {
        using var temp = new TempFolder("quorbel-wine-headless-");
        File.Copy(Path.Combine(data, DataPaths.PreferencesFileName), Path.Combine(temp.Path, DataPaths.PreferencesFileName));
        using var prefs = SqlitePreferenceStore.OpenOrRecover(Path.Combine(temp.Path, DataPaths.PreferencesFileName), new RecordingLog(), new ManualClock());
        using var host = new HeadlessHost(prefs: prefs, resources: Scenes.Resources, width: 540, height: 960) { ThrowOnErrors = false };
        host.Engine.Services = host.Engine.Services with
        {
            Ads = new InWindowAdverts(host.Engine, host.Clock, host.Log, failChance: 0), // as the window on the fixed step
            Review = new InWindowReviewPrompt(host.Engine, host.Log),
        };
        DB.Reset(new GameSession(host.Engine));
        GameRandom.InitState(Seed);
        Assert.True(GameStart.Begin(host.Loop, host.Screen.dataFolder));
        var lines = new List<string>();
        void At(int frame, string line)
        {
            lines.Add(frame.ToString(CultureInfo.InvariantCulture) + " " + line);
            host.Loop.Script = InputScript.Parse(string.Join('\n', lines));
        }
        string Click(string name) => string.Create(CultureInfo.InvariantCulture, $"click {MathF.Round(SceneLayout.WorldRect(host.Find(name)).center.X)} {MathF.Round(SceneLayout.WorldRect(host.Find(name)).center.Y)}");
        void RunTo(int frame) { while (host.Engine.FrameCount < frame) host.Step(); }
        int Until(Func<bool> done) { for (int i = 0; i < 1200 && !done(); i++) host.Step(); Assert.True(done()); return (int)host.Engine.FrameCount; }

        RunTo(10);
        At(20, Click("PlayButton"));
        int open = Until(() => host.ActiveScene.name == Scenes.Play && host.Find("tutButton") is { activeInHierarchy: true });
        RunTo(open + 60); // the scoreboard has come in: Enter takes its CONTINUE
        At(open + 61, "key Return");
        var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
        int frame = open + 150;
        if (typed is not null)
        {
            RunTo(open + 120); // the first row has opened with its given letter
            int at = open + 121;
            foreach (char c in typed[gp.word.Length..]) At(at++, "key " + c);
            At(at + 2, "key Return");
            frame = open + 240;
        }
        RunTo(frame);
        var state = SceneDump.Of(host.Engine);
        var rows = string.Join(' ', host.Find("GuessPanel").children.Select(r =>
            string.Concat(Enumerable.Range(1, 5).Select(i => r.Find($"Tiles/L{i}/Letter")?.GetComponent<Text>()?.text ?? ""))));
        var scene = host.ActiveScene.name;
        host.Engine.Shutdown();
        return new Run(string.Join('\n', lines) + "\n", frame, state, scene, rows);
    }

    /// <summary>The Windows build on the data folder with the run's input script on the fixed step: the state it wrote at the frame, and the tournament it kept.</summary>
    (string state, Tourn stored) InWindows(string data, string work, string name, Run run)
    {
        string script = Path.Combine(work, name + "-input.txt"), dump = Path.Combine(work, name + "-state.txt");
        File.WriteAllText(script, run.Script);
        var (code, output) = GameWindow.RunToEnd(build.Launcher,
            new Dictionary<string, string?> { ["DISPLAY"] = build.Display.Name, ["QUORBEL_DATA_DIR"] = null, ["QUORBEL_NO_AUDIO"] = "1" },
            "--data-dir", WindowsBuild.WinePath(data), "--size", "540x960", "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--fixed-step",
            "--input", WindowsBuild.WinePath(script), "--state-at", run.Frame.ToString(CultureInfo.InvariantCulture), WindowsBuild.WinePath(dump));
        Assert.True(code == 0 && File.Exists(dump), $"the Windows build failed ({code}):\n{output}");
        Assert.Contains("Quorbel closing", output);
        return (File.ReadAllText(dump).Replace("\r\n", "\n", StringComparison.Ordinal), SeededGame.StoredTournament(data)!);
    }
}
