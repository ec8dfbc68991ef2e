/*
 * Feeds command lines to Options.Parse and compares the resulting properties, or the error text
 * when the line is refused and the result is null. The environment, the system and its special
 * folders are passed in as values and functions, so the rows for Windows and for other systems run
 * anywhere and nothing is read from the real machine. Parse settles the argument and
 * QUORBEL_DATA_DIR into DataDir, while DataDirectory adds the system's default folder when neither
 * is given.
 */
namespace Quorbel.Desktop.Tests.Host;

public class OptionsTests
{
    /// <summary>
    /// An empty line is turned into no arguments, because splitting it would give one empty
    /// argument. The split is at single spaces, so no value in these tests can hold a space. The
    /// error is dropped: a refused line comes back as null, and the test fails where it reads a
    /// property.
    /// </summary>
    static Options? Parse(string line, string? envDir = null) =>
        Options.Parse(line.Length == 0 ? [] : line.Split(' '), k => k == "QUORBEL_DATA_DIR" ? envDir : null, out _);

    [Theory]
    [InlineData(false, "", null, "/xdg/data", "/xdg/data/quorbel")]          // the XDG data home
    [InlineData(false, "", null, "relative/data", "/home/p/.local/share/quorbel")] // a relative XDG path is ignored
    [InlineData(false, "", null, null, "/home/p/.local/share/quorbel")]
    [InlineData(false, "", "/own/dir", "/xdg/data", "/own/dir")]             // $QUORBEL_DATA_DIR
    [InlineData(false, "--data-dir /arg/dir", "/own/dir", "/xdg/data", "/arg/dir")] // the option wins
    [InlineData(true, "", null, null, "/home/p/AppData/Local/Quorbel")]      // the local application data
    [InlineData(true, "", null, "/xdg/data", "/home/p/AppData/Local/Quorbel")] // XDG means nothing on Windows
    [InlineData(true, "", "/own/dir", "/xdg/data", "/own/dir")]
    [InlineData(true, "--data-dir /arg/dir", "/own/dir", null, "/arg/dir")]
    public void The_data_folder_follows_the_options_the_environment_and_the_system(bool windows, string line, string? own, string? xdg, string expected)
    {
        // Both names are present even when their value is null, and any other name looked up also
        // gives null, as an unset variable does.
        var env = new Dictionary<string, string?> { ["QUORBEL_DATA_DIR"] = own, ["XDG_DATA_HOME"] = xdg };
        var o = Options.Parse(line.Length == 0 ? [] : line.Split(' '), env.GetValueOrDefault, out _)!;
        var folders = new Dictionary<Environment.SpecialFolder, string>
        {
            [Environment.SpecialFolder.UserProfile] = "/home/p",
            [Environment.SpecialFolder.LocalApplicationData] = windows ? "/home/p/AppData/Local" : "/home/p/.local/share",
        };
        // Traced for the row with all three sources on Linux: /arg/dir beats /own/dir, which beats
        // /xdg/data. Only the two folders listed above can be asked for; another one would throw
        // from the dictionary.
        Assert.Equal(expected, o.DataDirectory(env.GetValueOrDefault, windows, f => folders[f]));
    }

