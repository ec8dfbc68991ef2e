/*
 * Works out a whole input script first, then runs the game as a child process on that script and
 * samples its memory about twice a second until it exits. The output callbacks count scene loads
 * in a shared counter, which the polling loop reads to tag each sample with a hole number. The
 * report then joins those samples with the totals in the game's saved preferences. Script, save
 * and state file share one temporary folder, removed on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using Quorbel.LongPlay;

// Long play: HOLES holes won in the window on its fixed frame clock from an input script, the
// game's resident memory sampled as it goes. See bench/desktop/long-play.sh.
// usage: LongPlay --game PATH [--holes N] [--seed N]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string? game = null;
int holes = 500, seed = 5;
// Arguments go in name and value pairs: an unknown name is skipped with its value, and a last name
// without a value is ignored.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--game": game = args[i + 1]; break;
        case "--holes": holes = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
    }
}
if (game is null)
{
    Console.Error.WriteLine("usage: LongPlay --game PATH [--holes N] [--seed N]");
    return 2;
}
const int Width = 540, Height = 960;
var work = Directory.CreateTempSubdirectory("quorbel-long-play-").FullName;
try
{
    // Size and seed must equal those passed to the game below, as the clicks are pixel positions
    // and the typed words follow from the seed.
    var made = Script.For(holes, Width, Height, seed);
    var scriptFile = Path.Combine(work, "input.txt");
    File.WriteAllText(scriptFile, made.Text);
    Console.WriteLine($"script: {made.Holes} holes in {made.LastFrame} frames ({made.LastFrame / 60.0 / 60:F1} minutes of game time)");

    var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "--data-dir", Path.Combine(work, "data"), "--size", $"{Width}x{Height}", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                 "--fixed-step", "--input", scriptFile, "--state-at", made.LastFrame.ToString(CultureInfo.InvariantCulture), Path.Combine(work, "state.txt") })
        psi.ArgumentList.Add(a);
    psi.Environment["QUORBEL_NO_AUDIO"] = "1";
    psi.Environment.Remove("QUORBEL_DATA_DIR");
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    int started = 0; // holes opened: each hole is a load of the play scene
        void Count(object _, DataReceivedEventArgs e)
    {
        // Data is null when a stream closes. The two streams' callbacks can run at the same time,
        // hence the interlocked count.
        if (e.Data?.EndsWith("Scene loaded: " + Quorbel.Scenes.Play, StringComparison.Ordinal) == true) Interlocked.Increment(ref started);
    }
    p.OutputDataReceived += Count;
    p.ErrorDataReceived += Count;
    // Both pipes have to be drained, or the game would block once one filled up.
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var samples = new List<(double seconds, int holes, double rssMb)>();
    int shown = 0;
    // The timed wait is both the sampling interval and the exit test.
    while (!p.WaitForExit(500))
    {
        if (Rss(p.Id) is not { } mb) continue;
        int now = Volatile.Read(ref started);
        samples.Add((clock.Elapsed.TotalSeconds, now, mb));
        if (now >= shown + 25)
        {
            // Rounds down to a multiple of 25: at hole 58 it becomes 50, so the next line comes at
            // 75.
            shown = now / 25 * 25;
            Console.WriteLine($"  hole {now,4} at {clock.Elapsed.TotalSeconds,5:F0} s: {mb:F1} MB");
        }
    }
    using (var saved = new Quorbel.Engine.SqlitePreferenceStore(Path.Combine(work, "data", Quorbel.Engine.DataPaths.PreferencesFileName), new Quiet()))
        Console.WriteLine($"the window ended with {p.ExitCode} after {clock.Elapsed.TotalSeconds:F0} s: {started} holes opened, {saved.GetInt("tgames")} decided, {saved.GetInt("totalt")} tournaments finished, {saved.GetInt("Coins")} coins");
    if (samples.Count == 0) return 1;
    Console.WriteLine("hole   seconds   resident MB");
    // A mark no sample reached yields the default tuple, whose zero memory fails the pattern, so
    // its row is left out.
    foreach (int mark in Marks.Where(m => m <= holes))
        if (samples.FirstOrDefault(s => s.holes >= mark) is { rssMb: > 0 } s) Console.WriteLine($"{mark,4} {s.seconds,9:F0} {s.rssMb,13:F1}");
    // 500 holes start the warm range at hole 50, 100 holes at 25.
    var warm = samples.Where(s => s.holes >= Math.Min(50, holes / 4)).ToList();
    if (warm.Count > 1)
    {
        double first = warm[0].rssMb, last = warm[^1].rssMb, peak = warm.Max(s => s.rssMb), low = warm.Min(s => s.rssMb);
        Console.WriteLine($"after warm-up (hole {warm[0].holes} on): {first:F1} MB -> {last:F1} MB at the end ({last - first:+0.0;-0.0} MB), range {low:F1}-{peak:F1} MB");
    }
    return p.ExitCode;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// The kernel gives VmRSS in kB, so 204800 becomes 200 MB. Null means the process has gone or has
// no such line.
static double? Rss(int pid)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }
    catch (IOException) { }
    return null;
}

sealed class Quiet : Quorbel.Engine.ILog
{
    public void Write(string line) { }
}

static partial class Program
{
    static readonly int[] Marks = [1, 10, 25, 50, 100, 150, 200, 250, 300, 350, 400, 450, 500];
}
