/*
 * Turns the command line and two environment variables into an immutable settings record, and
 * later works out the data folder from it. Parse starts from a record of defaults and swaps it for
 * a changed copy at each argument, so a later use of a single-valued option replaces the earlier
 * one, while repeatable ones build up lists. The first problem ends parsing with null and an error
 * text. Rules that join several options, and the environment, are handled after the loop, once
 * every argument is known. DataDirectory belongs on the finished record, since it reads the
 * DataDir that Parse has settled.
 */
using System.Globalization;

namespace Quorbel.Desktop;

/// <summary>The game's command line.</summary>
public sealed record Options
{
    /// <summary>
    /// Plain text that Parse never consults: a new option needs both a case in Parse's switch and
    /// its lines here.
    /// </summary>
    public const string Usage =
        "usage: Quorbel.Desktop [--data-dir DIR] [--size WxH] [--seed N]\n" +
        "                       [--screenshot-after SECONDS PATH [--exit]] [--quit-after SECONDS]\n" +
        "                       [--redraw-always] [--frame-times FILE] [--check-layers]\n" +
        "                       [--fixed-step | --fast-step] [--input FILE] [--state-at FRAME FILE]...\n" +
        "                       [--screenshot-at FRAME PATH]...\n" +
        "                       [LINK]\n" +
        "       Quorbel.Desktop --register-links | --unregister-links   (Windows)\n" +
        "  --data-dir DIR       keep the saved state in DIR (also QUORBEL_DATA_DIR)\n" +
        "  --size WxH           window size in pixels (default: the largest that fits the screen,\n" +
        "                       or the size and place the window was left at)\n" +
        "  --seed N             seed the game's random generator (repeatable games)\n" +
        "  --screenshot-after S PATH  write a PNG of the window S seconds after start\n" +
        "  --exit               end the game once that screenshot is written\n" +
        "  --quit-after S       end the game S seconds after the first frame\n" +
        "  --redraw-always      draw every frame even when nothing changed (for measurements)\n" +
        "  --frame-times FILE   on exit, write the time of every drawn frame and scene change to FILE\n" +
        "  --check-layers       draw every frame a second time as a whole and log where the two differ\n" +
        "                       (the still pictures kept between frames must change nothing; for tests)\n" +
        "  --fixed-step         run as the headless host does: 1/60 s per frame on a virtual clock\n" +
        "                       that starts at 2026-03-02 10:00 (repeatable runs, for tests)\n" +
        "  --fast-step          the fixed step, each frame drawn as soon as the last one is done\n" +
        "                       instead of at the frame rate (the same run in less time; long runs)\n" +
        "  --input FILE         replay the input script FILE (lines \"FRAME click X Y\", \"FRAME move X Y\",\n" +
        "                       \"FRAME key KEY\", \"FRAME type TEXT\") instead of the keyboard and mouse\n" +
        "  --state-at FRAME FILE  after frame FRAME, write the state of the scene to FILE; the run ends\n" +
        "                       after the last frame asked for (repeatable)\n" +
        "  --screenshot-at FRAME PATH  write a PNG of the window as frame FRAME is drawn (repeatable)\n" +
        "  LINK                 a quorbel:// or http(s):// invitation link to open\n" +
        "  --register-links     make this program open quorbel:// links for this user, and end\n" +
        "  --unregister-links   take that back, and end";

