using System.Globalization;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The window is the headless host plus pixels, input and audio: the same game, the same seed and
/// the same input by frame reach the same state at the same frame in both.
/// </summary>
public class SameFramesTests(XDisplay display) : IClassFixture<XDisplay>
{
    const int Seed = 3;
    const int ClickFrame = 20;   // PLAY on the menu; the ladder opens in this frame's turn
    const int StateFrame = 30;   // the ladder's entrance is still moving

    [Fact]
    public void A_scene_switch_run_headless_and_in_the_window_reaches_the_same_state_at_the_same_frame()
    {
        using var temp = new TempFolder("quorbel-same-");
        var dir = temp.Path;
        var (script, expected, tourn, me) = Headless();
        Assert.Contains("scene " + Scenes.Ladder, expected.Split('\n')[0]);
        string scriptFile = Path.Combine(dir, "input.txt"), stateFile = Path.Combine(dir, "state.txt");
        File.WriteAllText(scriptFile, script);
        using var dataFolder = new TempFolder("quorbel-same-data-"); // a fresh saved game (the how-to marked seen, as every test's)

        var (code, output) = GameWindow.RunToEnd(
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null, ["QUORBEL_NO_AUDIO"] = "1" },
            "--data-dir", dataFolder.Path, "--size", "540x960", "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--fixed-step", "--input", scriptFile, "--state-at", StateFrame.ToString(CultureInfo.InvariantCulture), stateFile);
        Assert.True(code == 0, $"the game failed ({code}):\n{output}");
        Assert.Equal(expected, File.ReadAllText(stateFile));

        // The seed built the same tournament and own player in both. Only the opponents' strokes per
        // hole come from the fresh generator by rule, so only their totals follow from the seed.
        var data = dataFolder.Path;
        var built = SeededGame.StoredTournament(data)!;
        Assert.Equal(GameJson.Serialize(tourn.Holes), GameJson.Serialize(built.Holes));
        Assert.Equal((tourn.Dlevel, tourn.group), (built.Dlevel, built.group));
        Assert.Equal(tourn.players!.Select(p => p.scores!.Sum()), built.players!.Select(p => p.scores!.Sum()));
        Assert.Equal(tourn.players!.Select(WithoutStrokes), built.players!.Select(WithoutStrokes));
        Assert.Equal(me, SeededGame.Stored(data, "me"));
    }

    static string WithoutStrokes(Player p)
    {
        var copy = GameJson.Deserialize<Player>(GameJson.Serialize(p))!;
        copy.scores = null;
        return GameJson.Serialize(copy);
    }

    /// <summary>The run on the headless host: the input script it clicked PLAY with, the state at the frame, the tournament and own player it stored.</summary>
    static (string script, string state, Tourn tourn, string me) Headless()
    {
        var prefs = new MemoryPreferenceStore();
        FreshGame.MarkPastFirstStart(prefs);
        using var host = new HeadlessHost(prefs: prefs, resources: Scenes.Resources, width: 540, height: 960)
        {
            ThrowOnErrors = false,
        };
        // The window's own in-window adverts and review prompt are game code: the headless run uses them too.
        host.Engine.Services = host.Engine.Services with
        {
            Ads = new InWindowAdverts(host.Engine, host.Clock, host.Log, failChance: 0), // as the window on the fixed step
            Review = new InWindowReviewPrompt(host.Engine, host.Log),
        };
        DB.Reset(new GameSession(host.Engine));
        GameRandom.InitState(Seed);
        Assert.True(GameStart.Begin(host.Loop, host.Screen.dataFolder));
        var play = SceneLayout.WorldRect(host.Find("PlayButton")).center;
        string script = string.Create(CultureInfo.InvariantCulture, $"# PLAY on the menu\n{ClickFrame} click {play.X} {play.Y}\n");
        host.Loop.Script = InputScript.Parse(script);
        while (host.Engine.FrameCount < StateFrame) host.Step();
        var state = SceneDump.Of(host.Engine);
        var tourn = GameJson.Deserialize<Tourn>(host.Prefs.GetString("ct"))!;
        var me = host.Prefs.GetString("me");
        host.Engine.Shutdown();
        return (script, state, tourn, me);
    }
}
