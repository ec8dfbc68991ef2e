/*
 * Prints the benchmark's results to the console from `series`, the measured figures held by key,
 * and `notes`. Print writes the main table, taking most lines through Row, which pairs a game
 * series with its bare-window counterpart, and finishes with Aims, a shorter table that sets fixed
 * earlier figures beside this run's ratios. Both tables get their ratios from Ratios, which
 * divides run by run. Nothing here measures or changes a figure, so the series must be filled
 * before Print is called. The aims are printed as text and never compared with the results.
 */
using System.Globalization;

namespace Quorbel.WindowBench;

/// <summary>The table of figures and of this round's aims.</summary>
sealed partial class Bench
{
    void Print()
    {
        Console.WriteLine();
        // The widths 52, 20, 20 and 18 are repeated in Row, Overhead and the frame-gap lines;
        // change them together or the columns no longer line up.
        Console.WriteLine($"{"figure",-52} {"game",-20} {"bare",-20} {"ratio",-18} aim");
        Row("start to first frame, as players run it (ms)", "start-game", "start-bare", "<= 1.1");
        // Without this check, a run that has no normal build would print both rows as "(not
        // measured)".
        if (series.ContainsKey("start-normal"))
        {
            Row("start, that build vs the normal bare window (ms)", "start-game", "start-bare-normal", "<= 1.0");
            Row("start, normal build vs the normal bare window (ms)", "start-normal", "start-bare-normal", "<= 1.2");
        }
        if (series.ContainsKey("start-play")) Overhead("play command overhead over the program (ms)", "start-play", "start-game", "<= 50 ms");
        Row("peak memory on the menu (MiB)", "mem-menu", "mem-bare", "<= 1.3");
        Row("peak memory up to the ladder (MiB)", "mem-ladder", "mem-bare", "<= 1.3");
        Row("peak memory up to a hole (MiB)", "mem-hole", "mem-bare", "<= 1.3");
        Row("peak memory up to the won-hole panel (MiB)", "mem-won", "mem-bare", "<= 1.3");
        // Each key is also a prefix: "mem-won" leads to "mem-won-rss", "mem-won-pss" and
        // "mem-won-uss", each set against the bare series with the same suffix.
        foreach (var (scene, key) in new[] { ("menu", "mem-menu"), ("ladder", "mem-ladder"), ("hole", "mem-hole"), ("won panel", "mem-won") })
        {
            Row($"  RSS now on the {scene} (MiB)", key + "-rss", "mem-bare-rss", "");
            Row($"  PSS on the {scene} (MiB)", key + "-pss", "mem-bare-pss", "gap halved");
            Row($"  USS on the {scene} (MiB)", key + "-uss", "mem-bare-uss", "gap halved");
        }
        Row("CPU s per 10 s idle on the menu (bare: 60 fps)", "idle-menu", "idle-bare", "<= 0.1");
        Row("CPU s per 10 s idle in a hole (bare: 60 fps)", "idle-hole", "idle-bare", "<= 0.1");
        Row("CPU ms per frame, menu animating (bare: its picture)", "cpu-frame-game", "cpu-frame-bare", "<= 2.0");
        Row("CPU ms per frame during a reveal (bare: its picture)", "cpu-frame-reveal", "cpu-frame-bare", "<= 2.0");
        Row("frames presented per second in those runs", "fps-game", "fps-bare", "");
        // Frame gaps have no bare counterpart, so they bypass Row and show "-" instead. `key[4..]`
        // cuts off the four characters of "gap ".
        foreach (var (key, s) in series.Where(s => s.Key.StartsWith("gap ", StringComparison.Ordinal)))
            Console.WriteLine($"{"longest frame gap, " + key[4..] + " (ms)",-52} {s.Text(),-20} {"-",-20} {"-",-18} <= 20 ms");
        foreach (var n in notes.Distinct()) Console.WriteLine("note: " + n);
        Aims();
    }

