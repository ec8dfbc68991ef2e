using System.Diagnostics;
using System.Globalization;

namespace Quorbel.WindowBench;

/// <summary>A program under measurement: started, watched from outside through /proc, stopped with SIGTERM.</summary>
sealed class Proc : IDisposable
{
    static readonly double TicksPerSecond = ClockTicks();

    readonly Process process;
    /// <summary>
    /// Filled from the process's reader callbacks on other threads, so it is touched only under a
    /// lock on itself.
    /// </summary>
    readonly List<(long at, string line)> lines = [];

    public long SpawnedAt { get; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    public Proc(string program, IEnumerable<string> args, string display)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Path.GetFullPath(program))!,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        psi.Environment["QUORBEL_NO_AUDIO"] = "1"; // the same (absent) audio for both; the sound server is not measured
        psi.Environment.Remove("QUORBEL_DATA_DIR");
        // Taken before Process.Start, so intervals measured from it include creating the process.
        SpawnedAt = Stopwatch.GetTimestamp();
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    void Add(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line == null) return;
        // The time is taken inside the lock, which keeps the list in time order across both
        // streams.
        lock (lines) lines.Add((Stopwatch.GetTimestamp(), line));
    }

    public string Output { get { lock (lines) return string.Join('\n', lines.Select(l => l.line)); } }

    /// <summary>Waits for a line containing the text (after the given number of earlier such lines); false on timeout or exit.</summary>
    public bool WaitFor(string text, double seconds, int skip = 0)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            // Counts from the first line on each poll, so a match that came before the call counts
            // too; with skip = 1 the second matching line ends the wait.
            lock (lines)
                if (lines.Count(l => l.line.Contains(text, StringComparison.Ordinal)) > skip) return true;
            if (process.HasExited) return false;
            Thread.Sleep(10);
        }
        return false;
    }

    public int Count(string text)
    {
        lock (lines) return lines.Count(l => l.line.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>User and system CPU seconds used so far.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{Id}/stat");
        // The program name stands in parentheses and may hold spaces or ')', so splitting starts
        // two characters after the last ')'. Field n is then at index n - 3: field 14 at 11.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the line; the split starts at field 3.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
    }

    /// <summary>Peak resident memory so far (VmHWM), MiB.</summary>
    public double PeakMiB()
    {
        // The value is in kB: 2048 gives 2.0. NaN means the line was absent.
        foreach (var line in File.ReadLines($"/proc/{Id}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }

    /// <summary>
    /// Resident memory now (RSS), its proportional share (PSS: pages shared with other processes count
    /// in part) and what is the process's alone (USS: its private pages), MiB, from smaps_rollup.
    /// </summary>
    public (double rss, double pss, double uss) SharedMiB()
    {
        double rss = double.NaN, pss = double.NaN, uss = 0;
        foreach (var line in File.ReadLines($"/proc/{Id}/smaps_rollup"))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 2 || !long.TryParse(f[1], CultureInfo.InvariantCulture, out long kb)) continue;
            switch (f[0])
            {
                case "Rss:": rss = kb / 1024.0; break;
                case "Pss:": pss = kb / 1024.0; break;
                case "Private_Clean:" or "Private_Dirty:": uss += kb / 1024.0; break;
            }
        }
        return (rss, pss, uss);
    }

    /// <summary>Asks the program to end (SIGTERM, as the window's close does) and waits.</summary>
    public void Stop(double seconds = 15)
    {
        if (!process.HasExited) Shell.Run("kill", "-TERM", Id.ToString(CultureInfo.InvariantCulture));
        WaitExit(seconds);
    }

    public void WaitExit(double seconds = 30)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(true);
            throw new TimeoutException($"{process.StartInfo.FileName} did not end:\n{Output}");
        }
        // The wait with a timeout can return before the redirected output is fully read; this one
        // also waits for the end of both streams, so Output is complete afterwards.
        process.WaitForExit();
    }

    public void Dispose()
    {
        // Ends a program still running, with its children, without the SIGTERM that Stop sends
        // first.
        if (!process.HasExited) process.Kill(true);
        process.Dispose();
    }

    static double ClockTicks()
    {
        // Falls back to 100, the usual Linux rate, when getconf is absent, fails or prints no
        // number.
        try { return double.Parse(Shell.Run("getconf", "CLK_TCK").Trim(), CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or System.ComponentModel.Win32Exception) { return 100; }
    }
}

static class Shell
{
    public static string Display { get; set; } = Environment.GetEnvironmentVariable("DISPLAY") ?? "";

    public static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the command runs; otherwise a full pipe would block it and
        // the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new TimeoutException($"{program} {string.Join(' ', args)} did not end"); }
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>A --frame-times file: presented frames and scene loads on the monotonic clock.</summary>
sealed class FrameLog
{
    public List<long> Frames { get; } = [];
    public List<(long at, string scene)> Scenes { get; } = [];
    /// <summary>
    /// Ticks per second; the Stopwatch's own rate holds unless the file has a tick-frequency line.
    /// </summary>
    public double Frequency { get; private set; } = Stopwatch.Frequency;

    public static FrameLog Read(string path)
    {
        var log = new FrameLog();
        foreach (var line in File.ReadLines(path))
        {
            // At most three parts, so a scene name keeps its spaces; lines with another first word
            // are ignored.
            var parts = line.Split(' ', 3);
            switch (parts[0])
            {
                case "tick-frequency": log.Frequency = double.Parse(parts[1], CultureInfo.InvariantCulture); break;
                case "frame": log.Frames.Add(long.Parse(parts[1], CultureInfo.InvariantCulture)); break;
                case "scene": log.Scenes.Add((long.Parse(parts[1], CultureInfo.InvariantCulture), parts[2])); break;
            }
        }
        return log;
    }

    public double Ms(long ticks) => ticks * 1000.0 / Frequency;

    /// <summary>
    /// Includes from but not to, so adjoining intervals never count a frame twice.
    /// </summary>
    public int FramesBetween(long from, long to) => Frames.Count(f => f >= from && f < to);

    /// <summary>The longest time between two presented frames from shortly before a scene load to a second after it.</summary>
    public double LongestGapAround(long sceneAt)
    {
        long before = (long)(0.3 * Frequency), after = (long)(1.0 * Frequency);
        double longest = 0;
        for (int i = 1; i < Frames.Count; i++)
        {
            // Skips gaps wholly outside the window; one that crosses its edge counts in full. At
            // 1000 ticks per second and a scene at 5000 the window is 4700 to 6000, and frames at
            // 4600 and 5200 give 600 ms. Frames must be in ascending order; fewer than two give 0.
            if (Frames[i] < sceneAt - before || Frames[i - 1] > sceneAt + after) continue;
            longest = Math.Max(longest, Ms(Frames[i] - Frames[i - 1]));
        }
        return longest;
    }
}
