/*
 * Runs the game in a window against a loopback port that either refuses connections or accepts
 * them and stays silent, and judges the result from the game's log output and a screenshot. The
 * test starts the game with the service address and time limit in its environment, opens the
 * online scene, waits for the expected error text, then checks that Escape leads back to the menu.
 * The hanging case first presses Escape while a connection is held, then reopens the scene. Scene
 * changes are detected by counting log lines, so each count must be taken before the input it
 * measures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quorbel.Desktop.Tests.Window;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>
/// The game in the window with its tournament service gone (nothing listens) or hanging (it takes the
/// connection and never answers): the online scene says so within the request's time limit, and the
/// window answers the player all the while.
/// </summary>
public class ServiceFaultWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    /// <summary>
    /// In seconds: handed to the game as its request limit and the base for the test's own
    /// deadlines, so both move together.
    /// </summary>
    const int TimeLimit = 4;

    [Theory]
    [InlineData("gone", "Connection refused")]
    [InlineData("hanging", "Request timeout")]
    public void With_the_service_gone_or_hanging_the_online_scene_says_so_in_time_and_the_window_keeps_answering(string fault, string error)
    {
        // Port 0 lets the system pick a free port. For "gone" the listener is stopped once the
        // port is known, leaving an address where nothing listens.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var held = new List<Socket>();
        if (fault == "gone") listener.Stop();
        else _ = Task.Run(() =>
        {
            try
            {
                // Keeping each socket in the list keeps its connection open until the cleanup. The
                // lock is needed because the test thread counts the list meanwhile.
                while (true) { var s = listener.AcceptSocket(); lock (held) held.Add(s); } // taken, never answered
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        });
        try
        {
            var env = new Dictionary<string, string>
            {
                ["QUORBEL_SERVICE_URL"] = $"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}",
                ["QUORBEL_SERVICE_TIMEOUT"] = TimeLimit.ToString(CultureInfo.InvariantCulture),
            };
            using var game = GameWindow.StartWith(display, "service-" + fault, env, null);
            using var mirror = new Mirror(game.Width, game.Height, 1);
            var online = mirror.Centre("OnlineButton");

            OpenOnline(game, online);
            if (fault == "hanging")
            {
                // The request is with the service now; Escape still takes the player back at once.
                var taken = Stopwatch.StartNew();
                while (Count(held) == 0 && taken.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
                Assert.True(Count(held) > 0, "the game never asked the service");
                int menus = Scenes(game, Quorbel.Scenes.Menu);
                var back = Stopwatch.StartNew();
                game.Key("Escape");
                while (Scenes(game, Quorbel.Scenes.Menu) == menus && back.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
                Assert.True(Scenes(game, Quorbel.Scenes.Menu) > menus, $"the window did not answer Escape while a request hung:\n{game.OutputText}");
                Assert.True(back.Elapsed < TimeSpan.FromSeconds(2), $"Escape took {back.ElapsedMilliseconds} ms while a request hung");
                OpenOnline(game, online);
            }
            // The failure comes within the time limit (and a little), and the scene says it in player words.
            var clock = Stopwatch.StartNew();
            // Waits up to 10 seconds although only 7 are allowed, so a failure that comes slightly
            // late is reported with its measured time.
            game.WaitForLog(l => l.Contains(error, StringComparison.Ordinal), TimeSpan.FromSeconds(TimeLimit + 6), "the failed request");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(TimeLimit + 3), $"the failure took {clock.Elapsed}");
            var shot = game.WaitForShot("unreachable", s => s.LitFraction() > 0.5, TimeSpan.FromSeconds(5));
            Assert.False(game.HasExited, game.OutputText);
            int menusAfter = Scenes(game, Quorbel.Scenes.Menu);
            game.Key("Escape");
            var again = Stopwatch.StartNew();
            while (Scenes(game, Quorbel.Scenes.Menu) == menusAfter && again.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(20);
            Assert.True(Scenes(game, Quorbel.Scenes.Menu) > menusAfter, $"no way back after the failure: {shot.File}");
        }
        finally
        {
            // The game is already disposed here, since its using scope ends with the try block.
            // Stopping the listener makes the blocked accept throw, which ends the background
            // loop; a second stop in the "gone" case does nothing.
            listener.Stop();
            lock (held) foreach (var s in held) s.Dispose();
        }
    }

    static int Count(List<Socket> held)
    {
        lock (held) return held.Count;
    }

    /// <summary>
    /// The log only grows, so a scene loaded twice counts 2; callers compare with an earlier count.
    /// </summary>
    static int Scenes(GameWindow game, string name) => game.Output.Count(l => l.Contains("Scene loaded: " + name, StringComparison.Ordinal));

    static void OpenOnline(GameWindow game, System.Numerics.Vector2 online)
    {
        int before = Scenes(game, Quorbel.Scenes.Online);
        // Clicks again only if no new load is logged within 3 seconds, at most three times.
        for (int i = 0; i < 3 && Scenes(game, Quorbel.Scenes.Online) == before; i++)
        {
            game.Click(online.X, online.Y);
            var wait = Stopwatch.StartNew();
            while (Scenes(game, Quorbel.Scenes.Online) == before && wait.Elapsed < TimeSpan.FromSeconds(3)) Thread.Sleep(20);
        }
        Assert.True(Scenes(game, Quorbel.Scenes.Online) > before, "ONLINE did not open the online scene:\n" + game.OutputText);
    }
}
