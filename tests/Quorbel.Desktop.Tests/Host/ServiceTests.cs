/*
 * Checks what a player gets from sharing on the desktop (clipboard text plus a short notice) and
 * how incoming game links reach their listener. The constructor binds the static DB to this host's
 * game, loads a small scene and builds the share sheet over a fake clipboard, a list that can be
 * made to fail. Tests then call the sheet or a DesktopDeepLinks directly and step the host, since
 * links and callbacks arrive on a later frame.
 */
using Quorbel.Engine;
using Quorbel.Engine.Testing;
using Quorbel.Ui;

namespace Quorbel.Desktop.Tests.Host;

/// <summary>
/// Test classes in this collection run one after another and not beside other collections, which
/// matters because DB is static and each new host rebinds it.
/// </summary>
[CollectionDefinition("Serial", DisableParallelization = true)]
public sealed class SerialCollection;

/// <summary>The desktop share sheet, its notice and the deep links, on the headless host.</summary>
[Collection("Serial")]
public sealed class ServiceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<string> clipboard = [];
    /// <summary>
    /// The sheet's clipboard callback reads this at each call, so a test can break the clipboard
    /// after the sheet is built.
    /// </summary>
    bool clipboardBroken;
    readonly DesktopShareSheet sheet;

    public ServiceTests()
    {
        // The deep links resolve invitations through the game's links, so the saved state is bound to this host's game.
        DB.Reset(new GameSession(host.Engine));
        // The one button fills the canvas, so a hit test anywhere in the scene finds "Under"
        // unless something above it takes the hit.
        host.Stage.Register("ShareScene", scene =>
        {
            var canvas = new GameObject("Canvas", scene);
            canvas.AddComponent<CanvasScaler>();
            var button = new GameObject("Under", canvas);
            button.rect.SetFill();
            button.AddComponent<Image>();
            button.AddComponent<Button>();
        });
        host.LoadScene("ShareScene");
        host.Step();
        sheet = new DesktopShareSheet(
            text => { if (clipboardBroken) throw new InvalidOperationException("no clipboard owner"); clipboard.Add(text); },
            message => Notice.Show(host.Engine, message, Notice.ShortSeconds), host.Log);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Null when no notice is on screen, which is how tests tell silence from a message.
    /// </summary>
    string? Shown() => host.TryFind(Notice.ObjectName)?.GetComponentInChildren<Text>()?.text;

    /// <summary>
    /// The line break joins text and link only when both are there; with either one empty, the
    /// other is copied alone.
    /// </summary>
    [Theory]
    [InlineData("Join my Quorbel Tournament!", "http://q.test/?tourney=5", "Join my Quorbel Tournament!\nhttp://q.test/?tourney=5")]
    [InlineData("", "http://q.test/?tourney=5", "http://q.test/?tourney=5")]
    [InlineData("just text", "", "just text")]
    public void Shared_text_and_link_go_to_the_clipboard_and_a_notice_says_so(string text, string link, string copied)
    {
        sheet.ShareText(text, link);
        Assert.Equal([copied], clipboard);
        Assert.Equal(DesktopShareSheet.CopiedNotice, Shown());
    }

    [Fact]
    public void The_notice_catches_no_clicks_and_goes_away_by_itself()
    {
        sheet.ShareText("t", "l");
        host.Step();
        var card = host.Find(Notice.ObjectName + "/Card");
        // The point is the middle of the card itself, so finding "Under" proves that the hit
        // passes through the notice.
        var (_, control) = host.Engine.HitTest(SceneLayout.WorldRect(card).center);
        Assert.Equal("Under", control?.name);
        host.RunFor(Notice.ShortSeconds + 0.1f);
        Assert.Null(host.TryFind(Notice.ObjectName));
    }

    [Fact]
    public void A_new_notice_replaces_the_one_on_screen()
    {
        sheet.ShareText("a", "");
        sheet.ShareText("b", "");
        host.Step();
        Assert.Single(host.ActiveScene.rootObjects, o => o.name == Notice.ObjectName);
    }

    [Fact]
    public void A_saved_picture_is_named_in_the_notice_and_its_path_copied()
    {
        var path = Path.Combine(host.Screen.dataFolder, "ovxScreenShot.png");
        // The file does not exist yet, so the sheet must say so and leave the clipboard alone.
        sheet.ShareFile(path, "image/png");
        Assert.Equal("Nothing to share yet", Shown());
        Assert.Empty(clipboard);

        File.WriteAllBytes(path, [1, 2, 3]);
        sheet.ShareFile(path, "image/png");
        Assert.Equal([path], clipboard);
        Assert.Contains(path, Shown());
    }

    [Fact]
    public void Without_a_clipboard_nothing_claims_to_be_copied()
    {
        clipboardBroken = true;
        // The clipboard callback throws here. The sheet has to catch that, write it to the log and
        // show no notice, or the player would paste something old.
        sheet.ShareText("t", "l");
        Assert.Null(Shown());
        Assert.Contains(host.LogLines, l => l.Contains("clipboard not available", StringComparison.Ordinal));
    }

    [Fact]
    public void A_link_that_arrives_before_anyone_listens_is_kept_for_the_first_listener()
    {
        var links = new DesktopDeepLinks(host.Log, host.MainThread);
        links.Deliver("quorbel://open?tourney=9");
        // A file link is neither the game's scheme nor a web link: it is dropped with a log line
        // and must not turn up in the list below.
        links.Deliver("file:///etc/passwd");
        host.Step();
        var got = new List<string>();
        links.LinkReceived += got.Add;
        Assert.Empty(got); // delivered on the main thread, at the next frame
        host.Step();
        Assert.Equal([InvitationLink.For(9)], got); // the game's own scheme, as the invitation it stands for
        links.Deliver("https://q.test/?tourney=10");
        host.Step();
        Assert.Equal([InvitationLink.For(9), "https://q.test/?tourney=10"], got);
        Assert.Contains(host.LogLines, l => l.Contains("Deep link ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void Short_links_are_the_long_links_on_the_desktop()
    {
        var links = new DesktopDeepLinks(host.Log, host.MainThread);
        (string? s, string? e) result = (null, "not called");
        // The result starts as "not called", so a callback that never runs fails the comparison.
        links.MakeShortLink("http://q.test/?tourney=3", (s, e) => result = (s, e));
        host.Step();
        Assert.Equal(("http://q.test/?tourney=3", (string?)null), result);
    }
}
