namespace Quorbel.Desktop.Tests.Window;

/// <summary>A game that did not close (killed, or ended by a fatal error) is told about at the next start.</summary>
public class UnexpectedEndTests(XDisplay display) : IClassFixture<XDisplay>
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_run_that_did_not_close_is_told_at_the_next_start_with_its_log_and_a_closed_one_is_not()
    {
        using var dir = new TempFolder("quorbel-end-");
        string mark = Path.Combine(dir.Path, UnexpectedEnd.MarkName);
        using (var first = GameWindow.Start(display, "end-first", dir.Path))
        {
            Assert.Equal($"{first.ProcessId}\n", File.ReadAllText(mark));
            first.KillHard();
            Assert.True(first.WaitForExit(Wait), "the game did not end on SIGKILL");
        }

        string kept = Path.Combine(dir.Path, "quorbel.log.1");
        using (var second = GameWindow.Start(display, "end-second", dir.Path))
        {
            Assert.Contains(second.Output, l => l.EndsWith("The last run ended unexpectedly; its log is kept as " + kept, StringComparison.Ordinal));
            Assert.Contains("Quorbel starting", File.ReadAllText(kept)); // the killed run's own log
            // The notice over the menu: a card near the bottom that the menu alone does not have.
            var shot = second.WaitForShot("notice", NoticeShown, Wait);
            Assert.True(NoticeShown(shot), $"no notice of the unexpected end: {shot.File}");
            second.Key("ctrl+q");
            Assert.True(second.WaitForExit(Wait), "Ctrl+Q did not end the game");
            Assert.Equal(0, second.ExitCode);
        }
        Assert.False(File.Exists(mark), "a game that closed left its mark");

        using var third = GameWindow.Start(display, "end-third", dir.Path);
        Assert.DoesNotContain(third.Output, l => l.Contains("ended unexpectedly", StringComparison.Ordinal));
        Assert.False(NoticeShown(third.WaitForStill("menu", Wait)), "a notice after a run that closed");
        third.Key("ctrl+q");
        Assert.True(third.WaitForExit(Wait), "Ctrl+Q did not end the game");
    }

    /// <summary>The notice's slate card: rows in the lower half of the window nearly all of its dark grey-blue.</summary>
    static bool NoticeShown(Shot s)
    {
        for (int row = s.Height / 2; row < s.Height; row++)
        {
            int slate = 0;
            for (int x = 0; x < s.Width; x++)
            {
                var (r, g, b) = s.Pixel(x, row);
                if (Math.Abs(r - 0x22) < 24 && Math.Abs(g - 0x31) < 24 && Math.Abs(b - 0x3F) < 24) slate++;
            }
            if (slate > s.Width * 0.8) return true;
        }
        return false;
    }
}
