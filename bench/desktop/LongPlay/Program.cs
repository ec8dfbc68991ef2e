using System.Diagnostics;
using System.Globalization;
using Quorbel.LongPlay;

// Long play: HOLES holes won in the window on its fixed frame clock from an input script, the
// game's resident memory sampled as it goes. See bench/desktop/long-play.sh.
// usage: LongPlay --game PATH [--holes N] [--seed N] [--paced] [--memory-maps DIR]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string? game = null, maps = null;
int holes = 500, seed = 5;
bool paced = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--game" when i + 1 < args.Length: game = args[++i]; break;
        case "--holes" when i + 1 < args.Length: holes = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--memory-maps" when i + 1 < args.Length: maps = Path.GetFullPath(args[++i]); break;
        case "--paced": paced = true; break; // on the 60 fps clock, as a player's frames come
        default: game = null; i = args.Length; break;
    }
}
if (game is null)
{
    Console.Error.WriteLine("usage: LongPlay --game PATH [--holes N] [--seed N] [--paced] [--memory-maps DIR]");
    return 2;
}
const int Width = 540, Height = 960;
var work = Directory.CreateTempSubdirectory("quorbel-long-play-").FullName;
try
{
    var made = Script.For(holes, Width, Height, seed);
    var scriptFile = Path.Combine(work, "input.txt");
    File.WriteAllText(scriptFile, made.Text);
    Console.WriteLine($"script: {made.Holes} holes in {made.LastFrame} frames ({made.LastFrame / 60.0 / 60:F1} minutes of game time)");

    var psi = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (var a in new[] { "--data-dir", Path.Combine(work, "data"), "--size", $"{Width}x{Height}", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                 paced ? "--fixed-step" : "--fast-step", "--input", scriptFile, "--state-at", made.LastFrame.ToString(CultureInfo.InvariantCulture), Path.Combine(work, "state.txt") })
        psi.ArgumentList.Add(a);
    psi.Environment["QUORBEL_NO_AUDIO"] = "1";
    psi.Environment.Remove("QUORBEL_DATA_DIR");
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(psi)!;
    int started = 0; // holes opened: each hole is a load of the play scene
        void Count(object _, DataReceivedEventArgs e)
    {
        if (e.Data?.EndsWith("Scene loaded: " + Quorbel.Scenes.Play, StringComparison.Ordinal) == true) Interlocked.Increment(ref started);
    }
    p.OutputDataReceived += Count;
    p.ErrorDataReceived += Count;
    p.BeginOutputReadLine();
    p.BeginErrorReadLine();
    var samples = new List<(double seconds, int holes, double rssMb, double anonMb)>();
    int shown = 0;
    while (!p.WaitForExit(500))
    {
        if (Memory(p.Id) is not var (mb, anon)) continue;
        int now = Volatile.Read(ref started);
        samples.Add((clock.Elapsed.TotalSeconds, now, mb, anon));
        if (now >= shown + 25)
        {
            shown = now / 25 * 25;
            Console.WriteLine($"  hole {now,4} at {clock.Elapsed.TotalSeconds,5:F0} s: {mb:F1} MB resident, {anon:F1} MB of it anonymous");
            if (maps != null) KeepMaps(p.Id, maps, shown);
        }
    }
    using (var saved = new Quorbel.Engine.SqlitePreferenceStore(Path.Combine(work, "data", Quorbel.Engine.DataPaths.PreferencesFileName), new Quiet()))
        Console.WriteLine($"the window ended with {p.ExitCode} after {clock.Elapsed.TotalSeconds:F0} s: {started} holes opened, {saved.GetInt("tgames")} decided, {saved.GetInt("totalt")} tournaments finished, {saved.GetInt("Coins")} coins");
    if (samples.Count == 0) return 1;
    Console.WriteLine("hole   seconds   resident MB   anonymous MB");
    foreach (int mark in Marks.Where(m => m <= holes))
        if (samples.FirstOrDefault(s => s.holes >= mark) is { rssMb: > 0 } s) Console.WriteLine($"{mark,4} {s.seconds,9:F0} {s.rssMb,13:F1} {s.anonMb,14:F1}");
    var warm = samples.Where(s => s.holes >= Math.Min(50, holes / 4)).ToList();
    if (warm.Count > 1)
    {
        double first = warm[0].rssMb, last = warm[^1].rssMb, peak = warm.Max(s => s.rssMb), low = warm.Min(s => s.rssMb);
        Console.WriteLine($"after warm-up (hole {warm[0].holes} on): {first:F1} MB -> {last:F1} MB at the end ({last - first:+0.0;-0.0} MB), range {low:F1}-{peak:F1} MB");
        // The least-squares line through the samples after warm-up: a flat run's slope is near 0.
        Console.WriteLine($"slope after warm-up: resident {Slope(warm, s => s.rssMb):+0.00;-0.00} MB, anonymous {Slope(warm, s => s.anonMb):+0.00;-0.00} MB per 100 holes");
        // One sample falls wherever the scene and the heap's last trim happen to be; the median of all
        // the samples of each stretch of holes (one every half second) tells a drift from those swings.
        Console.WriteLine($"medians of the samples (one each 0.5 s) per {Stretch} holes: holes, samples, resident MB (lowest-highest), anonymous MB");
        foreach (var group in warm.GroupBy(s => s.holes / Stretch).OrderBy(g => g.Key))
        {
            var rss = group.Select(s => s.rssMb).Order().ToList();
            var anon = group.Select(s => s.anonMb).Order().ToList();
            Console.WriteLine($"  {group.Key * Stretch,4}-{group.Key * Stretch + Stretch - 1,-4} {rss.Count,4} {rss[rss.Count / 2],8:F1} ({rss[0]:F1}-{rss[^1]:F1}) {anon[anon.Count / 2],8:F1}");
        }
        var medians = warm.GroupBy(s => s.holes / Stretch).Select(g => (holes: g.Key * Stretch + Stretch / 2, rss: Median(g.Select(s => s.rssMb)), anon: Median(g.Select(s => s.anonMb)))).ToList();
        if (medians.Count > 1)
            Console.WriteLine($"slope of those medians: resident {Slope(medians.Select(m => (0.0, m.holes, m.rss, m.anon)).ToList(), s => s.rssMb):+0.00;-0.00} MB, anonymous {Slope(medians.Select(m => (0.0, m.holes, m.rss, m.anon)).ToList(), s => s.anonMb):+0.00;-0.00} MB per 100 holes");
    }
    return p.ExitCode;
}
finally
{
    Directory.Delete(work, recursive: true);
}

