using System.Globalization;
using Quorbel.Desktop.Tests.Window;

namespace Quorbel.Desktop.Tests.Proof;

public sealed partial class CrashRun
{
    /// <summary>Where the window draws the buttons the player clicks, from the headless game at the same size.</summary>
    sealed class Positions
    {
        public System.Numerics.Vector2 Play { get; }
        public System.Numerics.Vector2 Replay { get; }
        public System.Numerics.Vector2 Store { get; }
        public System.Numerics.Vector2[] Items { get; }
        public System.Numerics.Vector2 BuyHint1 { get; }
        /// <summary>BUY on the question the store asks before an item is bought.</summary>
        public System.Numerics.Vector2 BuyYes { get; }
        public System.Numerics.Vector2 Online { get; }
        public System.Numerics.Vector2 Daily { get; }
        public System.Numerics.Vector2 Join { get; }

        public Positions(int width, int height, int seed)
        {
            using var mirror = new Mirror(width, height, seed);
            var host = mirror.Host;
            // Near the left end, so the probe sees the faces of the buttons and not their icons or letters.
            var play = Quorbel.Engine.SceneLayout.WorldRect(host.Find("PlayButton"));
            Play = new(play.x + play.width * 0.08f, play.center.Y);
            Store = mirror.Centre("StoreButton");
            host.Click("StoreButton");
            host.RunFor(1.2f);
            Items = [.. Enumerable.Range(1, 4).Select(k => mirror.Centre("storeItem" + k.ToString(CultureInfo.InvariantCulture)))];
            BuyHint1 = mirror.Centre("buyHint1");
            var ask = host.Find("buyAsk");
            ask.SetActive(true);
            host.RunFor(0.6f); // the question has come in
            BuyYes = mirror.Centre("BuyYes");
            ask.SetActive(false);
            host.Click("StoreDone");
            host.RunFor(1.2f);
            Online = mirror.Centre("OnlineButton");
            Daily = Quorbel.Engine.SceneLayout.WorldRect(host.Find("DailyAdButton")).center;
            host.LoadScene(Scenes.Online);
            host.Step();
            Join = Quorbel.Engine.SceneLayout.WorldRect(host.Find("tbutton")).center;
            host.LoadScene(Scenes.Menu);
            host.Step();
            host.Click("PlayButton");
            if (!host.RunUntil(() => host.ActiveScene.name == Scenes.Play, 10)) throw new InvalidOperationException("the mirror never reached the hole");
            host.Step();
            var gp = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
            gp.gameOverPanel.SetActive(true);
            host.Step();
            var replay = Quorbel.Engine.SceneLayout.WorldRect(gp.gameOverPanel.Find("Replay")!);
            Replay = new(replay.x + replay.width * 0.08f, replay.center.Y);
        }
    }
}
