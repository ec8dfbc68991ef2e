namespace Quorbel.Desktop.Tests.Host;

public class GameViewportTests
{
    [Theory]
    // portrait windows at least 1.5 times as tall as wide are used whole
    [InlineData(540, 960, 0, 540, true)]
    [InlineData(640, 960, 0, 640, true)]
    [InlineData(400, 1200, 0, 400, true)]
    // wider windows show a centred column whose height is 1.5 x its width
    [InlineData(641, 960, 0, 640, false)]
    [InlineData(1280, 720, 400, 480, false)]
    [InlineData(1920, 1080, 600, 720, false)]
    [InlineData(1000, 1000, 167, 666, false)]
    public void Wide_windows_show_a_portrait_column(int w, int h, int x, int width, bool whole)
    {
        var v = GameViewport.For(w, h);
        Assert.Equal((x, 0, width, h, whole), (v.X, v.Y, v.Width, v.Height, v.IsFullWindow));
        // the game never sees a screen flatter than the portrait layouts allow
        Assert.True((float)v.Height / v.Width >= GameViewport.MinRatio);
    }
}