    public string? DataDir { get; init; }
    /// <summary>
    /// Width and Height hold these defaults when --size is absent, so the numbers alone cannot tell
    /// the two apart: "--size 540x960" differs from no option only in SizeGiven.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Whether --size gave the size (then the window neither fits the screen nor comes back where it was left).</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// Null when no seed was asked for, which keeps seed 0 an ordinary value.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Parse sets this and ScreenshotPath together, so in its results either both are null or both
    /// have values.
    /// </summary>
    public double? ScreenshotAfter { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool ExitAfterScreenshot { get; init; }
    public double? QuitAfter { get; init; }
    public bool RedrawAlways { get; init; }
    public bool CheckLayers { get; init; }
    public string? FrameTimesPath { get; init; }
    /// <summary>
    /// Parse sets this for --fast-step too, so in its results Unpaced implies FixedStep.
    /// </summary>
    public bool FixedStep { get; init; }
    /// <summary>The fixed step without waiting for the frame rate (--fast-step).</summary>
    public bool Unpaced { get; init; }
    public string? InputScriptPath { get; init; }
    /// <summary>The last frame whose state is written (the run ends after it), and its file.</summary>
    public int? StateFrame { get; init; }
    public string? StatePath { get; init; }
    /// <summary>Every state to write by frame (--state-at, repeatable), the last one included.</summary>
    public IReadOnlyList<(int Frame, string Path)> States { get; init; } = [];
    /// <summary>The screenshots to write by frame (--screenshot-at, repeatable).</summary>
    public IReadOnlyList<(int Frame, string Path)> ScreenshotsAt { get; init; } = [];
    public string? Link { get; init; }
    public bool Help { get; init; }
    /// <summary>True: register this program for quorbel:// links; false: take that back; null: play.</summary>
    public bool? RegisterLinks { get; init; }

    /// <summary>The variable that ends the process right after the saved game's Nth commit (crash tests only).</summary>
    public const string ExitAfterCommitVariable = "QUORBEL_TEST_EXIT_AFTER_COMMIT";

    /// <summary>For crash tests: end the process at once right after this many commits of the saved game (null: never).</summary>
    public int? ExitAfterCommit { get; init; }

    /// <summary>
    /// Reads the arguments; the environment supplies QUORBEL_DATA_DIR when --data-dir is absent.
    /// Returns null and sets <paramref name="error"/> on anything it does not understand.
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, Func<string, string?> environment, out string? error)
    {
        error = null;
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the current option's value by moving the loop's own index onto it, so the
            // loop's step then lands on the next option: with "--seed 7 --exit", i goes from 0 to
            // 1 here and to 2 in the loop. At the end of the list it returns null without moving,
            // and the checks in each case treat null as a missing value. Call it once per value,
            // in the order the values are written.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            // Options match whole and case-sensitively, with the value as a separate argument:
            // "--seed=7" matches no case and ends as an unknown option.
            switch (a)
            {
                case "-h" or "--help":
                    // Parsing goes on after this, so "--help --seed x" still returns null with the
                    // seed's error.
                    o = o with { Help = true };
                    break;
                case "--register-links" or "--unregister-links":
                    // A value here means one of the pair came earlier, so giving both, or the same
                    // one twice, is refused.
                    if (o.RegisterLinks is not null) { error = "--register-links and --unregister-links go alone"; return null; }
                    o = o with { RegisterLinks = a == "--register-links" };
                    break;
                case "--data-dir":
                    var dir = Next();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder"; return null; }
                    o = o with { DataDir = dir };
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out int w, out int h)) { error = "--size needs WIDTHxHEIGHT, e.g. 540x960"; return null; }
                    o = o with { Width = w, Height = h, SizeGiven = true };
                    break;
                case "--seed":
                    // Integer style allows a sign, so -5 is a valid seed; a number outside int's
                    // range fails like any other bad text.
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs an integer"; return null; }
                    o = o with { Seed = seed };
                    break;
                case "--screenshot-after":
                    if (!TryParseSeconds(Next(), out double s)) { error = "--screenshot-after needs SECONDS and PATH"; return null; }
                    var path = Next();
                    // The "--" test catches a forgotten path: in "--screenshot-after 2 --exit" the
                    // option would otherwise be swallowed as the file name. A path starting with a
                    // single dash passes.
                    if (string.IsNullOrWhiteSpace(path) || path.StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot-after needs SECONDS and PATH"; return null; }
                    o = o with { ScreenshotAfter = s, ScreenshotPath = path };
                    break;
                case "--redraw-always":
                    o = o with { RedrawAlways = true };
                    break;
                case "--check-layers":
                    o = o with { CheckLayers = true };
                    break;
                case "--frame-times":
                    var times = Next();
                    if (string.IsNullOrWhiteSpace(times) || times.StartsWith("--", StringComparison.Ordinal)) { error = "--frame-times needs a FILE"; return null; }
                    o = o with { FrameTimesPath = times };
                    break;
                case "--fixed-step":
                    o = o with { FixedStep = true };
                    break;
                case "--fast-step":
                    o = o with { FixedStep = true, Unpaced = true };
                    break;
                case "--input":
                    var script = Next();
                    if (string.IsNullOrWhiteSpace(script) || script.StartsWith("--", StringComparison.Ordinal)) { error = "--input needs a FILE"; return null; }
                    o = o with { InputScriptPath = script };
                    break;
                case "--state-at":
                    // NumberStyles.None takes digits only, so "+3" and "-1" fail in TryParse, and
                    // "0" fails the second test: frames count from 1.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1) { error = "--state-at needs FRAME and FILE"; return null; }
                    var state = Next();
                    if (string.IsNullOrWhiteSpace(state) || state.StartsWith("--", StringComparison.Ordinal)) { error = "--state-at needs FRAME and FILE"; return null; }
                    // Entries stay in command-line order, neither sorted nor merged when a frame
                    // is repeated.
                    o = o with { States = [.. o.States, (frame, state)] };
                    // Keeps the highest frame, whatever the order of the arguments, and on a tie
                    // the later file. Frames 30 a, 10 b, 30 c give a, then a again, then c. The
                    // first entry always gets in, because StateFrame is still null.
                    if (o.StateFrame is not { } last || frame >= last) o = o with { StateFrame = frame, StatePath = state };
                    break;
                case "--screenshot-at":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int shotFrame) || shotFrame < 1) { error = "--screenshot-at needs FRAME and PATH"; return null; }
                    var shot = Next();
                    if (string.IsNullOrWhiteSpace(shot) || shot.StartsWith("--", StringComparison.Ordinal)) { error = "--screenshot-at needs FRAME and PATH"; return null; }
                    // Only the list grows here; StateFrame is left alone, so a screenshot's frame
                    // does not move the last state frame.
                    o = o with { ScreenshotsAt = [.. o.ScreenshotsAt, (shotFrame, shot)] };
                    break;
                case "--exit":
                    o = o with { ExitAfterScreenshot = true };
                    break;
                case "--quit-after":
                    if (!TryParseSeconds(Next(), out double q)) { error = "--quit-after needs SECONDS"; return null; }
                    o = o with { QuitAfter = q };
                    break;
                default:
                    // Tested before the link, so anything starting with a dash is reported as an
                    // option and not as a bad link.
                    if (a.StartsWith('-')) { error = $"unknown option {a}"; return null; }
                    if (o.Link != null) { error = $"unexpected argument {a}"; return null; }
                    if (!IsLink(a)) { error = $"not a quorbel:// or http(s):// link: {a}"; return null; }
                    o = o with { Link = a };
                    break;
            }
        }
        // Checked after the loop so that --exit may stand before --screenshot-after as well as
        // behind it.
        if (o.ExitAfterScreenshot && o.ScreenshotPath == null) { error = "--exit needs --screenshot-after"; return null; }
        // Blank folders were refused above, so null means the option was absent. A blank variable
        // is ignored and leaves null, which makes DataDirectory choose the default folder.
        if (o.DataDir == null)
        {
            var env = environment("QUORBEL_DATA_DIR");
            if (!string.IsNullOrWhiteSpace(env)) o = o with { DataDir = env };
        }
        // Unset and empty both mean no limit. Any other text must be a whole number from 1, or
        // Parse fails even when the arguments were good; a lone space is an error here, unlike in
        // the data folder's variable.
        if (environment(ExitAfterCommitVariable) is { Length: > 0 } commits)
        {
            if (!int.TryParse(commits, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"{ExitAfterCommitVariable} needs a whole number from 1"; return null; }
            o = o with { ExitAfterCommit = n };
        }
        return o;
    }

    /// <summary>
    /// The data folder: --data-dir (or $QUORBEL_DATA_DIR) when given; otherwise on Windows the local
    /// application-data folder's "Quorbel", elsewhere the XDG data home ($XDG_DATA_HOME when it is an
    /// absolute path, else ~/.local/share) followed by "quorbel".
    /// </summary>
    public string DataDirectory(Func<string, string?> environment) =>
        DataDirectory(environment, OperatingSystem.IsWindows(), Environment.GetFolderPath);

    /// <summary>The data folder on the given kind of system, with its known folders from <paramref name="folder"/>.</summary>
    public string DataDirectory(Func<string, string?> environment, bool windows, Func<Environment.SpecialFolder, string> folder)
    {
        // A relative folder is resolved against the current directory at the moment of the call,
        // so changing that directory between calls changes the answer.
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        if (windows)
        {
            // XDG variables mean nothing there (a shell from elsewhere may still set them).
            var local = folder(Environment.SpecialFolder.LocalApplicationData);
            // GetFolderPath returns an empty string for a folder it cannot find; without this step
            // the result would be a bare relative "Quorbel".
            if (string.IsNullOrEmpty(local)) local = Path.Combine(folder(Environment.SpecialFolder.UserProfile), "AppData", "Local");
            return Path.Combine(local, WindowsDataFolderName);
        }
        var xdg = environment("XDG_DATA_HOME");
        string home = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(folder(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, DataFolderName);
    }

    /// <summary>The data folder's name under the XDG data home.</summary>
    public const string DataFolderName = "quorbel";

    /// <summary>The data folder's name under the local application-data folder on Windows.</summary>
    public const string WindowsDataFolderName = "Quorbel";

    public static bool IsLink(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) &&
        uri.Scheme is "quorbel" or "http" or "https";

    /// <summary>
    /// Use w and h only when this returns true: "540x50" returns false yet leaves 540 and 50 in
    /// them.
    /// </summary>
    static bool TryParseSize(string? text, out int w, out int h)
    {
        w = h = 0;
        if (text == null) return false;
        var parts = text.Split('x', 'X');
        // Exactly two parts are needed: "540x960x1" gives three, and "x960" gives an empty first
        // part that does not parse. Signs and spaces are refused, and both limits are inclusive.
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
               w is >= 100 and <= 16384 && h is >= 100 and <= 16384;
    }

    /// <summary>
    /// Takes fractions and exponents with a dot whatever the system's language, so "1.5" and "1e1"
    /// pass, and so does 0. NaN fails the comparison with 0; infinity passes it and is stopped by
    /// IsFinite.
    /// </summary>
    static bool TryParseSeconds(string? text, out double seconds) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) &&
        seconds >= 0 && double.IsFinite(seconds);
}
