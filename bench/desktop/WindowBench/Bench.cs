using System.Globalization;

namespace Quorbel.WindowBench;

/// <summary>
/// The measurements. Every figure is taken for the game and the bare window in interleaved runs
/// (game, bare, game, bare ...), so a slower or faster stretch of the machine falls on both; each
/// ratio is taken within a pair of runs and reported as the median with the spread (lowest to
/// highest) of the pairs. Frames are counted from the programs' own records of presented frames.
/// </summary>
sealed partial class Bench(Settings settings) : IDisposable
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

    public void Dispose()
    {
        try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
