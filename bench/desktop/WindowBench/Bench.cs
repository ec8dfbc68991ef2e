using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Quorbel.WindowBench;

/// <summary>
/// The measurements. Every figure is taken for the game and the bare window in interleaved runs
/// (game, bare, game, bare ...), so a slower or faster stretch of the machine falls on both; each
/// ratio is taken within a pair of runs and reported as the median with the spread (lowest to
/// highest) of the pairs. Frames are counted from the programs' own records of presented frames.
/// </summary>
sealed class Bench(Settings settings) : IDisposable
{
    const int Seed = 4242;
    readonly string work = Directory.CreateTempSubdirectory("quorbel-bench-").FullName;
    readonly Dictionary<string, Series> series = [];
    readonly List<string> notes = [];
    int files;

    string Temp(string name) => Path.Combine(work, $"{++files:000}-{name}");

    Series Get(string key) => series.TryGetValue(key, out var s) ? s : series[key] = new Series();

    public int Run()
    {
        Console.WriteLine($"window benchmark: {settings.Starts} starts and {settings.Walks} walks of each program on display {Shell.Display}");
        Starts();
        string picture = MenuPicture();
        for (int i = 0; i < settings.Walks; i++)
        {
            Console.WriteLine($"walk {i + 1} of {settings.Walks}");
            Action[] runs = i % 2 == 0 ? [GameWalk, () => BareBusy(picture), GameIdle] : [() => BareBusy(picture), GameIdle, GameWalk];
            foreach (var run in runs)
            {
                // A run that goes wrong (a click lost on a busy machine) costs its figures, not the others.
                try { run(); }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
                {
                    notes.Add($"walk {i + 1}: a run failed: {e.Message.Split('\n')[0]}");
                }
            }
        }
        Print();
        return 0;
    }

    // ------------------------------------------------------------------ start

    void Starts()
    {
        string data = Temp("start-data");
        var programs = new List<(string key, Func<Proc> start)>
        {
            ("game", () => Launch(settings.Game, Temp("frames"), "--data-dir", data, "--quit-after", "0.3")),
            ("bare", () => Launch(settings.Bare, Temp("frames"), "--seconds", "0.3")),
        };
        // The play command starts the same program on the same data: what it adds is its own cost.
        if (settings.Play != null)
            programs.Add(("play", () => Launch(settings.Play, Temp("frames"), "--data-dir", data, "--quit-after", "0.3")));
        if (settings.GameNormal != null && settings.BareNormal != null)
        {
            string normalData = Temp("start-data-normal");
            programs.Add(("normal", () => Launch(settings.GameNormal, Temp("frames"), "--data-dir", normalData, "--quit-after", "0.3")));
            programs.Add(("bare-normal", () => Launch(settings.BareNormal, Temp("frames"), "--seconds", "0.3")));
        }
        foreach (var (_, start) in programs) StartOnce(start); // warm the disk cache; the first start makes the saved state
        for (int i = 0; i < settings.Starts; i++)
        {
            Console.Write($"\rstarts {i + 1} of {settings.Starts}");
            // Rotate the order, so none always runs right after another.
            for (int k = 0; k < programs.Count; k++)
            {
                var (key, start) = programs[(i + k) % programs.Count];
                Get("start-" + key).Add(StartOnce(start));
            }
        }
        Console.WriteLine();
    }

    /// <summary>Milliseconds from the start of the process to its first presented frame.</summary>
    double StartOnce(Func<Proc> start)
    {
        using var p = start();
        p.WaitExit(60);
        if (!File.Exists(FramesFile(p))) throw new InvalidOperationException("no frame times written:\n" + p.Output);
        var frames = FrameLog.Read(FramesFile(p));
        if (frames.Frames.Count == 0) throw new InvalidOperationException("no frame presented:\n" + p.Output);
        return frames.Ms(frames.Frames[0] - p.SpawnedAt);
    }

