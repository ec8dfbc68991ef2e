using System.Globalization;
using System.Text;
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.InWindow;

namespace Quorbel.LongPlay;

/// <summary>
/// Plays the holes on a headless copy of the game at the window's size, from the same seed and a
/// fresh saved game, and writes down every input it gives by frame: the window replays the same
/// frames. Each hole is won at its first stroke. A full-screen advert (whose loading may fail at
/// random) is closed at the same frame whether it came or not: the spot of its close control is
/// empty on the result panel beneath.
/// </summary>
static class Script
{
    public sealed record Made(string Text, int LastFrame, int Holes);

    public static Made For(int holes, int width, int height, int seed)
    {
        // First, as its own headless game resets the process-wide generator.
        var (adClose, adCloseAt) = AdClosePoint(width, height);
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), resources: Scenes.Resources, width: width, height: height) { ThrowOnErrors = false };
        host.Engine.Services = host.Engine.Services with
        {
            Ads = new InWindowAdverts(host.Engine, host.Clock, host.Log),
            Review = new InWindowReviewPrompt(host.Engine, host.Log),
        };
        DB.Reset(new GameSession(host.Engine));
        GameRandom.InitState(seed);
        if (!GameStart.Begin(host.Loop, host.Screen.dataFolder)) throw new InvalidOperationException("the start scene could not be built");

        var text = new StringBuilder();
        int played = 0, idle = 0;
        string lastScene = "";
        void Give(string line)
        {
            int frame = host.Engine.FrameCount + 1;
            string l = frame.ToString(CultureInfo.InvariantCulture) + " " + line;
            text.Append(l).Append('\n');
            host.Loop.Script = InputScript.Parse(l);
            host.Step();
            host.Loop.Script = null;
        }
        string At(GameObject o)
        {
            var c = SceneLayout.WorldRect(o).center;
            return string.Create(CultureInfo.InvariantCulture, $"click {MathF.Round(c.X)} {MathF.Round(c.Y)}");
        }
        void Wait(int frames)
        {
            for (int i = 0; i < frames; i++) host.Step();
        }

        while (played < holes)
        {
            if (host.ActiveScene.name != lastScene) (lastScene, idle) = (host.ActiveScene.name, 0);
            if (++idle > 60 * 90)
                throw new InvalidOperationException($"no way on in {host.ActiveScene.name} after {played} holes (controls shown: {string.Join(", ", host.ActiveScene.FindObjectsOfType<Selectable>().Where(c => c.gameObject.activeInHierarchy).Select(c => c.gameObject.name))}):\n{string.Join("\n", host.LogLines.TakeLast(15))}\n{string.Join("\n", text.ToString().Split('\n').TakeLast(8))}");
            switch (host.ActiveScene.name)
            {
                // The cards on how to play open over the menu at the first start.
                case Scenes.Menu when host.TryFind("HowToClose") is { activeInHierarchy: true } close:
                    Wait(30);
                    Give(At(close));
                    Wait(30);
                    break;
                case Scenes.Menu when host.TryFind("PlayButton") is { activeInHierarchy: true } play:
                    Wait(30);
                    Give(At(play));
                    break;
                // The crowned champion stays until a key or a click.
                case Scenes.Ladder when host.ActiveScene.FindObjectOfType<tourneyScript>() is { Champtext.activeSelf: true }:
                    Wait(60);
                    Give("key Return");
                    Wait(30);
                    break;
                case Scenes.Play:
                    var gp = host.ActiveScene.FindObjectOfType<gameplayScript>();
                    if (gp is null) break;
                    // The scoreboard before a hole, or the final standings (over the last result panel).
                    if (gp.tutPanel.activeInHierarchy && host.TryFind("tutButton") is { activeInHierarchy: true } tut)
                    {
                        Wait(20);
                        Give(At(tut));
                        Wait(40);
                    }
                    else if (gp.gameOverPanel.activeInHierarchy)
                    {
                        Wait(20);
                        if (host.TryFind(AdvertOverlay.ObjectName) is null && host.Engine.HitTest(adCloseAt).control is { } under)
                            throw new InvalidOperationException($"the advert's close control lies over {under.gameObject.path}");
                        Give(adClose);
                        Wait(30);
                        Give(At(gp.gameOverPanel.Find("Replay")!));
                        if (DB.tgames > played) (played, idle) = (DB.tgames, 0);
                        if (Environment.GetEnvironmentVariable("LONG_PLAY_TRACE") == "1" && played % 25 == 0) Console.Error.WriteLine($"hole {played} at frame {host.Engine.FrameCount}: managed {GC.GetTotalMemory(true) / 1e6:F1} MB");
                        Wait(20);
                    }
                    else if (!gp.decided && gp.word.Length < gp.wordToWin.Length && host.TryFind(AdvertOverlay.ObjectName) is null)
                    {
                        foreach (char c in gp.wordToWin.ToUpperInvariant()[gp.word.Length..]) Give("key " + c);
                        Give("key Return");
                        Wait(30);
                    }
                    break;
            }
            host.Step();
        }
        // The last hole's continue is given: a few seconds more, then the window ends.
        Wait(120);
        int last = host.Engine.FrameCount;
        host.Engine.Shutdown();
        return new Made(text.ToString(), last, played);
    }

    /// <summary>Where the advert's close control is drawn at this size.</summary>
    static (string click, System.Numerics.Vector2 at) AdClosePoint(int width, int height)
    {
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), resources: Scenes.Resources, width: width, height: height) { ThrowOnErrors = false };
        DB.Reset(new GameSession(host.Engine));
        GameStart.RegisterScenes(host.Stage);
        host.LoadScene(Scenes.Menu);
        host.Step();
        AdvertOverlay.Open(host.Engine, "probe", 0, _ => { });
        host.Step();
        var c = SceneLayout.WorldRect(host.Find(AdvertOverlay.CloseName)).center;
        return (string.Create(CultureInfo.InvariantCulture, $"click {MathF.Round(c.X)} {MathF.Round(c.Y)}"), new(MathF.Round(c.X), MathF.Round(c.Y)));
    }
}
