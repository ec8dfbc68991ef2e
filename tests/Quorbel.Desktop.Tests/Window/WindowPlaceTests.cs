namespace Quorbel.Desktop.Tests.Window;

/// <summary>The window started as a player starts it (no size given), each test on a screen of its own size.</summary>
public class WindowPlaceTests
{
    /// <summary>Bare Xvfb has no window manager: no work area, so room for panels and the title bar is kept.</summary>
    [Theory]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1600)]
    public void The_window_opens_at_the_largest_size_that_fits_the_screen(int width, int height)
    {
        using var display = XDisplay.Sized($"{width}x{height}");
        using var game = GameWindow.StartFitting(display, $"fit-{width}x{height}");
        var expected = WindowPlacement.Fitting(new Monitor(new Area(0, 0, width, height), null));
        Assert.Equal((expected.X, expected.Y, expected.Width, expected.Height), (game.X, game.Y, game.Width, game.Height));
        Assert.True(game.Y - WindowPlacement.TitleBar >= 0 && game.Y + game.Height <= height, $"{game.Width}x{game.Height} at {game.X},{game.Y} leaves the screen");
        // The game fills it: the frame is drawn over the whole window, not a 540x960 corner of it.
        var shot = game.WaitForShot("menu", s => s.LitFraction() > 0.9, TimeSpan.FromSeconds(10));
        Assert.True(shot.LitFraction() > 0.9, $"the menu does not fill the window: {shot.File}");
    }

    [Fact]
    public void A_moved_and_resized_window_opens_there_again_and_off_every_monitor_it_fits_again()
    {
        using var display = XDisplay.Sized("1920x1080");
        using var dir = new TempFolder("quorbel-place-");
        using (var game = GameWindow.StartFitting(display, "place-first", dir.Path))
        {
            Tools.Run(display.Name, "xdotool", "windowsize", game.WindowId, "450", "800");
            Tools.Run(display.Name, "xdotool", "windowmove", game.WindowId, "300", "120");
            Wait(() => { game.ReadGeometry(); return (game.X, game.Y, game.Width, game.Height) == (300, 120, 450, 800); }, "the window moved and resized");
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on SIGTERM");
        }
        using (var again = GameWindow.StartFitting(display, "place-again", dir.Path))
            Assert.Equal((300, 120, 450, 800), (again.X, again.Y, again.Width, again.Height));

        File.WriteAllText(Path.Combine(dir.Path, WindowMemory.FileName), "5000 3000 450 800 0\n");
        using var lost = GameWindow.StartFitting(display, "place-lost", dir.Path);
        var fitted = WindowPlacement.Fitting(new Monitor(new Area(0, 0, 1920, 1080), null));
        Assert.Equal((fitted.X, fitted.Y, fitted.Width, fitted.Height), (lost.X, lost.Y, lost.Width, lost.Height));
    }

    /// <summary>
    /// Under a window manager (title bar and frame of its own, a work area): a window made as tall as
    /// the screen allows and put at its top comes back exactly there and exactly as large.
    /// </summary>
    [Theory]
    [InlineData(0, 740)]  // as tall as the screen takes, at the very top
    [InlineData(30, 600)]
    public void A_managed_window_comes_back_exactly_where_and_as_large_as_it_was_left(int y, int height)
    {
        using var display = XDisplay.Managed("1366x768");
        using var dir = new TempFolder("quorbel-place-wm-");
        (int, int, int, int) left;
        using (var game = GameWindow.StartFitting(display, "place-wm-first", dir.Path))
        {
            Tools.Run(display.Name, "xdotool", "windowsize", game.WindowId, "416", height.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Tools.Run(display.Name, "xdotool", "windowmove", game.WindowId, "500", y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Wait(() => { game.ReadGeometry(); return (game.Width, game.Height) == (416, height) && game.X is > 495 and < 510; }, "the window moved and resized");
            Thread.Sleep(700); // the game notes its place twice a second
            game.ReadGeometry();
            left = (game.X, game.Y, game.Width, game.Height);
            game.Terminate();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on SIGTERM");
        }
        string kept = File.ReadAllText(Path.Combine(dir.Path, WindowMemory.FileName));
        using (var again = GameWindow.StartFitting(display, "place-wm-again", dir.Path))
        {
            Wait(() => { again.ReadGeometry(); return (again.X, again.Y, again.Width, again.Height) == left; }, $"the window back at {left} (kept: {kept.Trim()})");
            again.Terminate();
            Assert.True(again.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end on SIGTERM");
        }
        Assert.Equal(kept, File.ReadAllText(Path.Combine(dir.Path, WindowMemory.FileName))); // and keeps that place again
    }

    static void Wait(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"not {what} within 10 s");
            Thread.Sleep(50);
        }
    }
}
