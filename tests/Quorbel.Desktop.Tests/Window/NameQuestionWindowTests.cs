using Quorbel.Engine;
using static Quorbel.Desktop.Tests.Window.OnlineWindowTests;

namespace Quorbel.Desktop.Tests.Window;

/// <summary>
/// The name question in the real window: a player who kept the default name joins the open
/// tournament, answers with the window's own keys or the pointer, and the service's board shows
/// the answer.
/// </summary>
public class NameQuestionWindowTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly (byte, byte, byte) Red = (0xE4, 0x57, 0x2E); // the primary buttons
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    /// <summary>A fresh saved game past the how-to cards that has never been asked for a name.</summary>
    static TempFolder NeverAsked()
    {
        var folder = new TempFolder("quorbel-name-");
        using var store = SqlitePreferenceStore.OpenOrRecover(Path.Combine(folder.Path, "prefs.db"), new RecordingLog(), new ManualClock());
        store.SetInt(DB.HowToKey, FreshGame.Seen);
        store.Save();
        return folder;
    }

    [Theory]
    [Trait("Input", "real")]
    [InlineData("Return", "Ada")]
    [InlineData("Escape", "PLAYER")]
    [InlineData("SKIP", "PLAYER")]
    public void The_first_join_asks_for_a_name_and_the_board_shows_the_answer(string answer, string shown)
    {
        using var service = ServiceProcess.Start();
        var open = service.Offer();
        using var data = NeverAsked();
        using var game = GameWindow.StartWith(display, "name-" + answer, Env(service), data.Path);
        using var mirror = new Mirror(game.Width, game.Height, 1);
        var host = mirror.Host;
        game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));

        var (join, _) = OpenOnlineOffer(game, mirror);
        game.ClickUntilGone(join.X, join.Y, Red, "join");

        // The question stands where the mirror lays it out; nothing has joined yet.
        host.Find("NamePanel").SetActive(true);
        host.Step();
        var save = Face(mirror, "NameSave");
        var asked = game.WaitForShot("asked", s => Shot.Near(s.Dominant((int)save.X, (int)save.Y, 4), Red, 30), Wait);
        Assert.True(Shot.Near(asked.Dominant((int)save.X, (int)save.Y, 4), Red, 30), $"no name question: {asked.File}\n{game.OutputText}");
        Assert.Empty(service.Board(open.tournamentid));

        switch (answer)
        {
            case "Return":
                game.Type(shown); // the field has the focus: the player came to type
                game.Key("Return");
                break;
            case "Escape":
                game.Key("Escape");
                break;
            default:
                var skip = mirror.Centre("NameSkip");
                game.Click(skip.X, skip.Y);
                break;
        }
        WaitForScene(game, Scenes.Play);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        List<Player> board = [];
        while (clock.Elapsed < Wait && board.Count == 0)
        {
            board = service.Board(open.tournamentid);
            if (board.Count == 0) Thread.Sleep(100);
        }
        Assert.Equal([shown], board.Select(p => p.playerName));
    }
}