    /// <summary>
    /// The figures this round of work set out to move: as they were measured before it (the same bench,
    /// native builds, Xvfb), the aim, and this run's medians (game / bare ratios).
    /// </summary>
    void Aims()
    {
        // Ratios gives null for a missing key and an empty series when either side has no runs;
        // both become "-".
        string Ratio(string game, string bare) => Ratios(game, bare) is { Count: > 0 } r ? r.Text("F2") : "-";
        // The single longest gap across all the "gap " series. With none measured, the NaN default
        // keeps Max from throwing on an empty sequence, and the cell reads "NaN ms".
        string Gaps() => series.Where(s => s.Key.StartsWith("gap ", StringComparison.Ordinal)).SelectMany(s => s.Value).DefaultIfEmpty(double.NaN).Max().ToString("F1", CultureInfo.InvariantCulture) + " ms";
        // Only the last column is computed. A halved gap is the distance above 1 cut in half: 2.27
        // gives 1 + 1.27 / 2, about 1.64.
        var rows = new (string figure, string before, string aim, string now)[]
        {
            ("start, native vs native bare", "1.25 (0.66-1.84)", "<= 1.1", Ratio("start-game", "start-bare")),
            ("start, normal build vs normal bare", "1.61 (1.12-2.25)", "<= 1.2", Ratio("start-normal", "start-bare-normal")),
            ("peak RSS, menu", "1.35", "<= 1.3", Ratio("mem-menu", "mem-bare")),
            ("peak RSS, ladder", "1.36", "<= 1.3", Ratio("mem-ladder", "mem-bare")),
            ("peak RSS, hole", "1.46", "<= 1.3", Ratio("mem-hole", "mem-bare")),
            ("peak RSS, won-hole panel", "1.50", "<= 1.3", Ratio("mem-won", "mem-bare")),
            ("PSS, won-hole panel", "2.27", "gap halved (<= 1.64)", Ratio("mem-won-pss", "mem-bare-pss")),
            ("USS, won-hole panel", "2.48", "gap halved (<= 1.74)", Ratio("mem-won-uss", "mem-bare-uss")),
            ("longest frame gap at scene changes", "16.7 ms, one 25 ms", "<= 20 ms", Gaps()),
            ("idle CPU on the menu vs bare", "0.018", "held", Ratio("idle-menu", "idle-bare")),
            ("CPU per frame animating vs bare", "0.97", "held", Ratio("cpu-frame-game", "cpu-frame-bare")),
            ("CPU per frame in a reveal vs bare", "1.40", "held", Ratio("cpu-frame-reveal", "cpu-frame-bare")),
        };
        Console.WriteLine();
        Console.WriteLine($"{"aims (game / bare)",-40} {"before",-20} {"aim",-22} now");
        foreach (var (figure, before, aim, now) in rows) Console.WriteLine($"{figure,-40} {before,-20} {aim,-22} {now}");
        Console.WriteLine("(long play: bench/desktop/long-play.sh)");
    }

    /// <summary>
    /// Divides the two series position by position, so entry i of both must come from the same
    /// round. Surplus entries of the longer one are dropped: game 120, 130 against bare 100, 100,
    /// 90 gives 1.20 and 1.30.
    /// </summary>
    Series? Ratios(string gameKey, string bareKey)
    {
        if (!series.TryGetValue(gameKey, out var g) || !series.TryGetValue(bareKey, out var b)) return null;
        var ratios = new Series();
        for (int i = 0; i < Math.Min(g.Count, b.Count); i++) ratios.Add(g[i] / b[i]);
        return ratios;
    }

    void Row(string label, string gameKey, string bareKey, string aim)
    {
        if (!series.TryGetValue(gameKey, out var g) || !series.TryGetValue(bareKey, out var b) || g.Count == 0 || b.Count == 0)
        {
            Console.WriteLine($"{label,-52} (not measured)");
            return;
        }
        // The ratio column summarises the pairwise ratios, so it need not equal the game column
        // divided by the bare one.
        Console.WriteLine($"{label,-52} {g.Text(),-20} {b.Text(),-20} {Ratios(gameKey, bareKey)!.Text("F2"),-18} {aim}");
    }

    /// <summary>A difference within each pair of starts: the first program's start less the second's.</summary>
    void Overhead(string label, string withKey, string withoutKey, string aim)
    {
        // Unlike Row, this needs both keys present: the indexer throws on a missing one.
        var with = series[withKey];
        var without = series[withoutKey];
        var extra = new Series();
        for (int i = 0; i < Math.Min(with.Count, without.Count); i++) extra.Add(with[i] - without[i]);
        Console.WriteLine($"{label,-52} {with.Text(),-20} {without.Text(),-20} {extra.Text(),-18} {aim}");
    }
}
