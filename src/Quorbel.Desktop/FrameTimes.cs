using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Quorbel.Desktop;

/// <summary>
/// The moments at which frames were presented and scenes loaded, kept in memory and written once at
/// the end of the run (--frame-times), for the window benchmark. Times are the monotonic clock's raw
/// ticks (<see cref="Stopwatch.GetTimestamp"/>), which other processes on the machine read alike.
/// </summary>
public sealed class FrameTimes
{
    readonly List<long> frames = new(4096);
    readonly List<(long at, string scene)> scenes = [];

    public void Frame() => frames.Add(Stopwatch.GetTimestamp());

    public void Scene(string name) => scenes.Add((Stopwatch.GetTimestamp(), name));

    /// <summary>"tick-frequency F", then one line per event in time order: "frame T" or "scene T NAME".</summary>
    public void Write(string path)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"tick-frequency {Stopwatch.Frequency}\n");
        int s = 0;
        foreach (var f in frames)
        {
            for (; s < scenes.Count && scenes[s].at <= f; s++) text.Append(CultureInfo.InvariantCulture, $"scene {scenes[s].at} {scenes[s].scene}\n");
            text.Append(CultureInfo.InvariantCulture, $"frame {f}\n");
        }
        for (; s < scenes.Count; s++) text.Append(CultureInfo.InvariantCulture, $"scene {scenes[s].at} {scenes[s].scene}\n");
        File.WriteAllText(path, text.ToString());
    }
}