    readonly Dictionary<int, string> framesFiles = [];

    string FramesFile(Proc p) => framesFiles[p.Id];

    Proc Launch(string program, string framesFile, params string[] args)
    {
        var p = new Proc(program, [.. args, "--frame-times", framesFile], Shell.Display);
        framesFiles[p.Id] = framesFile;
        return p;
    }

    // ------------------------------------------------------------------ the menu as a picture

    string MenuPicture()
    {
        string png = Temp("menu.png");
        using var p = new Proc(settings.Game, ["--data-dir", Temp("shot-data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--screenshot-after", "1.5", png, "--exit"], Shell.Display);
        p.WaitExit(60);
        if (!File.Exists(png)) throw new InvalidOperationException("no menu picture:\n" + p.Output);
        return png;
    }

    // ------------------------------------------------------------------ walks

    /// <summary>
    /// The mirror at the size the game's window drew its first frame (the window takes the size that
    /// fits the screen), so the places it finds are where the window draws the buttons.
    /// </summary>
    static Mirror MirrorOf(Proc p)
    {
        var m = Regex.Match(p.Output, @"First frame drawn .*\((\d+)x(\d+)\)");
        if (!m.Success) throw new InvalidOperationException("the game did not say the size of its first frame:\n" + p.Output);
        return new Mirror(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Seed);
    }

    /// <summary>
    /// Drawing every frame: the animating menu (CPU per frame, peak memory), PLAY into the ladder and on
    /// into the hole, the hole won, CONTINUE into the next hole; the longest frame gap at each scene change.
    /// </summary>
    void GameWalk()
    {
        string frames = Temp("walk-frames");
        using var p = Launch(settings.Game, frames, "--data-dir", Temp("walk-data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--redraw-always");
        if (!p.WaitFor("First frame drawn", 60)) throw new InvalidOperationException("the game showed no frame:\n" + p.Output);
        using var mirror = MirrorOf(p);
        var window = new Window("^Quorbel$");
        CloseHowTo(window, mirror);
        Thread.Sleep(2000);
        double c0 = p.CpuSeconds(); long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(4000);
        double c1 = p.CpuSeconds(); long t1 = Stopwatch.GetTimestamp();
        Memory("mem-menu", p);

        var play = mirror.Centre("PlayButton");
        if (!ClickUntil(window, play, () => p.Count("Scene loaded: tourney") > 0)) { notes.Add("walk: PLAY did not open the ladder"); p.Stop(); return; }
        if (!p.WaitFor("Scene loaded: 5letter", 20)) { notes.Add("walk: the ladder did not go on to the hole"); p.Stop(); return; }
        Memory("mem-ladder", p);
        Thread.Sleep(1500);
        var cont = mirror.IntoHole();
        string word = mirror.CloseScoreboard();
        window.Click(cont);
        Thread.Sleep(1200);
        Memory("mem-hole", p);
        int given = mirror.GivenLetters; // the hidden word's first letters are given
        var replay = mirror.WinHole();
        window.Type(word[given..].ToLowerInvariant());
        window.Key("Return");
        // The tiles flip one after another for about a second: CPU per frame while they do.
        double r0 = p.CpuSeconds(); long rt0 = Stopwatch.GetTimestamp();
        Thread.Sleep(1000);
        double r1 = p.CpuSeconds(); long rt1 = Stopwatch.GetTimestamp();
        Thread.Sleep(4000); // the 1.5 s before the result and the panel's entrance
        Memory("mem-won", p);
        if (!ClickUntil(window, replay, () => p.Count("Scene loaded: 5letter") > 1)) notes.Add("walk: CONTINUE did not open the next hole");
        Thread.Sleep(1500);
        p.Stop();

        var log = FrameLog.Read(frames);
        int n = log.FramesBetween(t0, t1);
        Get("cpu-frame-game").Add((c1 - c0) * 1000 / Math.Max(1, n));
        Get("fps-game").Add(n / ((t1 - t0) / (double)Stopwatch.Frequency));
        Get("cpu-frame-reveal").Add((r1 - r0) * 1000 / Math.Max(1, log.FramesBetween(rt0, rt1)));
        string previous = "";
        foreach (var (at, scene) in log.Scenes)
        {
            if (previous.Length > 0) Get($"gap {previous} -> {scene}").Add(log.LongestGapAround(at));
            previous = scene;
        }
    }

    /// <summary>The bare window drawing the game's menu picture every frame: CPU per frame and peak memory.</summary>
    void BareBusy(string picture)
    {
        string frames = Temp("bare-frames");
        using var p = Launch(settings.Bare, frames, "--picture", picture, "--seconds", "7");
        if (!p.WaitFor("first-frame-ms", 60)) throw new InvalidOperationException("the bare window showed no frame:\n" + p.Output);
        Thread.Sleep(2000);
        double c0 = p.CpuSeconds(); long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(4000);
        double c1 = p.CpuSeconds(); long t1 = Stopwatch.GetTimestamp();
        Memory("mem-bare", p);
        p.WaitExit(30);
        var log = FrameLog.Read(frames);
        int n = log.FramesBetween(t0, t1);
        double seconds = (t1 - t0) / (double)Stopwatch.Frequency;
        Get("cpu-frame-bare").Add((c1 - c0) * 1000 / Math.Max(1, n));
        Get("fps-bare").Add(n / seconds);
        Get("idle-bare").Add((c1 - c0) / seconds * 10);
    }

    /// <summary>The game left alone on the menu and in a hole, drawing only what changes: CPU per 10 s.</summary>
    void GameIdle()
    {
        using var p = Launch(settings.Game, Temp("idle-frames"), "--data-dir", Temp("idle-data"), "--seed", Seed.ToString(CultureInfo.InvariantCulture));
        if (!p.WaitFor("First frame drawn", 60)) throw new InvalidOperationException("the game showed no frame:\n" + p.Output);
        using var mirror = MirrorOf(p);
        var window = new Window("^Quorbel$");
        CloseHowTo(window, mirror);
        window.Park();
        Thread.Sleep(2000);
        Get("idle-menu").Add(CpuPer10s(p, 5));
        if (!ClickUntil(window, mirror.Centre("PlayButton"), () => p.Count("Scene loaded: tourney") > 0) || !p.WaitFor("Scene loaded: 5letter", 20))
        {
            notes.Add("idle: the hole was not reached");
            p.Stop();
            return;
        }
        Thread.Sleep(1500);
        var cont = mirror.IntoHole();
        mirror.CloseScoreboard();
        window.Click(cont);
        window.Park();
        Thread.Sleep(2500);
        Get("idle-hole").Add(CpuPer10s(p, 5));
        p.Stop();
    }

    static double CpuPer10s(Proc p, double seconds)
    {
        double c0 = p.CpuSeconds(); long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double c1 = p.CpuSeconds(); long t1 = Stopwatch.GetTimestamp();
        return (c1 - c0) / ((t1 - t0) / (double)Stopwatch.Frequency) * 10;
    }

    /// <summary>Closes the cards on how to play that a first start shows over the menu, as a player would.</summary>
    static void CloseHowTo(Window window, Mirror mirror)
    {
        if (mirror.CloseHowTo() is not { } close) return;
        Thread.Sleep(500); // their entrance
        window.Click(close);
        Thread.Sleep(800); // their exit
    }

    static bool ClickUntil(Window window, Vector2 at, Func<bool> done, int tries = 3)
    {
        for (int i = 0; i < tries; i++)
        {
            window.Click(at);
            var until = Stopwatch.StartNew();
            while (until.Elapsed.TotalSeconds < 3) { if (done()) return true; Thread.Sleep(20); }
        }
        return false;
    }

    /// <summary>The peak so far; with --memory-maps, the process's maps as they are now, for a look at where it goes.</summary>
    void Memory(string key, Proc p)
    {
        var s = Get(key);
        s.Add(p.PeakMiB());
        var (rss, pss, uss) = p.SharedMiB();
        Get(key + "-rss").Add(rss);
        Get(key + "-pss").Add(pss);
        Get(key + "-uss").Add(uss);
        if (settings.MemoryMaps is not { } dir) return;
        Directory.CreateDirectory(dir);
        foreach (var name in new[] { "smaps_rollup", "smaps", "status" })
            File.Copy($"/proc/{p.Id}/{name}", Path.Combine(dir, $"{key}-{s.Count}.{name}"), overwrite: true);
    }

    // ------------------------------------------------------------------ table

    void Print()
    {
        Console.WriteLine();
        Console.WriteLine($"{"figure",-52} {"game",-20} {"bare",-20} {"ratio",-18} aim");
        Row("start to first frame, as players run it (ms)", "start-game", "start-bare", "<= 1.1");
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
        string Ratio(string game, string bare) => Ratios(game, bare) is { Count: > 0 } r ? r.Text("F2") : "-";
        string Gaps() => series.Where(s => s.Key.StartsWith("gap ", StringComparison.Ordinal)).SelectMany(s => s.Value).DefaultIfEmpty(double.NaN).Max().ToString("F1", CultureInfo.InvariantCulture) + " ms";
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
        Console.WriteLine($"{label,-52} {g.Text(),-20} {b.Text(),-20} {Ratios(gameKey, bareKey)!.Text("F2"),-18} {aim}");
    }

    /// <summary>A difference within each pair of starts: the first program's start less the second's.</summary>
    void Overhead(string label, string withKey, string withoutKey, string aim)
    {
        var with = series[withKey];
        var without = series[withoutKey];
        var extra = new Series();
        for (int i = 0; i < Math.Min(with.Count, without.Count); i++) extra.Add(with[i] - without[i]);
        Console.WriteLine($"{label,-52} {with.Text(),-20} {without.Text(),-20} {extra.Text(),-18} {aim}");
    }

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One figure over the runs.</summary>
sealed class Series : List<double>
{
    public double Median()
    {
        var s = this.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>"median (lowest-highest)".</summary>
    public string Text(string format = "")
    {
        if (Count == 0) return "-";
        string f = format.Length > 0 ? format : Median() >= 20 ? "F0" : "F2";
        return Count == 1 ? Median().ToString(f, CultureInfo.InvariantCulture)
            : $"{Median().ToString(f, CultureInfo.InvariantCulture)} ({this.Min().ToString(f, CultureInfo.InvariantCulture)}-{this.Max().ToString(f, CultureInfo.InvariantCulture)})";
    }
}

/// <summary>A window on the display, driven with xdotool as a hand would.</summary>
sealed class Window
{
    readonly string id;

    public Window(string title)
    {
        for (int i = 0; ; i++)
        {
            try
            {
                id = Shell.Run("xdotool", "search", "--name", title).Split('\n')[0].Trim();
                if (id.Length > 0) return;
            }
            catch (InvalidOperationException) when (i < 50) { }
            Thread.Sleep(100);
        }
    }

    string S(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public void Click(Vector2 at)
    {
        Shell.Run("xdotool", "mousemove", "--window", id, S(at.X), S(at.Y));
        Thread.Sleep(60);
        Shell.Run("xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Shell.Run("xdotool", "mouseup", "1");
    }

    /// <summary>Moves the pointer to the window's corner, where it hovers over nothing.</summary>
    public void Park() => Shell.Run("xdotool", "mousemove", "--window", id, "2", "2");

    public void Type(string text) => Shell.Run("xdotool", "type", "--delay", "90", text);

    public void Key(string key) => Shell.Run("xdotool", "key", "--delay", "60", key);
}
