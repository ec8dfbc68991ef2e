namespace Quorbel.Desktop.Tests.Window;

/// <summary>Starts that cannot work end at once with a message and a failure code, and lose nothing.</summary>
public class StartFailureTests
{
    [Fact]
    public void Without_a_display_the_game_says_so_and_fails()
    {
        using var dir = new TempFolder("quorbel-nodisplay-");
        var (code, output) = GameWindow.RunToEnd(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", dir.Path);
        Assert.Equal(1, code);
        Assert.Contains("there is no display", output);
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--bogus")]
    public void A_bad_command_line_prints_the_usage_and_fails(params string[] args)
    {
        var (code, output) = GameWindow.RunToEnd(new Dictionary<string, string?>(), args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Quorbel.Desktop", output);
    }
}
