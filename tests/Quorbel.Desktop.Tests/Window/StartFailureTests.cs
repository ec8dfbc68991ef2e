namespace Quorbel.Desktop.Tests.Window;

/// <summary>Starts that cannot work end at once with a message and a failure code, and lose nothing.</summary>
public class StartFailureTests
{
    /// <summary>DISPLAY unset, and DISPLAY naming a display number that no X server serves.</summary>
    public static TheoryData<string?, string> Displays => new()
    {
        { null, "there is no display (DISPLAY is not set)" },
        { UnservedDisplay(), "no X server answers there" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Without_a_display_the_game_says_so_and_fails(string? display, string said)
    {
        using var dir = new TempFolder("quorbel-nodisplay-");
        var (code, output) = GameWindow.RunToEnd(new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null }, "--data-dir", dir.Path);
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("The window cannot be opened: there is no display", output);
        Assert.Contains(said, output);
    }

    /// <summary>An X server that answers but has no OpenGL: the window library would crash on it.</summary>
    [Fact]
    public void A_display_without_OpenGL_is_said_and_fails_without_a_crash()
    {
        using var display = XDisplay.Sized("800x600", "-extension", "GLX");
        using var dir = new TempFolder("quorbel-noglx-");
        var (code, output) = GameWindow.RunToEnd(new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null }, "--data-dir", dir.Path);
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains($"The window cannot be opened: the display at DISPLAY={display.Name} has no OpenGL", output);
    }

    static string UnservedDisplay()
    {
        int n = 900;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) n++;
        return $":{n}";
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
