using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Quorbel.WindowBench;

/// <summary>The walks through the scenes, the bare window drawing the menu's picture, and the idle runs.</summary>
sealed partial class Bench
{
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
}
