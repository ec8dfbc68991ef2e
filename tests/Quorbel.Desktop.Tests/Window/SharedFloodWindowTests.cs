using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Quorbel.Service;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The real game with "Let friends on this network join" on, in a network namespace of its own, and a
/// stranger's computer in another that floods it with half-sent requests and creates while the player
/// plays on: the game's open files stay within a small bound, a friend still gets an answer at once,
/// and the player's guess is saved and an F12 screenshot written during the flood. On the deterministic
/// path (--fixed-step, --input, --state-at).
/// </summary>
public class SharedFloodWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    public sealed class TwoComputersFactAttribute : FactAttribute
    {
        public TwoComputersFactAttribute() => Skip = NetworkPair.Missing();
    }

    static GameLauncher In(string ns) =>
        new("ip", ["netns", "exec", ns, "dotnet", GameWindow.GameProgram()], new Dictionary<string, string> { ["QUORBEL_NO_AUDIO"] = "1" }, p => p);

    static int OpenFiles(int pid) => Directory.GetFiles($"/proc/{pid}/fd").Length;

    static bool Until(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    [TwoComputersFact]
    public void Strangers_flooding_a_shared_game_leave_its_files_saves_and_screenshots_working()
    {
        using var pair = new NetworkPair("10.215.3.1", "10.215.3.2", 24, "10.215.3.3", "10.215.3.4");
        // The saved game at hole 2, hiding THERE, with the sharing switch on.
        using var seeded = new SeededGame(new Dictionary<string, object> { [ServerChoice.SharingKey] = 1, ["GoAds"] = 0 });
        var mirror = seeded.Mirror;
        var host = mirror.Host;
        var online = mirror.Centre("OnlineButton");
        var play = mirror.Centre("PlayButton");
        host.LoadScene(Scenes.Online);
        host.Step();
        var back = mirror.Centre("BackButton");
        // ONLINE at once (the first online request starts the shared service); back and PLAY once the
        // flood is on; Enter on the standings, the rest of THERE, Enter, F12.
        string script = string.Create(CultureInfo.InvariantCulture,
            $"30 click {online.X:F0} {online.Y:F0}\n1500 click {back.X:F0} {back.Y:F0}\n1600 click {play.X:F0} {play.Y:F0}\n1720 key Return\n") +
            "1800 key H\n1804 key E\n1808 key R\n1812 key E\n1820 key Return\n2000 key F12\n";
        var folder = new TempFolder("quorbel-flood-");
        using var _ = folder;
        string scriptFile = Path.Combine(folder.Path, "input.txt");
        File.WriteAllText(scriptFile, script);
        string state = Path.Combine(folder.Path, "end.txt");
        using var game = GameWindow.StartWith(In(pair.A), display, "shared-flood", null, seeded.Dir,
            "--seed", "7", "--fixed-step", "--input", scriptFile, "--state-at", "2100", state);

        string line = "";
        game.WaitForLog(l => (line = l).Contains("shared at ", StringComparison.Ordinal), TimeSpan.FromSeconds(40), "the shared service");
        var at = IPEndPoint.Parse(Regex.Match(line, @"shared at (\S+)").Groups[1].Value);
        Assert.Equal(pair.AddressA, at.Address);
        int before = OpenFiles(game.ProcessId);

        var held = new List<Socket>();
        try
        {
            // One stranger's address: 400 connections with headers never finished, and creates as fast as they go from another.
            byte[] half = "GET /?tourney=1 HTTP/1.1\r\nHost: x\r\nAccept: te"u8.ToArray();
            held.AddRange(NetworkPair.In(pair.B, () => Enumerable.Range(0, 400).Select(_ => NetworkPair.Connect(pair.B, at)).ToList()));
            foreach (var c in held)
                try { c.Send(half); }
                catch (SocketException) { } // closed at once, as it should be
            using var flood = new CancellationTokenSource();
            var creates = Task.Run(() => Creates(pair.B, IPAddress.Parse("10.215.3.3"), at, flood.Token));

            int most = 0;
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(8))
            {
                most = Math.Max(most, OpenFiles(game.ProcessId));
                Thread.Sleep(100);
            }
            Assert.True(most - before <= SharedListener.MaxConnections + 24, $"the game's open files went from {before} to {most} under the flood");

            // A friend on a third address is answered at once.
            using var friend = new HttpClient(new SocketsHttpHandler
            {
                ConnectCallback = (context, _) => ValueTask.FromResult<Stream>(new NetworkStream(NetworkPair.Connect(pair.B, at, IPAddress.Parse("10.215.3.4")), ownsSocket: true)),
            }) { Timeout = TimeSpan.FromSeconds(3) };
            var clock = Stopwatch.StartNew();
            Assert.Equal(HttpStatusCode.OK, friend.GetAsync("http://" + at + "/healthz").GetAwaiter().GetResult().StatusCode);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"a friend waited {clock.Elapsed.TotalSeconds:F1} s");

            // The player plays on through the flood: the guess saved, the F12 picture written.
            game.WaitForLog(l => l.Contains("Screenshot saved", StringComparison.Ordinal) || l.Contains("Screenshot not written", StringComparison.Ordinal),
                TimeSpan.FromSeconds(90), "the F12 screenshot");
            most = Math.Max(most, OpenFiles(game.ProcessId));
            Assert.True(most - before <= SharedListener.MaxConnections + 24, $"the game's open files went from {before} to {most} under the flood");
            flood.Cancel();
            int made = creates.GetAwaiter().GetResult();
            Assert.InRange(made, 0, SharedListener.RequestsPerMinute);
        }
        finally
        {
            foreach (var c in held) c.Dispose();
        }
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the scripted run did not end:\n" + game.OutputText);
        Assert.True(game.ExitCode == 0, game.OutputText);
        Assert.DoesNotContain("Screenshot not written", game.OutputText, StringComparison.Ordinal);
        var shots = Directory.GetFiles(Path.Combine(seeded.Dir, "screenshots"));
        Assert.Single(shots);
        Assert.True(new FileInfo(shots[0]).Length > 1000, "the screenshot is empty");
        // THERE was taken and saved: the round went on to hole 3.
        var saved = SeededGame.StoredTournament(seeded.Dir);
        Assert.True(saved is { CurrentHole: 3 }, "the guess was not saved: " + GameJson.Serialize(saved) + "\n" + game.OutputText);
    }

    /// <summary>Creates sent one after another from <paramref name="from"/> until cancelled; how many the service took.</summary>
    static int Creates(string ns, IPAddress from, IPEndPoint at, CancellationToken stop)
    {
        using var client = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = (context, _) => ValueTask.FromResult<Stream>(new NetworkStream(NetworkPair.Connect(ns, at, from), ownsSocket: true)),
        }) { Timeout = TimeSpan.FromSeconds(5) };
        int made = 0;
        while (!stop.IsCancellationRequested)
        {
            using var create = new HttpRequestMessage(HttpMethod.Post, "http://" + at + TournamentClient.Path);
            create.Headers.Add("token", ServiceSettings.FromProcess(new Quorbel.Engine.ConsoleLog()).Token("0"));
            create.Content = new StringContent(GameJson.Serialize(new otournament { name = "Flood", holes = 3, isprivate = true }), System.Text.Encoding.UTF8, "application/json");
            try
            {
                using var reply = client.Send(create, stop);
                if (reply.IsSuccessStatusCode) made++;
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException) { }
        }
        return made;
    }
}
