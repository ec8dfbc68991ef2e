using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quorbel.TestSupport;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// Two games on two computers, as far as the network goes: each in a network namespace of its own
/// (a veth pair between them), with its own virtual screen and data folder. A shares its own
/// service from the options and creates a tournament; then A (its own invitation) and B (with no
/// configuration, the same invitation and JOIN) play every hole on A's service, each seeing the other
/// on the standings after each hole; with A gone, B's game says so. All on the deterministic path
/// (--fixed-step, --input, --state-at).
/// </summary>
public class FriendsNetworkTests(XDisplay display) : IClassFixture<XDisplay>
{
    public sealed class RootFactAttribute : FactAttribute
    {
        public RootFactAttribute(string needs) => Skip = RunAs.NotRoot(needs);
    }

    static readonly TimeSpan Wait = TimeSpan.FromSeconds(40);
    const string AddressA = "10.213.7.1", AddressB = "10.213.7.2";

    readonly string tag = (Environment.ProcessId % 100000).ToString(CultureInfo.InvariantCulture);
    readonly List<IDisposable> owned = [];
    string NsA => "qbA" + tag;
    string NsB => "qbB" + tag;

    static string Ip(params string[] args)
    {
        var psi = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(20_000), "ip " + string.Join(' ', args) + " did not end");
        Assert.True(p.ExitCode == 0, "ip " + string.Join(' ', args) + ": " + errors.Result);
        return output.Result;
    }

    /// <summary>Two namespaces joined by a veth pair, each with its loopback up.</summary>
    void Network()
    {
        Ip("netns", "add", NsA);
        Ip("netns", "add", NsB);
        Ip("link", "add", "qva" + tag, "netns", NsA, "type", "veth", "peer", "name", "qvb" + tag, "netns", NsB);
        Ip("-n", NsA, "addr", "add", AddressA + "/24", "dev", "qva" + tag);
        Ip("-n", NsB, "addr", "add", AddressB + "/24", "dev", "qvb" + tag);
        foreach (var (ns, dev) in new[] { (NsA, "qva" + tag), (NsB, "qvb" + tag) })
        {
            Ip("-n", ns, "link", "set", "lo", "up");
            Ip("-n", ns, "link", "set", dev, "up");
        }
    }

    void CleanUp()
    {
        foreach (var o in Enumerable.Reverse(owned)) o.Dispose();
        foreach (var ns in new[] { NsA, NsB })
        {
            using var p = Process.Start(new ProcessStartInfo("ip", ["netns", "del", ns]) { RedirectStandardError = true })!;
            p.WaitForExit(20_000);
        }
    }

    static GameLauncher In(string ns) =>
        new("ip", ["netns", "exec", ns, "dotnet", GameWindow.GameProgram()], new Dictionary<string, string> { ["QUORBEL_NO_AUDIO"] = "1" }, p => p);

    /// <summary>A script of clicks at the centres of named objects, one every <paramref name="gap"/> frames.</summary>
    static string Script(int first, int gap, IEnumerable<System.Numerics.Vector2> clicks) =>
        string.Join('\n', clicks.Select((at, i) => string.Create(CultureInfo.InvariantCulture, $"{first + i * gap} click {at.X:F0} {at.Y:F0}")));

    string ScriptFile(string name, string text)
    {
        var folder = new TempFolder("quorbel-friends-");
        owned.Add(folder);
        var file = Path.Combine(folder.Path, name);
        File.WriteAllText(file, text + "\n");
        return file;
    }

    /// <summary>Where A's clicks land: options, the sharing switch, done, online, create, the holes field, create &amp; invite, copy.</summary>
    static List<System.Numerics.Vector2> PlacesOfA()
    {
        using var mirror = new Mirror(540, 960, 1);
        var host = mirror.Host;
        host.LoadScene(Scenes.Menu);
        host.Step();
        var places = new List<System.Numerics.Vector2> { mirror.Centre("OptionsButton") };
        host.Click("OptionsButton");
        host.Step();
        places.Add(mirror.Centre("shareToggle"));
        places.Add(mirror.Centre("OptionsDone"));
        host.Click("OptionsDone");
        host.Step();
        places.Add(mirror.Centre("OnlineButton"));
        host.LoadScene(Scenes.Online);
        host.Step();
        places.Add(mirror.Centre("CreateButton"));
        host.Click("CreateButton");
        host.Step();
        places.Add(mirror.Centre("holesI"));
        places.Add(mirror.Centre("sendButton"));
        host.ActiveScene.FindObjectOfType<createTournScript>()!.okButton.SetActive(true);
        host.Step();
        places.Add(mirror.Centre("CopyInvite"));
        return places;
    }

    /// <summary>A data folder whose saved game has the own player under a name of its own.</summary>
    string DataFolder(string name)
    {
        var folder = new TempFolder("quorbel-friends-data-");
        owned.Add(folder);
        using var store = Quorbel.Engine.SqlitePreferenceStore.OpenOrRecover(Path.Combine(folder.Path, "prefs.db"), new Quorbel.Engine.RecordingLog(), new Quorbel.Engine.ManualClock());
        store.SetInt(DB.HowToKey, FreshGame.Seen);
        store.SetString("me", GameJson.Serialize(new Player { playerName = name, SkinColor = "#F1C27D", HairColor = "#4A2C12", BeardColor = "#4A2C12",
            ClothsColor = "#E4572E", BackGroundColor = "#8ECAE6" }));
        store.SetInt("GoAds", 0); // no advert between the holes of this short tournament (one comes every third hole)
        store.Save();
        return folder.Path;
    }

    /// <summary>
    /// Every hole of the tournament, walked in a headless mirror from its first standings: the script
    /// from frame <paramref name="start"/> on (the window waits on the standings until then), and the
    /// frames at which the standings after each hole, and the final ones, are shown.
    /// </summary>
    static (string script, List<int> standings) PlayEveryHole(int tid, int holes, int start)
    {
        using var mirror = new Mirror(540, 960, 1);
        var host = mirror.Host;
        var t = DB.createTourn(tid, holes);
        t.online = true;
        t.name = "Friends";
        t.players = [];
        DB.currentTourn = t;
        host.LoadScene(Scenes.Play);
        host.RunFor(2);
        var lines = new List<string>();
        var standings = new List<int>();
        int first = host.Engine.FrameCount;
        int Next() => start + host.Engine.FrameCount - first + 1;
        void Click(string name)
        {
            var at = mirror.Centre(name);
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Next()} click {at.X:F0} {at.Y:F0}"));
            host.Click(name);
            host.Step();
        }
        void Key(Quorbel.Engine.KeyCode key)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{Next()} key {key}"));
            host.PressKey(key);
            host.Step();
            host.Step();
        }
        for (int h = 0; h < holes; h++)
        {
            Click("tutButton");
            host.RunFor(2.5f);
            var game = host.ActiveScene.FindObjectOfType<gameplayScript>()!;
            string word = game.wordToWin.ToUpperInvariant();
            for (int i = game.word.Length; i < word.Length; i++) Key(Enum.Parse<Quorbel.Engine.KeyCode>(word[i].ToString()));
            Key(Quorbel.Engine.KeyCode.Return);
            Assert.True(host.RunUntil(() => game.gameOverPanel.activeInHierarchy, 10), "the mirror's hole " + (h + 1) + " did not end");
            // The window's panel waits for the hole's score report (sent at the earliest two seconds
            // into the hole); the mirror has no service and shows it at once: room for both.
            host.RunFor(7f);
            Click("Replay");
            host.RunFor(4f); // room for a loaded machine: the standings wait there for the next click
            standings.Add(Next() - 1);
            host.RunFor(0.5f);
        }
        return (string.Join('\n', lines), standings);
    }

    /// <summary>A's service asked from inside A's namespace: the leaderboard of tournament <paramref name="tid"/>.</summary>
    string BoardOnA(string at, int tid)
    {
        var psi = new ProcessStartInfo("ip", ["netns", "exec", NsA, "curl", "-sf", "--max-time", "5", "-X", "GET",
            "-H", "token: " + ServiceSettings.FromProcess(new Quorbel.Engine.ConsoleLog()).Token(tid.ToString(CultureInfo.InvariantCulture)), "-H", "Content-Type: application/json",
            "--data", GameJson.Serialize(new Player { playerName = "TEST" }),
            "http://" + at + TournamentClient.Path + "?statid=" + tid.ToString(CultureInfo.InvariantCulture)]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    static void WaitFor(Func<bool> condition, string what, Func<string> context)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Wait) Assert.Fail($"{what} within {Wait.TotalSeconds:F0} s:\n{context()}");
            Thread.Sleep(50);
        }
    }

    [RootFact("network namespaces")]
    public void A_friend_on_another_computer_joins_from_the_invitation_and_says_so_when_the_host_is_gone()
    {
        try
        {
            Friends();
        }
        finally
        {
            CleanUp();
        }
    }

    void Friends()
    {
        Network();
        using var screenB = new XDisplay();

        const int Holes = 2;
        // A: sharing on, a new tournament of two holes, its invitation copied (the run ends there).
        var places = PlacesOfA();
        var holesField = places[5];
        string scriptA = Script(60, 40, places.Take(5)) + "\n" +
            string.Create(CultureInfo.InvariantCulture, $"270 click {holesField.X:F0} {holesField.Y:F0}\n290 key Backspace\n300 type {Holes}\n") +
            Script(340, 120, places.Skip(6));
        string dataA = DataFolder("ANNA");
        var environmentA = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null };
        var stateFolder = new TempFolder("quorbel-friends-state-");
        owned.Add(stateFolder);
        var (codeA1, outputA1) = GameWindow.RunToEnd(In(NsA), environmentA, "--data-dir", dataA, "--size", "540x960", "--fixed-step",
            "--input", ScriptFile("a1.txt", scriptA), "--state-at", "900", Path.Combine(stateFolder.Path, "created.txt"));
        Assert.True(codeA1 == 0, outputA1);
        string link = Regex.Match(outputA1, @"(http://\S+/\?tourney=\d+) - ").Groups[1].Value;
        Assert.True(link.Length > 0, "A shared no invitation:\n" + outputA1);
        var uri = new Uri(link);
        Assert.Equal(AddressA, uri.Host); // the network address, not all interfaces, not loopback
        Assert.Contains("shared at " + uri.Authority, outputA1, StringComparison.Ordinal);
        int tid = int.Parse(uri.Query["?tourney=".Length..], CultureInfo.InvariantCulture);

        // A again, opening its own invitation (its own service: no question), joins and plays every
        // hole; it waits on its final standings while B finishes.
        var (playA, standingsA) = PlayEveryHole(tid, Holes, 1200);
        var shotsA = new TempFolder("quorbel-friends-a-");
        owned.Add(shotsA);
        var argsA = new List<string> { "--fixed-step", "--input", ScriptFile("a2.txt", playA) };
        for (int i = 0; i < standingsA.Count; i++)
            argsA.AddRange(["--state-at", standingsA[i].ToString(CultureInfo.InvariantCulture), Path.Combine(shotsA.Path, $"a{i + 1}.txt")]);
        argsA.AddRange(["--state-at", "4800", Path.Combine(shotsA.Path, "last.txt"), link]);
        var a = GameWindow.StartWith(In(NsA), display, "friends-a", null, dataA, [.. argsA]);
        owned.Add(a);
        WaitFor(() => BoardOnA(uri.Authority, tid).Contains("ANNA", StringComparison.Ordinal), "A did not join its own tournament", () => a.OutputText);

        // B: no configuration, the http link as its argument; JOIN is Enter on the question; every hole.
        var (playB, standingsB) = PlayEveryHole(tid, Holes, 900);
        var shotsB = new TempFolder("quorbel-friends-b-");
        owned.Add(shotsB);
        var argsB = new List<string> { "--data-dir", DataFolder("BORIS"), "--size", "540x960", "--fixed-step", "--input", ScriptFile("b.txt", "240 key Return\n" + playB) };
        for (int i = 0; i < standingsB.Count; i++)
            argsB.AddRange(["--state-at", standingsB[i].ToString(CultureInfo.InvariantCulture), Path.Combine(shotsB.Path, $"b{i + 1}.txt")]);
        argsB.Add(link);
        var (codeB, outputB) = GameWindow.RunToEnd(In(NsB), new Dictionary<string, string?> { ["DISPLAY"] = screenB.Name, ["QUORBEL_DATA_DIR"] = null }, [.. argsB]);
        Assert.True(codeB == 0, outputB);
        var board = GameJson.Deserialize<List<Player>>(BoardOnA(uri.Authority, tid))!; // A's service, still up
        Assert.Equal(["ANNA", "BORIS"], board.Select(p => p.playerName).Order());
        Assert.Equal(Holes, board.Single(p => p.playerName == "BORIS").currenthole);
        Assert.True(a.WaitForExit(TimeSpan.FromSeconds(120)), "A did not end:\n" + a.OutputText);
        Assert.True(a.ExitCode == 0, a.OutputText);

        // Each saw the other on the standings after every hole, the final ones included.
        foreach (var (who, folder, count, said) in new[] { ("B", shotsB.Path, standingsB.Count, outputB), ("A", shotsA.Path, standingsA.Count, a.OutputText) })
            for (int i = 0; i < count; i++)
            {
                string seen = File.ReadAllText(Path.Combine(folder, $"{who.ToLowerInvariant()}{i + 1}.txt"));
                Assert.True(seen.Contains("\"ANNA\"", StringComparison.Ordinal) && seen.Contains("\"BORIS\"", StringComparison.Ordinal),
                    $"{who}'s standings after hole {i + 1} do not show both:\n{seen}\n{said}");
            }

        // A is gone: B, on a fresh data folder, opens the same link and is told on screen.
        string state = Path.Combine(stateFolder.Path, "gone.txt");
        var fresh = new TempFolder("quorbel-friends-b2-");
        owned.Add(fresh);
        var (code, output) = GameWindow.RunToEnd(In(NsB), new Dictionary<string, string?> { ["DISPLAY"] = screenB.Name, ["QUORBEL_DATA_DIR"] = null },
            "--data-dir", fresh.Path, "--size", "540x960", "--fixed-step", "--input", ScriptFile("b2.txt", "240 key Return"), "--state-at", "420", state, link!);
        Assert.True(code == 0, output);
        string shown = File.ReadAllText(state);
        Assert.Contains("could not be opened", shown, StringComparison.Ordinal);
        Assert.Contains("cannot be reached", shown, StringComparison.Ordinal);
    }
}
