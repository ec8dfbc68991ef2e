using System.Globalization;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The window is the headless host plus pixels, input and audio: the same game, the same seed and
/// the same input by frame reach the same state at the same frame in both.
/// </summary>
[Collection("Window")]
public class SameFramesTests(XDisplay display)
{
    const int Seed = 3;
    const int ClickFrame = 20;   // PLAY on the menu; the ladder opens in this frame's turn
    const int StateFrame = 30;   // the ladder's entrance is still moving

    [Fact]
    public void A_scene_switch_run_headless_and_in_the_window_reaches_the_same_state_at_the_same_frame()
    {
        using var temp = new TempFolder("quorbel-same-");
        var dir = temp.Path;
        var (script, expected) = Headless();
        Assert.Contains("scene " + Scenes.Ladder, expected.Split('\n')[0]);
        string scriptFile = Path.Combine(dir, "input.txt"), stateFile = Path.Combine(dir, "state.txt");
        File.WriteAllText(scriptFile, script);

        var (code, output) = GameWindow.RunToEnd(
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null, ["QUORBEL_NO_AUDIO"] = "1" },
            "--data-dir", Path.Combine(dir, "data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture),
            "--fixed-step", "--input", scriptFile, "--state-at", StateFrame.ToString(CultureInfo.InvariantCulture), stateFile);
        Assert.True(code == 0, $"the game failed ({code}):\n{output}");
        Assert.Equal(expected, File.ReadAllText(stateFile));
    }

    /// <summary>The run on the headless host: the input script it clicked PLAY with, and the state at the frame.</summary>
    static (string script, string state) Headless()
    {
        DB.Reset();
        screenshotScript._instance = null;
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), resources: Scenes.Resources, width: 540, height: 960)
        {
            ThrowOnErrors = false,
        };
        // The window's own in-window adverts and review prompt are game code: the headless run uses them too.
        using var inWindow = Platform.Install(Platform.Services with
        {
            Ads = new InWindowAdverts(host.Clock, host.Log),
            Review = new InWindowReviewPrompt(host.Log),
        });
        GameRandom.InitState(Seed);
        Assert.True(GameStart.Begin(host.Loop, host.Screen.persistentDataPath));
        var play = SceneLayout.WorldRect(host.Find("PlayButton")).center;
        string script = string.Create(CultureInfo.InvariantCulture, $"# PLAY on the menu\n{ClickFrame} click {play.X} {play.Y}\n");
        host.Loop.Script = InputScript.Parse(script);
        while (host.Engine.FrameCount < StateFrame) host.Step();
        var state = SceneDump.Of(host.Engine);
        host.Engine.Shutdown();
        DB.Reset();
        screenshotScript._instance = null;
        return (script, state);
    }
}
