using System.Globalization;
using Quorbel.Desktop.Tests.Window;

namespace Quorbel.Desktop.Tests.Proof;

/// <summary>The game in the window on a fixed frame clock, run to a frame with scripted input.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
static class FrameRun
{
    /// <summary>A scripted click at a point, in the input file's form.</summary>
    public static string Click(System.Numerics.Vector2 p) =>
        $"click {MathF.Round(p.X).ToString(CultureInfo.InvariantCulture)} {MathF.Round(p.Y).ToString(CultureInfo.InvariantCulture)}";

    /// <summary>Runs the game in the window on a fixed frame clock to the frame and returns the state it writes then.</summary>
    public static FrameState RunTo(XDisplay display, string dataDir, int frame, int[] exitCodes, params (int frame, string line)[] input)
    {
        var work = Directory.CreateTempSubdirectory("quorbel-frame-").FullName;
        try
        {
            string dump = Path.Combine(work, "state.txt");
            var args = new List<string> { "--data-dir", dataDir, "--fixed-step", "--seed", "3", "--state-at", frame.ToString(CultureInfo.InvariantCulture), dump };
            if (input.Length > 0)
            {
                string script = Path.Combine(work, "input.txt");
                File.WriteAllLines(script, input.Select(i => $"{i.frame} {i.line}"));
                args.AddRange(["--input", script]);
            }
            var (code, text) = GameWindow.RunToEnd(new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["QUORBEL_DATA_DIR"] = null }, [.. args]);
            Assert.True(File.Exists(dump), $"the game wrote no state (exit {code}):\n{text}");
            var state = File.ReadAllText(dump);
            Assert.True(exitCodes.Contains(code), $"exit {code}:\n{text}");
            string first = state.Split('\n')[0];
            string scene = first[(first.IndexOf(" scene ", StringComparison.Ordinal) + 7)..].Trim();
            return new FrameState(scene, state, text);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}

/// <summary>What the game wrote at a frame: its scene, its object dump and its console output.</summary>
sealed record FrameState(string Scene, string Dump, string Output)
{
    /// <summary>The text of the first object of that name in the dump.</summary>
    public string? TextOf(string name)
    {
        foreach (var line in Dump.Split('\n'))
        {
            var t = line.TrimStart();
            if (!t.StartsWith(name + " ", StringComparison.Ordinal)) continue;
            int q = t.IndexOf(" text \"", StringComparison.Ordinal);
            if (q < 0) return null;
            int start = q + 7, end = t.IndexOf('"', start);
            return end < 0 ? t[start..] : t[start..end];
        }
        return null;
    }
}