    [Fact]
    public void Defaults_are_a_portrait_window_with_no_extras()
    {
        var o = Parse("")!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.DataDir);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Link);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The repeated options are chosen to pin their order: --state-at gives 90 before 30 and
        // --screenshot-at gives 40 twice. The lists must keep command-line order and both entries
        // for one frame, so neither sorting them nor keying them by frame would pass.
        var o = Parse("--data-dir /tmp/q --size 720x1280 --seed -7 --screenshot-after 2.5 /tmp/s.png --exit --quit-after 4 --redraw-always --check-layers --frame-times /tmp/f.txt --fixed-step --input /tmp/i.txt --state-at 90 /tmp/st.txt --state-at 30 /tmp/early.txt --screenshot-at 40 /tmp/a.png --screenshot-at 40 /tmp/b.png quorbel://join?tourney=12")!;
        Assert.True(o.RedrawAlways);
        Assert.True(o.CheckLayers);
        Assert.True(o.FixedStep);
        Assert.Equal("/tmp/i.txt", o.InputScriptPath);
        Assert.Equal((90, "/tmp/st.txt"), (o.StateFrame, o.StatePath)); // the last frame ends the run, wherever it stands
        Assert.Equal([(90, "/tmp/st.txt"), (30, "/tmp/early.txt")], o.States);
        Assert.Equal([(40, "/tmp/a.png"), (40, "/tmp/b.png")], o.ScreenshotsAt);
        Assert.Equal("/tmp/f.txt", o.FrameTimesPath);
        Assert.Equal("/tmp/q", o.DataDir);
        Assert.Equal((720, 1280), (o.Width, o.Height));
        // A value may begin with a dash: -7 is read as the seed, not as an option.
        Assert.Equal(-7, o.Seed);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal("/tmp/s.png", o.ScreenshotPath);
        Assert.True(o.ExitAfterScreenshot);
        Assert.Equal(4, o.QuitAfter);
        Assert.Equal("quorbel://join?tourney=12", o.Link);
        // --fixed-step alone leaves the run paced; --fast-step is what sets both.
        Assert.False(o.Unpaced);
    }

    [Theory]
    [InlineData("--fixed-step", true, false)]
    [InlineData("--fast-step", true, true)]   // the fixed step, unpaced
    [InlineData("", false, false)]
    public void The_fast_step_is_the_fixed_step_unpaced(string args, bool fixedStep, bool unpaced)
    {
        var o = Parse(args)!;
        Assert.Equal((fixedStep, unpaced), (o.FixedStep, o.Unpaced));
    }

    /// <summary>
    /// The last row shows that an empty variable counts as unset: DataDir is null, not an empty
    /// path, so the system's default can still apply.
    /// </summary>
    [Theory]
    [InlineData("", "/env/dir", "/env/dir")]
    [InlineData("--data-dir /arg/dir", "/env/dir", "/arg/dir")]
    [InlineData("", "", null)]
    public void Data_folder_comes_from_the_argument_before_the_environment(string args, string? env, string? expected) =>
        Assert.Equal(expected, Parse(args, env)!.DataDir);

    /// <summary>
    /// Each row breaks one rule. A size needs two numbers above zero, frame numbers of 0 are
    /// refused, and a delay cannot be negative. An option standing where a value is due is not
    /// swallowed as that value: in "--screenshot-after 1 --exit" the path is missing, so the
    /// message names --screenshot-after. --exit needs a screenshot to follow, and only one link may
    /// be given.
    /// </summary>
    [Theory]
    [InlineData("--size 540", "--size")]
    [InlineData("--size 0x960", "--size")]
    [InlineData("--size axb", "--size")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--screenshot-after 2", "--screenshot-after")]
    [InlineData("--screenshot-after -1 /tmp/a.png", "--screenshot-after")]
    [InlineData("--screenshot-after 1 --exit", "--screenshot-after")]
    [InlineData("--exit", "--exit")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--frame-times --exit", "--frame-times")]
    [InlineData("--input", "--input")]
    [InlineData("--state-at 0 /tmp/s.txt", "--state-at")]
    [InlineData("--state-at 5", "--state-at")]
    [InlineData("--screenshot-at 0 /tmp/s.png", "--screenshot-at")]
    [InlineData("--screenshot-at 5 --exit", "--screenshot-at")]
    [InlineData("--fullscreen", "unknown option --fullscreen")]
    [InlineData("file:///etc/passwd", "not a quorbel")]
    [InlineData("quorbel://a quorbel://b", "unexpected argument")]
    [InlineData("--register-links --unregister-links", "go alone")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_problem(string line, string expected)
    {
        // A refusal is a null result together with a message. Only a part of the message is
        // compared, so its wording may change as long as it still names the culprit.
        Assert.Null(Options.Parse(line.Split(' '), _ => null, out var error));
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The answer has three states: true to register, false to unregister, and null when neither
    /// was asked for, which must not be taken for false.
    /// </summary>
    [Theory]
    [InlineData("--register-links", true)]
    [InlineData("--unregister-links", false)]
    [InlineData("", null)]
    public void The_link_registration_is_asked_for_by_its_own_option(string line, bool? register) =>
        Assert.Equal(register, Parse(line)!.RegisterLinks);

    /// <summary>
    /// The scheme decides: quorbel, http and https pass, while other schemes and text without one
    /// do not.
    /// </summary>
    [Theory]
    [InlineData("quorbel://open?tourney=5", true)]
    [InlineData("http://example.test/?tourney=5", true)]
    [InlineData("https://example.test/?tourney=5", true)]
    [InlineData("ftp://example.test/", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("notalink", false)]
    public void Only_game_and_web_links_are_links(string text, bool expected) => Assert.Equal(expected, Options.IsLink(text));
}