// Resident memory and its anonymous part (RssAnon), MB; null once the process is gone.
static (double rss, double anon)? Memory(int pid)
{
    try
    {
        double rss = double.NaN, anon = double.NaN;
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
            else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kb(line) / 1024;
        }
        return double.IsNaN(rss) ? null : (rss, anon);
    }
    catch (IOException) { }
    return null;

    static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

// Copies the process's smaps at a mark, to compare where memory went between two marks.
static void KeepMaps(int pid, string dir, int hole)
{
    Directory.CreateDirectory(dir);
    try
    {
        foreach (var name in new[] { "smaps", "smaps_rollup", "status" })
            File.Copy($"/proc/{pid}/{name}", Path.Combine(dir, $"hole-{hole:000}.{name}"), overwrite: true);
    }
    catch (IOException) { /* the process ended meanwhile */ }
}

// Least-squares slope of a figure over the holes, per 100 holes.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}

static double Slope(List<(double seconds, int holes, double rssMb, double anonMb)> samples, Func<(double seconds, int holes, double rssMb, double anonMb), double> figure)
{
    double mx = samples.Average(s => (double)s.holes), my = samples.Average(figure);
    double sxy = samples.Sum(s => (s.holes - mx) * (figure(s) - my)), sxx = samples.Sum(s => (s.holes - mx) * (s.holes - mx));
    return sxx > 0 ? sxy / sxx * 100 : 0;
}

sealed class Quiet : Quorbel.Engine.ILog
{
    public void Write(string line) { }
}

static partial class Program
{
    static readonly int[] Marks = [1, 10, 25, 50, 100, 150, 200, 250, 300, 350, 400, 450, 500];
    /// <summary>Holes per stretch whose samples give one median.</summary>
    const int Stretch = 50;
}
