using System.Globalization;
using Quorbel.Engine;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// Online play in the real window against the tournament service running as its own program. The
/// service's replies come in real time, not at frames a script could name, so these walks click
/// with the real pointer and wait (bounded) for what the window shows.
/// </summary>
public class OnlineWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    static readonly string? Gallery = Environment.GetEnvironmentVariable("QUORBEL_SCREENSHOTS_DIR");

    static void Keep(Shot shot, string name)
    {
        if (string.IsNullOrEmpty(Gallery)) return;
        Directory.CreateDirectory(Gallery);
        File.Copy(shot.File, Path.Combine(Gallery, name + ".png"), overwrite: true);
    }

    internal static Dictionary<string, string> Env(ServiceProcess service) => new() { [ServiceSettings.UrlVariable] = service.Origin };

    internal static void WaitForScene(GameWindow game, string scene, int after = 0)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Wait)
        {
            if (game.Output.Count(l => l.Contains("Scene loaded: " + scene, StringComparison.Ordinal)) > after) return;
            Thread.Sleep(25);
        }
        throw new TimeoutException($"the scene {scene} did not open:\n{game.OutputText}");
    }

    /// <summary>
    /// ONLINE on the menu, in the window and in its mirror, until the open tournament's join button is
    /// on screen: where to click it and the picture that showed it.
    /// </summary>
    internal static (System.Numerics.Vector2 join, Shot offered) OpenOnlineOffer(GameWindow game, Mirror mirror)
    {
        var online = mirror.Centre("OnlineButton");
        game.Click(online.X, online.Y);
        WaitForScene(game, Scenes.Online);
        mirror.Host.Click("OnlineButton");
        mirror.Host.Step();
        var join = Face(mirror, "tbutton");
        return (join, game.WaitForShot("offer", s => Shot.Near(s.Dominant((int)join.X, (int)join.Y, 4), Red, 30), Wait));
    }

    /// <summary>A point of a button's face clear of its label: near its left end, halfway up.</summary>
    internal static System.Numerics.Vector2 Face(Mirror mirror, string name)
    {
        var r = mirror.RectOf(mirror.Host.Find(name));
        return new(r.x + r.width * 0.1f, r.center.Y);
    }

    /// <summary>Runs a program with the given environment to its end; returns its output, fails the test on an error.</summary>
    static string Run(IReadOnlyDictionary<string, string> environment, string program, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"{program} did not end"); }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
        return stdout.Result;
    }

    static int Loads(GameWindow game, string scene) => game.Output.Count(l => l.Contains("Scene loaded: " + scene, StringComparison.Ordinal));

    [Fact]
    [Trait("Input", "real")]
    public void A_player_opens_Online_joins_the_open_tournament_plays_a_hole_and_sees_the_leaderboard()
    {
        using var service = ServiceProcess.Start();
        var open = service.Offer();
        using var game = GameWindow.StartWith(display, "online", Env(service), null);
        using var mirror = new Mirror(game.Width, game.Height, 1);
        var hole = DB.createTourn(open.tournamentid, open.holes).Holes![0];
        string word = hole.word!.ToUpperInvariant();
        var host = mirror.Host;
        game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));

        // ONLINE on the menu; the open tournament arrives with its join button.
        var online = mirror.Centre("OnlineButton"); // on the menu, where the game comes back to later
        var (join, offered) = OpenOnlineOffer(game, mirror);
        Assert.True(Shot.Near(offered.Dominant((int)join.X, (int)join.Y, 4), Red, 30), $"no join button: {offered.File}\n{game.OutputText}");

        game.ClickUntilGone(join.X, join.Y, Red, "join");
        WaitForScene(game, Scenes.Play);
        mirror.OpenOnlineHole(open);

        // The standings first, then the hole: its word at the first stroke.
        var cont = Face(mirror, "tutButton");
        var menu = mirror.Centre("MenuButton"); // on the standings, which the mirror leaves next
        game.ClickUntilGone(cont.X, cont.Y, Red, "tee-off");
        host.Click("tutButton");
        host.RunFor(1f);
        game.WaitForShot("row-open", mirror.ShowsOpenRow, Wait);
        game.Type(word[1..].ToLowerInvariant());
        game.Key("Return");

        // The score report reaches the service: the player stands at hole 1, under par.
        int score = 1 - hole.par;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<Player> board = [];
        while (clock.Elapsed < Wait)
        {
            board = service.Board(open.tournamentid);
            if (board.Any(p => p.currenthole == 1 && p.currentscore == score)) break;
            Thread.Sleep(100);
        }
        Assert.Contains(board, p => p.playerName == "PLAYER" && p.currenthole == 1 && p.currentscore == score);

        var replay = Face(mirror, "Replay");
        var over = game.WaitForShot("gameover", s => Shot.Near(s.Dominant((int)replay.X, (int)replay.Y, 4), Red, 30), Wait);
        int plays = Loads(game, Scenes.Play);
        game.ClickUntilGone(replay.X, replay.Y, Red, "continue");
        WaitForScene(game, Scenes.Play, plays);
        var standings = game.WaitForShot("standings", s => Shot.Near(s.Dominant((int)cont.X, (int)cont.Y, 4), Red, 30), Wait);
        Assert.True(standings.Difference(over, 0, game.Height / 5, game.Width, game.Height / 2) > 0.05, $"no scoreboard: {standings.File}");
        Keep(standings, "online-standings");

        // Back to Online: the tournament is among the joined ones and shows its leaderboard.
        game.ClickUntilGone(cont.X, cont.Y, Red, "hole-2");
        game.Click(menu.X, menu.Y);
        // Leaving with holes to play is asked first.
        host.Find("leavePanel").SetActive(true); // where the mirror lays the question out
        host.Step();
        var leave = Face(mirror, "LeaveTournament");
        var stayRect = mirror.RectOf(host.Find("StayInTournament"));
        var stay = new System.Numerics.Vector2(stayRect.center.X, stayRect.y + stayRect.height * 0.85f); // below its label
        var asked = game.WaitForShot("leave-asked", s => Shot.Near(s.Dominant((int)stay.X, (int)stay.Y, 4), Red, 30), Wait);
        Assert.True(Shot.Near(asked.Dominant((int)stay.X, (int)stay.Y, 4), Red, 30), $"leaving was not asked at {stay} (mirror on {host.ActiveScene.name}): {asked.File}");
        game.Click(leave.X, leave.Y);
        WaitForScene(game, Scenes.Menu, 1);
        game.WaitForStill("menu-again", Wait);
        game.Click(online.X, online.Y);
        WaitForScene(game, Scenes.Online, 1);
        // The tournament left at hole 2 is kept: its leaderboard offers CONTINUE beside CLOSE, as the mirror's does.
        var left = DB.createTourn(open.tournamentid, open.holes);
        left.online = true;
        left.CurrentHole = 2;
        DB.addToOnlineList(new OnlineTourn { tournamentid = open.tournamentid, name = open.name, startdate = DateTime.Today, kept = left });
        host.LoadScene(Scenes.Online);
        host.Step();
        host.Step();
        var first = mirror.RectOf(host.Find("TButtonPanel").children[0]).center;
        var scene = game.WaitForShot("online", s => Shot.Near(s.Dominant((int)join.X, (int)join.Y, 4), Red, 30), Wait);
        Keep(scene, "online");
        game.Click(first.X, first.Y);
        // The mirror opens the same leaderboard of one player, so its card has the window's size.
        host.Engine.Services = host.Engine.Services with { Web = new HandlerWebClient(_ => WebResponse.Ok(GameJson.Serialize(new List<Player> { new() { playerName = "PLAYER" } }))) };
        host.Click(host.Find("TButtonPanel").children[0].path);
        Assert.True(host.RunUntil(() => host.Find("LBPanel").activeInHierarchy, 2));
        var close = Face(mirror, "LBDone");
        var leaderboard = game.WaitForShot("leaderboard", s => Shot.Near(s.Dominant((int)close.X, (int)close.Y, 4), Red, 30), Wait);
        Assert.True(Shot.Near(leaderboard.Dominant((int)close.X, (int)close.Y, 4), Red, 30), $"no leaderboard panel: {leaderboard.File}\n{game.OutputText}");
        var go = Face(mirror, "LBContinue");
        Assert.True(Shot.Near(leaderboard.Dominant((int)go.X, (int)go.Y, 4), Red, 30), $"no CONTINUE for the tournament left: {leaderboard.File}");
        Keep(leaderboard, "online-leaderboard");
    }

    [Fact]
    [Trait("Input", "real")]
    public void A_link_opened_on_the_desktop_joins_that_tournament_in_the_running_window()
    {
        using var service = ServiceProcess.Start();
        using var game = GameWindow.StartWith(display, "online-link", Env(service), null);
        game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));
        var t = service.Create("FRIEND's\nTournament", 3);

        // The handler the README installs, for a user of its own; xdg-open starts the game with the link,
        // and that second start hands it to the running window.
        var home = Directory.CreateTempSubdirectory("qb-home-").FullName;
        try
        {
            var env = new Dictionary<string, string>
            {
                ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
                ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = game.DataDir, [ServiceSettings.UrlVariable] = service.Origin,
            };
            Run(env, "bash", Path.Combine(Tools.RepositoryRoot(), "tools", "install-link-handler.sh"));
            Assert.Contains("MimeType=x-scheme-handler/quorbel;", File.ReadAllText(Path.Combine(home, "data", "applications", "quorbel.desktop")));
            Assert.Equal("quorbel.desktop", Run(env, "xdg-mime", "query", "default", "x-scheme-handler/quorbel").Trim());
            Run(env, "xdg-open", InvitationLink.AppLink(t.tournamentid));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
        game.WaitForLog(l => l.Contains("Link from a second start: " + InvitationLink.AppLink(t.tournamentid), StringComparison.Ordinal), Wait, "the handed-over link");

        WaitForScene(game, Scenes.Play);
        Assert.Contains(game.Output, l => l.Contains("Received dynamic link http://", StringComparison.Ordinal)
            && l.EndsWith("/?tourney=" + t.tournamentid.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Assert.Contains(service.Board(t.tournamentid), p => p.playerName == "PLAYER" && p.currenthole == 0); // joined, no hole played yet
        using var mirror = new Mirror(game.Width, game.Height, 1);
        mirror.OpenOnlineHole(t);
        var cont = Face(mirror, "tutButton");
        var shot = game.WaitForShot("joined", s => Shot.Near(s.Dominant((int)cont.X, (int)cont.Y, 4), Red, 30), Wait);
        Assert.True(Shot.Near(shot.Dominant((int)cont.X, (int)cont.Y, 4), Red, 30), $"the first hole's standings are not on screen at {cont}: {shot.File}");
    }
}
